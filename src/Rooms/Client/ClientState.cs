using Rooms.Wire;

namespace Rooms;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum ClientState
{
    Disconnected,
    /// <summary>Waiting for the server to answer.</summary>
    Connecting,
    /// <summary>Connected to the master server, outside any room (in the lobby or not).</summary>
    ConnectedToMaster,
    /// <summary>A join, create or rejoin request is on its way.</summary>
    Joining,
    InRoom,
    /// <summary>A leave request is on its way.</summary>
    Leaving,
}
