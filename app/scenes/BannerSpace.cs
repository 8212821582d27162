using Quorbel.Ads;

namespace Lumivex.UI;

/// <summary>
/// The space the bottom banner takes at the middle of the window's bottom edge, in window pixels. The
/// advertising layer sizes the banner in units of its own (a share of the window's smaller side), which no
/// fixed length in canvas units follows. The space is kept whether or not a banner has loaded, so the
/// controls do not jump when one appears.
/// </summary>
internal static class BannerSpace
{
    public static float Height(int windowWidth, int windowHeight) =>
        AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, windowWidth, windowHeight).Height;
}
