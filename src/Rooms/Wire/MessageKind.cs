namespace Rooms.Wire;

/// <summary>The first byte of every message. Client requests are below 64; server messages from 64.</summary>
public enum MessageKind : byte
{
    // Client to server.
    JoinLobby = 1,
    LeaveLobby = 2,
    JoinRandomRoom = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    RejoinRoom = 6,
    LeaveRoom = 7,
    SetPlayerProperties = 8,
    SetRoomProperties = 9,
    SetNickname = 10,
    RaiseEvent = 11,
    Instantiate = 12,
    Destroy = 13,
    Rpc = 14,
    StreamBatch = 15,
    TimeRequest = 16,
    SetInterestGroup = 17,
    /// <summary>Joins a random open room, or creates one when there is none, in one step on the server.</summary>
    JoinRandomOrCreateRoom = 18,
    /// <summary>Takes the seat a seat ticket holds on this server (after a redirect).</summary>
    JoinWithTicket = 19,

    // Server to client.
    Welcome = 64,
    LobbyJoined = 65,
    LobbyLeft = 66,
    RoomList = 67,
    OperationFailed = 68,
    JoinedRoom = 69,
    PlayerJoined = 70,
    PlayerLeft = 71,
    LeftRoom = 72,
    PlayerPropertiesChanged = 73,
    RoomPropertiesChanged = 74,
    NicknameChanged = 75,
    MasterChanged = 76,
    EventRelay = 77,
    Instantiated = 78,
    Destroyed = 79,
    RpcRelay = 80,
    StreamRelay = 81,
    Refused = 82,
    TimeReply = 83,
    /// <summary>Several stream relays for one receiver in one packet: repeated 16-bit length and relay message.</summary>
    StreamBundle = 84,
    /// <summary>The seat is on another server of the fleet: its address, the room and a signed seat ticket.</summary>
    Redirect = 85,
}
