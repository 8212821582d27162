namespace Quorbel.Ads;

/// <summary>
/// A test interstitial. Each load can be shown once: showing takes the loaded ad, so it reports not
/// loaded from then on. While shown, <see cref="AdInterstitialOverlay"/> covers the window and takes all input.
/// </summary>
public sealed class DesktopInterstitialAd : IInterstitialAd, IDisposable
{
    private readonly DesktopAdsSdk sdk;
    private readonly AdLoad load;
    private volatile bool showing;

    internal DesktopInterstitialAd(DesktopAdsSdk sdk, string adUnitId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        load = new AdLoad(sdk.Time);
    }

    public string AdUnitId { get; }
    public AdLoadState LoadState => load.State;
    public bool IsShowing => showing;
    /// <summary>How often it has been shown: an ad shown and closed counts once.</summary>
    public int TimesShown { get; private set; }

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (showing) return; // the shown ad keeps its place until it is closed
        load.Begin(sdk.LoadDelay, sdk.Mode != AdsMode.Fail, $"interstitial {AdUnitId}");
    }

    public bool IsLoaded() => load.State == AdLoadState.Loaded;

    /// <summary>Main thread. Does nothing unless loaded; with ads off it counts as shown and closed at once.</summary>
    public void Show()
    {
        if (showing || !load.TryConsume()) return;
        TimesShown++;
        showing = sdk.Mode != AdsMode.Off;
    }

    /// <summary>Closes the shown ad (its close button, Escape); main thread.</summary>
    public void Close() => showing = false;

    public void Dispose()
    {
        showing = false;
        load.Dispose();
    }
}
