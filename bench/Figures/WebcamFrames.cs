using System.Diagnostics;
using Quorbel.Cameras;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The app with a webcam as its first camera (the emulated 1280 × 720 MJPEG one, see
/// <see cref="EmulatedWebcam"/>) at its own 30 fps: frames per second that reach the preview texture, and
/// the main thread's time per frame taken (copy into the texture and its upload). The frame is taken just
/// before each engine frame, ahead of the engine's own camera pump, so the pump finds nothing and the time
/// measured is all of it.
/// "Quorbel.Bench child webcam-frames WIDTH HEIGHT SECONDS" in the emulated environment.
/// </summary>
internal static class WebcamFrames
{
    /// <param name="managedDecoder">True decodes the webcam's JPEG frames with ImageSharp, as where libjpeg-turbo is missing.</param>
    public static object Run(int width, int height, int seconds, bool managedDecoder = false)
    {
        FlashCapSource.UseTurbo = !managedDecoder;
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off");
        app.RunUntil(() => app.CameraScreenReady, "the camera screen with the webcam's picture running");
        if (app.Camera is not WebcamCamera webcam) throw new InvalidOperationException($"The first camera is \"{app.Camera?.Name}\", not the emulated webcam.");
        app.Run(60);

        var perFrame = new List<double>();
        var shownBefore = webcam.FramesShown;
        var droppedBefore = webcam.FramesDropped;
        var appFrames = 0;
        var cpuBefore = Stats.ProcessCpuMs();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var shown = webcam.FramesShown;
            var started = Stopwatch.GetTimestamp();
            webcam.PumpFrame();
            if (webcam.FramesShown > shown) perFrame.Add(Stats.Ms(started, Stopwatch.GetTimestamp()));
            app.Step();
            appFrames++;
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpuMs = Stats.ProcessCpuMs() - cpuBefore;
        var shownFrames = webcam.FramesShown - shownBefore;
        return new
        {
            mode = webcam.Mode,
            seconds = elapsed,
            appFramesPerSecond = appFrames / elapsed,
            cameraFramesPerSecond = shownFrames / elapsed,
            cpuMsPerSecond = cpuMs / elapsed,
            droppedFrames = webcam.FramesDropped - droppedBefore,
            // no frame taken here means none arrived: say so rather than write a number that is none
            mainThreadMsPerCameraFrame = perFrame.Count > 0 ? Stats.Median(perFrame) : (double?)null,
            mainThreadMsPerCameraFrameP95 = perFrame.Count > 0 ? Stats.Percentile(perFrame, 95) : (double?)null,
        };
    }
}
