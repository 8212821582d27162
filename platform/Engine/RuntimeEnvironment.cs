using System.Globalization;

namespace Quorbel.Engine;

public enum RuntimePlatform { Other, Android, IPhonePlayer }

public enum SystemLanguage { Japanese, English, Other }

/// <summary>
/// Build kind, run-time platform and system language. Desktop builds report <see cref="RuntimePlatform.Other"/>;
/// tests inject the others.
/// </summary>
public sealed class RuntimeEnvironment
{
    public RuntimeEnvironment(bool? isDebugBuild = null, RuntimePlatform platform = RuntimePlatform.Other, SystemLanguage? languageOverride = null)
    {
        IsDebugBuild = isDebugBuild ?? BuildKind.IS_DEBUG;
        Platform = platform;
        LanguageOverride = languageOverride;
    }

    public bool IsDebugBuild { get; }
    public RuntimePlatform Platform { get; }

    /// <summary>When set (the --lang option, tests), replaces the UI culture's language.</summary>
    public SystemLanguage? LanguageOverride { get; set; }

    /// <summary>Read afresh on every call: the override, else the current UI culture.</summary>
    public SystemLanguage SystemLanguage => LanguageOverride ?? FromCulture(CultureInfo.CurrentUICulture);

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.TwoLetterISOLanguageName;
        return name switch
        {
            "ja" => SystemLanguage.Japanese,
            "en" => SystemLanguage.English,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Other,
        };
    }

    /// <summary>Parses the --lang value: "ja" or "en".</summary>
    public static bool TryParseLanguage(string value, out SystemLanguage language)
    {
        switch (value)
        {
            case "ja": language = SystemLanguage.Japanese; return true;
            case "en": language = SystemLanguage.English; return true;
            default: language = SystemLanguage.Other; return false;
        }
    }
}

/// <summary>The kind of the build this assembly was compiled in.</summary>
public static class BuildKind
{
#if DEBUG
    public const bool IS_DEBUG = true;
#else
    public const bool IS_DEBUG = false;
#endif
}
