namespace Rooms;

/// <summary>
/// Where the requests of a <see cref="RoomClient"/> go once the client has checked that it may make them:
/// to a room server as messages, or, in offline mode, played out on a local room with this client alone
/// (the answers are raised at the next service, as a server's would be).
/// </summary>
internal interface IRoomTransport
{
    void JoinLobby();
    void LeaveLobby();
    void JoinRandomRoom();
    void CreateRoom(string? name, RoomOptions options);
    void JoinRandomOrCreateRoom(RoomOptions options);
    void JoinRoom(string name);

    /// <summary>False when no seat can be taken back this way.</summary>
    bool RejoinRoom(string name);

    void LeaveRoom(bool becomeInactive);

    /// <summary>The local player's writes of this tick, taken from its pending writes.</summary>
    void SendPlayerProperties(Player local, List<KeyValuePair<string, object?>> properties);

    /// <summary>The room's writes of this tick, taken from its pending writes.</summary>
    void SendRoomProperties(Room room, List<KeyValuePair<string, object?>> properties);

    /// <summary>A write of another player's properties, which only a server can refuse with its reason.</summary>
    void SendOtherPlayerProperties(int actorNumber, List<KeyValuePair<string, object?>> properties);

    /// <summary>The local player's new nickname (outside the disconnected state).</summary>
    void SetNickname(string nickname);

    /// <summary>Asks to rename another player; false when there is nobody to ask.</summary>
    bool RenamePlayer(Player player, string nickname);

    void RaiseEvent(byte code, object? payload);

    /// <summary>An object this client created; its copy is already in the client's table.</summary>
    void Instantiate(NetworkObject obj);

    /// <summary>An object this client owns and has already forgotten.</summary>
    void Destroy(NetworkObject obj);

    void Rpc(NetworkObject target, string method, object?[] args);

    /// <summary>False when interest groups mean nothing here.</summary>
    bool SetInterestGroup(byte group, bool enabled);

    /// <summary>At a send tick, in a room: the observed streams of this client's objects.</summary>
    void SendStreams();
}
