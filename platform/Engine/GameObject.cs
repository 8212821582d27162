/*
 * Builds and takes apart the object tree of a scene. The constructor links an object to its parent
 * or to the scene's roots, and DestroyInternal undoes that link once the children and components
 * are gone. Component lifetimes are left to the engine's registry: AddComponent, SetActive and
 * DestroyInternal change state here and then call it. The searches walk the same two lists, mostly
 * over copies so that callers may change the tree while enumerating.
 */
namespace Quorbel.Engine;

/// <summary>
/// A node of a scene: a name, a parent, children, an active flag and components.
/// Objects are created inside the engine's current scene (or under a parent, in the parent's scene).
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>
    /// A parent's engine wins over GameEngine.Current; without either the constructor throws.
    /// </summary>
    public GameObject(string name, GameObject? parent = null)
        : this(name, parent, parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running."))
    {
    }

    internal GameObject(string name, GameObject? parent, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        // The transform receives this object before Scene and Parent are set, so its constructor
        // cannot rely on them.
        Transform = new RectTransform(this);
        Scene = parent?.Scene ?? engine.Scenes.SceneForNewObjects;
        if (parent is not null)
        {
            Parent = parent;
            parent.children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }
    }

    public string Name { get; set; }
    public GameEngine Engine { get; }
    public Scene Scene { get; private set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public RectTransform Transform { get; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Asks each ancestor in turn: a child with ActiveSelf true under a hidden parent gives false
    /// here, and showing the parent makes it true again without touching the child's flag.
    /// </summary>
    public bool ActiveInHierarchy => IsAlive && activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Shows (true) or hides (false) the object and everything under it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine.Components.RefreshActive(this);
    }

    /// <summary>Path from the scene root, e.g. "MainScene/Canvas/bottomView/shutterButton".</summary>
    public string Path => Parent is null ? $"{Scene.Name}/{Name}" : $"{Parent.Path}/{Name}";

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        // Attached and listed before it is registered, so the registry meets a component that
        // already has its object and can be found through it.
        component.Attach(this);
        components.Add(component);
        Engine.Components.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // The copy is taken when enumeration starts: components added later are missed, while
        // those destroyed meanwhile are skipped by the IsAlive check.
        foreach (var c in components.ToArray())
            if (c.IsAlive && c is T t) yield return t;
    }

    /// <summary>This object's and its descendants' live components of a type, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
        => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Finds a descendant by a slash-separated path of names ("bottomView/shutterButton").</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first live match and never backtracks: with two children named "a", only
            // the second holding "b", "a/b" gives null.
            current = current.children.FirstOrDefault(c => c.IsAlive && c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DestroyInternal()
    {
        if (!IsAlive) return;
        // Children go first, while this object is still alive and linked. Each removes itself from
        // the children list, which would break a loop over the list itself.
        foreach (var child in children.ToArray()) child.DestroyInternal();
        foreach (var c in components.ToArray()) Engine.Components.Destroy(c);
        IsAlive = false;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
