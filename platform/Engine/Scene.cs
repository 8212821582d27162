namespace Quorbel.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool isLoaded = true)
    {
        Name = name;
        IsLoaded = isLoaded;
    }

    public string Name { get; }

    /// <summary>False for the holding area of templates, and once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    public override string ToString() => Name;
}
