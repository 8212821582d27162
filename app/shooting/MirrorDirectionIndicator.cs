using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Makes the mirror direction visible: the mirror button's icon shows which half of the picture is kept,
/// and each change of direction (the button or its M key alike) draws the mirror axis over the preview
/// for a moment, fading out. It only reads the shared mirror material, which the view alone writes. The
/// axis is drawn only while the bar is shown, so a shot taken right after a change never holds it.
/// Main thread only.
/// </summary>
public sealed class MirrorDirectionIndicator : Behaviour
{
    private const string DIRECTION_PROPERTY = Shaders.MIRROR_DIRECTION;

    /// <summary>How long the axis shows after a change.</summary>
    public static readonly TimeSpan AxisHintDuration = TimeSpan.FromMilliseconds(900);

    private const float AXIS_ALPHA = 0.85f;

    private int? shownDirection;
    private long hintStarted;
    private bool hinting;

    public Material? Mirror { get; init; }
    /// <summary>The mirror button's graphic, whose icon follows the direction.</summary>
    public Image? ButtonImage { get; init; }
    /// <summary>The bar the button sits in; the axis shows only while it does.</summary>
    public GameObject? Bar { get; init; }
    /// <summary>The line drawn along the vertical axis (left and right directions).</summary>
    public Image? VerticalAxis { get; init; }
    /// <summary>The line drawn along the horizontal axis (top and bottom directions).</summary>
    public Image? HorizontalAxis { get; init; }

    /// <summary>The icon for a stored direction: the filled half is the kept one; none for a value that names no direction.</summary>
    public static Icon IconFor(int direction) => direction switch
    {
        (int)ShootingMode.Left => Icon.MirrorLeft,
        (int)ShootingMode.Top => Icon.MirrorTop,
        (int)ShootingMode.Right => Icon.MirrorRight,
        (int)ShootingMode.Bottom => Icon.MirrorBottom,
        _ => Icon.None,
    };

    public static Icon IconFor(Material mirror) => IconFor(mirror.GetInt(DIRECTION_PROPERTY));

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (Mirror is null) return;
        var direction = Mirror.GetInt(DIRECTION_PROPERTY);
        var time = GameEngine.Current?.Time ?? TimeProvider.System;
        if (direction != shownDirection)
        {
            if (ButtonImage is not null) ButtonImage.Icon = IconFor(direction);
            // the direction the screen starts with is no change
            if (shownDirection is not null)
            {
                hinting = true;
                hintStarted = time.GetTimestamp();
            }
            shownDirection = direction;
        }

        var alpha = 0f;
        if (hinting)
        {
            var elapsed = time.GetElapsedTime(hintStarted);
            if (elapsed >= AxisHintDuration) hinting = false;
            else alpha = AXIS_ALPHA * (1 - (float)(elapsed / AxisHintDuration));
        }
        var barShown = Bar?.ActiveInHierarchy ?? true;
        ShowAxis(VerticalAxis, alpha > 0 && barShown && direction is (int)ShootingMode.Left or (int)ShootingMode.Right, alpha);
        ShowAxis(HorizontalAxis, alpha > 0 && barShown && direction is (int)ShootingMode.Top or (int)ShootingMode.Bottom, alpha);
    }

    private static void ShowAxis(Image? axis, bool show, float alpha)
    {
        if (axis is null) return;
        if (axis.GameObject.ActiveSelf != show) axis.GameObject.SetActive(show);
        if (show) axis.Color = axis.Color with { A = alpha };
    }
}
