namespace Quorbel.Engine;

/// <summary>
/// The engine's components and their lifecycle: creation-time set-up (held back inside construction
/// scopes), enable and disable, start, update, destroy, and the lookups by type in creation order.
/// The frame loop decides when each pass runs; this class does the pass. Main thread only.
/// </summary>
internal sealed class ComponentRegistry(GameEngine engine)
{
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private List<Component>? constructionList;
    private int constructionDepth;
    private long nextCreationIndex;

    /// <summary>
    /// Opens a construction scope: components added inside it run their creation-time set-up only when
    /// the outermost scope ends, after every object and field of the batch is in place.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        if (constructionDepth++ == 0) constructionList = new();
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(ComponentRegistry registry) : IDisposable
    {
        private bool disposed;
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            registry.EndConstruction();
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

    public void Register(Component component)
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
        engine.SafeHook(c, static c => c.OnCreate());
    }

    private void EnableIfActive(Component c)
    {
        if (c.IsActiveAndEnabled && c.Created && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            engine.SafeHook(c, static c => c.OnEnable());
        }
    }

    public void RefreshActive(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components.ToArray())
                RefreshEnabled(c);
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            engine.SafeHook(c, static c => c.OnEnable());
        }
        else if (!c.IsActiveAndEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            engine.SafeHook(c, static c => c.OnDisable());
        }
    }

    public void Destroy(Component c)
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
    public IEnumerable<T> FindAll<T>(bool includeInactive) where T : class
    {
        foreach (var c in components.ToArray())
            if (c is T t && c.IsAlive && c.GameObject.Scene.IsLoaded && (includeInactive || c.IsActiveAndEnabled)) yield return t;
    }

    /// <summary>Runs the update of every started, active and enabled component, in creation order.</summary>
    public void UpdateStarted()
    {
        foreach (var c in components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) engine.SafeHook(c, static c => c.OnUpdate());
    }

    /// <summary>Starts the components created or shown since the last start pass.</summary>
    /// <returns>Whether any component started.</returns>
    public bool RunPendingStarts()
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
            engine.SafeHook(c, static c => c.OnStart());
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
}
