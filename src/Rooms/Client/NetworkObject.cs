namespace Rooms;

/// <summary>
/// An object created on every client of the room from a template name: its view id, owner and stream
/// observers. The game's scene copy hangs off <see cref="Tag"/>. Used on the thread of <see cref="RoomClient.Service"/>.
/// </summary>
public sealed class NetworkObject
{
    private readonly Room _room;

    internal NetworkObject(Room room, int viewId, int ownerActorNumber, string templateName, NetVector3 position,
        NetQuaternion rotation, byte group, bool isMine)
    {
        _room = room;
        ViewId = viewId;
        OwnerActorNumber = ownerActorNumber;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        Group = group;
        IsMine = isMine;
    }

    /// <summary>The object's id, the same on every client of the room.</summary>
    public int ViewId { get; }

    /// <summary>The actor number of the player who created it.</summary>
    public int OwnerActorNumber { get; }

    /// <summary>The owner, while the room knows the player; null after the owner left for good.</summary>
    public Player? Owner => _room.GetPlayer(OwnerActorNumber);

    /// <summary>True when this client owns the object: it writes the stream, the others read it.</summary>
    public bool IsMine { get; }

    /// <summary>The template name the object was created from.</summary>
    public string TemplateName { get; }

    /// <summary>Position at creation (metres).</summary>
    public NetVector3 Position { get; }

    /// <summary>Rotation at creation.</summary>
    public NetQuaternion Rotation { get; }

    /// <summary>Interest group of its stream; 0 reaches everybody.</summary>
    public byte Group { get; }

    /// <summary>True once removed from this client.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Stream writers (owner) or readers (others), called in this order.</summary>
    public List<IStreamObserver> Observers { get; } = [];

    /// <summary>Remote calls addressed to this object, with the true sender (raised inside <see cref="RoomClient.Service"/>).</summary>
    public event Action<RpcCall>? RpcReceived;

    /// <summary>Free slot for whoever builds the object's copy in the game (the scene object, for instance).</summary>
    public object? Tag { get; set; }

    internal Action<RpcCall>? RpcHandlers => RpcReceived;

    public override string ToString() => $"view {ViewId} {TemplateName} of #{OwnerActorNumber}";
}
