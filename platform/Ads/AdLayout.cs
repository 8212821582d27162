using System.Drawing;

namespace Quorbel.Ads;

/// <summary>
/// Where test ads sit in the window. Ad sizes are in device-independent units; a phone is about
/// 360 × 640 of them, so a unit is the window's width / 360, capped by its height / 640 so that a wide
/// desktop window does not get a giant banner.
/// </summary>
public static class AdLayout
{
    public const float REFERENCE_WIDTH = 360f;
    public const float REFERENCE_HEIGHT = 640f;

    public static float PixelsPerUnit(int screenWidth, int screenHeight) =>
        Math.Max(0.01f, Math.Min(screenWidth / REFERENCE_WIDTH, screenHeight / REFERENCE_HEIGHT));

    /// <summary>The banner's rectangle in window pixels: centred, at the top or bottom edge.</summary>
    public static RectangleF BannerRect(AdSize size, AdPosition position, int screenWidth, int screenHeight)
    {
        var unit = PixelsPerUnit(screenWidth, screenHeight);
        var width = size.Width * unit;
        var height = size.Height * unit;
        var x = (screenWidth - width) / 2f;
        var y = position == AdPosition.Top ? 0f : screenHeight - height;
        return new RectangleF(x, y, width, height);
    }

    /// <summary>The interstitial's close button: top-right corner.</summary>
    public static RectangleF InterstitialCloseRect(int screenWidth, int screenHeight)
    {
        var unit = PixelsPerUnit(screenWidth, screenHeight);
        const float WIDTH = 88, HEIGHT = 40, MARGIN = 12;
        return new RectangleF(screenWidth - (WIDTH + MARGIN) * unit, MARGIN * unit, WIDTH * unit, HEIGHT * unit);
    }
}
