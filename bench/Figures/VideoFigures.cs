/*
 * Drives the app by key presses in one process and turns its recordings into one result object.
 * Run brings the app to video mode, compares uncapped frame times without and with a recording,
 * counts losses at 30 fps, then samples memory if asked. Start and Stop bracket each recording,
 * and both go through Press, which spaces the presses by the time kept in lastPress. Stop returns
 * only once the recording has ended with a file, so Probe and Delete come after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Media;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Recording the emulated webcam (its size, 30 fps) in video mode: the main thread's frame time uncapped
/// without and with a recording running; at the app's own 30 fps, a recording of some seconds: preview
/// frames lost (decoded camera frames never shown, main-thread frames over 1.5 × 33.3 ms), and the file's
/// frames against its duration × 30 (ffprobe); then, when asked, a long recording with the resident memory
/// sampled every 10 s. "Quorbel.Bench child video-record WINDOW_W WINDOW_H SECONDS LONG_SECONDS" in the
/// emulated environment.
/// </summary>
internal static class VideoFigures
{
    private const int UNCAPPED_FRAMES = 300;
    /// <summary>
    /// 1.5 × 1000 / 30 = 50 ms: a frame of 45 ms passes, one that took two 33.3 ms slots (66.7 ms)
    /// counts as long.
    /// </summary>
    private const double LONG_FRAME_MS = 1.5 * 1000 / 30;
    private static readonly TimeSpan rssEvery = TimeSpan.FromSeconds(10);
    /// <summary>The shutter lets one press through a second.</summary>
    private static readonly TimeSpan pressWindow = TimeSpan.FromMilliseconds(1100);
    private const int MANY_FRAMES = 1_000_000;
    private static long lastPress;

    /// <summary>
    /// Waiting steps the app, so frames go on meanwhile: a Stop called 0.3 s after the Start press
    /// records for about 0.8 s more before its own press.
    /// </summary>
    private static void Press(AppDriver app)
    {
        app.RunUntil(() => Stopwatch.GetElapsedTime(lastPress) >= pressWindow, "the shutter ready for the next press", MANY_FRAMES);
        app.Key(Key.Space);
        lastPress = Stopwatch.GetTimestamp();
    }

    public static object Run(int width, int height, int seconds, int longSeconds)
    {
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off");
        app.RunUntil(() => app.CameraScreenReady, "the camera screen with the webcam's picture running");
        if (app.Camera is not WebcamCamera webcam) throw new InvalidOperationException($"The first camera is \"{app.Camera?.Name}\", not the emulated webcam.");
        var video = app.Video;
        if (!video.EncoderAvailable) throw new InvalidOperationException("ffmpeg is not on PATH.");
        // the mode is remembered in the bench's home from an earlier child
        if (VideoMode(app) != true) app.Key(Key.V);
        // The mode is read again only after 60 frames, which give the key press time to take
        // effect.
        app.Run(60);
        if (VideoMode(app) != true) throw new InvalidOperationException("V did not switch to video mode.");
        long Uploads() => webcam.FramesShown;
        void Step() => app.Step();

        app.Engine.TargetFrameRate = 0;
        app.Run(60);
        // Both uncapped measurements use the same window, camera and frame count, so the recording
        // is the difference between them. The 60 frames run before each keep the change of state
        // out of the median.
        var idle = FrameLoopFigures.Measure(UNCAPPED_FRAMES, Step, Uploads);
        Start(app);
        app.Run(60);
        var recording = FrameLoopFigures.Measure(UNCAPPED_FRAMES, Step, Uploads);
        var (first, _) = Stop(app);
        Delete(first.Path);

        app.Engine.TargetFrameRate = 30;
        app.Run(30);
        Start(app);
        // The counters are read after Start, which may itself run frames for over a second while
        // it waits for the shutter; only differences from here on count.
        var droppedBefore = webcam.FramesDropped;
        var shownBefore = webcam.FramesShown;
        var longFrames = 0;
        var last = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            app.Step();
            var now = Stopwatch.GetTimestamp();
            // Measured from the end of one step to the end of the next, so time spent between
            // steps counts too.
            if (Stats.Ms(last, now) > LONG_FRAME_MS) longFrames++;
            last = now;
        }
        // Read before Stop, whose wait for the finished file runs more frames that do not belong
        // to the timed seconds.
        var cameraDropped = webcam.FramesDropped - droppedBefore;
        var cameraShown = webcam.FramesShown - shownBefore;
        var (result, stats) = Stop(app);
        var file = Probe(result.Path);
        Delete(result.Path);

        var rss = new List<object>();
        if (longSeconds > 0)
        {
            Start(app);
            var sampled = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            // The extra 500 ms lets the last sample in: for 300 s, samples fall due at 0, 10, …
            // 300 s, which makes 31.
            while (sampled.Elapsed < TimeSpan.FromSeconds(longSeconds) + TimeSpan.FromMilliseconds(500))
            {
                if (sampled.Elapsed >= next)
                {
                    rss.Add(new { seconds = Math.Round(sampled.Elapsed.TotalSeconds), mb = Stats.ResidentBytes() / (1024.0 * 1024) });
                    // Advances from the due time, not from now, so a late sample does not push
                    // back the ones after it.
                    next += rssEvery;
                }
                app.Step();
            }
            var (longResult, _) = Stop(app);
            Delete(longResult.Path);
        }

        // VideoRows looks these values up by property name, so a rename here has to be made there
        // too. The two medians come from the uncapped part, rss from the long recording (empty
        // without one), the recording's other figures from the 30 fps one.
        return new
        {
            camera = webcam.Mode,
            withSound = result.WithSound,
            idleMedianMs = idle.MedianMs,
            recordingMedianMs = recording.MedianMs,
            recordingSeconds = result.Duration.TotalSeconds,
            cameraFramesShown = cameraShown,
            cameraFramesDropped = cameraDropped,
            longFrames,
            framesWritten = stats.FramesWritten,
            framesRepeated = stats.FramesRepeated,
            framesDropped = stats.FramesDropped,
            delayMs = stats.MeanDelay.TotalMilliseconds,
            fileFrames = file.Frames,
            fileSeconds = file.Seconds,
            rss,
        };
    }

    private static void Start(AppDriver app)
    {
        Press(app);
        app.RunUntil(() => app.Video.IsRecording, $"the recording started (screen {app.TopScreen?.GetType().Name}, blocking {app.BlockingCount}, video mode {VideoMode(app)})", MANY_FRAMES);
    }

    /// <summary>
    /// Null when no VideoMode object is active; callers compare with true, so null counts as not in
    /// video mode.
    /// </summary>
    private static bool? VideoMode(AppDriver app) => app.Engine.FindFirstActive<Lumivex.UI.VideoMode>()?.IsVideo;

    private static (VideoRecordingResult Result, VideoRecorderStats Stats) Stop(AppDriver app)
    {
        VideoRecordingResult? result = null;
        void OnEnded(VideoRecordingResult r) => result = r;
        // Subscribed before the press, so an end raised during the very next frame is not missed.
        app.Video.Ended += OnEnded;
        try
        {
            Press(app);
            app.RunUntil(() => result is not null, "the recording's file finished", MANY_FRAMES);
        }
        finally
        {
            app.Video.Ended -= OnEnded;
        }
        if (result!.Path is null) throw new InvalidOperationException($"The recording kept no file ({result.Reason}).");
        return (result, result.Stats);
    }

    private static (int Frames, double Seconds) Probe(string? path)
    {
        var start = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -count_frames makes ffprobe read through the video stream and count, so nb_read_frames
        // is what the file holds and not a number from its header.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries", "stream=nb_read_frames,duration", "-of", "json", path! })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        using var doc = JsonDocument.Parse(output);
        var stream = doc.RootElement.GetProperty("streams")[0];
        // ffprobe writes both values as JSON strings, hence the parsing, with a point as decimal
        // separator whatever the machine's culture.
        return (int.Parse(stream.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture),
            double.Parse(stream.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture));
    }

    private static void Delete(string? path)
    {
        if (path is not null && File.Exists(path)) File.Delete(path);
    }
}
