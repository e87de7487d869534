namespace Zest.Engine;

/// <summary>
/// Objects that other layers hang on one engine (the online-service clients, the ad network), found by type.
/// Keeps them per engine, so several peers in one process each have their own.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this engine.");

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
}
