namespace Rooms;

/// <summary>
/// The property writes of one table this client writes (its own player's, or the room's) on their way to
/// the server: the writes waiting for the next send tick, the values sent and not yet back, and the values
/// the server last announced. Writing the value the table already has sends nothing; while writes of this
/// client are on their way the comparison is with the values last sent, since those are what the table
/// will hold once they are back.
/// </summary>
internal sealed class PendingPropertyWrites
{
    // Writes wait for the next send tick so that a value written every frame travels once per tick.
    private readonly OrderedDictionary<string, object?> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _sent = new(StringComparer.Ordinal);
    // The values the server last announced, apart from local-only changes made with PropertyTable.SetLocal.
    private readonly Dictionary<string, object> _confirmed = new(StringComparer.Ordinal);
    private int _inFlight;

    /// <summary>True when writes wait for the tick.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Queues a write; false when it is not sent because the server already has (or is getting) that value.</summary>
    public bool Queue(string key, object? value)
    {
        if (!_pending.ContainsKey(key))
        {
            // A removal on its way counts as a known empty value.
            bool known = _sent.TryGetValue(key, out var expected);
            if (!known && _confirmed.TryGetValue(key, out var current))
            {
                known = true;
                expected = current;
            }
            if (known ? RoomValues.AreEqual(expected, value) : value == null) return false;
        }
        _pending[key] = value;
        return true;
    }

    /// <summary>Takes the waiting writes, in the order they were first made, as one write on its way.</summary>
    public List<KeyValuePair<string, object?>> Take()
    {
        var list = new List<KeyValuePair<string, object?>>(_pending.Count);
        foreach (var (key, value) in _pending)
        {
            list.Add(new(key, value));
            _sent[key] = value;
        }
        _pending.Clear();
        _inFlight++;
        return list;
    }

    /// <summary>One write of this client came back (applied or refused); once none is on its way, the sent values are forgotten.</summary>
    public void Settle()
    {
        if (_inFlight > 0) _inFlight--;
        if (_inFlight == 0) _sent.Clear();
    }

    /// <summary>Drops the writes that wait for the tick.</summary>
    public void DropPending() => _pending.Clear();

    /// <summary>A new room: nothing on its way, and the table as it arrived is what the server has.</summary>
    public void Begin(PropertyTable table)
    {
        _sent.Clear();
        _inFlight = 0;
        _confirmed.Clear();
        foreach (var (key, value) in table) _confirmed[key] = RoomValues.Copy(value)!;
    }

    /// <summary>The server announced these values (null removes).</summary>
    public void Confirm(List<KeyValuePair<string, object?>> update)
    {
        foreach (var (key, value) in update)
        {
            if (value == null) _confirmed.Remove(key);
            else _confirmed[key] = RoomValues.Copy(value)!;
        }
    }

    /// <summary>Forgets everything: the room is gone.</summary>
    public void Clear()
    {
        _pending.Clear();
        _sent.Clear();
        _inFlight = 0;
        _confirmed.Clear();
    }
}
