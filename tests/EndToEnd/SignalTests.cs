using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The signals a desktop session sends besides SIGTERM and SIGINT, and the loss of the X server: the app
/// ends cleanly (or, for SIGUSR1, not at all) and leaves no hidden staged file of a shot on the confirm screen.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SignalTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("SIGHUP")]
    [InlineData("SIGQUIT")]
    public void ASessionSignalOnTheConfirmScreenQuitsCleanlyAndRemovesTheStagedShot(string signal)
    {
        Needs.Display("xdotool");
        Needs.SignalDelivered(signal);
        using var home = new TestHome();
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home);
        OnConfirmScreenWithAStagedShot(app, home);

        Signal(app.Pid, signal);
        var exit = app.WaitForExit(10_000);
        output.WriteLine(app.LogTail(8));
        Assert.Equal(0, exit);
        Assert.Contains(app.Log, l => l.Message == $"{signal} received: quitting.");
        Assert.Empty(Staged(home));
    }

    [SkippableFact]
    public void SigUsr1WritesAStateLineAndTheAppGoesOn()
    {
        Needs.Display("xdotool");
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        Signal(app.Pid, "SIGUSR1");
        var line = app.WaitForLog("SIGUSR1 received: ");
        output.WriteLine(line.Message);
        Assert.Contains("CameraScreenPresenter", line.Message, StringComparison.Ordinal);
        Assert.Contains("MB resident", line.Message, StringComparison.Ordinal);
        // still running and answering
        Assert.Equal("CameraScreenPresenter", app.WaitForIdle("CameraScreenPresenter").TopScreen);
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void LosingTheXServerLogsOneLineAndRemovesTheStagedShot()
    {
        Needs.Display();
        using var home = new TestHome();
        var screen = XServer.Start(1280, 1280);
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment);
        OnConfirmScreenWithAStagedShot(app, home);

        screen.Dispose();
        var exit = app.WaitForExit(10_000);
        output.WriteLine($"exit {exit}\n{app.LogTail(8)}");
        Assert.Equal(1, exit);
        Assert.Single(app.Log, l => l.Level == 'E' && l.Message.StartsWith("The connection to the X server was lost", StringComparison.Ordinal));
        Assert.Empty(Staged(home));
    }

    /// <summary>From the camera screen, a shot (Space) and the wait for its hidden staged file.</summary>
    private static void OnConfirmScreenWithAStagedShot(AppProcess app, TestHome home)
    {
        app.WaitForIdle("CameraScreenPresenter");
        app.Send("key Space");
        app.WaitForIdle("ConfirmScreenPresenter");
        app.WaitUntil(() => Staged(home).Length == 1, what: "the shot's hidden staged file");
    }

    /// <summary>The hidden files of shots not yet saved: in the staging folder, or the photo folder where that is on another disk.</summary>
    private static string[] Staged(TestHome home)
    {
        var staging = Path.Combine(home.State, "staging");
        var staged = Directory.Exists(staging) ? Directory.GetFiles(staging) : [];
        return [.. staged, .. home.FilesInPhotoFolder().Where(f => f.EndsWith(".partial", StringComparison.Ordinal))];
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("/bin/kill", ["-s", signal[3..], pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
