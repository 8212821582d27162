using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// Until the camera screen first shows a camera picture, frames come at <see cref="START_FRAME_RATE"/>
/// instead of the app's own rate. The start is a chain of steps a frame each (the splash, the main scene's
/// load, the camera screen, its first picture), and at 30 frames a second each link waited up to a slot:
/// about two slots, 50 to 60 ms, of a start the window and its GL context alone make about 200 ms long.
/// Where no picture comes (no camera, the permission refused), the app's rate is back after
/// <see cref="MAX_START"/>. Main thread only.
/// </summary>
internal static class StartupPacing
{
    public const int START_FRAME_RATE = 120;
    public static readonly TimeSpan MAX_START = TimeSpan.FromSeconds(3);

    public static void Install(GameEngine engine)
    {
        var done = false;
        var wanted = engine.TargetFrameRate;
        var started = engine.Time.GetTimestamp();
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, () =>
        {
            if (done) return;
            // what the app asked for meanwhile (the splash sets its rate) is what it gets afterwards
            if (engine.TargetFrameRate != START_FRAME_RATE) wanted = engine.TargetFrameRate;
            done = FirstCameraFrameReport.PreviewShowsCameraPicture(engine) || engine.Time.GetElapsedTime(started) >= MAX_START;
            engine.TargetFrameRate = done ? wanted : START_FRAME_RATE;
        });
    }
}
