namespace Rooms.Server;

// The server's records are touched by the server thread only.

/// <summary>A networked object of a room.</summary>
internal sealed class ServerObject
{
    public int ViewId;
    public int Owner;
    public string Template = "";
    public NetVector3 Position;
    public NetQuaternion Rotation;
    public byte Group;
    /// <summary>Created under a per-match rule: the match lasts while such objects remain.</summary>
    public bool ForMatch;
}
