/*
 * Checks which share targets ShareTargets.Find offers on each desktop system, in which order, and
 * the program, arguments and standard input each would launch with. FakePrograms decides what
 * counts as installed and DesktopEnvironment carries the variables, so a case does not depend on
 * the machine running it. The launches are only inspected, not started. The Machines table drives
 * the theory, and the fact covers a missing text and an empty file list.
 */
using System.Text;
using Quorbel.Desktop;
using Quorbel.Media;

namespace Quorbel.Tests.Media;

public class ShareTargetsTests
{
    private const string Text = "#Quorbel";

    /// <summary>
    /// With xclip, xsel and wl-copy all installed, xclip is expected while WAYLAND_DISPLAY is
    /// unset, and wl-copy once it is set.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string[]> Machines => new()
    {
        // system, installed programs, environment, expected "id: program args" (FILE and DIR stand for the shared file and its folder)
        { DesktopSystem.Linux, "xdg-open xdg-email xclip xsel wl-copy", "",
            ["open: xdg-open FILE", "email: xdg-email --attach FILE --subject #Quorbel", "copy: xclip -selection clipboard", "folder: xdg-open DIR"] },
        { DesktopSystem.Linux, "xdg-open xclip wl-copy", "WAYLAND_DISPLAY=wayland-0",
            ["open: xdg-open FILE", "copy: wl-copy", "folder: xdg-open DIR"] },
        { DesktopSystem.Linux, "xsel", "",
            ["copy: xsel --clipboard --input"] },
        { DesktopSystem.Linux, "", "", [] },
        { DesktopSystem.MacOS, "open pbcopy", "",
            ["open: open FILE", "copy: pbcopy", "folder: open -R FILE"] },
        { DesktopSystem.Windows, "explorer.exe clip.exe", "",
            ["open: explorer.exe FILE", "copy: clip.exe", "folder: explorer.exe /select,FILE"] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void OnlyTheTargetsWhoseProgramsExistAreOfferedEachWithItsArgumentList(DesktopSystem system, string installed, string variables, string[] expected)
    {
        // The space in the folder matters: a path split or quoted on its way into the argument
        // list would no longer equal file or folder below.
        var folder = system == DesktopSystem.Windows ? @"C:\Users\Ann Lee\AppData\Local\Quorbel\share" : "/home/ann lee/.local/state/Quorbel/share";
        var file = system.JoinPath(folder, "Quorbel_20260304_140607_089.jpg");
        var programs = new FakePrograms(system, installed.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var env = new DesktopEnvironment(system == DesktopSystem.Windows ? @"C:\Users\Ann Lee" : "/home/ann lee", Quorbel.Tests.Desktop.DesktopFoldersTests.ParseVariables(variables));

        var targets = ShareTargets.Find(system, programs, env, [file], Text);

        // Select is lazy, so the assertion inside runs while the comparison with expected
        // enumerates the result.
        var described = targets.Select(t =>
        {
            // Off Windows, Path.GetFileName does not split at backslashes, so they are turned into
            // slashes first.
            var program = Path.GetFileName(t.Launch.Program.Replace('\\', '/'));
            Assert.Equal(FakePrograms.Path(system, program), t.Launch.Program);
            // Whole arguments are matched first; Replace then handles a path inside a longer
            // argument, so /select, followed by the file becomes /select,FILE.
            var arguments = t.Launch.Arguments.Select(a => a == file ? "FILE" : a == folder ? "DIR" : a.Replace(file, "FILE"));
            return $"{t.Id}: {string.Join(' ', [program, .. arguments])}";
        });
        Assert.Equal(expected, described);

        // SingleOrDefault also fails the test if two copy targets are offered; rows without one
        // skip this block.
        if (targets.SingleOrDefault(t => t.Id == ShareTarget.CopyId) is { } copy)
        {
            // The text goes on standard input; clip.exe reads UTF-16 when a byte-order mark leads.
            var input = copy.Launch.StandardInput!;
            // A missing mark yields a string that cannot equal Text, so the assertion fails with a
            // readable reason.
            var decoded = system == DesktopSystem.Windows
                ? (input[0] == 0xFF && input[1] == 0xFE ? Encoding.Unicode.GetString(input, 2, input.Length - 2) : "no byte-order mark")
                : Encoding.UTF8.GetString(input);
            Assert.Equal(Text, decoded);
        }
        Assert.All(targets.Where(t => t.Id != ShareTarget.CopyId), t => Assert.Null(t.Launch.StandardInput));
        // Explorer's exit code is 1 after a success; every other helper's tells a failure.
        Assert.All(targets, t => Assert.Equal(Path.GetFileName(t.Launch.Program.Replace('\\', '/')) != "explorer.exe", t.Launch.ExitCodeTellsFailure));
    }

    [Fact]
    public void WithoutTextThereIsNoCopyAndWithoutAnImageOnlyTheCopy()
    {
        // xclip is installed, so the copy target missing below is due to the null text alone.
        var programs = new FakePrograms(DesktopSystem.Linux, "xdg-open", "xdg-email", "xclip");
        var env = new DesktopEnvironment("/home/ann");
        Assert.Equal(["open", "email", "folder"], ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null).Select(t => t.Id));
        Assert.Equal(["copy"], ShareTargets.Find(DesktopSystem.Linux, programs, env, [], Text).Select(t => t.Id));
        // The null text also drops the --subject pair that the table's first row expects.
        var email = ShareTargets.Find(DesktopSystem.Linux, programs, env, ["/tmp/a.jpg"], null).Single(t => t.Id == "email");
        Assert.Equal(["--attach", "/tmp/a.jpg"], email.Launch.Arguments);
    }
}
