namespace Quorbel.Desktop;

/// <summary>Finds helper programs the way a shell would, without asking one.</summary>
public interface IProgramLocator
{
    /// <summary>The full path of the program, or null when it is not on the search path.</summary>
    string? Find(string program);
}

/// <summary>
/// Looks through PATH. Relative entries (".", an empty entry) are skipped: they would run whatever sits in the
/// current folder under a helper's name.
/// </summary>
public sealed class PathProgramLocator : IProgramLocator
{
    private readonly DesktopSystem system;
    private readonly DesktopEnvironment environment;

    public PathProgramLocator(DesktopSystem? system = null, DesktopEnvironment? environment = null)
    {
        this.system = system ?? DesktopSystem.Current;
        this.environment = environment ?? DesktopEnvironment.Process;
    }

    public string? Find(string program)
    {
        if (program.Length == 0 || program.Contains('/') || program.Contains('\\')) return null;
        var path = environment.Get("PATH") ?? environment.Get("Path") ?? "";
        foreach (var entry in path.Split(system.PathListSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var folder = entry.Trim('"');
            if (!system.IsAbsolutePath(folder)) continue;
            var candidate = system.JoinPath(folder, program);
            if (IsRunnable(candidate)) return candidate;
        }
        return null;
    }

    private bool IsRunnable(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (system == DesktopSystem.Windows || OperatingSystem.IsWindows()) return true;
            return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
