/*
 * A shell script that never answers stands in as fc-match, and the test checks both that the
 * lookup gives up and that the started process is gone. The script writes its process id to a file
 * before it hangs, which lets the test follow the process through /proc after the lookup returns.
 * It runs on Linux only.
 */
using System.Diagnostics;
using Quorbel.Desktop;
using Quorbel.Graphics.Raylib;
using Quorbel.Tests.Desktop;

namespace Quorbel.Tests.Graphics;

public class FontSourceHangTests
{
    private sealed class OneProgram(string path) : IProgramLocator
    {
        public string? Find(string program) => program == "fc-match" ? path : null;
    }

    [Fact]
    public void AnFcMatchThatHangsIsGivenUpAndEnded()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        var pidFile = temp.Combine("pid");
        var script = temp.Combine("fc-match");
        // exec replaces the shell with sleep under the same process id, so the id in the file is
        // that of the process that hangs.
        File.WriteAllText(script, $"#!/bin/sh\necho $$ > '{pidFile}'\nexec sleep 60\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var clock = Stopwatch.StartNew();
        var found = FontSource.Locate("sans:lang=ja", new OneProgram(script));
        Assert.Null(found);
        // Well under the script's 60 seconds, so a lookup that waited for the script to finish
        // would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the lookup took {clock.Elapsed.TotalSeconds:F0} s");
        var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The end of a process may show a little late, so it is polled for up to 3 seconds.
        var gone = SpinWait.SpinUntil(() => HasEnded(pid), 3000);
        Assert.True(gone, "the hanging fc-match outlived the lookup");
    }

    // The process can be reaped between any two looks at /proc, so a read that finds it gone counts as ended.
    private static bool HasEnded(int pid)
    {
        try
        {
            // The state letter follows the command name's closing parenthesis. Z is a process that
            // has ended but has not been reaped by its parent, so it counts as ended.
            return File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
