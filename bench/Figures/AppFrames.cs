namespace Quorbel.Bench.Figures;

/// <summary>
/// The app's frame with the virtual camera running on the camera screen (real scenes, no ads): uncapped,
/// then at the app's own 30 frames a second. Run in a process of its own, one window size per process.
/// </summary>
internal static class AppFrames
{
    public static object Run(int width, int height, int uncappedFrames, int cappedFrames)
    {
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off", "--camera", Quorbel.Cameras.VirtualCamera.DEFAULT_NAME);
        app.RunUntil(() => app.CameraScreenReady, "the camera screen with its picture running");
        long Uploads() => app.Camera?.FramesShown ?? 0;
        void Step() => app.Step();

        for (var i = 0; i < 90; i++) Step();
        app.Engine.TargetFrameRate = 0;
        for (var i = 0; i < 60; i++) Step();
        var uncapped = FrameLoopFigures.Measure(uncappedFrames, Step, Uploads);
        app.Engine.TargetFrameRate = 30;
        for (var i = 0; i < 30; i++) Step();
        var capped = FrameLoopFigures.Measure(cappedFrames, Step, Uploads);
        for (var i = 0; i < 60; i++) Step();
        return new { uncapped, capped, residentBytes = Stats.ResidentBytes() };
    }
}
