namespace Quorbel.Engine;

/// <summary>Scenes registered by name, loaded in single mode: a load replaces every loaded scene.</summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private Scene? building;
    private (string Name, SceneLoadOperation Operation)? pending;
    private readonly Scene fallback;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        fallback = new Scene("Untitled");
    }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene most recently loaded, or null before the first load.</summary>
    public Scene? Active => loaded.Count > 0 ? loaded[^1] : null;

    internal Scene SceneForNewObjects => building ?? Active ?? fallback;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the builder of a scene: it creates the scene's root objects when the scene loads.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Starts loading a scene in single mode. The swap happens at the start of the next frame: every
    /// loaded scene's objects are destroyed, then the new scene is built.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));
        var op = new SceneLoadOperation(name);
        pending?.Operation.Fail(new OperationCanceledException($"Load of {pending.Value.Name} was replaced by {name}."));
        pending = (name, op);
        return op;
    }

    /// <summary>Loads a scene at once, replacing the loaded ones (start-up and tests).</summary>
    public Scene LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));
        UnloadAll();
        var scene = new Scene(name);
        loaded.Add(scene);
        building = scene;
        try
        {
            using (engine.BeginConstruction()) build(scene);
        }
        finally
        {
            building = null;
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ProcessPendingLoad()
    {
        if (pending is not { } p) return;
        pending = null;
        try
        {
            var scene = LoadScene(p.Name);
            p.Operation.Complete(scene);
        }
        catch (Exception e)
        {
            p.Operation.Fail(e);
            engine.ReportUnhandled(e);
        }
    }

    internal void UnloadAll()
    {
        foreach (var scene in loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray()) GameEngine.Destroy(root);
            scene.IsLoaded = false;
        }
        loaded.Clear();
        foreach (var root in fallback.RootObjects.ToArray()) GameEngine.Destroy(root);
    }
}

/// <summary>An asynchronous scene load: awaitable through <see cref="Task"/>, pollable by coroutines.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private readonly TaskCompletionSource<Scene> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool IsDone => completion.Task.IsCompleted;
    public Task<Scene> Task => completion.Task;

    internal void Complete(Scene scene) => completion.TrySetResult(scene);
    internal void Fail(Exception e) => completion.TrySetException(e);

    public System.Runtime.CompilerServices.TaskAwaiter<Scene> GetAwaiter() => completion.Task.GetAwaiter();
}
