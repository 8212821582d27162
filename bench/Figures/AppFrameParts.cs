using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Where the app's frame goes: the uncapped frame with parts of the camera screen switched off one after
/// another (the mirrored preview through the mirror shader instead of as quads, the bottom bar's buttons, the bar, then the preview itself), and the main thread's
/// time between the frame's steps (input poll; app work, layout and camera upload; UI draw calls; flush
/// and swap, which wait for the driver's drawing). A maintainer's breakdown, not a figure with a goal:
/// "Quorbel.Bench child app-parts WIDTH HEIGHT FRAMES" under a display.
/// </summary>
internal static class AppFrameParts
{
    public static object Run(int width, int height, int frames)
    {
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off", "--camera", Quorbel.Cameras.VirtualCamera.DEFAULT_NAME);
        var engine = app.Engine;
        app.RunUntil(() => app.CameraScreenReady, "the camera screen with its picture running");
        app.Run(90);
        engine.TargetFrameRate = 0;

        var marks = new long[3];
        engine.OnPhase(FramePhase.Input, PhaseSlot.AfterUiInput, () => marks[0] = Stopwatch.GetTimestamp());
        // after the UI's layout (and the camera pump, which runs in the input phase), so it marks the moment both are done
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, () => marks[1] = Stopwatch.GetTimestamp());
        var camera = engine.FindFirstActive<Camera>()!;
        var after = camera.GameObject.AddComponent<AfterRenderMark>();
        after.Mark = () => marks[2] = Stopwatch.GetTimestamp();
        string[] names = ["poll", "app work (input, starts, updates, queue, tweens), layout, camera upload", "UI draw calls", "after-render, overlays, flush, swap"];
        var steps = names.ToDictionary(n => n, _ => new List<double>());
        long presented = 0;
        ((Quorbel.Graphics.Raylib.RaylibBackend)engine.Backend).FramePresented += () => presented = Stopwatch.GetTimestamp();
        for (var i = 0; i < 60; i++) app.Step();
        for (var i = 0; i < frames; i++)
        {
            var (_, started) = app.Step();
            steps[names[0]].Add(Stats.Ms(started, marks[0]));
            steps[names[1]].Add(Stats.Ms(marks[0], marks[1]));
            steps[names[2]].Add(Stats.Ms(marks[1], marks[2]));
            steps[names[3]].Add(Stats.Ms(marks[2], presented));
        }
        var stepMedians = steps.ToDictionary(s => s.Key, s => Stats.Median(s.Value));

        var view = app.CameraView!;
        void Step() => app.Step();
        long Uploads() => app.Camera?.FramesShown ?? 0;
        var variants = new Dictionary<string, FrameLoopFigures>();
        variants["as shipped"] = Measure();
        Quorbel.Graphics.Raylib.UiRenderer.MirrorAsQuads = false;
        variants["the mirrored preview through the mirror shader (the earlier way)"] = Measure();
        Quorbel.Graphics.Raylib.UiRenderer.MirrorAsQuads = true;
        foreach (var button in view.BottomView!.Children) button.SetActive(false);
        variants["the bottom bar without its buttons"] = Measure();
        view.BottomView.SetActive(false);
        variants["without the bottom bar"] = Measure();
        view.PreviewImage!.GameObject.SetActive(false);
        variants["without bottom bar and preview"] = Measure();
        return new { steps = stepMedians, variants };

        FrameLoopFigures Measure()
        {
            for (var i = 0; i < 30; i++) Step();
            return FrameLoopFigures.Measure(frames, Step, Uploads);
        }
    }

    private sealed class AfterRenderMark : Behaviour
    {
        public Action? Mark { get; set; }
        protected internal override void OnAfterRender() => Mark?.Invoke();
    }
}
