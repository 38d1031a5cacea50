using Rooms.Wire;

namespace Rooms;

/// <summary>A player of the current room as this client knows it. Read on the thread that calls <see cref="RoomClient.Service"/>.</summary>
public sealed class Player
{
    private readonly Room _room;

    internal Player(Room room, int actorNumber, string nickname, bool isLocal)
    {
        _room = room;
        ActorNumber = actorNumber;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>The room's id of this player, from 1, never reused within a room.</summary>
    public int ActorNumber { get; }

    /// <summary>Display name kept by the room service beside the properties.</summary>
    public string Nickname { get; internal set; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>True while the player has left but the room keeps the seat for a rejoin.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>True when this player is the room's master client.</summary>
    public bool IsMasterClient => _room.MasterClientActorNumber == ActorNumber;

    /// <summary>The player's properties (replicated from the server, plus local-only changes).</summary>
    public PropertyTable Properties { get; } = new();

    /// <summary>The player number the server gave, kept as the byte property "pNr": 0 to 7, or -1 when none is assigned.</summary>
    public int PlayerNumber => Properties.TryGetValue(Protocol.PlayerNumberKey, out var v) && v is byte b ? b : -1;

    /// <summary>The room the player is in.</summary>
    public Room Room => _room;

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}
