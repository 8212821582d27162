using System.Text.RegularExpressions;

namespace Lumivex;

/// <summary>
/// The app's settings that are not user preferences: the base address of the maker's web pages and the
/// advertising identifiers of each platform. The program sets them from its options before the main
/// scene loads; readers read them at the moment they need them. Every value is checked when it is set,
/// so a bad option fails at start-up with a message instead of reaching the browser or the ad SDK.
/// </summary>
public static class AppSettings
{
    /// <summary>Used until the program sets another address.</summary>
    public const string DEFAULT_WEB_PAGES_BASE_ADDRESS = "https://quorbel.example";

    private static string webPagesBaseAddress = DEFAULT_WEB_PAGES_BASE_ADDRESS;
    private static AdIdentifiers androidAds = AdIdentifiers.AndroidDefaults;
    private static AdIdentifiers iPhoneAds = AdIdentifiers.IPhoneDefaults;

    /// <summary>
    /// Scheme and host (optionally a path prefix) of the privacy-policy and licence pages, without a
    /// trailing slash. Only absolute https: and http: addresses without query or fragment are taken,
    /// because page paths are appended to it and the result goes to the system browser.
    /// </summary>
    public static string WebPagesBaseAddress
    {
        get => Volatile.Read(ref webPagesBaseAddress);
        set => Volatile.Write(ref webPagesBaseAddress, ValidateBaseAddress(value));
    }

    /// <summary>The publisher's identifiers for Android release builds.</summary>
    public static AdIdentifiers AndroidAds
    {
        get => Volatile.Read(ref androidAds);
        set => Volatile.Write(ref androidAds, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The publisher's identifiers for iPhone release builds.</summary>
    public static AdIdentifiers IPhoneAds
    {
        get => Volatile.Read(ref iPhoneAds);
        set => Volatile.Write(ref iPhoneAds, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset()
    {
        WebPagesBaseAddress = DEFAULT_WEB_PAGES_BASE_ADDRESS;
        AndroidAds = AdIdentifiers.AndroidDefaults;
        IPhoneAds = AdIdentifiers.IPhoneDefaults;
    }

    /// <summary>Checks a base address and returns it without a trailing slash; throws <see cref="ArgumentException"/> otherwise.</summary>
    public static string ValidateBaseAddress(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)
            || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(uri.Host)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0
            || value != value.Trim())
        {
            throw new ArgumentException($"The web pages' base address must be an absolute https: or http: address without query or fragment, not \"{value}\".", nameof(value));
        }
        return value.TrimEnd('/');
    }
}

/// <summary>
/// One platform's advertising identifiers in the network's form: the application identifier
/// "ca-app-pub-" + 16-digit publisher number + "~" + 10 digits, each ad unit "ca-app-pub-" + the same
/// publisher number + "/" + 10 digits.
/// </summary>
public sealed partial class AdIdentifiers
{
    /// <summary>The advertising network's public sample identifiers for Android: they only ever serve test ads.</summary>
    public static readonly AdIdentifiers AndroidDefaults = new(
        "ca-app-pub-3940256099942544~3347511713",
        "ca-app-pub-3940256099942544/6300978111",
        "ca-app-pub-3940256099942544/1033173712");

    /// <summary>The advertising network's public sample identifiers for iPhone: they only ever serve test ads.</summary>
    public static readonly AdIdentifiers IPhoneDefaults = new(
        "ca-app-pub-3940256099942544~1458002511",
        "ca-app-pub-3940256099942544/2934735716",
        "ca-app-pub-3940256099942544/4411468910");

    public AdIdentifiers(string appId, string bannerAdUnitId, string interstitialAdUnitId)
    {
        var publisher = Check(AppIdPattern(), APP_ID_FORM, appId, nameof(appId));
        if (Check(AdUnitIdPattern(), AD_UNIT_ID_FORM, bannerAdUnitId, nameof(bannerAdUnitId)) != publisher)
            throw new ArgumentException($"The banner ad unit \"{bannerAdUnitId}\" belongs to another publisher than \"{appId}\".", nameof(bannerAdUnitId));
        if (Check(AdUnitIdPattern(), AD_UNIT_ID_FORM, interstitialAdUnitId, nameof(interstitialAdUnitId)) != publisher)
            throw new ArgumentException($"The interstitial ad unit \"{interstitialAdUnitId}\" belongs to another publisher than \"{appId}\".", nameof(interstitialAdUnitId));
        AppId = appId;
        BannerAdUnitId = bannerAdUnitId;
        InterstitialAdUnitId = interstitialAdUnitId;
    }

    public string AppId { get; }
    public string BannerAdUnitId { get; }
    public string InterstitialAdUnitId { get; }

    private const string APP_ID_FORM = "ca-app-pub-NNNNNNNNNNNNNNNN~NNNNNNNNNN";
    private const string AD_UNIT_ID_FORM = "ca-app-pub-NNNNNNNNNNNNNNNN/NNNNNNNNNN";

    private static string Check(Regex pattern, string form, string? value, string name)
    {
        var match = value is null ? Match.Empty : pattern.Match(value);
        if (!match.Success)
            throw new ArgumentException($"\"{value}\" is not an advertising identifier of the form {form}.", name);
        return match.Groups[1].Value;
    }

    [GeneratedRegex(@"^ca-app-pub-([0-9]{16})~[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdPattern();

    [GeneratedRegex(@"^ca-app-pub-([0-9]{16})/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitIdPattern();
}
