using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A window resized (or asked for) far beyond what the GPU can draw: the app caps it, stays up, and what is
/// sized from the window (the frame read back for a shot) stays within the cap.
/// </summary>
public class WindowLimitTests(ITestOutputHelper output)
{
    /// <summary>The cap on a side when the GPU allows more (llvmpipe allows 16384).</summary>
    private const int CAP = 8192;

    [SkippableFact]
    public void AWindowResizedToTheLargestXSizeIsCappedAndTheAppTakesAShot()
    {
        Needs.Display("xdotool");
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var startKb = app.ResidentKilobytes;
        // at once: the frames right after the start draw into textures mid-frame, where the GL driver reads the window's size again
        foreach (var side in new[] { 32767, 16000 })
        {
            app.RunOnDisplay("xdotool", "windowsize", app.WindowId, N(side), N(side)).EnsureSuccess();
            // a few frames for the resize to arrive and be answered
            Thread.Sleep(1500);
            Assert.False(app.HasExited, $"the app died (exit code {app.WaitForExit(0)}) after the resize to {side}x{side}. Log:\n{app.LogTail()}");
            app.Send("wait-frames 5");
            var (width, height) = Geometry(app);
            output.WriteLine($"asked for {side}x{side}: the window is {width}x{height}, {app.ResidentKilobytes / 1024} MB resident");
            Assert.True(width <= CAP && height <= CAP, $"the window is {width}x{height} after a resize to {side}x{side}");
        }
        Assert.Contains(app.Log, l => l.Message.Contains("larger than this system draws", StringComparison.Ordinal));

        Thread.Sleep(1100);
        app.Send("key Space");
        app.WaitForIdle("ConfirmScreenPresenter", timeoutMs: 60_000);
        var afterShotKb = app.ResidentKilobytes;
        output.WriteLine($"resident: {startKb / 1024} MB at the start, {afterShotKb / 1024} MB after a shot of the capped window");
        // an 8192 x 8192 frame is 256 MB; its read-back, the shot's texture and llvmpipe's copies a few times that
        Assert.True(afterShotKb < 3L * 1024 * 1024, $"{afterShotKb / 1024} MB resident after one shot of the capped window");
        Assert.Equal(0, app.Quit(60_000));
    }

    [SkippableFact]
    public void AWindowAskedForBeyondTheCapOpensAtTheCapWithAMessage()
    {
        Needs.Display("xdotool");
        using var app = AppProcess.Start(args: ["--ads", "off", "--window", "16000x12000"]);
        app.WaitForIdle("CameraScreenPresenter", timeoutMs: 60_000);
        var (width, height) = Geometry(app);
        output.WriteLine($"--window 16000x12000 opened {width}x{height}");
        Assert.Equal((CAP, CAP * 3 / 4), (width, height));
        var line = Assert.Single(app.Log, l => l.Message.Contains("larger than this system draws", StringComparison.Ordinal));
        output.WriteLine(line.Message);
        Assert.Contains("16000x12000", line.Message, StringComparison.Ordinal);
        Assert.Equal(0, app.Quit(60_000));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int Width, int Height) Geometry(AppProcess app)
    {
        var shell = app.RunOnDisplay("xdotool", "getwindowgeometry", "--shell", app.WindowId).EnsureSuccess().Stdout;
        int Value(string key) => int.Parse(shell.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }
}
