namespace Lumivex.Modules;

/// <summary>The advertising identifiers of one platform.</summary>
public abstract class ConfigurationBase
{
    public abstract string AdMobAppId { get; }
    public abstract string AdMobBannerAdUnitId { get; }
    public abstract string AdMobInterstitialAdUnitId { get; }
}

/// <summary>Android: the publisher's identifiers from <see cref="AppSettings.AndroidAds"/>.</summary>
public sealed class ConfigurationAndroid : ConfigurationBase
{
    public override string AdMobAppId => AppSettings.AndroidAds.AppId;
    public override string AdMobBannerAdUnitId => AppSettings.AndroidAds.BannerAdUnitId;
    public override string AdMobInterstitialAdUnitId => AppSettings.AndroidAds.InterstitialAdUnitId;
}

/// <summary>iPhone: the publisher's identifiers from <see cref="AppSettings.IPhoneAds"/>.</summary>
public sealed class ConfigurationiOS : ConfigurationBase
{
    public override string AdMobAppId => AppSettings.IPhoneAds.AppId;
    public override string AdMobBannerAdUnitId => AppSettings.IPhoneAds.BannerAdUnitId;
    public override string AdMobInterstitialAdUnitId => AppSettings.IPhoneAds.InterstitialAdUnitId;
}

/// <summary>Any other platform: the network has no identifiers for it, so every identifier says so.</summary>
public sealed class ConfigurationNull : ConfigurationBase
{
    private const string UNEXPECTED_PLATFORM = "unexpected_platform";

    public override string AdMobAppId => UNEXPECTED_PLATFORM;
    public override string AdMobBannerAdUnitId => UNEXPECTED_PLATFORM;
    public override string AdMobInterstitialAdUnitId => UNEXPECTED_PLATFORM;
}
