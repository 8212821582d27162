using System.Diagnostics;
using Lumivex;
using Lumivex.UI;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The real app, put together as the program does it (<see cref="AppComposition"/>), run one frame at a
/// time by the benchmark instead of by <see cref="GameEngine.Run"/>, with input given through the UI's
/// injection path (the one the inspection interface's key and tap use). Records when each frame started
/// and when it was presented. Main thread only.
/// </summary>
internal sealed class AppDriver : IDisposable
{
    private const int MAX_WAIT_FRAMES = 3000;

    private readonly AppComposition app;
    private readonly UiSystem ui;
    private long presentedAt;

    private AppDriver(AppComposition app)
    {
        this.app = app;
        ui = UiSystem.For(app.Engine) ?? throw new InvalidOperationException("The app has no UI system.");
        app.Backend.FramePresented += () => presentedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Starts the app with the given command line (the benchmarks pass "--ads off").</summary>
    public static AppDriver Start(params string[] args)
    {
        var options = AppOptions.Parse(args);
        var app = AppComposition.Create(options, out var exitCode)
            ?? throw new InvalidOperationException($"The app could not start (exit code {exitCode}); see standard error.");
        return new AppDriver(app);
    }

    public GameEngine Engine => app.Engine;

    /// <summary>The app's video recording.</summary>
    public Quorbel.Media.DesktopVideoRecording Video => app.Video;

    /// <summary>When the last frame was handed to the window system (a Stopwatch timestamp).</summary>
    public long LastPresentedAt => presentedAt;

    /// <summary>When set, every frame's start (a Stopwatch timestamp) is added to it.</summary>
    public List<long>? FrameStarts { get; set; }

    /// <summary>Runs one frame; returns its number and when it started.</summary>
    public (long Frame, long StartedAt) Step()
    {
        if (app.Backend.CloseRequested) throw new InvalidOperationException("The window was closed during the benchmark.");
        var frame = Engine.FrameCount;
        var started = Stopwatch.GetTimestamp();
        FrameStarts?.Add(started);
        Engine.RunFrame();
        return (frame, started);
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked between frames).</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = MAX_WAIT_FRAMES)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= maxFrames) throw new TimeoutException($"After {maxFrames} frames still waiting for: {what}.");
            Step();
        }
    }

    public void Key(Quorbel.Engine.Key key) => ui.InjectKey(key);

    /// <summary>A press and release at the middle of a control, in window pixels, as a tap of the inspection interface.</summary>
    public void Tap(Component control)
    {
        ui.Layout();
        var (x, y, w, h) = Automation.ControlsSnapshot.WindowRect(control.Transform, Engine.Backend.ScreenHeight);
        var at = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        ui.InjectPointer(new PointerInput(PointerPhase.Down, at));
        ui.InjectPointer(new PointerInput(PointerPhase.Up, at));
    }

    // ---- what the app shows ----------------------------------------------------------------------

    public CameraScreenView? CameraView => Engine.FindFirstActive<CameraScreenView>();

    public DesktopCamera? Camera => CameraView?.Query?.Current as DesktopCamera;

    private ScenePresenterBase? MainScene => Engine.FindFirstActive<MainScenePresenter>();

    public int BlockingCount => MainScene?.BlockingCount.CurrentValue ?? -1;

    public ScreenPresenterBase? TopScreen =>
        MainScene?.WindowPresenterStacks.FirstOrDefault(w => w.IsAlive)?.ScreenPresenterStacks is { Count: > 0 } stack ? stack[^1] : null;

    public int ScreenCount => MainScene?.WindowPresenterStacks.FirstOrDefault(w => w.IsAlive)?.ScreenPresenterStacks.Count ?? 0;

    /// <summary>The camera screen on top, its picture running, its bottom bar shown and input open.</summary>
    public bool CameraScreenReady =>
        TopScreen is CameraScreenPresenter
        && ScreenCount == 1
        && BlockingCount == 0
        && FirstCameraFrameReport.PreviewShowsCameraPicture(Engine)
        && CameraView?.BottomView is { ActiveInHierarchy: true };

    public ConfirmScreenView? ConfirmView => TopScreen is ConfirmScreenPresenter p && p.IsAlive ? p.View : null;

    /// <summary>The confirm screen on top, showing its shot, input open.</summary>
    public bool ConfirmScreenReady => ConfirmView is { } v && ConfirmPreviewShown(v) && BlockingCount == 0;

    /// <summary>True when the confirm screen's shot is drawn in the frame being rendered (checked before rendering).</summary>
    public bool ConfirmShotDrawn => Engine.FindFirstActive<ConfirmScreenView>() is { } v && ConfirmPreviewShown(v);

    private static bool ConfirmPreviewShown(ConfirmScreenView view) =>
        view.PreviewImage is { IsActiveAndEnabled: true, Texture: not null } preview && preview.Color.A > 0;

    public void Dispose() => app.Dispose();
}
