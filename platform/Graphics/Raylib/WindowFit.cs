namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Where a window of a given shape opens on a monitor: as large as fits in <see cref="SHARE"/> of the
/// monitor both ways, in the shape's width-to-height ratio, centred. A desktop user expects a camera window
/// that is big, whole on the screen, and shaped like the picture, so the preview has no bands.
/// </summary>
internal static class WindowFit
{
    /// <summary>How much of the monitor the window may take each way: room for panels and a title bar.</summary>
    public const float SHARE = 0.8f;

    /// <summary>Windows never open smaller than this on either side, even on a tiny or misreported monitor.</summary>
    public const int MIN_SIDE = 160;

    /// <param name="ratio">Width ÷ height of the wanted shape; positive and finite.</param>
    /// <param name="monitorX">The monitor's left edge on the desktop, pixels.</param>
    /// <param name="monitorY">The monitor's top edge on the desktop, pixels.</param>
    public static (int X, int Y, int Width, int Height) Place(float ratio, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (!(ratio > 0) || !float.IsFinite(ratio)) throw new ArgumentOutOfRangeException(nameof(ratio), ratio, "The window's shape must be a positive ratio.");
        var boxWidth = Math.Max(MIN_SIDE, monitorWidth * SHARE);
        var boxHeight = Math.Max(MIN_SIDE, monitorHeight * SHARE);
        float width = boxWidth, height = boxWidth / ratio;
        if (height > boxHeight) (width, height) = (boxHeight * ratio, boxHeight);
        var w = Math.Max(MIN_SIDE, (int)MathF.Round(width));
        var h = Math.Max(MIN_SIDE, (int)MathF.Round(height));
        // never larger than the monitor itself, whatever the minimum asked for
        if (monitorWidth >= MIN_SIDE) w = Math.Min(w, monitorWidth);
        if (monitorHeight >= MIN_SIDE) h = Math.Min(h, monitorHeight);
        return (monitorX + (monitorWidth - w) / 2, monitorY + (monitorHeight - h) / 2, w, h);
    }
}
