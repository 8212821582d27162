/*
 * Checks which pictures, config, state and share folders DesktopFolders derives from a system, a
 * home folder and a set of environment variables. The inputs are injected through
 * DesktopEnvironment, so Windows and macOS rules can be checked on any machine. The Linux cases
 * also write a real user-dirs.dirs file into a temp home, and on Linux the result is compared with
 * what the .NET runtime gives for that home. That comparison changes process-wide environment
 * variables and puts them back afterwards.
 */
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

public class DesktopFoldersTests
{
    /// <summary>
    /// The rows pair the defaults of a system with its overrides. On Linux and Windows an absolute
    /// variable replaces the default base, while a relative one is ignored: APPDATA=Roam still
    /// gives AppData\Roaming under the home. The macOS row sets an absolute XDG_CONFIG_HOME to show
    /// that it has no effect there.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string, string, string> Systems => new()
    {
        // system, home, variables ("K=V;K=V"), pictures, config, state
        { DesktopSystem.Linux, "/home/ann", "",
            "/home/ann/Pictures/Quorbel", "/home/ann/.config/Quorbel", "/home/ann/.local/state/Quorbel" },
        { DesktopSystem.Linux, "/home/ann", "XDG_CONFIG_HOME=/etc/ann;XDG_STATE_HOME=/var/ann",
            "/home/ann/Pictures/Quorbel", "/etc/ann/Quorbel", "/var/ann/Quorbel" },
        // Relative and empty values mean nothing in the base-directory convention.
        { DesktopSystem.Linux, "/home/ann", "XDG_CONFIG_HOME=conf;XDG_STATE_HOME=",
            "/home/ann/Pictures/Quorbel", "/home/ann/.config/Quorbel", "/home/ann/.local/state/Quorbel" },
        { DesktopSystem.Windows, @"C:\Users\Ann", @"APPDATA=D:\Roam;LOCALAPPDATA=D:\Local",
            @"C:\Users\Ann\Pictures\Quorbel", @"D:\Roam\Quorbel", @"D:\Local\Quorbel" },
        { DesktopSystem.Windows, @"C:\Users\Ann", @"APPDATA=Roam",
            @"C:\Users\Ann\Pictures\Quorbel", @"C:\Users\Ann\AppData\Roaming\Quorbel", @"C:\Users\Ann\AppData\Local\Quorbel" },
        { DesktopSystem.MacOS, "/Users/ann", "XDG_CONFIG_HOME=/elsewhere",
            "/Users/ann/Pictures/Quorbel", "/Users/ann/Library/Application Support/Quorbel", "/Users/ann/Library/Logs/Quorbel" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void FoldersFollowEachSystemsConvention(DesktopSystem system, string home, string variables, string pictures, string config, string state)
    {
        var env = new DesktopEnvironment(home, ParseVariables(variables));
        var folders = new DesktopFolders(system, env);
        Assert.Equal((pictures, config, state), (folders.Pictures, folders.Config, folders.State));
        // Only the prefix is checked, so Share may be the state folder itself or a path that
        // begins with it. The comparison is ordinal because paths must match character by
        // character, whatever the culture.
        Assert.StartsWith(folders.State, folders.Share, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty home would turn every derived folder into a relative path, so the constructor has
    /// to throw before any folder is handed out.
    /// </summary>
    [Fact]
    public void AHomeThatIsNoAbsolutePathIsRefused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment("")));
        Assert.Contains("home folder", e.Message);
    }

    /// <summary>
    /// Besides plain values, the rows fix the parsing rules: spaces before the key and around the
    /// equals sign are accepted, and the first of two entries wins. A relative value falls back to
    /// Pictures, and so does a file whose only near match is XDG_PICTURES_DIRS, since the whole key
    /// must match.
    /// </summary>
    public static TheoryData<string, bool, string> UserDirsFiles => new()
    {
        // user-dirs.dirs content, whether it sits in $XDG_CONFIG_HOME rather than ~/.config, pictures folder relative to home ("/…" = absolute)
        { "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", false, "Bilder" },
        { "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR = \"$HOME/Fotos/Eigene\"\n", false, "Fotos/Eigene" },
        { "XDG_PICTURES_DIR=\"/srv/photos\"\n", false, "/srv/photos" },
        { "XDG_PICTURES_DIR=\"$HOME/Images\"\n", true, "Images" },
        { "XDG_PICTURES_DIR=\"relative/path\"\n", false, "Pictures" },
        { "XDG_PICTURES_DIRS=\"$HOME/Wrong\"\nXDG_DOCUMENTS_DIR=\"$HOME/Docs\"\n", false, "Pictures" },
        { "XDG_PICTURES_DIR=\"$HOME/First\"\nXDG_PICTURES_DIR=\"$HOME/Second\"\n", false, "First" },
        { "", false, "Pictures" },
    };

    /// <summary>
    /// The injected environment is read by hand; the real one by the runtime. Both must give the same folder
    /// for the same home, so the file is also read by the runtime with HOME pointed at the fake home.
    /// </summary>
    [Theory]
    [MemberData(nameof(UserDirsFiles))]
    public void LinuxPicturesComeFromUserDirsLikeTheRuntimeReadsThem(string content, bool inXdgConfigHome, string expected)
    {
        using var temp = new TempFolder();
        var home = temp.Combine("home");
        // The file is written to one place only. When XDG_CONFIG_HOME is in use, ~/.config does
        // not exist at all, so the Images row passes only if the variable is followed.
        var configHome = inXdgConfigHome ? temp.Combine("xdg-config") : Path.Join(home, ".config");
        Directory.CreateDirectory(configHome);
        File.WriteAllText(Path.Join(configHome, "user-dirs.dirs"), content);
        var variables = inXdgConfigHome ? new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = configHome } : new Dictionary<string, string>();

        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(home, variables));

        // An expected value such as Bilder is joined to the temp home, whose path is not known
        // when the rows are built; /srv/photos is absolute and stands as it is.
        var expectedPictures = expected.StartsWith('/') ? expected : Path.Join(home, expected);
        Assert.Equal(expectedPictures, folders.UserPictures);
        Assert.Equal(Path.Join(expectedPictures, "Quorbel"), folders.Pictures);
        if (OperatingSystem.IsLinux())
            Assert.Equal(RuntimePicturesFor(home, inXdgConfigHome ? configHome : null), folders.UserPictures);
    }

    [Fact]
    public void AnAbsolutePicturesVariableWinsOverTheFile()
    {
        using var temp = new TempFolder();
        var home = temp.Combine("home");
        Directory.CreateDirectory(Path.Join(home, ".config"));
        File.WriteAllText(Path.Join(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/FromFile\"\n");
        // The file exists and holds a valid entry, so the result can only come from the variable
        // taking precedence.
        var folders = new DesktopFolders(DesktopSystem.Linux, new DesktopEnvironment(home, new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "/from/variable" }));
        Assert.Equal("/from/variable/Quorbel", folders.Pictures);
    }

    private static string RuntimePicturesFor(string home, string? configHome)
    {
        string[] names = ["HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR"];
        // Unset variables are saved as null, and setting null later removes them again, so the
        // restore also covers names that did not exist before.
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
            // An absolute XDG_PICTURES_DIR in the session running the tests would win over the
            // file and hide what the runtime reads from it.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
            // DoNotVerify returns the path although the pictures folder was never created; the
            // default option would return an empty string for a missing folder.
            return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    /// <summary>
    /// Splits at the first equals sign only, so a value may contain more of them. "A=conf;B=" gives
    /// A the value conf and B an empty string, which keeps "set but empty" apart from "not set". An
    /// empty text gives no variables, and a repeated name throws in ToDictionary.
    /// </summary>
    internal static Dictionary<string, string> ParseVariables(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
}
