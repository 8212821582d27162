/*
 * Runs the app with shell scripts standing in for xclip and xdg-open, shares one shot through
 * each, and reads Linux's /proc to see what the started processes hold and which of them outlives
 * the quit. Each script writes its process id to a file in the temporary home; the test waits for
 * that file and keeps the number, so the clean-up can kill what still runs. Descriptors and
 * sessions are compared while the app and the viewer are alive, because their /proc entries go
 * with them.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The helper programs the share sheet starts: what they inherit from the app, and what becomes of them when
/// the app quits while they still run. The stand-ins write down their process id, then hang.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HelperProcessTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void HelpersGetNoInheritedInputOrDescriptorsAndAHangingOneIsEndedAtQuitWhileTheViewerSurvives()
    {
        Needs.Display("xdotool");
        using var home = new TestHome();
        // the clipboard tool reads its input to the end, then hangs; the viewer hangs at once
        Stub(home, "xclip", "echo $$ > \"$HOME/xclip.pid\"\ncat > /dev/null\nexec sleep 300\n");
        // exec replaces the shell but keeps its process id, so the number written first still
        // names the process once it is sleep.
        Stub(home, "xdg-open", "echo $$ > \"$HOME/open.pid\"\nexec sleep 300\n");
        int? clipboard = null, viewer = null;
        try
        {
            using var app = AppProcess.Start(args: ["--ads", "off"], home: home);
            Shooting.Take(app, "shot");
            app.Click("shareButton");
            app.Click("shareTarget_copy");
            app.WaitUntil(() => File.Exists(Path.Combine(home.Root, "xclip.pid")), what: "the clipboard tool started");
            clipboard = ReadPid(home, "xclip.pid");
            Thread.Sleep(1100); // the share button's throttle
            app.Click("shareButton");
            app.Click("shareTarget_open");
            app.WaitUntil(() => File.Exists(Path.Combine(home.Root, "open.pid")), what: "the viewer started");
            viewer = ReadPid(home, "open.pid");
            // once it is sleep, the viewer has exactly the descriptors it was started with
            app.WaitUntil(() => File.ReadAllText($"/proc/{viewer}/comm").Trim() == "sleep", what: "the viewer stand-in asleep");

            var descriptors = Directory.GetFileSystemEntries($"/proc/{viewer}/fd").ToDictionary(f => int.Parse(Path.GetFileName(f), CultureInfo.InvariantCulture), Link);
            output.WriteLine("the viewer's descriptors:\n" + string.Join("\n", descriptors.Select(d => $"  {d.Key} -> {d.Value}")));
            var script = Path.Combine(home.Bin, "xdg-open");
            // the shell keeps its script open; anything else past the standard three was inherited
            Assert.Equal([0, 1, 2], descriptors.Where(d => d.Value != script).Select(d => d.Key).Order());
            Assert.NotEqual(Link($"/proc/{app.Pid}/fd/0"), descriptors[0]);
            // Field 6 is the session id; a different one shows that the viewer was moved out of
            // the app's session.
            var appSession = Field(File.ReadAllText($"/proc/{app.Pid}/stat"), 6);
            Assert.NotEqual(appSession, Field(File.ReadAllText($"/proc/{viewer}/stat"), 6));

            Assert.True(IsRunning(clipboard.Value), "the clipboard stand-in should still hang before the quit");
            Assert.Equal(0, app.Quit());
            // The tool may take a moment to disappear after the app's exit, so it gets up to 5 s.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (IsRunning(clipboard.Value) && waited.ElapsedMilliseconds < 5000) Thread.Sleep(50);
            output.WriteLine($"after the quit: clipboard tool running {IsRunning(clipboard.Value)}, viewer running {IsRunning(viewer.Value)}");
            Assert.False(IsRunning(clipboard.Value), "the hanging clipboard tool outlived the app");
            Assert.True(IsRunning(viewer.Value), "the viewer was ended with the app");
        }
        finally
        {
            // An id is still null if the test failed before reading it. A process can also end
            // between the check and the kill, which the two caught exceptions cover.
            foreach (var pid in new[] { clipboard, viewer })
                if (pid is { } p && IsRunning(p))
                    try { System.Diagnostics.Process.GetProcessById(p).Kill(); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
    }

    private static void Stub(TestHome home, string program, string body)
    {
        var path = Path.Combine(home.Bin, program);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// The shell's redirection creates the file before echo fills it, so an existing file can still
    /// be empty. It is read up to 40 times, 50 ms apart; if it stays empty, the parse throws.
    /// </summary>
    private static int ReadPid(TestHome home, string file)
    {
        var path = Path.Combine(home.Root, file);
        var text = "";
        for (var i = 0; i < 40 && (text = File.ReadAllText(path).Trim()).Length == 0; i++) Thread.Sleep(50);
        return int.Parse(text, CultureInfo.InvariantCulture);
    }

    private static string Link(string path) => new FileInfo(path).LinkTarget ?? "";

    /// <summary>
    /// Fields count from 1, as in proc's manual. The command in parentheses may itself hold spaces,
    /// so splitting starts after the last one closes, at field 3: in "42 (a b) S 1 42 42", field 6
    /// is index 3 of "S 1 42 42".
    /// </summary>
    private static string Field(string stat, int n) =>
        stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[n - 3];

    /// <summary>
    /// A zombie (state Z) has ended but keeps its entry until its parent collects it, so it counts
    /// as not running, as does a process whose entry can't be read.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            return Field(File.ReadAllText($"/proc/{pid}/stat"), 3) != "Z";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
