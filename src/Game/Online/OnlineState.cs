using Engine;
using RacingKit;

namespace Game.Online;

/// <summary>
/// The online lobby manager's class-wide state that the race director reads and resets. The lobby manager
/// itself (connection, matchmaking, readiness, race start) lives in the rest of this partial class.
/// </summary>
public sealed partial class NetLobbyManager : Component
{
    /// <summary>The live lobby manager, or none offline.</summary>
    public static NetLobbyManager? Instance;

    /// <summary>The local player's grid slot in an online race.</summary>
    public static int startPos;

    /// <summary>Game time at which the player last left a race.</summary>
    public static float startTime;

    /// <summary>True once the room's race started.</summary>
    public static bool onlineStarted;

    /// <summary>True while the local player is in a room's race.</summary>
    public static bool inPlay;

    /// <summary>The local player's name in the room.</summary>
    public static string pName = "";
}

/// <summary>The local player's entry in an online lobby room; only its class-wide instance is read by races.</summary>
public sealed partial class NetLobbyPlayer : Component
{
    /// <summary>The local player's lobby entry, or none offline.</summary>
    public static NetLobbyPlayer? Instance;
}

/// <summary>The race scene's companion for online races: the networked vehicles by owner.</summary>
public sealed partial class NetRaceManager : Component
{
    /// <summary>The race scene's coordinator, or none.</summary>
    public static NetRaceManager? Instance;
}
