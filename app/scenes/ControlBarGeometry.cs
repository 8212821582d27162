namespace Lumivex.UI;

/// <summary>
/// Where the camera screen's controls go, in window pixels: a bar along the bottom of a portrait (or square)
/// window, a column along the right edge of a landscape one, as desktop and phone camera apps do. Its
/// thickness follows the window's shorter side, so the buttons are as large in either shape, and is kept
/// to a small share of the longer side, so the controls never hide much of the picture. Along the bar the
/// items are evenly spaced with the centre item (the shutter) in the middle. Pure arithmetic, so the
/// layout can be checked at any window size without a window.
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

    /// <summary>A column along the right edge when the window is wider than tall; a bottom bar otherwise.</summary>
    public static bool IsColumn(int width, int height) => width > height;

    public static float Thickness(int width, int height)
    {
        var shorter = Math.Max(1, Math.Min(width, height));
        var longer = Math.Max(1, Math.Max(width, height));
        var preferred = THICKNESS_OF_SHORTER_SIDE * shorter;
        return Math.Min(preferred, Math.Max(MAX_SHARE_OF_LONGER_SIDE * longer, Math.Min(MIN_THICKNESS, preferred)));
    }

    /// <summary>
    /// The items' centres along a bar of <paramref name="length"/> pixels, from its start (the left end of a
    /// row, the top of a column), for items of the given sizes (pixels along the bar) with item
    /// <paramref name="centre"/> in the middle and the same spacing between every two neighbours.
    /// </summary>
    public static float[] Centres(float length, float thickness, IReadOnlyList<float> sizes, int centre)
    {
        var n = sizes.Count;
        var result = new float[n];
        if (n == 0) return result;
        centre = Math.Clamp(centre, 0, n - 1);
        var middle = length / 2;
        var margin = END_MARGIN * thickness;
        var spacing = MAX_SPACING * thickness;
        // the outermost item on each side must stay inside the bar with the margin
        if (centre > 0) spacing = Math.Min(spacing, (middle - margin - sizes[0] / 2) / centre);
        if (centre < n - 1) spacing = Math.Min(spacing, (middle - margin - sizes[n - 1] / 2) / (n - 1 - centre));
        spacing = Math.Max(0, spacing);
        for (var i = 0; i < n; i++) result[i] = middle + (i - centre) * spacing;
        return result;
    }
}
