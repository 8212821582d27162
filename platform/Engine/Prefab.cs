namespace Quorbel.Engine;

/// <summary>
/// A template: a C# builder that makes a whole object tree whose root carries a component of type T.
/// Copying it (<see cref="GameEngine.Instantiate{T}"/>) runs the builder inside a construction scope under
/// the given parent, so the copy's fields are wired before any of its creation-time set-up runs.
/// </summary>
public sealed class Prefab<T> where T : Component
{
    private readonly Func<GameObject, T> build;

    /// <param name="name">Name of the copy's root object.</param>
    /// <param name="build">Builds children and components on the given root and returns the root's T.</param>
    public Prefab(string name, Func<GameObject, T> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal T Build(GameObject root) => build(root);

    public override string ToString() => $"Prefab<{typeof(T).Name}>({Name})";
}
