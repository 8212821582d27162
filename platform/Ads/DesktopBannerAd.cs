namespace Quorbel.Ads;

/// <summary>
/// A test banner: created and loaded by the app wherever the SDK's callback runs, drawn by
/// <see cref="AdBannerOverlay"/> on the main thread while it is shown and loaded.
/// </summary>
public sealed class DesktopBannerAd : IBannerAd, IDisposable
{
    private readonly DesktopAdsSdk sdk;
    private readonly AdLoad load;
    private volatile bool shown;

    internal DesktopBannerAd(DesktopAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        load = new AdLoad(sdk.Time);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdLoadState LoadState => load.State;
    /// <summary>True between <see cref="Show"/> and <see cref="Hide"/>; drawn only once loaded as well.</summary>
    public bool IsShown => shown;
    private int loadRequests;
    public int LoadRequests => Volatile.Read(ref loadRequests);

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Interlocked.Increment(ref loadRequests);
        load.Begin(sdk.LoadDelay, sdk.Mode != AdsMode.Fail, $"banner {AdUnitId}");
    }

    public void Show() => shown = true;

    public void Hide() => shown = false;

    public void Dispose() => load.Dispose();
}
