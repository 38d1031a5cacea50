namespace Rooms;

/// <summary>The room this client is in. Read on the thread that calls <see cref="RoomClient.Service"/>.</summary>
public sealed class Room
{
    private readonly SortedDictionary<int, Player> _players = [];
    private readonly List<Player> _active = [];

    internal Room(string name) => Name = name;

    /// <summary>The room's name (given by the server when the creator gave none).</summary>
    public string Name { get; }

    /// <summary>Most players, 1 to 8.</summary>
    public int MaxPlayers { get; internal set; }

    /// <summary>Accepts new players.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Listed in the lobby and found by random matchmaking.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Objects of a player who leaves for good are removed from every client.</summary>
    public bool CleanupCacheOnLeave { get; internal set; }

    /// <summary>How long the seat of an inactive player is kept.</summary>
    public TimeSpan PlayerTtl { get; internal set; }

    /// <summary>How long the room lives on when empty.</summary>
    public TimeSpan EmptyRoomTtl { get; internal set; }

    /// <summary>The room's properties; any player may write them.</summary>
    public PropertyTable Properties { get; } = new();

    /// <summary>Actor number of the master client; 0 while no active player is in the room.</summary>
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>The master client, when known.</summary>
    public Player? MasterClient => GetPlayer(MasterClientActorNumber);

    /// <summary>The active players in actor-number order.</summary>
    public IReadOnlyList<Player> Players => _active;

    /// <summary>Number of active players.</summary>
    public int PlayerCount => _active.Count;

    /// <summary>A player by actor number, active or inactive; null when unknown.</summary>
    public Player? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal void Put(Player player)
    {
        _players[player.ActorNumber] = player;
        RebuildActive();
    }

    internal void Remove(int actorNumber)
    {
        if (_players.Remove(actorNumber)) RebuildActive();
    }

    internal void RebuildActive()
    {
        _active.Clear();
        foreach (var p in _players.Values)
            if (!p.IsInactive) _active.Add(p);
    }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
