using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorbel.Desktop;

/// <summary>
/// The process's culture from the POSIX locale variables, worked out before the runtime tries: the runtime
/// ends the process (a recursion in its own error message) for a locale it cannot make a culture of, such
/// as LANG=x@y or LC_ALL=@@@. The first of LC_ALL, LC_MESSAGES and LANG that is set and not empty decides;
/// an unusable one gives English with one warning.
/// </summary>
public static partial class SystemLocale
{
    public static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The culture for a locale variable's value: language and region of "ll_RR.codeset@modifier";
    /// the invariant culture for C and POSIX; null when the value names no culture this system knows.
    /// </summary>
    public static CultureInfo? CultureFor(string locale)
    {
        var name = locale;
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return CultureInfo.InvariantCulture;
        if (!LocaleName().IsMatch(name)) return null;
        try
        {
            return CultureInfo.GetCultureInfo(name.Replace('_', '-'), predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets the process's cultures from the environment (Unix only; Windows has no such variables). Returns
    /// the warning to log when the locale was unusable, else null. Call it first thing in Main: the log's
    /// time stamps already need a culture.
    /// </summary>
    public static string? Apply(DesktopEnvironment? environment = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        // Errors met on the way are reported in the invariant culture, never through the broken one.
        Set(CultureInfo.InvariantCulture);
        var (culture, warning) = Decide(environment ?? DesktopEnvironment.Process);
        // Nothing set leaves the system's default (on macOS the language of its settings).
        Set(culture);
        return warning;
    }

    /// <summary>The culture the environment asks for (null: none is asked for) and the warning when it is unusable.</summary>
    public static (CultureInfo? Culture, string? Warning) Decide(DesktopEnvironment env)
    {
        foreach (var variable in Variables)
        {
            if (env.Get(variable) is not { } value) continue; // unset or empty: the next one decides
            if (CultureFor(value) is { } culture) return (culture, null);
            return (CultureInfo.GetCultureInfo("en"), $"The locale {variable}=\"{Printable(value)}\" is not usable; texts are in English.");
        }
        return (null, null);
    }

    private static void Set(CultureInfo? culture)
    {
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        if (culture is null) return;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    private static string Printable(string value) =>
        string.Concat(value.Select(c => char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' ? $"\\u{(int)c:x4}" : c.ToString()));

    [GeneratedRegex("^[A-Za-z]{2,3}(_([A-Za-z]{2}|[0-9]{3}))?$")]
    private static partial Regex LocaleName();
}
