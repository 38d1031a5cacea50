namespace Engine;

/// <summary>
/// The game-wide services of one host, one per type: the game and the kit register theirs here (a race
/// director's slot, the settings panel's volumes, hooks the kit offers) instead of keeping class-wide statics,
/// so two hosts in one process never share them. Code that holds a host asks <see cref="Of"/>; code without one
/// asks <see cref="Current"/>, the services of the host running on the calling thread.
/// </summary>
public sealed class HostServices
{
    private readonly object _lock = new();

    // One slot per service type, numbered the first time the type is asked for in the process: a look-up made
    // every frame is an array read, without a lock or a hash. Writes happen under the lock; a reader sees either
    // the old or the new array, both complete.
    private object?[] _slots = new object?[16];

    private static int _types;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _types) - 1;
    }

    /// <summary>The services of <paramref name="host"/>.</summary>
    public static HostServices Of(EngineHost host) => host.GameServices;

    /// <summary>The services of the host running on the calling thread (see <see cref="EngineHost.Current"/>).</summary>
    public static HostServices Current => EngineHost.Current.GameServices;

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => Peek<T>() ?? GetOrAdd(static () => new T());

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Peek<T>() is T found) return found;
        lock (_lock)
        {
            if (Peek<T>() is T s) return s;
            var made = make();
            Store(Slot<T>.Index, made);
            return made;
        }
    }

    /// <summary>The service registered for <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class => Peek<T>();

    /// <summary>Registers <paramref name="service"/> for <typeparamref name="T"/> (replacing any); none removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (_lock) Store(Slot<T>.Index, service);
    }

    private T? Peek<T>() where T : class
    {
        var slots = Volatile.Read(ref _slots);
        var i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    private void Store(int index, object? service)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
            Array.Copy(slots, grown, slots.Length);
            slots = grown;
        }
        slots[index] = service;
        Volatile.Write(ref _slots, slots);
    }
}
