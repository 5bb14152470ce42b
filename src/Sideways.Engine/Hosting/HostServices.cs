namespace Sideways.Engine.Hosting;

/// <summary>
/// The services of one host, one per type: the state that several components share (race events, the wallet's
/// notice, the player's vehicle, settings) lives here rather than in statics, so two hosts in one process never see
/// each other's. A component resolves what it needs when it is created; the host disposes what it holds.
/// </summary>
public sealed class HostServices : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly Lock _gate = new();

    /// <summary>The service of type <typeparamref name="T"/>, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The registered service of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate) return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>The component registered as the one of its type, while it is alive.</summary>
    public T? FindAlive<T>() where T : Core.Component => Find<T>() is { IsAlive: true } found ? found : null;

    /// <summary>Registers <paramref name="service"/> as the one of its type, replacing any other.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) _services[typeof(T)] = service;
    }

    /// <summary>Removes <paramref name="service"/> if it is still the registered one (a newer one stays).</summary>
    public void Remove<T>(T service) where T : class
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, service)) _services.Remove(typeof(T));
        }
    }

    public void Dispose()
    {
        object[] held;
        lock (_gate)
        {
            held = [.. _services.Values];
            _services.Clear();
        }
        foreach (var service in held)
            if (service is IDisposable disposable) disposable.Dispose();
    }
}
