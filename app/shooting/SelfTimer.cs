using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The self-timer of the camera screen. Its button steps the setting off → 3 s → 10 s → off (kept in
/// <see cref="Preference.SelfTimer"/>) and its icon and label show it. With the timer on, it holds back a
/// press of the shutter and counts down over the preview, a tick a second when the shutter sound is on;
/// at zero it hands the press on to the shutter's own click path, so the throttle, the punch, the hidden
/// bar and the presenter's listener run as for a direct press. A second press of the shutter, or Escape,
/// cancels the count. The count is hidden before the press is handed on, so it is never in the shot.
/// With the timer off it lets every press through untouched. Main thread only.
/// </summary>
public sealed class SelfTimer : Behaviour
{
    private long startedAt;
    private int length;
    private int shownSeconds;

    public Button? ShutterButton { get; init; }
    public Button? TimerButton { get; init; }
    /// <summary>The timer button's graphic, whose icon shows whether the timer is on.</summary>
    public Image? TimerIcon { get; init; }
    /// <summary>The seconds the timer is set to, beside its icon; empty when it is off.</summary>
    public Text? TimerLabel { get; init; }
    /// <summary>The count over the preview, shown while it runs; its button takes Escape.</summary>
    public GameObject? Countdown { get; init; }
    public Text? CountdownText { get; init; }
    public Button? CancelButton { get; init; }

    /// <summary>When it answers true, a press of the shutter goes straight through with no count (a recording's stop).</summary>
    public Func<bool>? LetThrough { get; set; }

    /// <summary>True while a count runs.</summary>
    public bool Counting { get; private set; }

    /// <summary>The seconds left, as shown (3, 2, 1); 0 while no count runs.</summary>
    public int SecondsLeft => Counting ? shownSeconds : 0;

    protected override void OnStart()
    {
        if (ShutterButton is not null) ShutterButton.HoldClick = HoldShutter;
        this.BindClick(TimerButton, 300, OnClickedTimerButton);
        this.BindClick(CancelButton, 200, Cancel, punch: false);
        ShowSetting(Preference.SelfTimer);
        Countdown?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ShutterButton is not null && ShutterButton.HoldClick == HoldShutter) ShutterButton.HoldClick = null;
    }

    /// <summary>Steps the setting to the next of off, 3 s and 10 s; a running count goes on with its own length.</summary>
    public void OnClickedTimerButton()
    {
        var steps = Preference.SELF_TIMER_STEPS;
        var next = steps[(IndexOf(Preference.SelfTimer) + 1) % steps.Count];
        Preference.SelfTimer = next;
        ShowSetting(next);
        Log.Info("Self-timer {0} s", next);
    }

    private static int IndexOf(int seconds)
    {
        var steps = Preference.SELF_TIMER_STEPS;
        for (var i = 0; i < steps.Count; i++)
            if (steps[i] == seconds) return i;
        return 0;
    }

    private void ShowSetting(int seconds)
    {
        if (TimerIcon is not null) TimerIcon.Icon = seconds == 0 ? Icon.TimerOff : Icon.Timer;
        if (TimerLabel is not null) TimerLabel.Value = seconds == 0 ? "" : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The shutter's hold: true keeps the press back (a count starts or is cancelled).</summary>
    private bool HoldShutter()
    {
        if (Counting)
        {
            Cancel();
            return true;
        }
        var seconds = Preference.SelfTimer;
        if (seconds == 0 || LetThrough?.Invoke() == true) return false;
        Counting = true;
        length = seconds;
        startedAt = Engine.Time.GetTimestamp();
        shownSeconds = seconds;
        if (CountdownText is not null) CountdownText.Value = Digits(seconds);
        Countdown?.SetActive(true);
        Tick();
        Log.Info("Self-timer started: {0} s", seconds);
        return true;
    }

    /// <summary>Stops a running count; no shot is taken.</summary>
    public void Cancel()
    {
        if (!Counting) return;
        Counting = false;
        Countdown?.SetActive(false);
        Log.Info("Self-timer cancelled");
    }

    protected override void OnUpdate()
    {
        if (!Counting) return;
        var elapsed = Engine.Time.GetElapsedTime(startedAt).TotalSeconds;
        if (elapsed >= length)
        {
            Counting = false;
            Countdown?.SetActive(false);
            Release();
            return;
        }
        var left = Math.Max(1, (int)Math.Ceiling(length - elapsed));
        if (left == shownSeconds) return;
        shownSeconds = left;
        if (CountdownText is not null) CountdownText.Value = Digits(left);
        Tick();
    }

    /// <summary>
    /// Hands the held press on, as if the user pressed the shutter now; when the user could not (a dialog or
    /// an overlay came up, the bar went away), the shot is dropped rather than taken behind their back.
    /// </summary>
    private void Release()
    {
        var shutter = ShutterButton;
        if (shutter is null) return;
        if (UiSystem.For(Engine) is { } ui && !ui.CanReach(shutter))
        {
            Log.Info("Self-timer ended while the shutter could not be pressed; no shot");
            return;
        }
        shutter.ReleaseClick();
    }

    private static void Tick()
    {
        if (!Preference.ShutterSound) return;
        GameEngine.Current?.Services.Tick?.PlayTick();
    }

    private static string Digits(int seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
