using System.Collections;

namespace Quorbel.Desktop;

/// <summary>
/// What the desktop folders and helper programs are worked out from: the environment variables and the
/// home folder. <see cref="Process"/> reads this process's; tests build one with a fake home.
/// </summary>
public sealed class DesktopEnvironment
{
    private readonly IReadOnlyDictionary<string, string> variables;

    public DesktopEnvironment(string home, IReadOnlyDictionary<string, string>? variables = null)
    {
        Home = home;
        this.variables = variables ?? new Dictionary<string, string>();
        IsProcess = false;
    }

    private DesktopEnvironment(string home, IReadOnlyDictionary<string, string> variables, bool isProcess)
    {
        Home = home;
        this.variables = variables;
        IsProcess = isProcess;
    }

    /// <summary>A snapshot of this process's environment.</summary>
    public static DesktopEnvironment Process
    {
        get
        {
            var comparer = OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
            var snapshot = new Dictionary<string, string>(comparer);
            foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
                if (entry.Key is string key && entry.Value is string value) snapshot[key] = value;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return new DesktopEnvironment(home, snapshot, isProcess: true);
        }
    }

    public string Home { get; }

    /// <summary>True for <see cref="Process"/>: the system's own folder look-ups then apply.</summary>
    public bool IsProcess { get; }

    /// <summary>The variable's value, or null when it is unset or empty.</summary>
    public string? Get(string name) =>
        variables.TryGetValue(name, out var value) && value.Length > 0 ? value : null;
}
