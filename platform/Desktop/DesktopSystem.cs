namespace Quorbel.Desktop;

/// <summary>The desktop system whose conventions decide folders and helper programs.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

public static class DesktopSystemExtensions
{
    // Decided once, at start-up: every layer (folders, helper programs, cameras, share targets) asks this.
    private static readonly DesktopSystem current = Detect();

    extension(DesktopSystem)
    {
        /// <summary>
        /// The system this process runs on. The whole platform layer takes its system from here (or from a
        /// test), so no two parts can disagree about it.
        /// </summary>
        public static DesktopSystem Current => current;
    }

    extension(DesktopSystem system)
    {
        public char DirectorySeparator => system == DesktopSystem.Windows ? '\\' : '/';
        public char PathListSeparator => system == DesktopSystem.Windows ? ';' : ':';

        /// <summary>
        /// Joins path parts with this system's separator, so the folders of another system can be worked out
        /// (and checked) on this one.
        /// </summary>
        public string JoinPath(string first, params string[] rest)
        {
            var separator = system.DirectorySeparator;
            var result = first;
            foreach (var part in rest)
            {
                if (result.Length > 0 && !IsSeparator(system, result[^1])) result += separator;
                result += part;
            }
            return result;
        }

        /// <summary>An absolute path of this system: "/…" on Unix; "C:\…" or "\\server\…" on Windows.</summary>
        public bool IsAbsolutePath(string path)
        {
            if (system != DesktopSystem.Windows) return path.StartsWith('/');
            if (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && IsSeparator(system, path[2])) return true;
            return path.StartsWith(@"\\", StringComparison.Ordinal);
        }
    }

    /// <summary>Linux, and the other Unix systems (the BSDs), which share its freedesktop conventions.</summary>
    private static DesktopSystem Detect() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    private static bool IsSeparator(DesktopSystem system, char c) =>
        c == '/' || (system == DesktopSystem.Windows && c == '\\');
}
