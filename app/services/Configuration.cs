using Lumivex.Modules;
using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// The advertising identifiers of the platform the app runs on. The platform's configuration is chosen
/// at the first read and kept for the run. Main thread only.
/// </summary>
public static class Configuration
{
    private static ConfigurationBase? configuration;

    private static ConfigurationBase Current => configuration ??= ForPlatform(Application.Platform);

    public static string AdMobAppId => Current.AdMobAppId;
    public static string AdMobBannerAdUnitId => Current.AdMobBannerAdUnitId;
    public static string AdMobInterstitialAdUnitId => Current.AdMobInterstitialAdUnitId;

    internal static ConfigurationBase ForPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => new ConfigurationiOS(),
        RuntimePlatform.Android => new ConfigurationAndroid(),
        _ => new ConfigurationNull(),
    };

    /// <summary>Forgets the chosen configuration, so the next read chooses again (tests run several platforms in one process).</summary>
    internal static void Reset() => configuration = null;

    /// <summary>The configuration chosen so far, or null before the first read (tests).</summary>
    internal static ConfigurationBase? Chosen => configuration;
}
