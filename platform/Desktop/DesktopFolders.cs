namespace Quorbel.Desktop;

/// <summary>
/// The app's folders on the desktop, each ending in "Quorbel", following the conventions of the system:
/// <list type="table">
/// <item><term>Linux</term><description>pictures: XDG PICTURES (user-dirs.dirs, fallback ~/Pictures); videos: XDG VIDEOS (~/Videos); config: $XDG_CONFIG_HOME (~/.config); state: $XDG_STATE_HOME (~/.local/state)</description></item>
/// <item><term>Windows</term><description>the Pictures known folder, %APPDATA%, %LOCALAPPDATA%</description></item>
/// <item><term>macOS</term><description>~/Pictures, ~/Library/Application Support, ~/Library/Logs</description></item>
/// </list>
/// Worked out once, when constructed; nothing is created on disk here.
/// </summary>
public sealed class DesktopFolders
{
    public const string APP_FOLDER_NAME = "Quorbel";

    public DesktopFolders(DesktopSystem? system = null, DesktopEnvironment? environment = null)
    {
        System = system ?? DesktopSystem.Current;
        var env = environment ?? DesktopEnvironment.Process;
        if (!System.IsAbsolutePath(env.Home))
            throw new InvalidOperationException($"No usable home folder is known (got \"{env.Home}\"); the app's folders cannot be placed.");
        // The runtime's own look-up (known folders, user-dirs.dirs) is used for the real environment;
        // an injected one is read here by the same rules.
        var useRuntime = env.IsProcess && System == DesktopSystem.Current;

        UserPictures = System switch
        {
            DesktopSystem.Windows => useRuntime ? RuntimePictures() ?? System.JoinPath(env.Home, "Pictures") : System.JoinPath(env.Home, "Pictures"),
            DesktopSystem.MacOS => System.JoinPath(env.Home, "Pictures"),
            _ => useRuntime ? RuntimePictures() ?? XdgUserDirs.Pictures(env) : XdgUserDirs.Pictures(env),
        };
        var userVideos = System switch
        {
            DesktopSystem.Windows => useRuntime ? RuntimeFolder(Environment.SpecialFolder.MyVideos) ?? System.JoinPath(env.Home, "Videos") : System.JoinPath(env.Home, "Videos"),
            DesktopSystem.MacOS => System.JoinPath(env.Home, "Movies"),
            _ => useRuntime ? RuntimeFolder(Environment.SpecialFolder.MyVideos) ?? XdgUserDirs.Videos(env) : XdgUserDirs.Videos(env),
        };
        var (configBase, stateBase) = System switch
        {
            DesktopSystem.Windows => (
                AbsoluteOr(env.Get("APPDATA"), System.JoinPath(env.Home, "AppData", "Roaming")),
                AbsoluteOr(env.Get("LOCALAPPDATA"), System.JoinPath(env.Home, "AppData", "Local"))),
            DesktopSystem.MacOS => (
                System.JoinPath(env.Home, "Library", "Application Support"),
                System.JoinPath(env.Home, "Library", "Logs")),
            _ => (
                XdgUserDirs.ConfigHome(env),
                AbsoluteOr(env.Get("XDG_STATE_HOME"), System.JoinPath(env.Home, ".local", "state"))),
        };
        Pictures = System.JoinPath(UserPictures, APP_FOLDER_NAME);
        Videos = System.JoinPath(userVideos, APP_FOLDER_NAME);
        Config = System.JoinPath(configBase, APP_FOLDER_NAME);
        State = System.JoinPath(stateBase, APP_FOLDER_NAME);
    }

    public DesktopSystem System { get; }

    /// <summary>The user's own pictures folder (not the app's).</summary>
    public string UserPictures { get; }

    /// <summary>The app's folder in the pictures folder: the photo album's default place.</summary>
    public string Pictures { get; }

    /// <summary>The app's folder in the user's videos folder (XDG VIDEOS, the Videos known folder, ~/Movies): where recordings go.</summary>
    public string Videos { get; }

    /// <summary>Settings (the preferences file).</summary>
    public string Config { get; }

    /// <summary>Things kept between runs that are not settings: crash reports, shared images.</summary>
    public string State { get; }

    /// <summary>Where shared images are written for the programs they are handed to.</summary>
    public string Share => System.JoinPath(State, "share");

    /// <summary>Where a shot waits, written ahead, until it is saved into the album or given up.</summary>
    public string Staging => System.JoinPath(State, "staging");

    private string AbsoluteOr(string? value, string fallback) =>
        value is not null && System.IsAbsolutePath(value) ? value : fallback;

    private static string? RuntimeFolder(Environment.SpecialFolder folder)
    {
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return path.Length > 0 ? path : null;
    }

    private static string? RuntimePictures()
    {
        var path = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return path.Length > 0 ? path : null;
    }
}
