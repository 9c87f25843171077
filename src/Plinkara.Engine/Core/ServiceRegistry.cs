namespace Plinkara.Engine;

/// <summary>
/// The outside services a run talks to (remote configuration, analytics, the store, ads), one
/// instance per interface. The host registers what it built from its settings before the first
/// scene loads; components ask for the interface and fall back to a local stand-in when nothing is
/// registered, so a test or a bare runtime never needs to set anything up.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this run,
    /// replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>; when there is none, <paramref name="create"/>
    /// makes one, which is registered so every later caller shares it.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
