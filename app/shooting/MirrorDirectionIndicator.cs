using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Makes the mirror visible: the mirror button's icon shows which half (or, with the kaleidoscope, which
/// quarter) of the picture is kept, and each change (of direction, of the fold line by a key, of the
/// kaleidoscope) draws the fold lines over the picture for a moment, fading out; while a drag moves the
/// line it stays drawn. The lines lie where the fold is, as shares of the picture. It only reads the shared
/// mirror material. The lines are drawn only while the bar is shown, so a shot taken right after a change
/// never holds them. Main thread only.
/// </summary>
public sealed class MirrorDirectionIndicator : Behaviour
{
    /// <summary>How long the axis shows after a change.</summary>
    public static readonly TimeSpan AxisHintDuration = TimeSpan.FromMilliseconds(900);

    private const float AXIS_ALPHA = 0.85f;

    private MirrorFold? shownFold;
    private long hintStarted;
    private bool hinting;

    public Material? Mirror { get; init; }
    /// <summary>The mirror button's graphic, whose icon follows the direction.</summary>
    public Image? ButtonImage { get; init; }
    /// <summary>The bar the button sits in; the axis shows only while it does.</summary>
    public GameObject? Bar { get; init; }
    /// <summary>The line drawn across the width's fold (left and right directions), a child of the picture.</summary>
    public Image? VerticalAxis { get; init; }
    /// <summary>The line drawn across the height's fold (top and bottom directions), a child of the picture.</summary>
    public Image? HorizontalAxis { get; init; }
    /// <summary>The fold's drag; the lines show for as long as it lasts.</summary>
    public MirrorFoldControl? FoldControl { get; init; }

    /// <summary>The icon for a stored direction: the filled half is the kept one; none for a value that names no direction.</summary>
    public static Icon IconFor(int direction) => direction switch
    {
        (int)ShootingMode.Left => Icon.MirrorLeft,
        (int)ShootingMode.Top => Icon.MirrorTop,
        (int)ShootingMode.Right => Icon.MirrorRight,
        (int)ShootingMode.Bottom => Icon.MirrorBottom,
        _ => Icon.None,
    };

    /// <summary>The icon for a fold: with the kaleidoscope, the kept quarter (the direction's and the next one's corner).</summary>
    public static Icon IconFor(MirrorFold fold) => !fold.Kaleidoscope ? IconFor(fold.Direction) : fold.Direction switch
    {
        (int)ShootingMode.Left => Icon.KaleidoscopeTopLeft,
        (int)ShootingMode.Top => Icon.KaleidoscopeTopRight,
        (int)ShootingMode.Right => Icon.KaleidoscopeBottomRight,
        (int)ShootingMode.Bottom => Icon.KaleidoscopeBottomLeft,
        _ => Icon.None,
    };

    public static Icon IconFor(Material mirror) => IconFor(MirrorFold.Of(mirror));

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (Mirror is null) return;
        var fold = MirrorFold.Of(Mirror);
        var time = GameEngine.Current?.Time ?? TimeProvider.System;
        if (fold != shownFold)
        {
            if (ButtonImage is not null) ButtonImage.Icon = IconFor(fold);
            // the fold the screen starts with is no change
            if (shownFold is not null)
            {
                hinting = true;
                hintStarted = time.GetTimestamp();
            }
            shownFold = fold;
        }

        var alpha = 0f;
        if (FoldControl is { Dragging: true })
        {
            alpha = AXIS_ALPHA;
            hinting = true;
            hintStarted = time.GetTimestamp();
        }
        else if (hinting)
        {
            var elapsed = time.GetElapsedTime(hintStarted);
            if (elapsed >= AxisHintDuration) hinting = false;
            else alpha = AXIS_ALPHA * (1 - (float)(elapsed / AxisHintDuration));
        }
        var barShown = Bar?.ActiveInHierarchy ?? true;
        ShowAxis(VerticalAxis, alpha > 0 && barShown ? fold.LineAt(fold.AcrossWidth) : null, alpha, vertical: true);
        ShowAxis(HorizontalAxis, alpha > 0 && barShown ? fold.LineAt(fold.DownHeight) : null, alpha, vertical: false);
    }

    /// <param name="at">The line's place as a share of the picture from its top-left; null hides it.</param>
    private static void ShowAxis(Image? axis, float? at, float alpha, bool vertical)
    {
        if (axis is null) return;
        var show = at is not null;
        if (axis.GameObject.ActiveSelf != show) axis.GameObject.SetActive(show);
        if (at is not { } share) return;
        axis.Color = axis.Color with { A = alpha };
        var t = axis.Transform;
        // anchors run from the lower-left
        if (vertical && t.AnchorMin.X != share)
        {
            t.AnchorMin = new Vector2(share, 0);
            t.AnchorMax = new Vector2(share, 1);
        }
        else if (!vertical && t.AnchorMin.Y != 1 - share)
        {
            t.AnchorMin = new Vector2(0, 1 - share);
            t.AnchorMax = new Vector2(1, 1 - share);
        }
    }
}
