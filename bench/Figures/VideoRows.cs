/*
 * Turns the results of the video-record child into table rows and notes, one child run per webcam
 * size. Add finds the repository, starts the child through EmulatedWebcam.Run and reads the
 * returned JSON by the property names VideoFigures.Run gives it. A size that cannot be measured
 * gets a single row with the reason, and the loop goes on to the next. Text with numbers is
 * formatted through F, so the table reads the same under any culture.
 */
using System.Globalization;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The recording rows (see <see cref="VideoFigures"/>): an emulated webcam of each size recorded at 30 fps
/// for some seconds; the long recording's resident memory at the first size only, when asked.
/// </summary>
internal static class VideoRows
{
    public const int SECONDS = 10;
    /// <summary>The long recording of the full table: 5 minutes, which the table's run takes longer by.</summary>
    public const int LONG_SECONDS = 300;
    /// <summary>
    /// Highest accepted ratio of the medians: 4.00 ms without a recording allows up to 5.00 ms with
    /// one.
    /// </summary>
    private const double FRAME_TIME_GOAL = 1.25;
    private static readonly (int Width, int Height)[] sizes = [(1280, 720), (1920, 1080)];
    private static readonly (int Width, int Height) window = (540, 960);

    /// <summary>
    /// The row delegate takes the figure, the measured text, the reference, the ratio, the goal and
    /// the verdict; ratio and verdict are null where nothing was measured or, for the ratio,
    /// compared.
    /// </summary>
    public static void Add(List<string[]> rows, List<string> notes, BenchEnvironment environment, int longSeconds,
        Func<string, string, string, double?, string, bool?, string[]> row)
    {
        // Walks up from the bench's own folder to the one holding Quorbel.sln; repo ends as null
        // when the root is passed without finding it.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Join(repo.FullName, "Quorbel.sln"))) repo = repo.Parent;
        foreach (var (w, h) in sizes)
        {
            var withLong = (w, h) == sizes[0] ? longSeconds : 0;
            var figure = F($"recording an emulated {w} × {h} MJPEG webcam at 30 fps, {window.Width} × {window.Height} window, {SECONDS} s: frames in the file against its duration × 30; preview frames lost meanwhile");
            var timeFigure = F($"recording {w} × {h}: main-thread ms per frame uncapped, median, recording / not recording");
            if (repo is null)
            {
                rows.Add(row(figure, "not measured: the repository (tests/platform/Cameras/Emulation) is not above the bench", "—", null, "—", null));
                continue;
            }
            Console.Error.WriteLine($"bench: recording an emulated {w} x {h} webcam for {SECONDS} s{(withLong > 0 ? $", then for {withLong} s with its memory sampled" : "")}");
            // The time span grows with the long recording: 3 minutes without it, 8 with 300 s. The
            // arguments must keep the order the child expects: window width, window height,
            // seconds, long seconds.
            var (result, problem) = EmulatedWebcam.Run(environment, repo.FullName, w, h, TimeSpan.FromMinutes(3) + TimeSpan.FromSeconds(withLong),
                "video-record", $"{window.Width}", $"{window.Height}", $"{SECONDS}", $"{withLong}");
            if (result is not { } r)
            {
                rows.Add(row(figure, $"not measured: {problem}", "—", null, "—", null));
                continue;
            }
            var frames = r.GetProperty("fileFrames").GetInt32();
            var expected = r.GetProperty("fileSeconds").GetDouble() * 30;
            // The verdict is on the difference, not the ratio: for a file of 10.00 s, 300 frames
            // are expected, so 299 to 301 pass and 298 fails.
            rows.Add(row(figure,
                F($"{frames} frames in {r.GetProperty("fileSeconds").GetDouble():0.00} s; {r.GetProperty("cameraFramesDropped").GetInt64()} camera frames never shown, {r.GetProperty("longFrames").GetInt32()} frames over 50 ms"),
                F($"duration × 30 = {expected:0.0}"), frames / expected, "± 1 frame", Math.Abs(frames - expected) <= 1));
            var idle = r.GetProperty("idleMedianMs").GetDouble();
            var recording = r.GetProperty("recordingMedianMs").GetDouble();
            rows.Add(row(timeFigure, F($"{recording:0.00}"), F($"not recording {idle:0.00}"), recording / idle, F($"≤ {FRAME_TIME_GOAL} ×"), recording / idle <= FRAME_TIME_GOAL));
            notes.Add(F($"recording {w} × {h} ({r.GetProperty("camera").GetString()}, {(r.GetProperty("withSound").GetBoolean() ? "with sound" : "without sound: no microphone")}): {r.GetProperty("framesWritten").GetInt64()} frames written in {r.GetProperty("recordingSeconds").GetDouble():0.0} s ({r.GetProperty("framesRepeated").GetInt64()} repeated, {r.GetProperty("framesDropped").GetInt64()} dropped by the recorder); new frames reached the encoder {r.GetProperty("delayMs").GetDouble():0} ms after they were drawn"));
            var rss = r.GetProperty("rss").EnumerateArray().Select(s => (Seconds: s.GetProperty("seconds").GetDouble(), Mb: s.GetProperty("mb").GetDouble())).ToArray();
            // Growth needs two samples; a size run without the long recording has none and gets no
            // memory row.
            if (rss.Length >= 2)
            {
                // from the first minute's end, so the first buffers and the encoder's start are not growth
                var from = rss.FirstOrDefault(s => s.Seconds >= 60, rss[0]);
                // A run too short to have a sample at 60 s is compared from its first one. From
                // 200 MB, an end at 208 MB (1.04 ×) is flat and one at 212 MB (1.06 ×) is not.
                var growth = rss[^1].Mb - from.Mb;
                rows.Add(row(F($"recording {w} × {h} for {rss[^1].Seconds:0} s: resident memory, MB, at {from.Seconds:0} s / at the end (sampled every 10 s)"),
                    F($"{from.Mb:0} / {rss[^1].Mb:0}"), "—", rss[^1].Mb / from.Mb, "flat (≤ 1.05 ×)", rss[^1].Mb <= from.Mb * 1.05));
                // The joined values are already strings when F sees them, so each needs the
                // invariant culture itself.
                notes.Add(F($"resident memory while recording {w} × {h}, MB every 10 s: {string.Join(", ", rss.Select(s => s.Mb.ToString("0", CultureInfo.InvariantCulture)))} (grew {growth:0.0} MB from {from.Seconds:0} s on)"));
            }
        }
    }

    /// <summary>
    /// Taking a FormattableString keeps the interpolation unformatted until the culture is given
    /// here.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
