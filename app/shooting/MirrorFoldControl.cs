using System.Numerics;
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Moves the mirror's fold line and switches the four-way mirror, in the shared mirror material, from
/// which the preview, the photos and the videos all fold. A drag on the picture places the line where the
/// pointer is along the direction's axis (10 % to 90 % of the picture); the arrow keys move it a step; a
/// double-click on the picture or 0 puts it back in the middle. The mirror button's secondary click (and
/// K) switches the kaleidoscope. Both are remembered across runs (<see cref="Preference.MirrorFold"/>,
/// <see cref="Preference.Kaleidoscope"/>). A press only becomes a drag once it has moved a few pixels, so a
/// click stays a click: it still sets the focus and never takes a shot. Main thread only.
/// </summary>
public sealed class MirrorFoldControl : Behaviour
{
    /// <summary>How far an arrow key moves the line, as a share of the picture.</summary>
    public const float KEY_STEP = 0.02f;

    /// <summary>How far (window pixels) a press moves before it is a drag.</summary>
    public const float DRAG_THRESHOLD = 6;

    /// <summary>Two clicks this close in time (and place) are a double-click.</summary>
    public static readonly TimeSpan DoubleClickTime = TimeSpan.FromMilliseconds(500);

    private const float DOUBLE_CLICK_DISTANCE = 24;

    private bool pressed;
    private bool movedFar;
    private bool lastPressDragged;
    private long lastClickAt;
    private Vector2? lastClickPoint;

    public Material? Mirror { get; init; }
    /// <summary>The picture's pointer events; its rectangle is the picture the line is placed on.</summary>
    public PointerHandler? Picture { get; init; }
    /// <summary>The mirror button: its secondary click switches the kaleidoscope.</summary>
    public Button? MirrorButton { get; init; }
    /// <summary>Controls without area that take the keys: left, right, up, down and 0.</summary>
    public Button? LeftKey { get; init; }
    public Button? RightKey { get; init; }
    public Button? UpKey { get; init; }
    public Button? DownKey { get; init; }
    public Button? ResetKey { get; init; }

    /// <summary>True while a drag moves the line; the axis hint shows it meanwhile.</summary>
    public bool Dragging { get; private set; }

    protected override void OnStart()
    {
        Picture?.OnPointerDown.AddListener(OnPressed);
        Picture?.OnDrag.AddListener(OnDragged);
        Picture?.OnPointerUp.AddListener(OnReleased);
        Picture?.OnPointerClick.AddListener(OnClicked);
        MirrorButton?.OnSecondaryClick.AddListener(ToggleKaleidoscope);
        this.BindClick(LeftKey, 0, () => Step(KeptAxis.Width, -KEY_STEP), punch: false);
        this.BindClick(RightKey, 0, () => Step(KeptAxis.Width, KEY_STEP), punch: false);
        this.BindClick(UpKey, 0, () => Step(KeptAxis.Height, -KEY_STEP), punch: false);
        this.BindClick(DownKey, 0, () => Step(KeptAxis.Height, KEY_STEP), punch: false);
        this.BindClick(ResetKey, 300, ResetFold, punch: false);
    }

    private enum KeptAxis { Width, Height }

    /// <summary>Puts the remembered fold and kaleidoscope into the material, before the screen first draws.</summary>
    public static void Load(Material mirror)
    {
        ArgumentNullException.ThrowIfNull(mirror);
        mirror.SetInt(Shaders.MIRROR_FOLD, Preference.MirrorFold);
        mirror.SetInt(Shaders.MIRROR_KALEIDOSCOPE, Preference.Kaleidoscope ? 1 : 0);
    }

    /// <summary>The fold the material holds now.</summary>
    public MirrorFold Fold => Mirror is null ? default : MirrorFold.Of(Mirror);

    /// <summary>Sets the kept side's share (clamped), remembered across runs.</summary>
    public void SetShare(float share)
    {
        if (Mirror is null) return;
        var stored = MirrorFold.ToStored(share);
        if (Mirror.HasProperty(Shaders.MIRROR_FOLD) && Mirror.GetInt(Shaders.MIRROR_FOLD) == stored) return;
        Mirror.SetInt(Shaders.MIRROR_FOLD, stored);
        if (!Dragging) Remember();
    }

    /// <summary>Puts the line back in the middle.</summary>
    public void ResetFold() => SetShare(MirrorFold.MIDDLE);

    public void ToggleKaleidoscope()
    {
        if (Mirror is null) return;
        var on = Mirror.GetInt(Shaders.MIRROR_KALEIDOSCOPE) != 1;
        Mirror.SetInt(Shaders.MIRROR_KALEIDOSCOPE, on ? 1 : 0);
        Preference.Kaleidoscope = on;
        Log.Info("Kaleidoscope {0}", on ? "on" : "off");
    }

    /// <summary>Moves a line across the width (left, right) or down the height (up, down); an axis that is not folded ignores its keys.</summary>
    private void Step(KeptAxis axis, float delta)
    {
        var fold = Fold;
        var side = axis == KeptAxis.Width ? fold.AcrossWidth : fold.DownHeight;
        if (fold.LineAt(side) is not { } line) return;
        var moved = line + delta;
        SetShare(side == KeptSide.First ? moved : 1 - moved);
    }

    private void Remember()
    {
        if (Mirror is null) return;
        var stored = Mirror.GetInt(Shaders.MIRROR_FOLD);
        Preference.MirrorFold = stored;
        Log.Info("Mirror fold {0} %", (stored / (float)MirrorFold.SHARE_SCALE * 100).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void OnPressed(PointerEventData e)
    {
        pressed = true;
        movedFar = false;
        Dragging = false;
    }

    private void OnDragged(PointerEventData e)
    {
        if (!pressed || Mirror is null || Picture is null) return;
        if (!movedFar && Vector2.Distance(e.Position, e.PressPosition) < DRAG_THRESHOLD) return;
        movedFar = true;
        Dragging = true;
        var rect = Picture.Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var direction = Mirror.GetInt(Shaders.MIRROR_DIRECTION);
        // world points run from the lower-left; the fold's shares from the top-left
        var along = MirrorFold.IsVerticalLine(direction)
            ? (e.Position.X - rect.X) / rect.Width
            : (rect.Y + rect.Height - e.Position.Y) / rect.Height;
        SetShare(MirrorFold.ShareAt(direction, along));
    }

    private void OnReleased(PointerEventData e)
    {
        lastPressDragged = movedFar;
        var wasDragging = Dragging;
        pressed = false;
        movedFar = false;
        Dragging = false;
        if (wasDragging) Remember();
    }

    private void OnClicked(PointerEventData e)
    {
        var time = GameEngine.Current?.Time ?? TimeProvider.System;
        if (lastPressDragged)
        {
            lastClickPoint = null;
            return;
        }
        if (lastClickPoint is { } previous && time.GetElapsedTime(lastClickAt) <= DoubleClickTime
            && Vector2.Distance(previous, e.Position) <= DOUBLE_CLICK_DISTANCE)
        {
            lastClickPoint = null;
            ResetFold();
            return;
        }
        lastClickPoint = e.Position;
        lastClickAt = time.GetTimestamp();
    }
}
