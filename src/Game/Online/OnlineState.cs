using Engine.Rooms;

namespace Game.Online;

/// <summary>The game type named in the game version string; only clients of the same type and version meet.</summary>
public enum GameTypes
{
    Vizi = 1,
}

/// <summary>
/// The online lobby manager's class-wide state that the race director reads and resets. The lobby manager
/// itself (connection, matchmaking, messages, track draw, readiness, race start) lives in the rest of this
/// partial class.
/// </summary>
public sealed partial class NetLobbyManager : RoomBehaviour
{
    /// <summary>The live lobby manager, or none offline.</summary>
    public static NetLobbyManager? Instance;

    /// <summary>The local player's player number, used as the grid slot in an online race.</summary>
    public static int startPos;

    /// <summary>Game time (seconds) from which the start rule counts; moved by joins, arrivals and returns from a race.</summary>
    public static float startTime;

    /// <summary>True once this client, as master client, has sent the race start.</summary>
    public static bool onlineStarted;

    /// <summary>True once the race start has been received: the client is in the race.</summary>
    public static bool inPlay;

    /// <summary>The local player's name as last reported by the lobby player; sent with a finish.</summary>
    public static string pName = "Player #1";

    /// <summary>Scene name of the current track, on which this client would start the race.</summary>
    public static string ctrack = "Asia 1";
}

/// <summary>The local player's entry in an online lobby room; see the rest of this partial class.</summary>
public sealed partial class NetLobbyPlayer : RoomBehaviour
{
    /// <summary>The local player's lobby entry, or none offline.</summary>
    public static NetLobbyPlayer? Instance;
}

/// <summary>The race scene's companion for online races: the networked vehicles by owner; see the rest of this partial class.</summary>
public sealed partial class NetRaceManager : RoomBehaviour
{
    /// <summary>The race scene's coordinator, or none.</summary>
    public static NetRaceManager? Instance;
}
