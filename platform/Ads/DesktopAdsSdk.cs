using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Ads;

/// <summary>
/// The advertising SDK on the desktop: initialises on a worker thread of its own, loads test ads after a
/// short delay on its clock, and draws them through its overlays (<see cref="BannerOverlay"/>,
/// <see cref="InterstitialOverlay"/>) above the app's frame.
///
/// Threads: <see cref="Initialize"/>'s callback runs on the SDK's worker, and the app creates and loads its
/// ads there; the ad lists are replaced whole under a lock and read without it. Loads finish on the
/// clock's timer thread. Drawing, input and showing the interstitial happen on the main thread.
/// </summary>
public sealed class DesktopAdsSdk : IAdsSdk, IDisposable
{
    public static readonly TimeSpan DefaultInitializeDelay = TimeSpan.FromMilliseconds(300);
    public static readonly TimeSpan DefaultLoadDelay = TimeSpan.FromMilliseconds(500);

    private readonly object gate = new();
    private readonly CancellationTokenSource disposed = new();
    private volatile DesktopBannerAd[] banners = [];
    private volatile DesktopInterstitialAd[] interstitials = [];
    private int initializations;

    /// <param name="time">The clock that times initialisation and loads: the engine's.</param>
    /// <param name="texts">The texts the test ads draw; Japanese as authored without a converter.</param>
    public DesktopAdsSdk(TimeProvider time, AdsMode mode = AdsMode.On, TimeSpan? initializeDelay = null, TimeSpan? loadDelay = null,
        OverlayTexts? texts = null)
    {
        Texts = texts ?? new OverlayTexts();
        Time = time ?? throw new ArgumentNullException(nameof(time));
        Mode = mode;
        InitializeDelay = initializeDelay ?? DefaultInitializeDelay;
        LoadDelay = loadDelay ?? DefaultLoadDelay;
        BannerOverlay = new AdBannerOverlay(this);
        InterstitialOverlay = new AdInterstitialOverlay(this);
    }

    public TimeProvider Time { get; }
    public OverlayTexts Texts { get; }

    /// <summary>Whether the test ads show their ad unit identifier: a developer's detail, for debug builds only.</summary>
    public bool ShowAdUnitIds { get; init; }
    public AdsMode Mode { get; }
    public TimeSpan InitializeDelay { get; }
    public TimeSpan LoadDelay { get; }

    /// <summary>Draws the shown banners; goes below the interstitial.</summary>
    public IOverlay BannerOverlay { get; }
    /// <summary>Draws the shown interstitial over the whole window and blocks the app's input meanwhile.</summary>
    public IOverlay InterstitialOverlay { get; }

    /// <summary>Both overlays, lowest first, for the platform's overlay list.</summary>
    public IEnumerable<IOverlay> Overlays => [BannerOverlay, InterstitialOverlay];

    /// <summary>How many initialisation callbacks have run.</summary>
    public int Initializations => Volatile.Read(ref initializations);

    public IReadOnlyList<DesktopBannerAd> Banners => banners;
    public IReadOnlyList<DesktopInterstitialAd> Interstitials => interstitials;

    /// <summary>
    /// Runs <paramref name="onComplete"/> once, on a new worker thread, after <see cref="InitializeDelay"/>
    /// on the clock. An error it throws is logged; it does not take the process down.
    /// </summary>
    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        ObjectDisposedException.ThrowIf(disposed.IsCancellationRequested, this);
        // The timer starts now, on the caller's clock, so a fake clock advanced after this call is seen.
        var ready = new ManualResetEventSlim();
        var timer = Time.CreateTimer(_ => ready.Set(), null, InitializeDelay, Timeout.InfiniteTimeSpan);
        var worker = new Thread(() => RunInitialization(ready, timer, onComplete))
        {
            IsBackground = true,
            Name = "Ads SDK",
        };
        worker.Start();
    }

    private void RunInitialization(ManualResetEventSlim ready, ITimer timer, Action<AdInitStatus> onComplete)
    {
        try
        {
            ready.Wait(disposed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // The event is left to the collector: the timer's callback may still be inside Set.
            timer.Dispose();
        }
        Interlocked.Increment(ref initializations);
        try
        {
            onComplete(new AdInitStatus(true));
        }
        catch (Exception e)
        {
            Log.Error("The ads initialisation callback failed: {0}", e);
        }
    }

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var banner = new DesktopBannerAd(this, adUnitId, size, position);
        lock (gate) banners = [.. banners, banner];
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var interstitial = new DesktopInterstitialAd(this, adUnitId);
        lock (gate) interstitials = [.. interstitials, interstitial];
        return interstitial;
    }

    public AdRequest BuildRequest() => new();

    /// <summary>The interstitial on the screen now, or null; main thread.</summary>
    internal DesktopInterstitialAd? ShowingInterstitial
    {
        get
        {
            foreach (var i in interstitials)
                if (i.IsShowing) return i;
            return null;
        }
    }

    /// <summary>Stops pending initialisations and loads; shown ads disappear.</summary>
    public void Dispose()
    {
        if (disposed.IsCancellationRequested) return;
        disposed.Cancel();
        foreach (var b in banners) b.Dispose();
        foreach (var i in interstitials) i.Dispose();
    }
}
