using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// Once per frame, early (right after input), moves the newest frame of every running camera of an engine
/// into its preview texture. Early, so that a start completed by the frame's first picture resumes its
/// awaiter in the same frame's continuations, not a frame later. One pump per engine, registered with the
/// engine's frame on first use.
/// </summary>
internal sealed class CameraFramePump
{
    private static readonly ConditionalWeakTable<GameEngine, CameraFramePump> pumps = new();
    private readonly List<DesktopCamera> running = new();

    private readonly GameEngine engine;

    private CameraFramePump(GameEngine engine)
    {
        this.engine = engine;
        engine.OnPhase(FramePhase.Input, PhaseSlot.CameraFrames, Pump);
    }

    public static CameraFramePump For(GameEngine engine) => pumps.GetValue(engine, e => new CameraFramePump(e));

    public void Add(DesktopCamera camera)
    {
        if (!running.Contains(camera)) running.Add(camera);
    }

    public void Remove(DesktopCamera camera) => running.Remove(camera);

    private void Pump()
    {
        if (running.Count == 0) return;
        // while nobody can see the window, no frame is uploaded (the texture keeps the last one, drawn at
        // once when the window is back) and the sources may rest
        var shown = engine.WindowShown;
        foreach (var camera in running.ToArray())
        {
            camera.SetWatched(shown);
            if (shown) camera.PumpFrame();
        }
    }
}
