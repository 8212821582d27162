using Lumivex.Common;
using Quorbel.Ads;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.Manager;

/// <summary>
/// Initialises the advertising SDK when it starts, then requests one banner and one interstitial for
/// the run. The SDK may run its initialisation callback on a thread of its own: the ad objects are
/// created there and published with a volatile write, so the main thread sees either no ad or a fully
/// created one, never a half-built object.
/// </summary>
public sealed class AdManager : SingletonComponent<AdManager>
{
    private IBannerAd? bannerView;
    private IInterstitialAd? interstitial;

    /// <summary>Read on the SDK's thread too: the engine's service table is filled before any scene loads.</summary>
    private IAdsSdk Sdk => PlatformServices.Require(Engine.Services.Ads, "advertising SDK");

    /// <summary>Main thread. The identifiers are fixed before the SDK starts, so the callback reads neither the build kind nor the platform.</summary>
    protected override void OnStart()
    {
        var bannerAdUnitId = AdMobBannerAdUnitId();
        var interstitialAdUnitId = AdMobInterstitialAdUnitId();
        Sdk.Initialize(_ =>
        {
            RequestBanner(bannerAdUnitId);
            RequestInterstitial(interstitialAdUnitId);
        });
    }

    /// <summary>Main thread.</summary>
    public void ShowBanner()
    {
        var banner = Volatile.Read(ref bannerView);
        if (banner is null)
        {
            Log.Warning("Banner is null");
            return;
        }
        banner.Show();
    }

    /// <summary>Main thread.</summary>
    public void HideBanner()
    {
        var banner = Volatile.Read(ref bannerView);
        if (banner is null)
        {
            Log.Warning("Banner is null");
            return;
        }
        banner.Hide();
    }

    /// <summary>Main thread. Shows the one interstitial of the run whenever the SDK reports it loaded.</summary>
    public void ShowInterstitial()
    {
        var ad = Volatile.Read(ref interstitial);
        if (ad is not null && ad.IsLoaded())
        {
            Log.Info("interstitial Loaded");
            ad.Show();
            return;
        }
        Log.Warning("interstitial not Loaded");
    }

    private string AdMobBannerAdUnitId()
    {
        var configured = Configuration.AdMobBannerAdUnitId;
        if (!Application.IsDebugBuild) return configured;
        return Application.Platform switch
        {
            RuntimePlatform.IPhonePlayer => "ca-app-pub-3940256099942544/2934735716",
            RuntimePlatform.Android => "ca-app-pub-3940256099942544/6300978111",
            _ => "unexpected_platform",
        };
    }

    private string AdMobInterstitialAdUnitId()
    {
        var configured = Configuration.AdMobInterstitialAdUnitId;
        if (!Application.IsDebugBuild) return configured;
        return Application.Platform switch
        {
            RuntimePlatform.IPhonePlayer => "ca-app-pub-3940256099942544/4411468910",
            RuntimePlatform.Android => "ca-app-pub-3940256099942544/1033173712",
            _ => "unexpected_platform",
        };
    }

    /// <summary>The SDK's thread. Published before the load so that show and hide act on it from now on.</summary>
    private void RequestBanner(string adUnitId)
    {
        var sdk = Sdk;
        var banner = sdk.CreateBanner(adUnitId, AdSize.Banner, AdPosition.Bottom);
        Volatile.Write(ref bannerView, banner);
        banner.Load(sdk.BuildRequest());
        ShowBanner();
    }

    /// <summary>The SDK's thread. Loaded now, shown later by <see cref="ShowInterstitial"/>.</summary>
    private void RequestInterstitial(string adUnitId)
    {
        var sdk = Sdk;
        var ad = sdk.CreateInterstitial(adUnitId);
        Volatile.Write(ref interstitial, ad);
        ad.Load(sdk.BuildRequest());
    }
}
