namespace Quorbel.Engine;

/// <summary>
/// Services that the layers above the engine keep with it for its run, one object per type. The engine
/// holds them without knowing what they are, so it depends on nothing above it; each layer reaches its
/// own through a typed accessor of its own (the platform services through <c>engine.Services</c>).
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>Keeps <paramref name="service"/> under its own type; a second one of the same type is refused.</summary>
    public void Add(object service)
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (byType)
            if (!byType.TryAdd(service.GetType(), service))
                throw new InvalidOperationException($"The engine already holds a {service.GetType().Name}.");
    }

    /// <summary>The service of exactly this type, or null.</summary>
    public T? Find<T>() where T : class
    {
        lock (byType) return byType.TryGetValue(typeof(T), out var service) ? (T)service : null;
    }

    /// <summary>The service of exactly this type, made with its parameterless constructor on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        lock (byType)
        {
            if (!byType.TryGetValue(typeof(T), out var service)) byType[typeof(T)] = service = new T();
            return (T)service;
        }
    }
}
