using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The game-wide services of one host, one per type: the game and the kit register theirs here (a race
/// director's slot, the settings panel's volumes, hooks the kit offers) instead of keeping class-wide statics,
/// so two hosts in one process never share them. Code that holds a host asks <see cref="Of"/>; code without one
/// asks <see cref="Current"/>, the services of the host running on the calling thread.
/// </summary>
public sealed class HostServices
{
    private static readonly ConditionalWeakTable<EngineHost, HostServices> Table = new();

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The services of <paramref name="host"/>.</summary>
    public static HostServices Of(EngineHost host) => Table.GetValue(host, static _ => new HostServices());

    /// <summary>The services of the host running on the calling thread (see <see cref="EngineHost.Current"/>).</summary>
    public static HostServices Current => Of(EngineHost.Current);

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make();
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The service registered for <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>Registers <paramref name="service"/> for <typeparamref name="T"/> (replacing any); none removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (_services)
        {
            if (service == null) _services.Remove(typeof(T));
            else _services[typeof(T)] = service;
        }
    }
}
