using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms;

// Networked objects: creation, removal, interest groups, and the observed streams of this client's objects.
public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly List<NetworkObject> _ownObjects = [];
    private int _nextViewCounter = 1;

    private long _nextTick;
    private uint _tickCounter;
    private readonly NetDataWriter _streamValues = new(true, 512);
    private readonly StreamBatchMessage _outBatch = new();
    private readonly RoomStream _stream = new();

    private int TickIntervalMs => 1000 / Math.Clamp(_settings.SendRate, 1, 1000);

    /// <summary>The networked objects of the current room that this client knows, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    /// <summary>A networked object by view id; null when unknown.</summary>
    public NetworkObject? GetObject(int viewId) => _objects.GetValueOrDefault(viewId);

    /// <summary>
    /// Creates an object on every client of the room from a template name at a pose; this client owns it and
    /// gets its copy at once (no <see cref="ObjectInstantiated"/> here; the others raise it). The server accepts
    /// only the template names the game registered: a refused creation comes back as <see cref="RequestRefused"/>
    /// and <see cref="ObjectDestroyed"/>. Null outside a room.
    /// </summary>
    public NetworkObject? Instantiate(string templateName, NetVector3 position, NetQuaternion rotation, byte group = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        if (!position.IsFinite || !rotation.IsFinite) throw new ArgumentException("a networked object needs a finite position and rotation");
        CheckValue(templateName, "template name");
        if (State != ClientState.InRoom || CurrentRoom == null || LocalPlayer == null) return null;
        int viewId = NextViewId();
        if (viewId == 0)
        {
            Fail(new InvalidOperationException($"#{LocalPlayer.ActorNumber} has used up its view ids"), nameof(Instantiate));
            return null;
        }
        var obj = new NetworkObject(CurrentRoom, viewId, LocalPlayer.ActorNumber, templateName, position, rotation.Normalized(), group, isMine: true);
        _objects[viewId] = obj;
        _ownObjects.Add(obj);
        _transport.Instantiate(obj);
        return obj;
    }

    private int NextViewId()
    {
        int actor = LocalPlayer!.ActorNumber;
        for (int tries = 0; tries < Protocol.ViewIdsPerActor; tries++)
        {
            if (_nextViewCounter >= Protocol.ViewIdsPerActor) _nextViewCounter = 1;
            int id = actor * Protocol.ViewIdsPerActor + _nextViewCounter++;
            if (!_objects.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Removes an object this client owns from every client. No <see cref="ObjectDestroyed"/> is raised here.</summary>
    public bool Destroy(NetworkObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (State != ClientState.InRoom || obj.IsDestroyed || !obj.IsMine) return false;
        Forget(obj);
        _transport.Destroy(obj);
        return true;
    }

    private void Forget(NetworkObject obj)
    {
        obj.IsDestroyed = true;
        _objects.Remove(obj.ViewId);
        _ownObjects.Remove(obj);
    }

    /// <summary>Starts or stops receiving the streams of objects in interest group <paramref name="group"/> (group 0 is always received).</summary>
    public bool SetInterestGroup(byte group, bool enabled)
    {
        if (group == 0 || !IsConnected) return false;
        return _transport.SetInterestGroup(group, enabled);
    }

    // ---- Observed streams ----

    /// <summary>At a send tick: every owned object's observers write its part; the parts travel in one or a few packets.</summary>
    private void SendStreams()
    {
        if (_ownObjects.Count == 0 || LocalPlayer == null || _peer == null) return;
        _tickCounter++;
        int timestamp = ServerTimeMs;
        _streamValues.Reset();
        var items = _outBatch.Items;
        items.Items.Clear();
        items.Source = _streamValues.Data;
        // Streams travel sequenced, which the transport does not split. The server adds the sender and a
        // bundle header to each batch it passes on, so a batch leaves room for those.
        int maxBatch = _peer.GetMaxSinglePacketSize(LiteNetLib.DeliveryMethod.Sequenced) - 16;
        int packetBytes = 10;
        foreach (var obj in _ownObjects.ToArray())
        {
            if (obj.IsDestroyed || obj.Observers.Count == 0) continue;
            int start = _streamValues.Length;
            _stream.BeginWrite(_streamValues, LocalPlayer.ActorNumber, _tickCounter, timestamp);
            bool ok = true;
            foreach (var observer in obj.Observers.ToArray())
            {
                try { observer.OnStream(_stream); }
                catch (Exception e)
                {
                    Fail(e, $"stream of {obj}");
                    ok = false;
                    break;
                }
            }
            int length = _streamValues.Length - start;
            if (ok && length > MaxStreamBytesPerObject)
            {
                Fail(new InvalidOperationException($"the stream of {obj} wrote {length} bytes; the server takes at most {MaxStreamBytesPerObject}"), "stream");
                ok = false;
            }
            if (!ok || length == 0)
            {
                _streamValues.SetPosition(start);
                continue;
            }
            if (10 + 6 + length > maxBatch)
            {
                Fail(new InvalidOperationException($"the stream of {obj} wrote {length} bytes, more than one packet carries"), "stream");
                _streamValues.SetPosition(start);
                continue;
            }
            if (items.Items.Count == StreamItems.MaxItems || packetBytes + 6 + length > maxBatch)
            {
                SendBatch(timestamp);
                packetBytes = 10;
            }
            items.Source = _streamValues.Data;
            items.Items.Add(new StreamItem(obj.ViewId, start, length));
            packetBytes += 6 + length;
        }
        if (items.Items.Count > 0) SendBatch(timestamp);
    }

    private void SendBatch(int timestamp)
    {
        _outBatch.Tick = _tickCounter;
        _outBatch.Timestamp = timestamp;
        _outBatch.Items.Source = _streamValues.Data;
        SendNow(_outBatch);
        _outBatch.Items.Items.Clear();
    }
}
