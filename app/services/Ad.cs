using Lumivex.Manager;

namespace Lumivex;

/// <summary>
/// The screens' way to the ads. Without an <see cref="AdManager"/> in the loaded scenes the lookup writes
/// its error line and the call does nothing.
/// </summary>
public static class Ad
{
    public static void ShowBanner() => AdManager.Instance?.ShowBanner();

    public static void HideBanner() => AdManager.Instance?.HideBanner();

    public static void ShowInterstitial() => AdManager.Instance?.ShowInterstitial();
}
