namespace Quorbel.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>.
///
/// Hook order, once per component (main thread only):
///   OnCreate      when the component is created or copied with a template; inside a construction
///                 scope it runs after the whole scene or copy has been built and wired
///   OnEnable      right after OnCreate when the object is active, and on every later re-activation
///   OnStart       once, in the first start pass after the component is created and active: at the
///                 start of a frame, before the frame is drawn, or before an input event is routed;
///                 so it always comes before the first OnUpdate, drawing or input event
///   OnUpdate      every frame while active and enabled
///   OnAfterRender every frame after the camera carrying this component has rendered
///   OnDisable / OnDestroy  when hidden / destroyed
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private List<Coroutine>? coroutines;

    internal long CreationIndex { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public RectTransform Transform => GameObject.Transform;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The engine the component lives in.</summary>
    public GameEngine Engine => GameObject.Engine;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>True when the component takes part in the frame: alive, its object active, and enabled.</summary>
    public bool IsActiveAndEnabled => IsAlive && gameObject is { ActiveInHierarchy: true } && IsEnabledSelf;

    internal virtual bool IsEnabledSelf => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterRender() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs a step-wise routine on this component: its first step runs at once.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        var coroutine = new Coroutine(this, routine);
        (coroutines ??= new()).Add(coroutine);
        Engine.Coroutines.Start(coroutine);
        return coroutine;
    }

    public void StopAllCoroutines()
    {
        if (coroutines is null) return;
        foreach (var c in coroutines) c.Stop();
        coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine coroutine) => coroutines?.Remove(coroutine);

    /// <summary>Disposables bound to this component's lifetime: disposed when it is destroyed.</summary>
    public void BindToLifetime(IDisposable disposable)
    {
        if (!IsAlive) { disposable.Dispose(); return; }
        (lifetime ??= new()).Add(disposable);
    }

    private List<IDisposable>? lifetime;

    internal void DestroyInternal()
    {
        if (!IsAlive) return;
        var wasEnabled = EnabledCalled;
        IsAlive = false;
        StopAllCoroutines();
        if (wasEnabled)
        {
            EnabledCalled = false;
            Engine.SafeHook(this, static c => c.OnDisable());
        }
        if (Created) Engine.SafeHook(this, static c => c.OnDestroy());
        if (lifetime is not null)
        {
            var items = lifetime.ToArray();
            lifetime = null;
            foreach (var d in items) d.Dispose();
        }
    }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "(detached)"}";
}

/// <summary>A component that can be switched off without hiding its object.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAlive || !Created) return;
            GameObject.Engine.Components.RefreshEnabled(this);
        }
    }

    internal override bool IsEnabledSelf => enabled;
}
