using System.Diagnostics;

namespace Quorbel.Engine;

/// <summary>
/// The component engine: the frame loop and what it drives, the components (kept by
/// <see cref="ComponentRegistry"/>), scenes, the main-thread queue, coroutines, the clock and the backend. One engine runs at a time (<see cref="Current"/>);
/// everything it owns is touched only from the thread that created it (the main thread).
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly FrameHandlers phaseHandlers;
    private readonly Thread mainThread;

    public GameEngine(EngineOptions options)
    {
        var time = options.Time ?? TimeProvider.System;
        Time = ReferenceEquals(time, TimeProvider.System) ? time : new EngineClock(time);
        Backend = options.Backend;
        Environment = options.Environment ?? new RuntimeEnvironment();
        Preferences = options.Preferences ?? new MemoryPreferencesStore();
        foreach (var service in options.Services ?? []) Registry.Add(service);
        mainThread = Thread.CurrentThread;
        Components = new ComponentRegistry(this);
        phaseHandlers = new FrameHandlers(ReportUnhandled);
        MainThread = new MainThreadContext(this);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Resources = new ResourceTracker(this);
        Current = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Backend.Attach(this);
    }

    /// <summary>The running engine; set by its constructor, cleared by <see cref="Dispose"/>.</summary>
    public static GameEngine? Current { get; private set; }

    /// <summary>The engine clock: all delays, throttles and tweens read it.</summary>
    public TimeProvider Time { get; }
    public IEngineBackend Backend { get; }
    public RuntimeEnvironment Environment { get; }
    public IPreferencesStore Preferences { get; }
    /// <summary>What the layers above the engine keep with it (the platform services among them).</summary>
    public ServiceRegistry Registry { get; } = new();
    public MainThreadContext MainThread { get; }
    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public ResourceTracker Resources { get; }
    internal ComponentRegistry Components { get; }

    /// <summary>Frames per second the loop aims at; 0 or less runs uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Number of frames completed so far, drawn or not (see <see cref="WindowShown"/>).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of frames drawn and presented so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Whether the window could be seen at this frame's input poll. While it cannot (minimised or hidden),
    /// frames run the app's work but draw nothing and come <see cref="HIDDEN_FRAME_MS"/> apart.
    /// </summary>
    public bool WindowShown { get; private set; } = true;

    /// <summary>Signalled by camera threads when a picture arrives; the backend's pacing may follow it.</summary>
    public FrameWake FrameWake { get; } = new();

    /// <summary>The step between frames while nobody can see the window: events are still polled, at little cost.</summary>
    public const int HIDDEN_FRAME_MS = 50;

    public bool IsMainThread => Thread.CurrentThread == mainThread;

    /// <summary>Raised for errors that escaped every handler: failing hooks, posted continuations, async void methods.</summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>Set to end <see cref="Run"/> after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Runs <paramref name="handler"/> in every frame's <paramref name="phase"/>, at the place of
    /// <paramref name="slot"/> (see <see cref="FrameHandlers"/> for the order of the slots).
    /// </summary>
    public void OnPhase(FramePhase phase, PhaseSlot slot, Action handler) => phaseHandlers.Add(phase, slot, handler);

    // ---- objects and components -------------------------------------------------------------

    /// <summary>
    /// Opens a construction scope: components added inside it run their creation-time set-up only when
    /// the outermost scope ends, after every object and field of the batch is in place.
    /// </summary>
    public IDisposable BeginConstruction() => Components.BeginConstruction();

    /// <summary>Copies a template under a parent; the copy keeps the template's local placement.</summary>
    public T Instantiate<T>(Prefab<T> template, GameObject? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BeginConstruction())
        {
            var root = new GameObject(template.Name, parent, this);
            return template.Build(root);
        }
    }

    /// <summary>Destroys an object with all its children, at once.</summary>
    public static void Destroy(GameObject? obj) => obj?.DestroyInternal();

    /// <summary>Destroys one component; its object and the object's other components stay.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        component.Engine.Components.Destroy(component);
    }

    /// <summary>The first active and enabled component of a type in the loaded scenes, in creation order.</summary>
    public T? FindFirstActive<T>() where T : class => Components.FindFirstActive<T>();

    /// <summary>Every live component of a type in the loaded scenes, in creation order.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class => Components.FindAll<T>(includeInactive);

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one whole frame in the order the engine fixes; see the numbered steps.</summary>
    public void RunFrame()
    {
        InFrame = true;
        try
        {
            RunFrameSteps();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFrameSteps()
    {
        // 1. input: the backend polls; the camera pump moves the newest camera frames into their textures,
        //    then the UI routes events through the enabled raycasters
        Backend.PollInput();
        WindowShown = Backend.WindowShown;
        phaseHandlers.Run(FramePhase.Input);

        // 2. scene changes requested last frame, then the starts of everything created since
        Scenes.ProcessPendingLoad();
        Components.RunPendingStarts();

        // 3. updates, coroutines, continuations of awaited tasks, R3's frame count, tweens
        Components.UpdateStarted();
        Coroutines.Advance();
        MainThread.Drain();
        phaseHandlers.Run(FramePhase.LateUpdate);

        // 3b. what the updates and continuations created or showed starts now, before it is first drawn
        //     (its labels localized) and before the next frame's input can reach it (its clicks wired)
        Components.RunPendingStarts();

        // nobody looks: nothing to lay out, draw or present; the next frame comes after a longer step
        if (!WindowShown)
        {
            FrameCount++;
            Thread.Sleep(HIDDEN_FRAME_MS);
            return;
        }

        // 4. layout (the camera pictures were uploaded in step 1), then the app's frame
        phaseHandlers.Run(FramePhase.BeforeRender);
        Backend.BeginFrame();
        Backend.RenderScene();

        // 5. after-render steps of components on camera objects (the screen capture reads here)
        foreach (var camera in FindAll<Camera>())
            foreach (var c in camera.GameObject.Components.ToArray())
                if (c.IsActiveAndEnabled) SafeHook(c, static c => c.OnAfterRender());

        // 6. service overlays outside the app's frame, then present; 7. frame pacing
        Backend.RenderOverlays();
        Backend.EndFrame();
        FramesDrawn++;
        FrameCount++;
    }

    /// <summary>
    /// Starts the components created or shown since the last start pass. The UI calls it before each input
    /// event as well, so a control shown by the previous event is started before the next one reaches it.
    /// </summary>
    /// <returns>Whether any component started.</returns>
    internal bool RunPendingStarts() => Components.RunPendingStarts();

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!QuitRequested && !Backend.CloseRequested) RunFrame();
    }

    /// <summary>
    /// Runs one hook of a component; an error goes to <see cref="ReportUnhandled"/>. Callers pass a static
    /// lambda, which is made once, so the per-frame hooks allocate nothing.
    /// </summary>
    internal void SafeHook(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportUnhandled(e); }
    }

    /// <summary>Logs an error that nobody caught and hands it to the crash reporter.</summary>
    public void ReportUnhandled(Exception e)
    {
        Log.Exception(e);
        UnhandledError?.Invoke(e);
    }

    [Conditional("DEBUG")]
    internal void AssertMainThread()
    {
        Debug.Assert(IsMainThread, "Engine state touched off the main thread.");
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        Backend.Dispose();
        FrameWake.Dispose();
        if (Current == this) Current = null;
        if (SynchronizationContext.Current == MainThread) SynchronizationContext.SetSynchronizationContext(null);
    }
}

public sealed class EngineOptions
{
    public required IEngineBackend Backend { get; init; }
    public TimeProvider? Time { get; init; }
    public RuntimeEnvironment? Environment { get; init; }
    public IPreferencesStore? Preferences { get; init; }
    /// <summary>Services for <see cref="GameEngine.Registry"/>, each kept under its own type.</summary>
    public IReadOnlyList<object>? Services { get; init; }
}
