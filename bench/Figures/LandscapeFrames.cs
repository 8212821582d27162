/*
 * Builds Markdown table rows and notes that compare frame cost between child processes, one
 * process per loop, size and round. Add gathers each child's uncapped and capped figures under a
 * "loop mode" key, pools the rounds, then divides the app's numbers by those of the two-quads
 * loop. RunAlone prints the outcome once every size is done, so a child that fails or times out
 * throws before any row reaches standard output.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The frame rows of the landscape windows users run (a 16:9 camera filling a 16:9 window): the app against
/// the cheapest loop that shows the same pixels, raylib's default shader drawing the mirrored picture as two
/// textured quads, with the mirror-shader bare loop measured beside them for a note. Rounds alternate the
/// three processes, so load that comes and goes falls on all of them alike.
/// </summary>
internal static class LandscapeFrames
{
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1536, 864), (1920, 1080), (3840, 2160)];
    /// <summary>
    /// Highest app-to-quads ratio that still counts as met: 5.4 ms against 5.0 ms is 1.08 and
    /// passes, 5.6 ms is 1.12 and misses.
    /// </summary>
    public const double GOAL = 1.10;

    /// <summary>
    /// Loop is the first half of the keys Add looks up by literal text, so renaming one here alone
    /// makes that lookup throw. Mode is the child's first argument.
    /// </summary>
    private static readonly (string Loop, string Mode, string Name)[] loops =
    [
        ("quads", "quads-frames", "two quads, default shader"),
        ("bare", "bare-frames", "bare raylib loop, mirror shader"),
        ("app", "app-frames", "the app"),
    ];

    public static void Add(List<string[]> rows, List<string> notes, BenchEnvironment environment, int rounds, int frames, int cappedFrames)
    {
        foreach (var (w, h) in Sizes)
        {
            var runs = loops.SelectMany(l => new[] { $"{l.Loop} uncapped", $"{l.Loop} capped" }).ToDictionary(k => k, _ => new List<FrameLoopFigures>());
            for (var round = 1; round <= rounds; round++)
            {
                foreach (var (loop, mode, name) in loops)
                {
                    // Progress goes to standard error, which keeps standard output for the table.
                    Console.Error.WriteLine($"bench: frames at {w} x {h}, round {round} of {rounds}: {name}");
                    var result = ChildProcess.Run(environment, TimeSpan.FromMinutes(5), mode, $"{w}", $"{h}", $"{frames}", $"{cappedFrames}");
                    runs[$"{loop} uncapped"].Add(result.GetProperty("uncapped").Deserialize<FrameLoopFigures>()!);
                    runs[$"{loop} capped"].Add(result.GetProperty("capped").Deserialize<FrameLoopFigures>()!);
                }
            }
            // Pooling joins the frame intervals of all rounds, so median and p99 come from single
            // frames, not from averaged round medians.
            var p = runs.ToDictionary(r => r.Key, r => FrameLoopFigures.Pool(r.Value));
            var (au, ac, qu, qc, bu, bc) = (p["app uncapped"], p["app capped"], p["quads uncapped"], p["quads capped"], p["bare uncapped"], p["bare capped"]);
            var size = $"{w} × {h} (landscape)";
            var frameRatio = au.MedianMs / qu.MedianMs;
            rows.Add(Row($"{size}: ms per frame uncapped, median / p99",
                F($"{au.MedianMs:0.00} / {au.P99Ms:0.00}"), F($"two quads {qu.MedianMs:0.00} / {qu.P99Ms:0.00}"), frameRatio, frameRatio <= GOAL));
            // Passing null for met reports this ratio without holding it to the goal.
            rows.Add(Row($"{size}: process CPU ms per frame uncapped",
                F($"{au.CpuMsPerFrame:0.00}"), F($"two quads {qu.CpuMsPerFrame:0.00}"), au.CpuMsPerFrame / qu.CpuMsPerFrame, null));
            var cpuRatio = ac.CpuMsPerFrame / qc.CpuMsPerFrame;
            // Cores busy is CPU ms per frame times 30 frames, over 1000 ms: 10 ms per frame gives
            // 0.30 of a core.
            rows.Add(Row($"{size}: process CPU ms per frame at 30 fps (cores busy)",
                F($"{ac.CpuMsPerFrame:0.00} ({ac.CpuMsPerFrame * 30 / 1000:0.00})"), F($"two quads {qc.CpuMsPerFrame:0.00} ({qc.CpuMsPerFrame * 30 / 1000:0.00})"), cpuRatio, cpuRatio <= GOAL));
            // Zip pairs the two lists by index, which matches rounds because each round adds one
            // entry to both.
            notes.Add(F($"{w} × {h}: the mirror-shader bare loop, same run: {bu.MedianMs:0.00} ms per frame uncapped, {bc.CpuMsPerFrame:0.00} ms CPU per frame at 30 fps; camera uploads per frame at 30 fps: app {ac.UploadsPerFrame:0.00}, two quads {qc.UploadsPerFrame:0.00}; uncapped median frame by round, app / two quads: {string.Join(", ", runs["app uncapped"].Zip(runs["quads uncapped"], (a, b) => F($"{a.MedianMs:0.00} / {b.MedianMs:0.00}")))} ms"));
        }
    }

    /// <summary>"landscape": these rows alone, with the table's --rounds, --frames and --capped-frames.</summary>
    public static int RunAlone(int rounds, int frames, int cappedFrames)
    {
        using var environment = new BenchEnvironment();
        var rows = new List<string[]>();
        var notes = new List<string>();
        Add(rows, notes, environment, rounds, frames, cappedFrames);
        foreach (var row in rows) Console.Out.WriteLine("| " + string.Join(" | ", row) + " |");
        foreach (var note in notes) Console.Out.WriteLine("- " + note);
        return 0;
    }

    /// <summary>
    /// The verdict uses the unrounded ratio, so 1.1004 prints as 1.100 yet is missed.
    /// </summary>
    private static string[] Row(string figure, string measured, string reference, double ratio, bool? met) =>
        [figure, measured, reference, F($"{ratio:0.000}"), met is null ? "—" : F($"≤ {GOAL} ×"), met is null ? "" : met.Value ? "met" : "**missed**"];

    /// <summary>
    /// Keeps the decimal point whatever the machine's locale; a nested interpolated string needs
    /// its own call, as it is formatted first.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
