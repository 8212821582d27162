using Quorbel.Engine;

namespace Lumivex.Common;

/// <summary>
/// Base of the scene components of which exactly one per type is expected in the loaded scenes.
/// <see cref="Instance"/> finds it when first needed; a further component of the type removes itself
/// when it is created.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Behaviour
{
    private static T? instance;

    /// <summary>The one live component of type T, or null (with an error line) while none is loaded.</summary>
    public static T? Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                instance = GameEngine.Current?.FindFirstActive<T>();
                if (instance is null) Log.Error("Not Found {0}.", typeof(T).FullName);
            }
            return instance;
        }
    }

    /// <summary>
    /// The creation-time check: a component that is not the instance destroys itself (only itself, its
    /// object stays). A derived class that needs its own creation-time step overrides this and calls it
    /// first, and does its own step only while it is still alive.
    /// </summary>
    protected override void OnCreate()
    {
        var found = Instance;
        if (ReferenceEquals(found, this)) return;
        // The search finds active components only: one created on a hidden object, with no other
        // instance loaded, is not a duplicate of anything and stays (Instance finds it once shown).
        if (found is null) return;
        GameEngine.Destroy(this);
        Log.Error("Found {0}, name is {1}.", typeof(T).FullName, found.GameObject.Name);
    }
}
