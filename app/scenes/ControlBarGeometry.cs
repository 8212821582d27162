using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Where the camera screen's controls go: a bar along the bottom of a portrait (or square) window, a column
/// along the right edge of a landscape one, as desktop and phone camera apps do. Its thickness follows the
/// window's shorter side, so the buttons are as large in either shape, and is kept to a small share of the
/// longer side, so the controls never hide much of the picture. Along the bar the items are evenly spaced
/// with the centre item (the shutter) in the middle, and never touch. The bar is an <see cref="EdgeDock"/>
/// and its buttons a <see cref="Flow"/>, both made here.
/// </summary>
public static class ControlBarGeometry
{
    /// <summary>Thickness as a share of the window's shorter side.</summary>
    public const float THICKNESS_OF_SHORTER_SIDE = 0.24f;

    /// <summary>At most this share of the longer side: the share of a window-filling picture the bar covers.</summary>
    public const float MAX_SHARE_OF_LONGER_SIDE = 0.15f;

    /// <summary>Buttons stay large enough to hit with a mouse in a small window.</summary>
    public const float MIN_THICKNESS = 80;

    /// <summary>Room kept between the outermost items and the window's edges, as a share of the thickness.</summary>
    public const float END_MARGIN = 0.12f;

    /// <summary>The widest spacing of the items' centres, as a multiple of the thickness: a wide window does not scatter them.</summary>
    public const float MAX_SPACING = 1.35f;

    /// <summary>The least room between two neighbouring items, as a share of the thickness; the items shrink to keep it.</summary>
    public const float MIN_GAP = 0.08f;

    public static float Thickness(int width, int height)
    {
        var shorter = Math.Max(1, Math.Min(width, height));
        var longer = Math.Max(1, Math.Max(width, height));
        var preferred = THICKNESS_OF_SHORTER_SIDE * shorter;
        return Math.Min(preferred, Math.Max(MAX_SHARE_OF_LONGER_SIDE * longer, Math.Min(MIN_THICKNESS, preferred)));
    }

    /// <summary>The bar: above the banner's space at the bottom of a portrait window, at the right edge of a landscape one.</summary>
    public static EdgeDock Dock() => new() { Edge = DockEdge.Bottom, LandscapeEdge = DockEdge.Right, ThicknessInPixels = Thickness };

    /// <summary>The bar's buttons, a row or a column as the bar lies.</summary>
    public static Flow Flow() => new()
    {
        Direction = FlowDirection.AlongLongerSide,
        SpacingOfThickness = MAX_SPACING,
        Fit = FlowFit.ShrinkSpacing,
        EndMarginOfThickness = END_MARGIN,
        MinGapOfThickness = MIN_GAP,
    };
}
