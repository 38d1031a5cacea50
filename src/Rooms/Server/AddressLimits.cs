using System.Net;

namespace Rooms.Server;

/// <summary>
/// What one IP address holds and does: connections open, rooms opened in the last minute, and a shared token
/// bucket of messages. Kept by the server thread only; records of addresses with nothing left are dropped.
/// </summary>
internal sealed class AddressLimits(RoomServerOptions options)
{
    private sealed class Record
    {
        public int Connections;
        public readonly Queue<long> RoomsOpenedAt = new();
        public double Tokens;
        public long LastRefill;
    }

    private readonly Dictionary<IPAddress, Record> _records = [];

    public int Addresses => _records.Count;

    private Record Of(IPAddress address, long now)
    {
        if (!_records.TryGetValue(address, out var record))
        {
            _records[address] = record = new Record { Tokens = options.MaxMessagesPerAddressPerSecond * 2.0, LastRefill = now };
        }
        return record;
    }

    /// <summary>True when one more connection from this address is allowed (then it is counted).</summary>
    public bool TryConnect(IPAddress address, long now)
    {
        var record = Of(address, now);
        if (record.Connections >= options.MaxConnectionsPerAddress) return false;
        record.Connections++;
        return true;
    }

    public void Disconnected(IPAddress address)
    {
        if (_records.TryGetValue(address, out var record) && record.Connections > 0) record.Connections--;
    }

    /// <summary>True when this address may open one more room now (then it is counted).</summary>
    public bool TryOpenRoom(IPAddress address, long now)
    {
        var record = Of(address, now);
        var opened = record.RoomsOpenedAt;
        while (opened.Count > 0 && now - opened.Peek() >= 60_000) opened.Dequeue();
        if (opened.Count >= options.MaxRoomsPerAddressPerMinute) return false;
        opened.Enqueue(now);
        return true;
    }

    /// <summary>True when the address's shared message budget has room for one more message.</summary>
    public bool TakeMessage(IPAddress address, long now)
    {
        var record = Of(address, now);
        double rate = options.MaxMessagesPerAddressPerSecond;
        record.Tokens = Math.Min(rate * 2, record.Tokens + (now - record.LastRefill) * rate / 1000.0);
        record.LastRefill = now;
        if (record.Tokens < 1) return false;
        record.Tokens -= 1;
        return true;
    }

    /// <summary>Forgets addresses with no connection and no room opened in the last minute.</summary>
    public void Sweep(long now)
    {
        List<IPAddress>? idle = null;
        foreach (var (address, record) in _records)
        {
            while (record.RoomsOpenedAt.Count > 0 && now - record.RoomsOpenedAt.Peek() >= 60_000) record.RoomsOpenedAt.Dequeue();
            if (record.Connections == 0 && record.RoomsOpenedAt.Count == 0) (idle ??= []).Add(address);
        }
        if (idle != null) foreach (var a in idle) _records.Remove(a);
    }
}
