namespace Quorbel.Desktop;

/// <summary>
/// The freedesktop base and user folders: $XDG_CONFIG_HOME and the user-dirs.dirs file written by
/// xdg-user-dirs-update, read by the rules the .NET runtime applies to its own special folders, so an
/// injected environment gives what the runtime would give for the same home.
/// </summary>
internal static class XdgUserDirs
{
    /// <summary>The file names a dozen folders; anything much bigger is not one.</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    /// <summary>$XDG_CONFIG_HOME when set to an absolute path, else ~/.config.</summary>
    public static string ConfigHome(DesktopEnvironment env)
    {
        var value = env.Get("XDG_CONFIG_HOME");
        return value is not null && value.StartsWith('/') ? value : Path.Join(env.Home, ".config");
    }

    public static string Pictures(DesktopEnvironment env) => Find(env, "XDG_PICTURES_DIR") ?? Path.Join(env.Home, "Pictures");

    public static string Videos(DesktopEnvironment env) => Find(env, "XDG_VIDEOS_DIR") ?? Path.Join(env.Home, "Videos");

    /// <summary>
    /// An absolute value in the environment wins; otherwise the first usable line of user-dirs.dirs
    /// (<c>KEY="$HOME/rel"</c> or <c>KEY="/abs"</c>); null when neither says anything.
    /// </summary>
    public static string? Find(DesktopEnvironment env, string key)
    {
        var fromEnvironment = env.Get(key);
        if (fromEnvironment is not null && fromEnvironment.StartsWith('/')) return fromEnvironment;

        var file = Path.Join(ConfigHome(env), "user-dirs.dirs");
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = RegularFile.ReadAllText(file, MAX_FILE_BYTES).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var line in lines)
            if (ParseLine(line, key) is { } value)
                return value.Relative ? Path.Join(env.Home, value.Path) : value.Path;
        return null;
    }

    private static (string Path, bool Relative)? ParseLine(string line, string key)
    {
        var rest = line.AsSpan().TrimStart();
        if (!rest.StartsWith(key, StringComparison.Ordinal)) return null;
        rest = rest[key.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return null;
        rest = rest[1..].TrimStart();
        if (rest.Length == 0 || rest[0] != '"') return null;
        rest = rest[1..];
        var end = rest.IndexOf('"');
        if (end < 0) return null;
        var value = rest[..end];

        const string HOME_PREFIX = "$HOME/";
        if (value.StartsWith(HOME_PREFIX, StringComparison.Ordinal))
        {
            var relative = value[HOME_PREFIX.Length..];
            return relative.Length > 0 ? (relative.ToString(), true) : null;
        }
        return value.Length > 0 && value[0] == '/' ? (value.ToString(), false) : null;
    }
}
