using System.Globalization;
using System.Numerics;
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The four-shot strip. A right-click on the shutter or the key 4 switches it on and off, and a small "×4"
/// on the shutter shows it is on. Then a press of the shutter (after the self-timer's count, when it is on)
/// takes four shots a second apart, each with the shutter sound and the flash, a counter over the picture
/// saying how many are taken, and hands one picture, the four in a <see cref="StripGrid"/>, on as a single
/// shot is handed on. Escape during the strip drops it and every shot taken. In video mode there is no strip:
/// the switch does nothing there, and a strip switched on is switched off when video mode comes on. The
/// shots give their GPU copies up as they arrive; only the strip's picture goes to the GPU. Main thread only.
/// </summary>
public sealed class StripMode : Behaviour
{
    /// <summary>The mark on the shutter while the strip is on.</summary>
    public const string BADGE = "×4";

    /// <summary>The counter's size and its distance from the top of the picture's shown part, canvas units.</summary>
    private static readonly Vector2 counterSize = new(220, 110);
    private const float COUNTER_TOP = 60;

    /// <summary>The time from one shot of a strip to the next.</summary>
    public const double INTERVAL_SECONDS = 1.0;

    private readonly List<Texture2D> shots = new();
    private Action<UIAction<Texture2D>, UIAction>? shoot;
    private UIAction<Texture2D>? done;
    private UIAction? dropped;
    private StripGrid? grid;
    private bool portrait;
    private bool shotPending;
    private long startedAt;
    /// <summary>Bumped by every start and end, so the answer to a shot of a strip already over is thrown away.</summary>
    private int generation;

    public Button? ShutterButton { get; init; }
    /// <summary>The "×4" on the shutter, shown while the strip is on.</summary>
    public GameObject? Badge { get; init; }
    /// <summary>The counter over the picture, shown while a strip runs; its button takes Escape.</summary>
    public GameObject? Counter { get; init; }
    public Text? CounterText { get; init; }
    public Image? CounterBackground { get; init; }
    public Button? CancelButton { get; init; }
    /// <summary>The picture the counter lies on; the counter keeps inside the part of it the window shows.</summary>
    public RectTransform? Picture { get; init; }
    public VideoMode? Video { get; init; }

    public bool IsOn { get; private set; }

    /// <summary>True from the press until the strip's picture is handed on or the strip is dropped.</summary>
    public bool Running => shoot is not null;

    /// <summary>The shots the running strip has taken.</summary>
    public int Taken => shots.Count;

    protected override void OnStart()
    {
        ShutterButton?.OnSecondaryClick.AddListener(Toggle);
        this.BindClick(CancelButton, 200, Cancel, punch: false);
        Counter?.SetActive(false);
        ShowBadge();
    }

    protected override void OnDestroy()
    {
        ShutterButton?.OnSecondaryClick.RemoveListener(Toggle);
        End();
    }

    /// <summary>Switches the strip on or off; not while one runs, and never in video mode.</summary>
    public void Toggle()
    {
        if (Running) return;
        if (Video?.IsVideo == true)
        {
            Log.Info("Four-shot strip: not in video mode");
            return;
        }
        IsOn = !IsOn;
        ShowBadge();
        Log.Info("Four-shot strip {0}", IsOn ? "on" : "off");
    }

    private void ShowBadge() => Badge?.SetActive(IsOn);

    /// <summary>
    /// Starts a strip. <paramref name="shootOne"/> takes one shot as the shutter does (sound, then the capture,
    /// answering with the shot or a failure); <paramref name="taken"/> receives the strip's picture, or
    /// <paramref name="cancelled"/> runs when the strip is dropped (Escape, a failed shot).
    /// </summary>
    public void Start(Action<UIAction<Texture2D>, UIAction> shootOne, UIAction<Texture2D> taken, UIAction cancelled)
    {
        if (Running) return;
        generation++;
        shoot = shootOne;
        done = taken;
        dropped = cancelled;
        grid = null;
        portrait = Screen.Height > Screen.Width;
        startedAt = Engine.Time.GetTimestamp();
        ShowCount();
        Counter?.SetActive(true);
        Log.Info("Four-shot strip started");
        TakeNext();
    }

    /// <summary>Drops the running strip and its shots; nothing is kept.</summary>
    public void Cancel()
    {
        if (!Running) return;
        var cancelled = dropped;
        Log.Info("Four-shot strip cancelled after {0} of {1} shots", shots.Count, StripGrid.SHOTS);
        End();
        cancelled.SafeCall();
        Resources.UnloadUnusedAssetsAsync().Forget();
    }

    protected override void OnUpdate()
    {
        if (IsOn && Video?.IsVideo == true)
        {
            IsOn = false;
            ShowBadge();
            Log.Info("Four-shot strip off: video mode");
        }
        if (!Running) return;
        PlaceCounter();
        if (shotPending) return;
        if (Engine.Time.GetElapsedTime(startedAt).TotalSeconds >= shots.Count * INTERVAL_SECONDS) TakeNext();
    }

    private void TakeNext()
    {
        var run = generation;
        shotPending = true;
        // Hidden for the frame the shot is read from, in case that is the whole window.
        ShowCounterGraphics(false);
        shoot!(shot => OnShot(run, shot), () => OnShotFailed(run));
    }

    private void OnShot(int run, Texture2D shot)
    {
        // The shot's pixels are all the strip needs; its GPU copy goes at once.
        shot.Destroy();
        if (run != generation || !Running) return;
        shotPending = false;
        shots.Add(shot);
        // The next shots count from the first one as it was read, not from the press: a busy frame between
        // the press and the first read must not bring the second shot closer.
        if (shots.Count == 1) startedAt = Engine.Time.GetTimestamp();
        grid ??= StripGrid.For(shot.Width, shot.Height, portrait, MaxSide());
        ShowCount();
        ShowCounterGraphics(true);
        Log.Info("Four-shot strip: shot {0} of {1} ({2}x{3})", shots.Count, StripGrid.SHOTS, shot.Width, shot.Height);
        if (shots.Count < StripGrid.SHOTS) return;

        Texture2D picture;
        try
        {
            picture = grid.Compose(shots);
        }
        catch (Exception e)
        {
            Log.Error("The four-shot strip could not be put together: {0}", e.Message);
            Cancel();
            return;
        }
        Log.Info("Four-shot strip: {0}x{1} picture of {2} x {3} shots", picture.Width, picture.Height, grid.Columns, grid.Rows);
        var taken = done;
        End();
        picture.Apply();
        taken.SafeCall(picture);
    }

    private void OnShotFailed(int run)
    {
        if (run != generation || !Running) return;
        Log.Warning("Shot {0} of the four-shot strip could not be taken; the strip is dropped", shots.Count + 1);
        Cancel();
    }

    private void End()
    {
        generation++;
        shots.Clear();
        shoot = null;
        done = null;
        dropped = null;
        grid = null;
        shotPending = false;
        Counter?.SetActive(false);
    }

    /// <summary>
    /// Below the top of the picture, or of the window where the window cuts the picture's top off (a window
    /// wider than the picture).
    /// </summary>
    private void PlaceCounter()
    {
        if (Picture is null || Counter is null) return;
        var own = Counter.Transform.WorldRect;
        if (own.Height <= 0) return;
        var pixelsPerUnit = own.Height / counterSize.Y;
        var cutOff = Math.Max(0, Picture.WorldRect.YMax - Screen.Height);
        var position = new Vector2(0, -(COUNTER_TOP + cutOff / pixelsPerUnit));
        if (Counter.Transform.AnchoredPosition != position) Counter.Transform.AnchoredPosition = position;
    }

    private void ShowCount()
    {
        if (CounterText is not null) CounterText.Value = string.Create(CultureInfo.InvariantCulture, $"{shots.Count}/{StripGrid.SHOTS}");
    }

    private void ShowCounterGraphics(bool shown)
    {
        if (CounterText is not null) CounterText.Enabled = shown;
        if (CounterBackground is not null) CounterBackground.Enabled = shown;
    }

    /// <summary>The GPU's texture limit for the strip's picture; no limit where nothing is drawn off screen.</summary>
    private int MaxSide() => Engine.Backend.OffscreenMirror?.MaxSize ?? int.MaxValue;

    /// <summary>The "×4" at the lower right of the shutter.</summary>
    public static GameObject AddBadge(GameObject shutter)
    {
        var o = new GameObject("stripBadge", shutter);
        o.Transform.AnchorMin = new Vector2(0.56f, -0.04f);
        o.Transform.AnchorMax = new Vector2(1.10f, 0.30f);
        o.Transform.OffsetMin = Vector2.Zero;
        o.Transform.OffsetMax = Vector2.Zero;
        o.AddComponent(new Image { Color = new Color(0, 0, 0, 0.65f), CornerRadius = 1e5f, RaycastTarget = false });
        var label = UiKit.Stretched(o, "label");
        label.AddComponent(new Text { Value = BADGE, FontSize = 40, Color = Color.White, Bold = true, Alignment = TextAlignment.MiddleCenter, RaycastTarget = false });
        o.SetActive(false);
        return o;
    }

    /// <summary>The counter at the top middle of <paramref name="parent"/> (the picture): the shots taken, "1/4" to "4/4"; its button takes Escape.</summary>
    public static (GameObject Counter, Image Background, Text Text, Button Cancel) AddCounter(GameObject parent)
    {
        var o = new GameObject("stripCounter", parent);
        o.Transform.Anchor(new Vector2(0.5f, 1f), counterSize, new Vector2(0, -COUNTER_TOP), new Vector2(0.5f, 1f));
        var background = o.AddComponent(new Image { Color = new Color(0, 0, 0, 0.45f), CornerRadius = counterSize.Y / 2, RaycastTarget = false });
        var cancel = o.AddComponent(new Button());
        cancel.Shortcuts.Add(Key.Escape);
        var digits = UiKit.Stretched(o, "digits");
        var text = digits.AddComponent(new Text { Value = "", FontSize = 64, Color = Color.White, Bold = true, Alignment = TextAlignment.MiddleCenter, RaycastTarget = false });
        o.SetActive(false);
        return (o, background, text, cancel);
    }
}
