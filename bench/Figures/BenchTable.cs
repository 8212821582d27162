/*
 * Starts the bench's child processes, reads the JSON they hand back and turns it into Markdown
 * rows judged against the goals kept here as constants. Run drives the whole table: it waits for a
 * quiet machine, measures start-up, loops over the window sizes, then passes one list of rows and
 * one of notes through the Add methods, which append to them. The table is written only after the
 * last of these has returned, so the order of the calls is the order of the rows. The Run...Only
 * methods produce single parts of it in a bench environment of their own. The JSON property names
 * and the order of the arguments are an agreement with the child modes and must change on both
 * sides together.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The bench's one table: every figure measured in one run, each in fresh processes, with its goal and, where
/// the goal is a ratio, the reference it was measured against in the same run. Progress goes to standard
/// error; the table (Markdown) to standard output.
/// Options: --app PATH (the app's executable; default beside the bench), --bare PATH (the natively compiled
/// bare window of bench/BareWindow for the start-up row; without it the bench's own bare mode), --shots N (200), --saves N (10),
/// --startup-runs N (25), --rounds N (alternating app and bare processes per window size, 5), --frames N
/// (uncapped frames per round, 200), --capped-frames N (frames at 30 a second per round, 100).
/// </summary>
internal static class BenchTable
{
    /// <summary>
    /// The memory row is added only for the size equal to startupSize, so taking 540 × 960 out of
    /// this list also takes that row out of the table.
    /// </summary>
    private static readonly (int Width, int Height)[] sizes = [(540, 960), (1080, 1920), (1080, 2340), (2160, 3840)];
    private static readonly (int Width, int Height) flowSize = (1080, 2340);
    private static readonly (int Width, int Height) webcamWindow = (540, 960);
    /// <summary>
    /// Used twice: as the window of the start-up runs, and to pick the size in the frame loop at
    /// which resident memory is reported.
    /// </summary>
    private static readonly (int Width, int Height) startupSize = (540, 960);
    /// <summary>Still-image cameras whose photos are measured at their own size, in a window of another shape.</summary>
    private static readonly (int Width, int Height)[] photoSizes = [(1920, 1080), (3840, 2160)];
    private static readonly (int Width, int Height) photoWindow = (900, 900);
    private const int PHOTO_READS = 20;
    /// <summary>
    /// Applied to two ratios of app over bare loop: the median uncapped frame, and the process CPU
    /// per frame at 30 fps. With a bare median of 2.0 ms, 2.2 ms (1.1) meets it and 2.4 ms (1.2)
    /// misses it.
    /// </summary>
    private const double FRAME_GOAL = 1.15;
    /// <summary>
    /// The limit when no --bare is given and the reference is the bench's own bare mode, which is
    /// compiled at run time.
    /// </summary>
    private const double STARTUP_GOAL = 1.3;
    /// <summary>Against a bare window compiled the same way, the start-up's floor is the window and its GL context alone.</summary>
    private const double NATIVE_STARTUP_GOAL = 1.15;
    /// <summary>
    /// A multiple of the time taken to allocate an array and copy the same number of bytes into it,
    /// so the goal scales with the picture's size.
    /// </summary>
    private const double READ_BACK_GOAL = 2;
    /// <summary>
    /// Judged on the median press, not the slowest. Among the photo sizes only 1920 × 1080 is held
    /// to it.
    /// </summary>
    private const double SAVE_GOAL_MS = 5;
    /// <summary>What the idle app may hold in memory beyond the bare loop, at the smallest window.</summary>
    private const double IDLE_MEMORY_EXTRA_MB = 40;
    /// <summary>Growth allowed from 1 shot to many; less memory after many shots is no fault.</summary>
    private const double MEMORY_GROWTH = 1.05;
    /// <summary>
    /// Judged on the slowest shot of the run, so a single late one misses the goal whatever the
    /// median is.
    /// </summary>
    private const double SHUTTER_GOAL_FRAMES = 2;

    /// <summary>
    /// Returns 0 whether goals are met or missed: a miss shows only in the table's last column.
    /// Rows are held back until the end, so an exception that leaves this method leaves no table on
    /// standard output, only the progress lines.
    /// </summary>
    public static int Run(string[] args)
    {
        var appPath = StringOption(args, "--app") ?? Path.Join(AppContext.BaseDirectory, "Quorbel");
        if (!File.Exists(appPath)) throw new ArgumentException($"The app's executable is not at {appPath}; build it or pass --app PATH.");
        // These counts are read before the wait and the first measurement, so a mistyped value
        // throws at once and not after minutes of work.
        var shots = IntOption(args, "--shots", 200);
        var saves = IntOption(args, "--saves", 10);
        var startupRuns = IntOption(args, "--startup-runs", 25);
        var rounds = IntOption(args, "--rounds", 5);
        var frames = IntOption(args, "--frames", 200);
        var cappedFrames = IntOption(args, "--capped-frames", 100);

        // The start-up row comes first, right after scripts/bench.sh's own builds: their load is let settle.
        var settled = Settle(TimeSpan.FromSeconds(90));
        // Read after the wait, so the load printed as "before" is the one the start-up runs began
        // under, not the one left by the builds.
        var loadBefore = LoadAverage();
        var started = DateTime.Now;
        // One environment serves the whole run, so the shader cache warmed by the start-up runs is
        // there for the later child processes too. It is deleted when this method is left, also by
        // an exception.
        using var environment = new BenchEnvironment();
        var rows = new List<string[]>();
        var notes = new List<string>();
        var allocation = new List<string>();

        Progress("start-up (warming the shader cache first)");
        // Whether this is null also decides, near the end of the method, how the start-up
        // reference is named and which of the two start-up goals applies.
        var barePath = StringOption(args, "--bare");
        if (barePath is not null && !File.Exists(barePath)) throw new ArgumentException($"The bare window's executable is not at {barePath}; publish bench/BareWindow or leave --bare out.");
        // Measured first but reported last: the two lists of times are kept until the row is built
        // after the video rows.
        var (appStart, bareStart) = StartupRuns.Measure(environment, appPath, barePath, startupSize.Width, startupSize.Height, warmups: 2, runs: startupRuns);

        // With the default 5 rounds, each size takes 10 processes, so the four sizes take 40.
        foreach (var (w, h) in sizes)
        {
            // Alternating rounds, so that load from elsewhere that comes and goes falls on both loops alike.
            var runs = new Dictionary<string, List<FrameLoopFigures>>
            {
                ["bare uncapped"] = new(),
                ["bare capped"] = new(),
                ["app uncapped"] = new(),
                ["app capped"] = new(),
            };
            // One reading per process, in MB, so each list ends up with as many entries as there
            // are rounds.
            var resident = new Dictionary<string, List<double>> { ["bare"] = new(), ["app"] = new() };
            for (var round = 1; round <= rounds; round++)
            {
                // The first word builds the dictionary keys ("bare" gives "bare uncapped" and
                // "bare capped"), the second is the child's mode. The keys must match those set up
                // above, or the lookups throw.
                foreach (var (loop, mode) in new[] { ("bare", "bare-frames"), ("app", "app-frames") })
                {
                    Progress($"frames at {w} x {h}, round {round} of {rounds}: {(loop == "bare" ? "bare raylib loop" : "the app")}");
                    // The arguments go by position: width, height, uncapped frames, capped frames.
                    // The result must carry uncapped, capped and residentBytes, the names both
                    // frame loops use in the objects they return; GetProperty throws if one is
                    // absent.
                    var result = ChildProcess.Run(environment, TimeSpan.FromMinutes(5), mode, $"{w}", $"{h}", $"{frames}", $"{cappedFrames}");
                    runs[$"{loop} uncapped"].Add(result.GetProperty("uncapped").Deserialize<FrameLoopFigures>()!);
                    runs[$"{loop} capped"].Add(result.GetProperty("capped").Deserialize<FrameLoopFigures>()!);
                    // A megabyte is counted as 1024 × 1024 bytes, so 104857600 bytes become 100.
                    resident[loop].Add(result.GetProperty("residentBytes").GetInt64() / 1048576.0);
                }
            }
            // Joins the rounds of each loop and mode into one set of figures for the rows. The
            // rounds themselves stay in runs, since the notes list their medians one by one.
            var pooled = runs.ToDictionary(r => r.Key, r => FrameLoopFigures.Pool(r.Value));
            // The first letter is the loop and the second the mode: au is the app uncapped, bc the
            // bare loop capped at 30 fps.
            var (au, ac, bu, bc) = (pooled["app uncapped"], pooled["app capped"], pooled["bare uncapped"], pooled["bare capped"]);
            AddFrameRows(rows, $"{w} × {h}", au, ac, bu, bc);
            // The children have already reported memory at the other sizes too; those readings are
            // not used.
            if ((w, h) == startupSize)
            {
                var (appMb, bareMb) = (Stats.Median(resident["app"]), Stats.Median(resident["bare"]));
                // The verdict rests on the difference while the ratio is only shown. An app at 150
                // MB against a bare loop at 120 MB prints "150 (+30)" and 1.250, and is met
                // because 30 is within 40.
                rows.Add(Row(F($"{w} × {h}: resident memory of the idle camera screen at 30 fps (in the bench's process, JIT), MB, median of {rounds} rounds; extra over the bare loop"),
                    F($"{appMb:0} (+{appMb - bareMb:0})"), F($"bare raylib {bareMb:0}"), appMb / bareMb, F($"≤ bare + {IDLE_MEMORY_EXTRA_MB} MB"), appMb - bareMb <= IDLE_MEMORY_EXTRA_MB));
                // Zip pairs the readings by position, which is by round, because each round adds
                // one to both lists.
                notes.Add(F($"{w} × {h}: idle resident memory by round, app / bare: {string.Join(", ", resident["app"].Zip(resident["bare"], (a, b) => F($"{a:0} / {b:0}")))} MB"));
            }
            allocation.Add(F($"{w} × {h}: {au.AllocatedBytesPerFrame / 1024:0.0} KB (bare loop {bu.AllocatedBytesPerFrame / 1024:0.0} KB), {au.Gen0Collections} gen-0 collections in {au.Frames} frames"));
            // The uploads show whether the two loops did the same work, without which their frame
            // times could not be compared. A 30 fps camera gives about 1.00 per frame when capped,
            // but only 0.06 in a loop running at 500 fps.
            notes.Add(F($"{w} × {h}: camera uploads per frame uncapped: app {au.UploadsPerFrame:0.00}, bare {bu.UploadsPerFrame:0.00}; at 30 fps: app {ac.UploadsPerFrame:0.00}, bare {bc.UploadsPerFrame:0.00}; uncapped median frame by round, app / bare: {string.Join(", ", runs["app uncapped"].Zip(runs["bare uncapped"], (a, b) => F($"{a.MedianMs:0.00} / {b.MedianMs:0.00}")))} ms"));
        }

        LandscapeFrames.Add(rows, notes, environment, rounds, frames, cappedFrames);

        Progress($"the shot's path at {flowSize.Width} x {flowSize.Height}: read-back, {shots} shots, {saves} saves (takes a while: the shutter passes one click a second)");
        // The shots alone set the pace: at one click a second, 200 take over three minutes and
        // 1200 would fill the 20 minutes given here.
        var flow = ChildProcess.Run(environment, TimeSpan.FromMinutes(20), "app-flow", $"{flowSize.Width}", $"{flowSize.Height}", $"{shots}", $"{saves}", "40");
        AddFlowRows(rows, notes, flow);

        AddPhotoSizeRows(rows, notes, environment, saves);

        AddWebcamRow(rows, notes, environment);

        // Row is handed over as a delegate so that the video rows get the same six cells and the
        // same verdict words as the others.
        VideoRows.Add(rows, notes, environment, IntOption(args, "--video-long-seconds", VideoRows.LONG_SECONDS), Row);

        var appStartMs = Stats.Median(appStart);
        var bareStartMs = Stats.Median(bareStart);
        // The reference sets the limit. An app median of 280 ms against 240 ms is a ratio of
        // 1.167, which meets the 1.3 used for the bench's own bare mode but misses the 1.15 used
        // for a natively compiled window.
        rows.Add(Row(F($"start-up to the first camera picture shown, {startupSize.Width} × {startupSize.Height}, ms (median of {appStart.Count} fresh processes; min–max)"),
            F($"{appStartMs:0} ({appStart.Min():0}–{appStart.Max():0})"),
            F($"{(barePath is null ? "bare raylib (the bench's, JIT)" : "bare Raylib-cs window compiled natively like the app")} first frame {bareStartMs:0} ({bareStart.Min():0}–{bareStart.Max():0})"),
            appStartMs / bareStartMs, F($"≤ {(barePath is null ? STARTUP_GOAL : NATIVE_STARTUP_GOAL)} ×"), appStartMs / bareStartMs <= (barePath is null ? STARTUP_GOAL : NATIVE_STARTUP_GOAL)));

        var loadAfter = LoadAverage();
        var output = Console.Out;
        output.WriteLine(F($"Measured {started:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, load average {loadBefore} before (after {settled.TotalSeconds:0} s waiting for it to settle) and {loadAfter} after, .NET {Environment.Version}, display {Environment.GetEnvironmentVariable("DISPLAY") ?? "(none)"}."));
        output.WriteLine();
        // Six columns, in the order in which Row returns its cells; the last has no heading and
        // holds the verdict. A column added here must be added to Row and to the separator line as
        // well.
        output.WriteLine("| figure | Quorbel | reference, same run | ratio | goal | |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var row in rows) output.WriteLine("| " + string.Join(" | ", row) + " |");
        output.WriteLine();
        output.WriteLine("Managed allocation per frame on the main thread (uncapped): " + string.Join("; ", allocation) + ".");
        output.WriteLine();
        foreach (var note in notes) output.WriteLine("- " + note);
        return 0;
    }

    /// <summary>
    /// Adds three rows for one window size, of which the middle one, CPU per uncapped frame, has no
    /// goal and so no verdict. The 99th percentile is printed beside the median but not judged.
    /// </summary>
    private static void AddFrameRows(List<string[]> rows, string size, FrameLoopFigures au, FrameLoopFigures ac, FrameLoopFigures bu, FrameLoopFigures bc)
    {
        var frameRatio = au.MedianMs / bu.MedianMs;
        rows.Add(Row($"{size}: ms per frame uncapped, median / p99",
            F($"{au.MedianMs:0.00} / {au.P99Ms:0.00}"), F($"bare raylib {bu.MedianMs:0.00} / {bu.P99Ms:0.00}"),
            frameRatio, F($"≤ {FRAME_GOAL} ×"), frameRatio <= FRAME_GOAL));
        rows.Add(Row($"{size}: process CPU ms per frame uncapped",
            F($"{au.CpuMsPerFrame:0.00}"), F($"bare raylib {bu.CpuMsPerFrame:0.00}"), au.CpuMsPerFrame / bu.CpuMsPerFrame, "—", null));
        var cpuRatio = ac.CpuMsPerFrame / bc.CpuMsPerFrame;
        // CPU milliseconds per frame times 30 frames, over the 1000 ms of a second, gives the
        // cores kept busy: 5 ms per frame is 0.15 of a core.
        rows.Add(Row($"{size}: process CPU ms per frame at 30 fps (cores busy)",
            F($"{ac.CpuMsPerFrame:0.00} ({ac.CpuMsPerFrame * 30 / 1000:0.00})"), F($"bare raylib {bc.CpuMsPerFrame:0.00} ({bc.CpuMsPerFrame * 30 / 1000:0.00})"),
            cpuRatio, F($"≤ {FRAME_GOAL} ×"), cpuRatio <= FRAME_GOAL));
    }

    /// <summary>"startup": the start-up row alone (--app, --bare, --startup-runs as for the table).</summary>
    public static int RunStartupOnly(string[] args)
    {
        var appPath = StringOption(args, "--app") ?? Path.Join(AppContext.BaseDirectory, "Quorbel");
        var barePath = StringOption(args, "--bare");
        using var environment = new BenchEnvironment();
        // Uses the table's window size and number of warm-ups, so its figures can be set beside
        // the table's row. The result is one plain line with the ratio and no verdict.
        var (app, bare) = StartupRuns.Measure(environment, appPath, barePath, startupSize.Width, startupSize.Height, warmups: 2, runs: IntOption(args, "--startup-runs", 25));
        Console.Out.WriteLine(F($"start-up, ms, median (min–max) of {app.Count}: app {Stats.Median(app):0} ({app.Min():0}–{app.Max():0}), bare {Stats.Median(bare):0} ({bare.Min():0}–{bare.Max():0}), ratio {Stats.Median(app) / Stats.Median(bare):0.000}"));
        return 0;
    }

    /// <summary>"landscape": the landscape frame rows alone.</summary>
    public static int RunLandscapeOnly(string[] args) =>
        LandscapeFrames.RunAlone(IntOption(args, "--rounds", 5), IntOption(args, "--frames", 200), IntOption(args, "--capped-frames", 100));

    /// <summary>"webcam": the webcam figure alone, as a row of the table and its note.</summary>
    public static int RunWebcamOnly()
    {
        // AddWebcamRow needs only the two lists and an environment, so it runs here just as it
        // does within the table. The rows are printed without the heading, ready to be pasted
        // under one.
        using var environment = new BenchEnvironment();
        var rows = new List<string[]>();
        var notes = new List<string>();
        AddWebcamRow(rows, notes, environment);
        foreach (var row in rows) Console.Out.WriteLine("| " + string.Join(" | ", row) + " |");
        foreach (var note in notes) Console.Out.WriteLine("- " + note);
        return 0;
    }

    /// <summary>
    /// Each size gives a frame-rate row and, if the emulated camera ran, a CPU row.
    /// </summary>
    private static readonly (int Width, int Height)[] webcamSizes = [(1280, 720), (1920, 1080)];
    /// <summary>
    /// The app's CPU per second of preview over that of a plain loop that only decodes the same
    /// frames with libjpeg-turbo and uploads them.
    /// </summary>
    private const double WEBCAM_CPU_GOAL = 1.2;
    /// <summary>A 30 fps webcam's frames all reach the preview, give or take the measurement's edges.</summary>
    private const double WEBCAM_FPS_GOAL = 29.5;

    /// <summary>"video": the recording rows alone (--video-long-seconds N for the long recording; none unless given).</summary>
    public static int RunVideoOnly(string[] args)
    {
        using var environment = new BenchEnvironment();
        var rows = new List<string[]>();
        var notes = new List<string>();
        // Zero stands for no long recording and comes only from leaving the option out, since
        // IntOption refuses a given 0. The full table differs: there a missing option means
        // VideoRows.LONG_SECONDS.
        var longSeconds = StringOption(args, "--video-long-seconds") is null ? 0 : IntOption(args, "--video-long-seconds", 0);
        VideoRows.Add(rows, notes, environment, longSeconds, Row);
        foreach (var row in rows) Console.Out.WriteLine("| " + string.Join(" | ", row) + " |");
        foreach (var note in notes) Console.Out.WriteLine("- " + note);
        return 0;
    }

    /// <summary>"photo-size": the figures of photos at the camera's size alone, as rows of the table and their notes.</summary>
    public static int RunPhotoSizeOnly(string[] args)
    {
        using var environment = new BenchEnvironment();
        var rows = new List<string[]>();
        var notes = new List<string>();
        AddPhotoSizeRows(rows, notes, environment, IntOption(args, "--saves", 10));
        foreach (var row in rows) Console.Out.WriteLine("| " + string.Join(" | ", row) + " |");
        foreach (var note in notes) Console.Out.WriteLine("- " + note);
        return 0;
    }

    /// <summary>
    /// Adds two rows and a note for each camera size, all from one child process per size.
    /// </summary>
    private static void AddPhotoSizeRows(List<string[]> rows, List<string> notes, BenchEnvironment environment, int saves)
    {
        foreach (var (w, h) in photoSizes)
        {
            Progress($"photos of a {w} x {h} still-image camera in a {photoWindow.Width} x {photoWindow.Height} window: read-back, {saves} saves");
            // By position: the window's size first, then the camera's, then the number of saves
            // and of timed reads. Swapping the two pairs would still run, but with a different
            // camera and window.
            var r = ChildProcess.Run(environment, TimeSpan.FromMinutes(10), "photo-size", $"{photoWindow.Width}", $"{photoWindow.Height}", $"{w}", $"{h}", $"{saves}", $"{PHOTO_READS}");
            var capture = r.GetProperty("captureMs").GetDouble();
            var copy = r.GetProperty("copyMs").GetDouble();
            rows.Add(Row(F($"{w} × {h} camera, {r.GetProperty("window").GetString()} window: the shot's read-back at the camera's size into a new texture (drawn off screen through the mirror, read, uploaded), ms (median of {r.GetProperty("samples").GetInt32()})"),
                F($"{capture:0.00}"), F($"new array + copy of the same bytes {copy:0.00}"), capture / copy, "—", null));
            var save = r.GetProperty("save");
            var press = save.GetProperty("pressMedianMs").GetDouble();
            // Only 1920 × 1080 is held to the save goal. At 3840 × 2160 the time is still printed,
            // but the goal cell is a dash and the verdict stays empty.
            var goal = (w, h) == (1920, 1080);
            rows.Add(Row(F($"{w} × {h} camera: Save press → photo on disk ({save.GetProperty("encoder").GetString()}), ms, median / max of {save.GetProperty("saves").GetInt32()} shots; frames dropped while encoding or saving"),
                F($"{press:0.00} / {save.GetProperty("pressMaxMs").GetDouble():0.00}; {save.GetProperty("droppedFrames").GetInt32()} dropped"), "—", null,
                goal ? F($"≤ {SAVE_GOAL_MS} ms (median)") : "—", goal ? press <= SAVE_GOAL_MS : null));
            notes.Add(F($"{w} × {h} photos: the offscreen draw and read alone into a reused buffer {r.GetProperty("drawAndReadMs").GetDouble():0.00} ms; a read that does not wait costs the main thread {r.GetProperty("beginReadMs").GetDouble():0.00} ms to start and {r.GetProperty("takeFrameMs").GetDouble():0.00} ms to take (its copy out of the pixel buffer), arriving {r.GetProperty("framesToArrive").GetDouble():0} frame(s) later (medians); the JPEG encodes in {save.GetProperty("encodeMedianMs").GetDouble():0.0} ms (median, on a worker, done {save.GetProperty("encodeEndToPressMedianMs").GetDouble():0} ms before the press); encoding only at the press would make the press → disk {save.GetProperty("atCommit").GetProperty("pressMedianMs").GetDouble():0.00} ms"));
        }
    }

    /// <summary>
    /// A webcam that cannot be emulated does not stop the table: the reason takes the place of the
    /// figure in a row without a verdict, and the loop goes on to the next size.
    /// </summary>
    private static void AddWebcamRow(List<string[]> rows, List<string> notes, BenchEnvironment environment)
    {
        // Climbs from the bench's own folder to the first one that holds Quorbel.sln. Parent is
        // null at the top of the file system, so repo ends as null when no such folder is found.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Join(repo.FullName, "Quorbel.sln"))) repo = repo.Parent;
        foreach (var (cw, ch) in webcamSizes)
        {
            var figure = F($"emulated {cw} × {ch} MJPEG webcam at 30 fps, {webcamWindow.Width} × {webcamWindow.Height} window: frames per second reaching the preview; main-thread ms per camera frame, median / p95");
            var cpuFigure = F($"emulated {cw} × {ch} MJPEG webcam, {webcamWindow.Width} × {webcamWindow.Height} window: process CPU ms per second of preview");
            if (repo is null)
            {
                rows.Add(Row(figure, "not measured: the repository (tests/platform/Cameras/Emulation) is not above the bench", "—", null, "—", null));
                continue;
            }
            Progress($"an emulated {cw} x {ch} MJPEG webcam through FlashCap's V4L2 code to the preview");
            var args = new[] { "webcam-frames", $"{webcamWindow.Width}", $"{webcamWindow.Height}", "10" };
            // A null result comes with the reason in problem. The floor and the managed decoder
            // are then skipped for this size, as there is no app figure to compare them with.
            var (result, problem) = EmulatedWebcam.Run(environment, repo.FullName, cw, ch, args);
            if (result is not { } r)
            {
                rows.Add(Row(figure, $"not measured: {problem}", "—", null, "—", null));
                continue;
            }
            var fps = r.GetProperty("cameraFramesPerSecond").GetDouble();
            // A figure that is not a number in the JSON, such as null, prints as a dash, where
            // GetDouble would throw.
            static string Ms(JsonElement e) => e.ValueKind == JsonValueKind.Number ? F($"{e.GetDouble():0.00}") : "—";
            // The ratio is to the device's 30 fps, but the goal is an absolute rate: 29.7 fps
            // shows 0.990 and is met, 29.4 fps is missed.
            rows.Add(Row(figure,
                F($"{fps:0.0} fps; {Ms(r.GetProperty("mainThreadMsPerCameraFrame"))} / {Ms(r.GetProperty("mainThreadMsPerCameraFrameP95"))} ms"),
                "the device's 30 fps", fps / 30, F($"≥ {WEBCAM_FPS_GOAL} fps"), fps >= WEBCAM_FPS_GOAL));
            notes.Add(F($"webcam {cw} × {ch}: {r.GetProperty("mode").GetString()}, app at {r.GetProperty("appFramesPerSecond").GetDouble():0.0} fps, {r.GetProperty("droppedFrames").GetInt64()} decoded frames never shown (a newer one won) in {r.GetProperty("seconds").GetDouble():0} s"));

            Progress($"the floor: the same {cw} x {ch} frames decoded by libjpeg-turbo and uploaded in a plain loop; then the app with the managed decoder");
            var appCpu = r.GetProperty("cpuMsPerSecond").GetDouble();
            JsonElement floor;
            // If the floor fails, the app's own CPU figure is still worth a row, so it is added
            // without a ratio. The continue also skips the run with the managed decoder.
            try
            {
                floor = ChildProcess.Run(environment, TimeSpan.FromMinutes(2), "webcam-floor", $"{webcamWindow.Width}", $"{webcamWindow.Height}", "10", EmulatedWebcam.FramePath(environment, cw, ch));
            }
            catch (InvalidOperationException e)
            {
                rows.Add(Row(cpuFigure, F($"{appCpu:0}"), $"no floor: {e.Message}", null, "—", null));
                continue;
            }
            var floorCpu = floor.GetProperty("cpuMsPerSecond").GetDouble();
            rows.Add(Row(cpuFigure, F($"{appCpu:0}"),
                F($"libjpeg-turbo decode + upload, plain loop {floorCpu:0} ({floor.GetProperty("framesPerSecond").GetDouble():0.0} fps)"),
                appCpu / floorCpu, F($"≤ {WEBCAM_CPU_GOAL} ×"), appCpu / floorCpu <= WEBCAM_CPU_GOAL));
            // The same run with one more argument, "managed". Its problem is dropped on purpose of
            // the pattern below: without a result the note is simply left out, as no row depends
            // on it.
            var (managed, _) = EmulatedWebcam.Run(environment, repo.FullName, cw, ch, [.. args, "managed"]);
            if (managed is { } m)
                notes.Add(F($"webcam {cw} × {ch} with ImageSharp decoding its frames (where libjpeg-turbo is missing), same run: {m.GetProperty("cpuMsPerSecond").GetDouble():0} ms CPU per second, {m.GetProperty("cameraFramesPerSecond").GetDouble():0.0} fps reaching the preview"));
        }
    }

    /// <summary>
    /// Splits the one result of the app-flow child into its shutter, readBack, save and memory
    /// parts. They share a process, so a property missing from any of them throws and ends the
    /// table.
    /// </summary>
    private static void AddFlowRows(List<string[]> rows, List<string> notes, JsonElement flow)
    {
        var shutter = flow.GetProperty("shutter");
        // The largest count is what the goal is checked against: a median of 2 frames with one
        // shot at 3 is a miss.
        var maxFrames = shutter.GetProperty("maxFrames").GetDouble();
        rows.Add(Row(F($"shutter → confirm screen shown ({shutter.GetProperty("shots").GetInt32()} shots at 30 fps): frames after the shutter's frame, median / max; ms from the shutter's frame start to the present, median / max"),
            F($"{shutter.GetProperty("medianFrames").GetDouble():0} / {maxFrames:0} frames; {shutter.GetProperty("medianMs").GetDouble():0.0} / {shutter.GetProperty("maxMs").GetDouble():0.0} ms"), "—", null,
            F($"≤ {SHUTTER_GOAL_FRAMES} frames"), maxFrames <= SHUTTER_GOAL_FRAMES));
        notes.Add(F($"the shutter's own frame (capture, the move to the confirm screen) lasts {shutter.GetProperty("shutterFrameMedianMs").GetDouble():0.0} ms (median, start to next start)"));

        var readBack = flow.GetProperty("readBack");
        var (w, h) = (readBack.GetProperty("width").GetInt32(), readBack.GetProperty("height").GetInt32());
        var read = readBack.GetProperty("readMs").GetDouble();
        var copy = readBack.GetProperty("copyMs").GetDouble();
        // The names of the other paths are the JSON's own property names, so a path the child adds
        // shows up in the note without a change here.
        var others = string.Join(", ", readBack.GetProperty("otherPaths").EnumerateObject().Select(p =>
            F($"{p.Name} {p.Value.GetProperty("readMs").GetDouble():0.00} ms (copy {p.Value.GetProperty("copyMs").GetDouble():0.00})")));
        notes.Add($"read-back by the backend's other paths, same run: {others}");
        notes.Add(F($"a new array and glReadPixels of the BGRA rows alone (from the bottom, not swizzled): {readBack.GetProperty("glReadMs").GetDouble():0.00} ms; the shipped path has the driver hand the rows over from the top where it can, and swizzles them in place"));
        // The copy of the same bytes is the yardstick: a read of 6 ms against a copy of 4 ms is
        // 1.5 and meets the goal of 2.
        rows.Add(Row(F($"full-frame read-back {w} × {h} into a new texture ({readBack.GetProperty("path").GetString()}), ms (median of {readBack.GetProperty("samples").GetInt32()})"),
            F($"{read:0.00}"), F($"new array + copy of the same bytes {copy:0.00}"), read / copy, F($"≤ {READ_BACK_GOAL} ×"), read / copy <= READ_BACK_GOAL));
        notes.Add(F($"read-back at {w} × {h} is timed after a one-pixel read that waits for the driver to finish drawing the frame ({readBack.GetProperty("drawingWaitMs").GetDouble():0.0} ms, median; the swap waits for that drawing otherwise); the capture's whole after-render step (new texture, read-back, upload to a new GPU texture): {readBack.GetProperty("captureStepMs").GetDouble():0.00} ms"));

        var save = flow.GetProperty("save");
        var pressMedian = save.GetProperty("pressMedianMs").GetDouble();
        rows.Add(Row(F($"Save press → photo on disk ({save.GetProperty("encoder").GetString()}): ms from the start of the press's frame to the rename, median / max of {save.GetProperty("saves").GetInt32()} shots"),
            F($"{pressMedian:0.00} / {save.GetProperty("pressMaxMs").GetDouble():0.00}"), "—", null, F($"≤ {SAVE_GOAL_MS} ms (median)"), pressMedian <= SAVE_GOAL_MS));
        notes.Add(F($"save: from the moment the confirm screen shows the shot, a worker encodes its JPEG ({save.GetProperty("encodeMedianMs").GetDouble():0.0} ms, median of {save.GetProperty("encodings").GetInt32()}; done {save.GetProperty("encodeEndToPressMedianMs").GetDouble():0} ms before the press, median) and writes it to a hidden file, medians: open {save.GetProperty("openMedianMs").GetDouble():0.00} ms, write {save.GetProperty("writeMedianMs").GetDouble():0.00} ms, flush to disk {save.GetProperty("flushMedianMs").GetDouble():0.00} ms, ready {save.GetProperty("stagedToPressMedianMs").GetDouble():0} ms before the press; after the press only the rename, medians: it starts {save.GetProperty("pressToRenameMedianMs").GetDouble():0.00} ms after the press's frame starts and takes {save.GetProperty("renameMedianMs").GetDouble():0.00} ms; {save.GetProperty("writtenAtPress").GetInt32()} of {save.GetProperty("saves").GetInt32()} saves had no hidden file ready at the press and wrote it after"));
        var atCommit = save.GetProperty("atCommit");
        notes.Add(F($"save with the encoding started only at the press (the earlier way), alternating with the shipped way in the same run: press → photo on disk {atCommit.GetProperty("pressMedianMs").GetDouble():0.00} / {atCommit.GetProperty("pressMaxMs").GetDouble():0.00} ms (median / max of {atCommit.GetProperty("saves").GetInt32()}); {atCommit.GetProperty("droppedFrames").GetInt32()} frames dropped, longest {atCommit.GetProperty("longestFrameMs").GetDouble():0.0} ms"));
        // The threshold in the row's text is 50 ms (1.5 × 33.3), and the goal is none at all, so
        // one such frame is a miss.
        var dropped = save.GetProperty("droppedFrames").GetInt32();
        rows.Add(Row("save: main-thread frames dropped while encoding or saving (longer than 1.5 × 33.3 ms); longest such frame",
            F($"{dropped}; {save.GetProperty("longestFrameMs").GetDouble():0.0} ms"), "—", null, "0", dropped == 0));

        var memory = flow.GetProperty("memory");
        var n = memory.GetProperty("shots").GetInt32();
        var rss1 = memory.GetProperty("rssAfterOne").GetInt64() / 1048576.0;
        var rssN = memory.GetProperty("rssAfterAll").GetInt64() / 1048576.0;
        // Only growth counts: 200 MB rising to 208 MB is 1.04 and met, and a fall gives a ratio
        // below 1, which is met too.
        rows.Add(Row(F($"resident memory after 1 / {n} shots (shutter → confirm → Cancel), MB"),
            F($"{rss1:0} / {rssN:0}"), "—", rssN / rss1, F($"≤ {MEMORY_GROWTH} ×"), rssN / rss1 <= MEMORY_GROWTH));
        var t1 = memory.GetProperty("texturesAfterOne").GetInt32();
        var tN = memory.GetProperty("texturesAfterAll").GetInt32();
        // The cast keeps the ratio from being cut to a whole number: 13 over 12 would otherwise
        // give 1. As counts are whole, the 5 % allows nothing below 20 textures: after 12 the
        // limit is 12.6, so 13 is a miss.
        rows.Add(Row(F($"live GPU textures after 1 / {n} shots"),
            F($"{t1} / {tN}"), "—", (double)tN / t1, F($"≤ {MEMORY_GROWTH} ×"), tN <= t1 * MEMORY_GROWTH));
        notes.Add(F($"memory is read after the same 2 s of running each time; managed heap after 1 / {n} shots: {memory.GetProperty("managedHeapAfterOne").GetInt64() / 1048576.0:0} / {memory.GetProperty("managedHeapAfterAll").GetInt64() / 1048576.0:0} MB"));
    }

    /// <summary>
    /// The caller passes the verdict, which is not worked out from the ratio because some goals are
    /// absolute times, counts or differences. A null met means there is no goal and leaves the cell
    /// empty, while false prints the miss in bold. Cells are joined unescaped, so their text must
    /// not contain a pipe.
    /// </summary>
    private static string[] Row(string figure, string measured, string reference, double? ratio, string goal, bool? met) =>
        [figure, measured, reference, ratio is { } r ? F($"{r:0.000}") : "—", goal, met is null ? "" : met.Value ? "met" : "**missed**"];

    private static string KB(JsonElement figures) => F($"{figures.GetProperty("AllocatedBytesPerFrame").GetDouble() / 1024:0.0}");

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is known, so 1.25 is
    /// never printed as "1,25" on a machine set to a decimal comma. Text with fractional numbers
    /// should go through here; a plain interpolated string uses the machine's culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static void Progress(string what) => Console.Error.WriteLine($"bench: {what}");

    /// <summary>Waits until the last minute's load average is under one, at most <paramref name="limit"/>; gives how long it waited.</summary>
    private static TimeSpan Settle(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A null load does not match the pattern, so where /proc/loadavg cannot be read the wait
        // ends at once and does not run to the limit.
        while (clock.Elapsed < limit && OneMinuteLoad() is >= 1.0)
        {
            // The loop turns about once a second, so this reports at once and then roughly every
            // 15 seconds.
            if (clock.Elapsed.Seconds % 15 == 0) Progress(F($"waiting for the load average ({OneMinuteLoad():0.00}) to settle"));
            Thread.Sleep(1000);
        }
        return clock.Elapsed;
    }

    /// <summary>
    /// The first field of /proc/loadavg is the average over the last minute: "0.42 0.50 0.61 1/234
    /// 5678" gives 0.42. A missing or unreadable file gives null, not zero, so that callers can
    /// tell unknown from idle.
    /// </summary>
    private static double? OneMinuteLoad()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Keeps the first three fields, the averages over 1, 5 and 15 minutes, as text for the line
    /// above the table; nothing is calculated from them.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "(unknown)"; }
    }

    /// <summary>
    /// Null means the option was not given, which lets callers pick their own default. The word
    /// after the first occurrence is the value; a name that ends the line throws, so it is not
    /// mistaken for an absent option.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0) return null;
        return i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} needs a value.");
    }

    /// <summary>
    /// The fallback applies only when the option is absent; a bad value throws. NumberStyles.None
    /// admits digits alone, so "-5", "+5" and "1,000" are refused, as are 0 and numbers above
    /// 2147483647.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        if (StringOption(args, name) is not { } value) return fallback;
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} needs a positive whole number, not \"{value}\".");
    }
}
