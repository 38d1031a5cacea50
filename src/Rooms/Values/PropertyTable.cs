using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Rooms;

/// <summary>
/// A player's or the room's key/value table as this client knows it. The server's updates change it; a key
/// is present only with a value (writing null removes it). Read it on the thread that calls
/// <see cref="RoomClient.Service"/>.
/// </summary>
public sealed class PropertyTable : IReadOnlyDictionary<string, object>
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Number of keys present.</summary>
    public int Count => _values.Count;

    /// <summary>The value of a key; throws <see cref="KeyNotFoundException"/> when missing.</summary>
    public object this[string key] => _values[key];

    public IEnumerable<string> Keys => _values.Keys;
    public IEnumerable<object> Values => _values.Values;

    /// <summary>True when the key is present (and therefore has a value).</summary>
    public bool ContainsKey(string key) => _values.ContainsKey(key);

    /// <summary>The untyped value of a key, when present.</summary>
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object value) => _values.TryGetValue(key, out value);

    /// <summary>
    /// The value of a key as <typeparamref name="T"/>. Throws <see cref="KeyNotFoundException"/> when the key
    /// is missing and <see cref="RoomValueTypeException"/> when the value has another type.
    /// </summary>
    public T Get<T>(string key)
    {
        if (!_values.TryGetValue(key, out var value)) throw new KeyNotFoundException($"property \"{key}\" is not set");
        return RoomValues.As<T>(value, $"property \"{key}\"");
    }

    /// <summary>
    /// The value of a key as <typeparamref name="T"/>, or <paramref name="fallback"/> when the key is missing.
    /// A value of another type still throws <see cref="RoomValueTypeException"/>.
    /// </summary>
    public T GetOrDefault<T>(string key, T fallback) =>
        _values.TryGetValue(key, out var value) ? RoomValues.As<T>(value, $"property \"{key}\"") : fallback;

    /// <summary>The value as <typeparamref name="T"/>; false when the key is missing or the value has another type.</summary>
    public bool TryGet<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        if (_values.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Changes this client's copy only; nothing is sent and the next update from the server for the key
    /// replaces it. Null removes the key locally.
    /// </summary>
    public void SetLocal(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RoomValues.Validate(value, $"property \"{key}\"");
        Apply(key, value);
    }

    internal void Apply(string key, object? value)
    {
        if (value is null) _values.Remove(key);
        else _values[key] = RoomValues.Copy(value)!;
    }

    internal void Clear() => _values.Clear();

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
