/*
 * Checks how PathProgramLocator searches the PATH of an injected environment under Linux rules.
 * The test lays out two folders with programs that can or cannot be executed, then asks for names
 * that should be found, skipped or refused. WriteProgram creates those files and is open to the
 * rest of the assembly.
 */
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

[Collection(Independent.NAME)]
public class ProgramLocatorTests
{
    [Fact]
    public void FindsRunnableProgramsOnlyInAbsolutePathEntries()
    {
        using var temp = new TempFolder();
        var bin = temp.Combine("bin");
        var other = temp.Combine("other");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(other);
        WriteProgram(Path.Join(bin, "xdg-open"), executable: true);
        WriteProgram(Path.Join(bin, "xclip"), executable: false);
        WriteProgram(Path.Join(other, "xclip"), executable: true);
        // A relative entry must not find what sits in the current folder.
        WriteProgram(Path.Join(Environment.CurrentDirectory, "quorbel-relative-helper"), executable: true);
        // The helper lies in the current folder, outside the temp folder, so it has to be deleted
        // by hand even when an assertion fails.
        try
        {
            // The value splits into four entries: a dot, an empty one, bin and other. The first
            // two both mean the current folder to a Unix shell.
            var env = new DesktopEnvironment("/home/ann", new Dictionary<string, string> { ["PATH"] = $".::{bin}:{other}" });
            var locator = new PathProgramLocator(DesktopSystem.Linux, env);

            Assert.Equal(Path.Join(bin, "xdg-open"), locator.Find("xdg-open"));
            // The copy in bin comes first but has no execute permission, so the search must go on
            // to the next entry.
            Assert.Equal(Path.Join(other, "xclip"), locator.Find("xclip"));
            Assert.Null(locator.Find("xsel"));
            Assert.Null(locator.Find("quorbel-relative-helper"));
            // Joined to either folder this would reach an existing program, so the null shows that
            // a name containing a path is refused.
            Assert.Null(locator.Find("../bin/xdg-open"));
        }
        finally
        {
            File.Delete(Path.Join(Environment.CurrentDirectory, "quorbel-relative-helper"));
        }
    }

    internal static void WriteProgram(string path, bool executable, string script = "#!/bin/sh\nexit 0\n")
    {
        File.WriteAllText(path, script);
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (executable) mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }
}
