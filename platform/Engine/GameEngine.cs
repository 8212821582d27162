using System.Diagnostics;

namespace Quorbel.Engine;

/// <summary>Points of the frame where engine areas (UI input, tweens, camera uploads, layout) plug in.</summary>
public enum FramePhase
{
    /// <summary>After the backend has polled input: the UI hands pointer and key events to controls; camera frames are uploaded.</summary>
    Input,
    /// <summary>After component updates, coroutines and the main-thread queue: tweens run here.</summary>
    LateUpdate,
    /// <summary>Right before rendering: the UI is laid out.</summary>
    BeforeRender,
}

/// <summary>
/// The component engine: objects and their lifecycle, scenes, the frame loop, the main-thread queue,
/// coroutines, the clock and the render backend. One engine runs at a time (<see cref="Current"/>);
/// everything it owns is touched only from the thread that created it (the main thread).
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private List<Component>? constructionList;
    private int constructionDepth;
    private long nextCreationIndex;
    private readonly Dictionary<FramePhase, List<Action>> phaseHandlers = new();
    private readonly Thread mainThread;

    public GameEngine(EngineOptions options)
    {
        var time = options.Time ?? TimeProvider.System;
        Time = ReferenceEquals(time, TimeProvider.System) ? time : new EngineClock(time);
        Backend = options.Backend;
        Environment = options.Environment ?? new RuntimeEnvironment();
        Preferences = options.Preferences ?? new MemoryPreferencesStore();
        Services = options.Services ?? new PlatformServices();
        mainThread = Thread.CurrentThread;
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
    public PlatformServices Services { get; }
    public MainThreadContext MainThread { get; }
    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public ResourceTracker Resources { get; }

    /// <summary>Frames per second the loop aims at; 0 or less runs uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Number of frames completed so far.</summary>
    public long FrameCount { get; private set; }

    public bool IsMainThread => Thread.CurrentThread == mainThread;

    /// <summary>Raised for errors that escaped every handler: failing hooks, posted continuations, async void methods.</summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>Set to end <see cref="Run"/> after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void OnPhase(FramePhase phase, Action handler)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list)) phaseHandlers[phase] = list = new();
        list.Add(handler);
    }

    // ---- objects and components -------------------------------------------------------------

    /// <summary>
    /// Opens a construction scope: components added inside it run their creation-time set-up only when
    /// the outermost scope ends, after every object and field of the batch is in place.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        if (constructionDepth++ == 0) constructionList = new();
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(GameEngine engine) : IDisposable
    {
        private bool disposed;
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            engine.EndConstruction();
        }
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        var batch = constructionList!;
        constructionList = null;
        foreach (var c in batch) CreateNow(c);
        foreach (var c in batch) EnableIfActive(c);
    }

    internal void RegisterComponent(Component component)
    {
        component.CreationIndex = nextCreationIndex++;
        components.Add(component);
        pendingStart.Add(component);
        if (constructionList is not null)
        {
            constructionList.Add(component);
            return;
        }
        CreateNow(component);
        EnableIfActive(component);
    }

    private void CreateNow(Component c)
    {
        if (!c.IsAlive || c.Created) return;
        c.Created = true;
        SafeHook(c, static c => c.OnCreate());
    }

    private void EnableIfActive(Component c)
    {
        if (c.IsActiveAndEnabled && c.Created && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SafeHook(c, static c => c.OnEnable());
        }
    }

    internal void RefreshActive(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components.ToArray())
                RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SafeHook(c, static c => c.OnEnable());
        }
        else if (!c.IsActiveAndEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeHook(c, static c => c.OnDisable());
        }
    }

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
        component.Engine.DestroyComponent(component);
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        c.DestroyInternal();
        components.Remove(c);
        pendingStart.Remove(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>The first active and enabled component of a type in the loaded scenes, in creation order.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsActiveAndEnabled && c.GameObject.Scene.IsLoaded) return t;
        return null;
    }

    /// <summary>Every live component of a type in the loaded scenes, in creation order.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components.ToArray())
            if (c is T t && c.IsAlive && c.GameObject.Scene.IsLoaded && (includeInactive || c.IsActiveAndEnabled)) yield return t;
    }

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
        // 1. input: the backend polls, the UI routes events through the enabled raycasters
        Backend.PollInput();
        RunPhase(FramePhase.Input);

        // 2. scene changes requested last frame, then the starts of everything created since
        Scenes.ProcessPendingLoad();
        RunPendingStarts();

        // 3. updates, coroutines, continuations of awaited tasks, tweens
        foreach (var c in components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) SafeHook(c, static c => c.OnUpdate());
        Coroutines.Advance();
        MainThread.Drain();
        RunPhase(FramePhase.LateUpdate);

        // 3b. what the updates and continuations created or showed starts now, before it is first drawn
        //     (its labels localized) and before the next frame's input can reach it (its clicks wired)
        RunPendingStarts();

        // 4. camera uploads and layout, then the app's frame
        RunPhase(FramePhase.BeforeRender);
        Backend.BeginFrame();
        Backend.RenderScene();

        // 5. after-render steps of components on camera objects (the screen capture reads here)
        foreach (var camera in FindAll<Camera>())
            foreach (var c in camera.GameObject.Components.ToArray())
                if (c.IsActiveAndEnabled) SafeHook(c, static c => c.OnAfterRender());

        // 6. service overlays outside the app's frame, then present; 7. frame pacing
        Backend.RenderOverlays();
        Backend.EndFrame();
        FrameCount++;
    }

    /// <summary>
    /// Starts the components created or shown since the last start pass. The UI calls it before each input
    /// event as well, so a control shown by the previous event is started before the next one reaches it.
    /// </summary>
    /// <returns>Whether any component started.</returns>
    internal bool RunPendingStarts()
    {
        if (!AnyStartable()) return false;
        var started = false;
        foreach (var c in pendingStart.ToArray())
        {
            if (!c.IsAlive) { pendingStart.Remove(c); continue; }
            if (!c.Created || !c.IsActiveAndEnabled || c.Started) continue;
            c.Started = true;
            started = true;
            pendingStart.Remove(c);
            SafeHook(c, static c => c.OnStart());
        }
        return started;
    }

    // Hidden components wait in the list until shown; checking first spares the copy every frame.
    private bool AnyStartable()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (!c.IsAlive || (c.Created && !c.Started && c.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    private void RunPhase(FramePhase phase)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list)) return;
        foreach (var h in list.ToArray())
        {
            try { h(); }
            catch (Exception e) { ReportUnhandled(e); }
        }
    }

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
    public PlatformServices? Services { get; init; }
}
