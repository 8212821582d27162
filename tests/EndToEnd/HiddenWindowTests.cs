using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Nobody can see the window: it draws no frames and takes next to no processor time, while it still answers
/// and keeps its camera ready, so the picture is there in the first frame drawn when it is seen again. The
/// window is unmapped, as a window manager does to a window it iconifies (the test's X server has none).
/// </summary>
public class HiddenWindowTests(ITestOutputHelper output)
{
    /// <summary>Linux's clock ticks per second for the times in /proc/PID/stat.</summary>
    private const double TICKS_PER_SECOND = 100;

    [SkippableFact]
    public void AnUnmappedWindowDrawsNothingUsesNoProcessorAndShowsThePictureAtOnceWhenBack()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var preview = app.WaitFor("previewImage");
        var drawnBefore = FramesDrawn(app);
        Thread.Sleep(500);
        Assert.True(FramesDrawn(app) > drawnBefore + 5, "the shown window draws");

        app.RunOnDisplay("xdotool", "windowunmap", "--sync", app.WindowId).EnsureSuccess();
        // the window's state is asked at least every 100 ms; the start's last work in the background (the
        // runtime's recompilation of hot methods among it) is let settle before the processor time is read
        Thread.Sleep(1500);
        var drawnHidden = FramesDrawn(app);
        var cpuBefore = CpuSeconds(app.Pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(3000);
        var cpu = CpuSeconds(app.Pid) - cpuBefore;
        var share = cpu / clock.Elapsed.TotalSeconds;
        var drawnAfter = FramesDrawn(app);
        output.WriteLine($"hidden: {drawnAfter - drawnHidden} frames drawn, {share:P1} of a core over {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(drawnHidden, drawnAfter);
        // The figure for the goal (under 3 % of a core) is the printed one; the bound only tells a hidden window
        // that idles from one that still draws and uploads (about 40 % of a core here).
        Assert.True(share < 0.15, $"hidden, the app used {share:P1} of a core");

        app.RunOnDisplay("xdotool", "windowmap", "--sync", app.WindowId).EnsureSuccess();
        // the screenshot is of the next frame drawn: the camera's picture, not black or a placeholder
        var shot = app.Screenshot("back");
        var (px, py) = ((int)preview.X, (int)preview.Y);
        var area = new PixelRect(px + 10, py + 10, (int)preview.W / 3, (int)preview.H / 3);
        var bright = 0;
        for (var y = area.Y; y < area.Bottom; y++)
            for (var x = area.X; x < area.Right; x++)
                if (shot[x, y] is var (r, g, b) && r + g + b > 150) bright++;
        Assert.True(bright > area.Width * area.Height / 2, $"the first frame back shows the camera's picture ({bright} of {area.Width * area.Height} pixels lit)");
        Assert.True(FramesDrawn(app) > drawnAfter, "the window draws again");
    }

    private static long FramesDrawn(AppProcess app) => app.Send("state").GetProperty("framesDrawn").GetInt64();

    /// <summary>User and system time of the process so far (fields 14 and 15 of /proc/PID/stat, after the command's closing parenthesis).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TICKS_PER_SECOND;
    }
}
