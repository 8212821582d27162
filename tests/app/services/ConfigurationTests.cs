/*
 * Checks how ad identifiers and the web pages' base address are configured: which platform class
 * Configuration picks, what it reads from AppSettings, and which values are refused. Configuration
 * chooses on its first read and keeps that choice in static state, and AppSettings is static as
 * well. Tests that change either one therefore restore it in a finally block, so that a failed
 * assertion does not leak into the next test.
 */
using Lumivex;
using Lumivex.Modules;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class ConfigurationTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, typeof(ConfigurationAndroid))]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(ConfigurationiOS))]
    [InlineData(RuntimePlatform.Other, typeof(ConfigurationNull))]
    public void FirstReadChoosesThePlatformsConfigurationForTheRun(RuntimePlatform platform, Type expected)
    {
        // A choice left by an earlier test would otherwise be kept, and the platform given here
        // would never be looked at.
        Configuration.Reset();
        try
        {
            using (new TestHost(environment: new RuntimeEnvironment(isDebugBuild: false, platform: platform)))
                _ = Configuration.AdMobBannerAdUnitId;
            // The host is already disposed here; the choice outlives it.
            Assert.IsType(expected, Configuration.Chosen);

            // A second host on Android must not change the choice. The iPhone and Other rows prove
            // this; in the Android row both hosts would lead to the same type.
            using (new TestHost(environment: new RuntimeEnvironment(isDebugBuild: false, platform: RuntimePlatform.Android)))
                _ = Configuration.AdMobAppId;
            Assert.IsType(expected, Configuration.Chosen);
        }
        finally
        {
            Configuration.Reset();
        }
    }

    [Fact]
    public void DesktopHasNoIdentifiers()
    {
        Configuration.Reset();
        try
        {
            // The host is given no environment, and its default counts as a platform without ads.
            using var host = new TestHost();
            Assert.Equal("unexpected_platform", Configuration.AdMobAppId);
            Assert.Equal("unexpected_platform", Configuration.AdMobBannerAdUnitId);
            Assert.Equal("unexpected_platform", Configuration.AdMobInterstitialAdUnitId);
        }
        finally
        {
            Configuration.Reset();
        }
    }

    [Fact]
    public void PlatformConfigurationsReadTheCurrentSettings()
    {
        try
        {
            AppSettings.AndroidAds = new AdIdentifiers("ca-app-pub-1234567890123456~1111111111", "ca-app-pub-1234567890123456/2222222222", "ca-app-pub-1234567890123456/3333333333");
            var android = new ConfigurationAndroid();
            Assert.Equal("ca-app-pub-1234567890123456~1111111111", android.AdMobAppId);
            Assert.Equal("ca-app-pub-1234567890123456/2222222222", android.AdMobBannerAdUnitId);
            Assert.Equal("ca-app-pub-1234567890123456/3333333333", android.AdMobInterstitialAdUnitId);
            // Only the Android settings were replaced, so the iPhone configuration must still
            // return its defaults.
            Assert.Equal(AdIdentifiers.IPhoneDefaults.BannerAdUnitId, new ConfigurationiOS().AdMobBannerAdUnitId);
        }
        finally
        {
            AppSettings.Reset();
        }
    }

    /// <summary>
    /// Each row departs from the accepted form in one respect. The last two have a space before the
    /// interstitial id and an app number of nine digits instead of ten.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-123456789012345~1111111111", "ca-app-pub-123456789012345/2222222222", "ca-app-pub-123456789012345/3333333333")] // 15-digit publisher
    [InlineData("ca-app-pub-1234567890123456/1111111111", "ca-app-pub-1234567890123456/2222222222", "ca-app-pub-1234567890123456/3333333333")] // app id with a slash
    [InlineData("ca-app-pub-1234567890123456~1111111111", "ca-app-pub-1234567890123456~2222222222", "ca-app-pub-1234567890123456/3333333333")] // unit with a tilde
    [InlineData("ca-app-pub-1234567890123456~1111111111", "ca-app-pub-6543210987654321/2222222222", "ca-app-pub-1234567890123456/3333333333")] // another publisher
    [InlineData("ca-app-pub-1234567890123456~1111111111", "ca-app-pub-1234567890123456/2222222222", " ca-app-pub-1234567890123456/3333333333")]
    [InlineData("ca-app-pub-1234567890123456~111111111", "ca-app-pub-1234567890123456/2222222222", "ca-app-pub-1234567890123456/3333333333")]
    public void IdentifiersOfAnotherFormAreRefused(string app, string banner, string interstitial)
    {
        var e = Assert.Throws<ArgumentException>(() => new AdIdentifiers(app, banner, interstitial));
        Assert.Contains("ca-app-pub-", e.Message);
    }

    /// <summary>
    /// Only the final slash goes: the last row keeps its path, and shows that plain http is
    /// accepted too.
    /// </summary>
    [Theory]
    [InlineData("https://pages.example.org", "https://pages.example.org")]
    [InlineData("https://pages.example.org/", "https://pages.example.org")]
    [InlineData("http://pages.example.org/blog/", "http://pages.example.org/blog")]
    public void BaseAddressIsTakenWithoutItsTrailingSlash(string value, string expected)
    {
        try
        {
            AppSettings.WebPagesBaseAddress = value;
            Assert.Equal(expected, AppSettings.WebPagesBaseAddress);
        }
        finally
        {
            AppSettings.Reset();
        }
    }

    /// <summary>
    /// The rows cover an empty value, missing or foreign schemes, a query, a fragment and stray
    /// leading characters. On Unix, .NET can parse a rooted path such as /entry as an absolute file
    /// address, so being absolute is not enough and the scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pages.example.org")]
    [InlineData("/entry")]
    [InlineData("ftp://pages.example.org")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://pages.example.org/?q=1")]
    [InlineData("https://pages.example.org/#top")]
    [InlineData("-https://pages.example.org")]
    [InlineData(" https://pages.example.org")]
    public void BaseAddressOtherThanAbsoluteWebAddressIsRefusedAndTheOldOneStays(string value)
    {
        Assert.Throws<ArgumentException>(() => AppSettings.WebPagesBaseAddress = value);
        // The setter must refuse before it stores. As the value stays at its default, no reset is
        // needed afterwards.
        Assert.Equal(AppSettings.DEFAULT_WEB_PAGES_BASE_ADDRESS, AppSettings.WebPagesBaseAddress);
    }
}
