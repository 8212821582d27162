/*
 * Restarts the app on one TestHome, which carries the remembered window from run to run, and reads
 * the real position, size and stacking from the X server with xdotool and xwininfo. Each test has
 * an X server of its own with a known screen size, so exact coordinates can be expected. Geometry
 * measures one window; TopLevel and Above work out which of two windows lies on top. Changes to a
 * window arrive some time after they are asked for, so they are polled for rather than checked at
 * once.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The window as the last run left it: its size and place after a restart, a place off every monitor brought
/// back, <c>--window</c> winning; and a second launch bringing the running window to the front.
/// </summary>
public partial class WindowMemoryTests
{
    /// <summary>
    /// Four runs on one home, each depending on what the one before stored: a moved window, its
    /// return and the switch to full screen, full screen restored and left again, and last a size
    /// given on the command line.
    /// </summary>
    [SkippableFact]
    public void TheWindowComesBackAtItsSizePlaceAndFullScreenStateAndWindowStillWins()
    {
        Needs.DisplayInputAndPictures();
        using var screen = XServer.Start(1920, 1080);
        using var home = new TestHome();
        using (var first = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment, shapedWindow: true))
        {
            first.WaitForIdle("CameraScreenPresenter");
            first.RunOnDisplay("xdotool", "windowsize", first.WindowId, "700", "500").EnsureSuccess();
            first.RunOnDisplay("xdotool", "windowmove", first.WindowId, "300", "200").EnsureSuccess();
            first.WaitUntil(() => Geometry(first) == (300, 200, 700, 500), 10000, () => $"the moved window (now {Geometry(first)})");
            // Gives the app a few frames to take in the new place and size before it quits and
            // they are stored.
            first.Send("wait-frames 3");
            Assert.Equal(0, first.Quit());
        }

        using (var again = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment, shapedWindow: true))
        {
            again.WaitForIdle("CameraScreenPresenter");
            Assert.Equal((300, 200, 700, 500), Geometry(again));
            again.WaitForLog("Window 700x500 at 300,200, as the last run left it.");
            var live = again.Screenshot("restored");
            Assert.Equal((700, 500), (live.Width, live.Height));
            again.PressKey("F11");
            again.WaitForLog("Fullscreen on.");
            again.WaitUntil(() => Geometry(again) == (0, 0, 1920, 1080), 10000, () => $"the full-screen window (now {Geometry(again)})");
            // It quits while in full screen, so the next run must find both that state and the
            // windowed 700x500 at 300,200 kept beside it.
            Assert.Equal(0, again.Quit());
        }

        // Full screen comes back, and leaving it gives the windowed place and size of before.
        using (var full = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment, shapedWindow: true))
        {
            full.WaitForIdle("CameraScreenPresenter");
            full.WaitUntil(() => Geometry(full) == (0, 0, 1920, 1080), 10000, () => $"the full-screen window (now {Geometry(full)})");
            full.PressKey("F11");
            full.WaitForLog("Fullscreen off.");
            full.WaitUntil(() => Geometry(full) == (300, 200, 700, 500), 10000, () => $"the windowed window (now {Geometry(full)})");
            Assert.Equal(0, full.Quit());
        }

        // Only the size is compared, as --window gives no place. 540x960 differs from the stored
        // 700x500, so a remembered size that won would show.
        using (var sized = AppProcess.Start(args: ["--ads", "off", "--window", "540x960"], home: home, environment: screen.Environment))
        {
            sized.WaitForIdle("CameraScreenPresenter");
            var (_, _, width, height) = Geometry(sized);
            Assert.Equal((540, 960), (width, height));
            Assert.Equal(0, sized.Quit());
        }
    }

    [SkippableFact]
    public void APlaceOffEveryMonitorIsBroughtBackOntoTheNearestOne()
    {
        Needs.DisplayInputAndPictures();
        using var screen = XServer.Start(1600, 900);
        using var home = new TestHome();
        // WriteAllText does not create directories, and the preferences must be there before the
        // app's first start.
        Directory.CreateDirectory(home.Config);
        File.WriteAllText(home.PreferencesFile,
            "{ \"window_x\": 5000, \"window_y\": -3000, \"window_width\": 800, \"window_height\": 600, \"window_fullscreen\": 0 }");
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment, shapedWindow: true);
        app.WaitForIdle("CameraScreenPresenter");
        // Nearest to where it was: the top right corner of the only monitor.
        Assert.Equal((800, 0, 800, 600), Geometry(app));
        app.WaitForLog("Window 800x600 at 800,0: the last run's 800x600 at 5000,-3000 brought onto a monitor.");
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void ASecondLaunchBringsTheRunningWindowToTheFrontAndExitsWithOne()
    {
        Needs.DisplayInputAndPictures();
        using var screen = XServer.Start(1280, 1100);
        using var home = new TestHome();
        using var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        // xdotool gives window ids in decimal and xwininfo in hexadecimal, so both are compared as
        // numbers.
        var window = Convert.ToInt64(app.WindowId, 10);

        // Another program's window over it, with the keyboard focus.
        using var cover = Process.Start(new ProcessStartInfo("xmessage", ["-geometry", "700x1000+0+0", "another program"])
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = screen.Display },
            RedirectStandardError = true,
        })!;
        try
        {
            long coverWindow = 0;
            // The topmost window is stored as a side effect of the condition. An empty list gives
            // 0, which is refused along with the app's own window, so the wait ends only when the
            // other program is on top.
            app.WaitUntil(() => (coverWindow = TopLevel(screen.Display).LastOrDefault()) != window && coverWindow != 0, 10000, "the other window on top");
            app.RunOnDisplay("xdotool", "windowfocus", coverWindow.ToString(System.Globalization.CultureInfo.InvariantCulture)).EnsureSuccess();
            // Checked before the second launch; without it, the app's window might have been in
            // front from the start and the test would prove nothing.
            Assert.True(Above(screen.Display, coverWindow, window), "the other window is not above the app's");

            // The same home and display as the running app, which is what makes this a second
            // launch of it.
            using var second = AppProcess.Start(args: ["--ads", "off"], home: home, environment: screen.Environment, automation: false);
            Assert.Equal(1, second.WaitForExit(20000));
            Assert.Contains("its window was brought to the front", string.Join("\n", second.LogLines));

            app.WaitForLog("Another launch asked for the window; bringing it to the front.");
            app.WaitUntil(() => Above(screen.Display, window, coverWindow), 10000, "the app's window above the other one");
            // Being on top does not bring the keyboard along in X, so the focus is checked
            // separately.
            var focus = Tools.RunOn(screen.Display, "xdotool", "getwindowfocus").EnsureSuccess().Stdout.Trim();
            Assert.Equal(window.ToString(System.Globalization.CultureInfo.InvariantCulture), focus);
            Assert.Equal(0, app.State().BlockingCount);
        }
        finally
        {
            // Disposing a Process does not end it, so the other program is killed here even when a
            // check above has failed.
            if (!cover.HasExited) cover.Kill();
        }
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Parses the lines "Position: 300,200 (screen: 0)" and "Geometry: 700x500" into (300, 200,
    /// 700, 500).
    /// </summary>
    private static (int X, int Y, int Width, int Height) Geometry(AppProcess app)
    {
        var text = app.RunOnDisplay("xdotool", "getwindowgeometry", app.WindowId).EnsureSuccess().Stdout;
        var m = GeometryLine().Match(text);
        Assert.True(m.Success, $"no geometry in \"{text}\"");
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (N(1), N(2), N(3), N(4));
    }

    /// <summary>The root window's mapped children, bottom first (the stacking order).</summary>
    private static List<long> TopLevel(string display)
    {
        var text = Tools.RunOn(display, "xwininfo", "-root", "-children").EnsureSuccess().Stdout;
        // xwininfo lists the topmost child first, hence the reversal. The ids are captured without
        // their 0x and parsed in base 16.
        return ChildLine().Matches(text).Select(m => Convert.ToInt64(m.Groups[1].Value, 16)).Reverse().ToList();
    }

    private static bool Above(string display, long upper, long lower)
    {
        var order = TopLevel(display);
        // IndexOf gives -1 for a window not in the list. A missing upper window fails the first
        // comparison, and a missing lower one needs the second, as any position is greater than
        // -1. Both places come from one listing, so they belong to the same moment.
        return order.IndexOf(upper) > order.IndexOf(lower) && order.IndexOf(lower) >= 0;
    }

    /// <summary>
    /// Singleline lets the dot cross the line break between the two parts. The position may be
    /// negative, for a window partly off the screen.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryLine();

    /// <summary>
    /// Only lines that begin with spaces and an id are children; those for the root and the parent
    /// have words before their id and do not match.
    /// </summary>
    [GeneratedRegex(@"^\s+0x([0-9a-f]+) ", RegexOptions.Multiline)]
    private static partial Regex ChildLine();
}
