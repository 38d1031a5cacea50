namespace Rooms;

// The lobby and matchmaking: finding, making, entering and leaving rooms.
public sealed partial class RoomClient
{
    /// <summary>Enters the service's lobby: <see cref="JoinedLobby"/> and room lists follow. False outside the master server.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster || InLobby) return false;
        _transport.JoinLobby();
        return true;
    }

    /// <summary>Leaves the service's lobby: <see cref="LeftLobby"/> follows.</summary>
    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        _transport.LeaveLobby();
        return true;
    }

    /// <summary>
    /// Joins a random open, visible room of this game version with a free seat: <see cref="JoinedRoom"/>
    /// follows, or <see cref="JoinRandomFailed"/> when there is none. Offline, the local room is joined.
    /// </summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        _transport.JoinRandomRoom();
        return true;
    }

    /// <summary>
    /// Creates a room and joins it: <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/> follow, or
    /// <see cref="CreateRoomFailed"/>. A null name lets the server name the room.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        _transport.CreateRoom(name, options ?? new RoomOptions());
        return true;
    }

    /// <summary>
    /// Joins a random open room, or creates one with <paramref name="options"/> when none can be joined, in one
    /// step on the server, so that players who ask at the same moment meet: <see cref="JoinedRoom"/> follows
    /// (after <see cref="CreatedRoom"/> when the room is new), or <see cref="CreateRoomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        _transport.JoinRandomOrCreateRoom(options ?? new RoomOptions());
        return true;
    }

    /// <summary>Joins a room by name: <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name)) return false;
        _transport.JoinRoom(name);
        return true;
    }

    /// <summary>Takes back the seat this client left as inactive in the named room, with its actor number and objects.</summary>
    public bool RejoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name)) return false;
        return _transport.RejoinRoom(name);
    }

    /// <summary>
    /// Leaves the room: <see cref="LeftRoom"/> then <see cref="ConnectedToMaster"/> follow. With
    /// <paramref name="becomeInactive"/> the room keeps the seat for its seat-keeping time (none by default).
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.InRoom) return false;
        State = ClientState.Leaving;
        _transport.LeaveRoom(becomeInactive);
        return true;
    }

    /// <summary>Makes <paramref name="room"/> current and raises the joining notifications.</summary>
    private void EnterRoom(Room room, Player local, bool created, List<NetworkObject> existing)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        State = ClientState.InRoom;
        InLobby = false;
        _nextViewCounter = 1;
        _ownWrites.Begin(local.Properties);
        _roomWrites.Begin(room.Properties);
        _nextTick = _clock.ElapsedMilliseconds;
        if (created) Raise(CreatedRoom, nameof(CreatedRoom));
        Raise(JoinedRoom, nameof(JoinedRoom));
        foreach (var o in existing)
            if (!o.IsDestroyed && _objects.ContainsKey(o.ViewId)) Raise(ObjectInstantiated, o, nameof(ObjectInstantiated));
    }

    private void FinishLeaving()
    {
        if (State != ClientState.Leaving) return;
        var gone = ClearRoom();
        State = ClientState.ConnectedToMaster;
        foreach (var o in gone) Raise(ObjectDestroyed, o, nameof(ObjectDestroyed));
        Raise(LeftRoom, nameof(LeftRoom));
        Raise(ConnectedToMaster, nameof(ConnectedToMaster));
        if (_settings.AutoJoinLobby && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    /// <summary>Forgets the current room; returns the objects that went with it, already marked destroyed.</summary>
    private List<NetworkObject> ClearRoom()
    {
        var gone = new List<NetworkObject>(_objects.Values);
        foreach (var o in gone) o.IsDestroyed = true;
        _objects.Clear();
        _ownObjects.Clear();
        _ownWrites.Clear();
        _roomWrites.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        return gone;
    }
}
