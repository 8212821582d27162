using Quorbel.Ads;

namespace Quorbel.Tests.Fakes;

/// <summary>
/// An ads SDK that records what is asked of it. Its initialisation completes when the test says, on the
/// thread the test chooses, and its interstitials load when the test marks them loaded; one made by
/// <see cref="Ready"/> initialises at once and has every interstitial loaded, for tests of the whole app.
/// </summary>
public sealed class FakeAdsSdk : IAdsSdk
{
    private readonly List<string> calls = new();
    private Action<AdInitStatus>? onComplete;

    public bool InitializesAtOnce { get; init; }
    /// <summary>Whether a new interstitial starts loaded (and stays so after being shown).</summary>
    public bool InterstitialsLoaded { get; init; }
    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public int Requests;
    public int Initializations;
    /// <summary>When set, showing an interstitial fails with it.</summary>
    public Exception? InterstitialError { get; set; }

    /// <summary>Shows and hides in the order they came: "banner.show", "banner.hide", "interstitial.show".</summary>
    public List<string> Calls
    {
        get { lock (calls) return calls.ToList(); }
    }

    /// <summary>Interstitials shown, over all of them.</summary>
    public int InterstitialShows
    {
        get { lock (Interstitials) return Interstitials.Sum(i => i.Shows); }
    }

    public static FakeAdsSdk Ready() => new() { InitializesAtOnce = true, InterstitialsLoaded = true };

    public void Initialize(Action<AdInitStatus> callback)
    {
        Initializations++;
        if (InitializesAtOnce) callback(new AdInitStatus(true));
        else onComplete = callback;
    }

    public void CompleteInitialization() => onComplete!(new AdInitStatus(true));

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBanner(adUnitId, size, position, Record);
        lock (Banners) Banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(adUnitId, this) { Loaded = InterstitialsLoaded };
        lock (Interstitials) Interstitials.Add(ad);
        return ad;
    }

    public AdRequest BuildRequest()
    {
        Interlocked.Increment(ref Requests);
        return new AdRequest();
    }

    internal void Record(string call)
    {
        lock (calls) calls.Add(call);
    }
}

public sealed class FakeBanner(string adUnitId, AdSize size, AdPosition position, Action<string> record) : IBannerAd
{
    public string AdUnitId { get; } = adUnitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int Loads;
    public int Shows;
    public int Hides;
    public bool Visible;
    public void Load(AdRequest request) => Interlocked.Increment(ref Loads);

    public void Show()
    {
        Interlocked.Increment(ref Shows);
        Visible = true;
        record("banner.show");
    }

    public void Hide()
    {
        Interlocked.Increment(ref Hides);
        Visible = false;
        record("banner.hide");
    }
}

public sealed class FakeInterstitial(string adUnitId, FakeAdsSdk sdk) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool Loaded { get; set; }
    public int Loads;
    public int Shows;
    public void Load(AdRequest request) => Interlocked.Increment(ref Loads);
    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (sdk.InterstitialError is { } e) throw e;
        Interlocked.Increment(ref Shows);
        sdk.Record("interstitial.show");
    }
}
