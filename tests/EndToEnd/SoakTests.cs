using System.Globalization;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A monkey at the real frame rate: random presses, clicks, drags and keys from a fixed seed, in bursts;
/// half the pointer actions land anywhere in the window, half on a control seen so far (a monkey that
/// only hits random points rarely gets past the camera screen). Between bursts the app is brought back
/// to the camera screen with Escape and checked. QUORBEL_SOAK_SECONDS sets the length (default 40),
/// QUORBEL_SOAK_SEED the seed; QUORBEL_SOAK_EVENTS=N (the long mode) runs until N input events were sent
/// instead, however long that takes.
/// </summary>
[LongRunning(60)]
public class SoakTests(ITestOutputHelper output)
{
    private const int DEFAULT_SECONDS = 40;
    private const int DEFAULT_SEED = 20190602;
    private const int BURST_ACTIONS = 40;

    /// <summary>The keys the app knows, and a few it does not; never a key that could close a window.</summary>
    private static readonly string[] keys = ["space", "Return", "Escape", "m", "a", "Tab", "F1", "Up", "BackSpace"];

    [SkippableFact]
    public void RandomInputAtTheFrameRateLeavesTheAppAliveUnblockedAndBounded()
    {
        Needs.Display("xdotool");
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("QUORBEL_SOAK_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : DEFAULT_SECONDS;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("QUORBEL_SOAK_SEED"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sd) ? sd : DEFAULT_SEED;
        var eventTarget = int.TryParse(Environment.GetEnvironmentVariable("QUORBEL_SOAK_EVENTS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
        var random = new Random(seed);
        output.WriteLine(eventTarget > 0 ? $"seed {seed}, {eventTarget} events" : $"seed {seed}, {seconds} s");

        // The random input reaches video mode too: a microphone of its own, so recordings have their sound.
        using var pulse = Tools.Exists("pulseaudio") ? PrivatePulseAudio.Start(440) : null;
        using var app = AppProcess.Start(args: ["--ads", "on"], environment: pulse?.Environment);
        var idle = app.WaitForIdle("CameraScreenPresenter");
        var startKb = app.ResidentKilobytes;
        var (width, height) = WindowSize(app);
        var targets = new SortedDictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        void Learn()
        {
            foreach (var c in app.Controls().Where(c => c.Visible && c.Interactable && c.Type != "Banner")) targets[c.Path] = c.Center;
        }

        // Warm up: a few shots saved and cancelled, so that caches, pools and the audio device exist
        // before memory is measured.
        for (var i = 0; i < 3; i++) SaveAndCancel(app, Learn);
        // and a recording, so that its buffers, the offscreen target and its pixel buffers exist too
        RecordOnce(app, Learn);
        var baseline = Settle(app);
        var baselineKb = app.ResidentKilobytes;
        output.WriteLine($"after warm-up: {baselineKb / 1024} MB resident, {baseline.GpuTextures} GPU textures, {baseline.Shots} shots, {targets.Count} controls known");

        var bursts = 0;
        var maxTextures = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var resident = new List<long>();
        var idleChecks = 0;
        var mostBlocksWhenIdle = 0;
        while (eventTarget > 0 ? bursts * BURST_ACTIONS < eventTarget : clock.Elapsed.TotalSeconds < seconds)
        {
            app.Focus();
            var burst = app.RunOnDisplay("xdotool", Burst(random, app.WindowId, width, height, targets.Values.ToArray()));
            Assert.True(burst.ExitCode == 0, $"xdotool failed: {burst.Stderr}");
            bursts++;
            Assert.False(app.HasExited, $"the app died during burst {bursts}. Log:\n{app.LogTail()}");
            Learn();

            // Whatever the burst left open, the app settles and comes back to the camera screen.
            var settled = Settle(app);
            idleChecks++;
            mostBlocksWhenIdle = Math.Max(mostBlocksWhenIdle, settled.BlockingCount);
            maxTextures = Math.Max(maxTextures, settled.GpuTextures);
            Assert.True(settled.GpuTextures == baseline.GpuTextures,
                $"after burst {bursts}, idle on the camera screen, {settled.GpuTextures} GPU textures are alive (at the start {baseline.GpuTextures})");
            resident.Add(app.ResidentKilobytes);
            if (bursts % 25 == 0) output.WriteLine($"after {bursts * BURST_ACTIONS} events: {resident[^1] / 1024} MB resident, {settled.Shots - baseline.Shots} more shots");
        }

        var final = Settle(app);
        var finalKb = app.ResidentKilobytes;
        var growthMb = (finalKb - baselineKb) / 1024.0;
        var peakKb = resident.Count > 0 ? Math.Max(resident.Max(), finalKb) : finalKb;
        output.WriteLine($"resident memory (MB): start {startKb / 1024}, after the warm-up {baselineKb / 1024}, peak {peakKb / 1024}, end {finalKb / 1024}");
        output.WriteLine($"{bursts * BURST_ACTIONS} input events in {clock.Elapsed.TotalMinutes:F1} min; block count when idle on the camera screen at most {mostBlocksWhenIdle} over {idleChecks} checks; " +
            $"resident {baselineKb / 1024} MB after the warm-up, {finalKb / 1024} MB at the end");
        output.WriteLine($"{bursts} bursts of {BURST_ACTIONS} actions, {final.Shots - baseline.Shots} more shots, {app.Home.Photos().Length} photos, " +
            $"{(File.Exists(app.Home.Launches) ? File.ReadAllLines(app.Home.Launches).Length : 0)} opener calls");
        output.WriteLine($"resident after the bursts (MB): {string.Join(" ", resident.Select(k => k / 1024))}; growth {growthMb:F1} MB; most GPU textures when idle {maxTextures}");
        foreach (var group in app.Problems.GroupBy(p => p.Message.Split(':')[0]))
            output.WriteLine($"  {group.Count()} x {group.First().Level} {group.First().Message}");

        Assert.False(app.HasExited);
        // A leaked shot of this window costs its 2 MB of pixels twice (the texture's copy and llvmpipe's).
        // Runs here grew 2 to 5 MB over 12 to 70 shots; the bound leaves room for the heap's own growth
        // and stays well below a leak of every shot.
        var shots = final.Shots - baseline.Shots;
        var bound = 24 + shots;
        Assert.True(growthMb < bound, $"resident memory grew by {growthMb:F1} MB over {shots} shots (bound {bound} MB)");
        // Flat, not only bounded per shot: the second half of the run adds nothing lasting (a cache or an atlas
        // that never stops growing shows here), and no moment of the run stands far above the warm-up.
        if (resident.Count >= 8)
        {
            var half = resident.Count / 2;
            var lateGrowthMb = (resident.Skip(half).TakeLast(4).Average() - resident.Take(half).TakeLast(4).Average()) / 1024.0;
            output.WriteLine($"growth over the second half: {lateGrowthMb:F1} MB");
            Assert.True(lateGrowthMb < 16, $"resident memory still grew by {lateGrowthMb:F1} MB over the second half of the run");
        }
        var peakGrowthMb = (peakKb - baselineKb) / 1024.0;
        Assert.True(peakGrowthMb < 64, $"resident memory peaked {peakGrowthMb:F1} MB above the warm-up's");
        ExpectedLog.AssertOnlyExpected(app, [ExpectedLog.INTERSTITIAL_NOT_LOADED, .. VideoLines(pulse is not null)]);
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// What recordings the random input starts may write here: the encoder falling behind at 1280 x 720 on
    /// a machine shared by several builds with a software GL, and, without a sound server, the missing microphone.
    /// </summary>
    private static string[] VideoLines(bool microphone) =>
        microphone
            ? ["The encoder fell behind", "frames were dropped"]
            : ["The encoder fell behind", "frames were dropped", "could not be opened", "the video is recorded without sound"];

    private static void RecordOnce(AppProcess app, Action learn)
    {
        app.WaitForIdle("CameraScreenPresenter");
        if (!Tools.Exists("ffmpeg")) return;
        app.PressKey("v");
        learn();
        app.PressKey("Return");
        app.WaitUntil(() => app.Send("state").GetProperty("recording").GetBoolean(), what: "the warm-up recording");
        Thread.Sleep(1500);
        app.PressKey("Return");
        app.WaitUntil(() => !app.Send("state").GetProperty("recording").GetBoolean(), what: "the warm-up recording's end");
        app.WaitForLog("Video saved:");
        app.PressKey("v");
    }

    private static (int Width, int Height) WindowSize(AppProcess app)
    {
        var shell = app.RunOnDisplay("xdotool", "getwindowgeometry", "--shell", app.WindowId).EnsureSuccess().Stdout;
        int Value(string key) => int.Parse(shell.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    private static void SaveAndCancel(AppProcess app, Action learn)
    {
        app.WaitForIdle("CameraScreenPresenter");
        learn();
        // the shutter drops a press within a second of the last; the first interstitial is ready 0.8 s after the start
        var first = app.State().Shots == 0;
        Thread.Sleep(first ? 1500 : 1000);
        app.Click("shutterButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        learn();
        Shooting.ClearOverlays(app, interstitial: first);
        learn();
        app.Click("saveButton");
        app.WaitFor("okButton");
        learn();
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        app.Click("cancelButton");
        app.WaitForIdle("CameraScreenPresenter");
        app.Click("settingButton");
        app.WaitFor("soundButton");
        learn();
        app.PressKey("Escape");
    }

    /// <summary>
    /// Brings the app back to the camera screen: Escape answers every dialog, overlay and the confirm
    /// screen. Checks on the way that the block count is 0 whenever nothing is moving.
    /// </summary>
    private static AppState Settle(AppProcess app)
    {
        for (var attempt = 0; attempt < 12; attempt++)
        {
            AppState state = null!;
            app.WaitUntil(() => (state = app.State()).BlockingCount == 0, 20000, () => $"the block count back to 0 (last state: {state})");
            Assert.True(state.GpuTextures <= 4, $"{state.GpuTextures} GPU textures alive ({state})");
            if (state.TopScreen == "CameraScreenPresenter" && state.Dialogs.Length == 0 && !Overlaid(app))
            {
                // the back unloads the shot's texture a frame after input comes back
                app.Send("wait-frames 3");
                return app.State();
            }
            app.PressKey("Escape");
            Thread.Sleep(250);
        }
        var overlays = string.Join(", ", app.Controls().Where(c => c.Path.StartsWith("overlay/", StringComparison.Ordinal) && c.Name != "adBanner").Select(c => c.Path));
        throw new InvalidOperationException($"Escape does not bring the app back to the camera screen: {app.State()}; overlays [{overlays}]\n{app.LogTail()}");
    }

    /// <summary>A modal overlay is up; the banner and the hints (a tooltip, the focus ring a Tab left, which
    /// stays until the next pointer press and takes nothing from the screen under it) are none.</summary>
    private static bool Overlaid(AppProcess app) =>
        app.Controls().Any(c => c.Path.StartsWith("overlay/", StringComparison.Ordinal) && c.Name != "adBanner"
            && !c.Path.StartsWith("overlay/HintOverlay/", StringComparison.Ordinal));

    /// <summary>One xdotool command line of random actions, paced by its own sleeps at about one action a frame.</summary>
    private static string[] Burst(Random random, string window, int width, int height, (int X, int Y)[] targets)
    {
        var args = new List<string>();
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        string Frames(int min, int max) => (random.Next(min, max + 1) / 30.0).ToString("0.000", CultureInfo.InvariantCulture);
        void Move()
        {
            var (x, y) = targets.Length > 0 && random.Next(2) == 0 ? targets[random.Next(targets.Length)] : (random.Next(width), random.Next(height));
            args.AddRange(["mousemove", "--window", window, N(x), N(y)]);
        }
        for (var i = 0; i < BURST_ACTIONS; i++)
        {
            var roll = random.Next(100);
            if (roll < 45)
            {
                // a press held one to four frames
                Move();
                args.AddRange(["mousedown", "1", "sleep", Frames(1, 4), "mouseup", "1"]);
            }
            else if (roll < 55)
            {
                // press and release inside one frame
                Move();
                args.AddRange(["click", "1"]);
            }
            else if (roll < 65)
            {
                // a drag to somewhere else
                Move();
                args.AddRange(["mousedown", "1", "sleep", Frames(1, 3)]);
                Move();
                args.AddRange(["sleep", Frames(1, 3), "mouseup", "1"]);
            }
            else if (roll < 90)
            {
                var key = keys[random.Next(keys.Length)];
                if (random.Next(2) == 0) args.AddRange(["key", key]);
                else args.AddRange(["keydown", key, "sleep", Frames(1, 3), "keyup", key]);
            }
            else
            {
                Move();
            }
            args.AddRange(["sleep", Frames(1, 2)]);
        }
        return args.ToArray();
    }
}
