using Engine;
using Rooms;

namespace Game.Online;

/// <summary>
/// Reads other players' properties so that a value of another type cannot stall this client: it reads as
/// missing, and is reported once per player and key.
/// </summary>
internal static class PeerValues
{
    // Per log, so that each game run reports a player's bad value once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, HashSet<(int Actor, string Key)>> Reported = new();

    /// <summary>True when the property is present and true; a value of another type counts as missing.</summary>
    public static bool IsTrue(Player player, string key, Log log) =>
        TryRead<bool>(player, key, log, out var v) && v;

    /// <summary>The property as text, or none when missing or of another type.</summary>
    public static string? Text(Player player, string key, Log log) =>
        TryRead<string>(player, key, log, out var v) ? v : null;

    /// <summary>The property as a whole number, or none when missing or of another type.</summary>
    public static int? Int(Player player, string key, Log log) =>
        TryRead<int>(player, key, log, out var v) ? v : null;

    private static bool TryRead<T>(Player player, string key, Log log, out T value)
    {
        if (player.Properties.TryGet(key, out value!)) return true;
        if (player.Properties.TryGetValue(key, out var raw))
        {
            var reported = Reported.GetOrCreateValue(log);
            lock (reported)
                if (reported.Add((player.ActorNumber, key)))
                    log.Warning($"Player {player.Nickname}'s \"{key}\" is a {raw.GetType().Name}, not a {typeof(T).Name}; it counts as missing.");
        }
        return false;
    }
}
