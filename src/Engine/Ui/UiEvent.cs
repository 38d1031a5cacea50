namespace Engine;

/// <summary>
/// A list of listeners a widget calls (a button's click). Listeners run in the order they were added; a
/// listener may add or remove listeners while the event runs, which takes effect the next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener; an exception stops the ones after it.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    /// <summary>Calls every listener; an exception is logged and the next listener still runs.</summary>
    internal void InvokeLogged(Log? log, string source)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { if (log != null) log.Error($"{source}: {e}"); else throw; }
        }
    }
}

/// <summary>A list of listeners that receive a value (a slider's new value, a text field's text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    internal void InvokeLogged(T value, Log? log, string source)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { if (log != null) log.Error($"{source}: {e}"); else throw; }
        }
    }
}
