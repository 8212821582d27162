/*
 * Checks the desktop ads SDK: when initialisation and loads finish, what the banner and
 * interstitial overlays draw, and which input they take from the app. Delays run on the host's
 * clock, so tests move time with Step or Advance and need no real waiting. An ad is created,
 * loaded and shown in turn, and its overlay becomes visible only once the load has succeeded and
 * Show was called. The last tests cover the banner's layout arithmetic and the parsing of the ads
 * mode.
 */
using System.Numerics;
using Quorbel.Ads;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Ads;

public class DesktopAdsSdkTests
{
    private static readonly TimeSpan initDelay = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan loadDelay = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// Real time, unlike the two delays above. It only bounds the wait for the callback's thread,
    /// so a callback that never comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan waitLimit = TimeSpan.FromSeconds(10);

    private static DesktopAdsSdk NewSdk(TestHost host, AdsMode mode = AdsMode.On) =>
        new(host.Clock, mode, initDelay, loadDelay);

    [Fact]
    public void InitialisationCallsBackOnceOnItsOwnThreadAndTheAdsItCreatesAreSeenOnTheMainThread()
    {
        using var host = new TestHost(1080, 1920);
        using var sdk = NewSdk(host);
        // Raised on the callback's thread and read on the test's, hence Interlocked here and
        // Volatile below.
        var calls = 0;
        // Starts as true, the value the test rejects, so a callback that never set it could not
        // pass.
        var onMainThread = true;
        var callbackThread = -1;
        using var done = new ManualResetEventSlim();
        IBannerAd? banner = null;
        sdk.Initialize(status =>
        {
            Interlocked.Increment(ref calls);
            callbackThread = Environment.CurrentManagedThreadId;
            onMainThread = host.Engine.IsMainThread;
            // what the app's ad manager does in its callback
            banner = sdk.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
            banner.Load(sdk.BuildRequest());
            banner.Show();
            sdk.CreateInterstitial("unit-i").Load(sdk.BuildRequest());
            // Set last, so that once the wait returns, the fields and ads written above are
            // complete and visible to the test thread.
            done.Set();
        });

        // Waits 100 ms of real time while the host's clock stands still. A callback tied to real
        // time could slip through here; one tied to the clock cannot run.
        Assert.False(done.Wait(TimeSpan.FromMilliseconds(100)), "The callback ran before its delay on the clock had passed.");
        host.Step(10); // 333 ms on the clock
        Assert.True(done.Wait(waitLimit), "The initialisation callback never ran.");
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.False(onMainThread);

        // loading: shown but not drawn yet
        Assert.Same(banner, Assert.Single(sdk.Banners));
        // Show has been called, but the 500 ms load began only in the callback and has not
        // finished yet.
        Assert.False(sdk.BannerOverlay.Visible);
        host.Step(16); // 533 ms
        Assert.True(sdk.BannerOverlay.Visible);
        Assert.True(sdk.Interstitials[0].IsLoaded());
        Assert.Equal(1, Volatile.Read(ref calls));
        Assert.Equal(1, sdk.Initializations);

        // 320 × 50 units at 3 px a unit, centred at the bottom of 1080 × 1920
        var control = Assert.Single(sdk.BannerOverlay.Controls(1080, 1920));
        Assert.Equal(AdBannerOverlay.CONTROL_NAME, control.Name);
        // x is (1080 - 960) / 2 = 60 and y is 1920 - 150 = 1770.
        Assert.Equal((60f, 1770f, 960f, 150f), (control.X, control.Y, control.Width, control.Height));
        var painter = new RecordingPainter();
        sdk.BannerOverlay.Draw(painter, 1080, 1920);
        Assert.Contains(painter.Texts, t => t.Text == AdBannerOverlay.BADGE);
        Assert.All(painter.Rects, r => Assert.True(r.X >= 60 && r.Y >= 1770 && r.X + r.Width <= 1020 && r.Y + r.Height <= 1920));
        // y = 1850 lies inside the banner's band from 1770 to 1920 and is taken; y = 1700 lies
        // above it and is left to the app.
        Assert.True(sdk.BannerOverlay.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(540, 1850)), 1080, 1920));
        Assert.False(sdk.BannerOverlay.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(540, 1700)), 1080, 1920));
        // The banner takes only the pointer input that hits it; the rest of the app stays usable.
        Assert.False(sdk.BannerOverlay.BlocksAppInput);

        banner!.Hide();
        Assert.False(sdk.BannerOverlay.Visible);
        Assert.Empty(sdk.BannerOverlay.Controls(1080, 1920));
        // Showing again after hiding reuses the loaded ad, which is why the number of load
        // requests stays at 1.
        banner.Show();
        Assert.True(sdk.BannerOverlay.Visible);
        Assert.Equal(1, ((DesktopBannerAd)banner).LoadRequests);
    }

    [Theory]
    [InlineData(AdsMode.On, AdLoadState.Loaded)]
    [InlineData(AdsMode.Fail, AdLoadState.Failed)]
    public void LoadsFinishAfterTheirDelay(AdsMode mode, AdLoadState expected)
    {
        using var host = new TestHost();
        using var sdk = NewSdk(host, mode);
        var banner = (DesktopBannerAd)sdk.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        var interstitial = (DesktopInterstitialAd)sdk.CreateInterstitial("unit-i");
        banner.Load(sdk.BuildRequest());
        banner.Show();
        interstitial.Load(sdk.BuildRequest());

        // Stops at 499 ms, one short of the delay. The next millisecond reaches exactly 500, and
        // that is already enough.
        host.Clock.Advance(loadDelay - TimeSpan.FromMilliseconds(1));
        Assert.Equal(AdLoadState.Loading, banner.LoadState);
        Assert.False(interstitial.IsLoaded());

        host.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(expected, banner.LoadState);
        Assert.Equal(expected, interstitial.LoadState);
        Assert.Equal(expected == AdLoadState.Loaded, interstitial.IsLoaded());
        Assert.Equal(expected == AdLoadState.Loaded, sdk.BannerOverlay.Visible);
        if (mode == AdsMode.Fail)
        {
            // Showing an ad whose load failed does nothing, so the app is not left behind an empty
            // overlay.
            interstitial.Show();
            Assert.False(sdk.InterstitialOverlay.Visible);
            // One message for the banner and one for the interstitial.
            Assert.Equal(2, host.Log.Messages.Count(m => m.Contains("failed to load", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The second load starts at 400 ms and restarts the delay. At 600 ms the first load would have
    /// been done, yet nothing is loaded; at 900 ms, which is 400 + 500, the ad is ready.
    /// </summary>
    [Fact]
    public void ALoadStartedAgainReplacesTheOneRunning()
    {
        using var host = new TestHost();
        using var sdk = NewSdk(host);
        var interstitial = sdk.CreateInterstitial("unit-i");
        interstitial.Load(sdk.BuildRequest());
        host.Clock.Advance(TimeSpan.FromMilliseconds(400));
        interstitial.Load(sdk.BuildRequest());
        host.Clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.False(interstitial.IsLoaded());
        host.Clock.Advance(TimeSpan.FromMilliseconds(300));
        Assert.True(interstitial.IsLoaded());
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close button")]
    public void AnInterstitialIsShownOnceAndBlocksInputUntilClosed(string closeBy)
    {
        using var host = new TestHost(1080, 1920);
        using var sdk = NewSdk(host);
        var interstitial = (DesktopInterstitialAd)sdk.CreateInterstitial("unit-i");
        interstitial.Load(sdk.BuildRequest());
        host.Clock.Advance(loadDelay);
        var overlay = sdk.InterstitialOverlay;
        // Loaded but not shown: the overlay stays out of the way and leaves even Escape to the
        // app.
        Assert.False(overlay.Visible);
        Assert.False(overlay.BlocksAppInput);
        Assert.False(overlay.HandleKey(Key.Escape));

        interstitial.Show();
        Assert.True(overlay.Visible);
        Assert.True(overlay.BlocksAppInput);
        // Showing uses up the load, so the ad must be loaded again before it can be shown again.
        Assert.False(interstitial.IsLoaded());

        // everything goes to the ad, and nothing but its close closes it
        Assert.True(overlay.HandleKey(Key.Space));
        Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(540, 960)), 1080, 1920));
        var close = Assert.Single(overlay.Controls(1080, 1920));
        Assert.Equal(AdInterstitialOverlay.CLOSE_CONTROL_NAME, close.Name);
        var onClose = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        // The last press was in the middle of the window, so a release over the close button is
        // swallowed but does not close the ad. The press has to begin on the button as well.
        Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Up, onClose), 1080, 1920));
        Assert.True(overlay.Visible);

        var painter = new RecordingPainter();
        overlay.Draw(painter, 1080, 1920);
        // One rectangle covers the whole window, hiding the app behind the ad.
        Assert.Contains(painter.Rects, r => r == (0f, 0f, 1080f, 1920f));
        Assert.Contains(painter.Texts, t => t.Text == AdBannerOverlay.BADGE);

        if (closeBy == "escape")
        {
            Assert.True(overlay.HandleKey(Key.Escape));
        }
        else
        {
            // Press and release both on the button: this pair closes the ad.
            Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Down, onClose), 1080, 1920));
            Assert.True(overlay.HandlePointer(new PointerInput(PointerPhase.Up, onClose), 1080, 1920));
        }
        Assert.False(overlay.Visible);
        Assert.False(overlay.BlocksAppInput);
        Assert.Empty(overlay.Controls(1080, 1920));
        Assert.False(overlay.HandlePointer(new PointerInput(PointerPhase.Down, onClose), 1080, 1920));

        // Without a new load the second Show has no effect, and the count stays at 1.
        interstitial.Show();
        Assert.False(overlay.Visible);
        Assert.Equal(1, interstitial.TimesShown);
    }

    /// <summary>
    /// With ads off, loading and showing still go through their states, so callers see the same
    /// results as with ads on. Only the overlays stay empty.
    /// </summary>
    [Fact]
    public void WithAdsOffNothingIsDrawnAndNothingBlocks()
    {
        using var host = new TestHost();
        using var sdk = NewSdk(host, AdsMode.Off);
        var banner = sdk.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        var interstitial = (DesktopInterstitialAd)sdk.CreateInterstitial("unit-i");
        banner.Load(sdk.BuildRequest());
        banner.Show();
        interstitial.Load(sdk.BuildRequest());
        host.Clock.Advance(loadDelay);
        Assert.True(interstitial.IsLoaded());

        interstitial.Show();
        // Show consumes the load and is counted, although nothing appears.
        Assert.False(interstitial.IsLoaded());
        Assert.Equal(1, interstitial.TimesShown);
        var painter = new RecordingPainter();
        foreach (var overlay in sdk.Overlays)
        {
            Assert.False(overlay.Visible);
            Assert.False(overlay.BlocksAppInput);
            Assert.Empty(overlay.Controls(1080, 1920));
            Assert.False(overlay.HandleKey(Key.Escape));
            // In a 1080 x 1920 window this point would fall on a visible banner; here it is passed
            // on.
            Assert.False(overlay.HandlePointer(new PointerInput(PointerPhase.Down, new Vector2(540, 1880)), 1080, 1920));
            overlay.Draw(painter, 1080, 1920);
        }
        Assert.Equal(0, painter.Calls);
    }

    /// <summary>
    /// The window is measured in units of 360 x 640, and the tighter side sets the scale. At 1280 x
    /// 720 the height gives 720 / 640 = 1.125 px a unit, so the banner is 360 x 56.25, with x =
    /// (1280 - 360) / 2 = 460 and y = 720 - 56.25 = 663.75.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 20, 590, 320, 50)]
    [InlineData(1280, 720, 460, 663.75, 360, 56.25)] // a wide window: the height caps the unit
    public void TheBannerIsScaledToTheWindowAndCentredAtTheBottom(int w, int h, float x, float y, float width, float height)
    {
        var r = AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, w, h);
        Assert.Equal((x, y, width, height), (r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>
    /// Matching is case-sensitive. When parsing fails, the out value is On, so a caller must check
    /// the returned flag to tell a bad value from a real "on".
    /// </summary>
    [Theory]
    [InlineData("on", true, AdsMode.On)]
    [InlineData("fail", true, AdsMode.Fail)]
    [InlineData("off", true, AdsMode.Off)]
    [InlineData("OFF", false, AdsMode.On)]
    [InlineData("", false, AdsMode.On)]
    public void TheAdsOptionIsParsed(string value, bool valid, AdsMode expected)
    {
        Assert.Equal(valid, AdsModes.TryParse(value, out var mode));
        Assert.Equal(expected, mode);
    }
}
