using Engine;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// The AI drivers' level kept with the race settings: the race setup screen and "--ai-level" choose it, every
/// AI driver of a local race drives at it. A stored value that is not a level gives the default, with a warning.
/// </summary>
public static class AiLevelSetting
{
    /// <summary>The settings key.</summary>
    public const string Key = "ailevel";

    /// <summary>The level of a new player.</summary>
    public const AiLevel Default = AiLevel.Intermediate;

    /// <summary>The stored level, or <see cref="Default"/>.</summary>
    public static AiLevel Read(EngineHost host)
    {
        var stored = host.Settings.GetString(Key, "");
        if (stored.Length == 0) return Default;
        if (AiSkill.TryParse(stored, out var level)) return level;
        host.Log.Warning($"The stored AI level '{stored}' is not one of {string.Join(", ", Names)}; {Title(Default)} is used.");
        return Default;
    }

    /// <summary>Keeps <paramref name="level"/> for the next races.</summary>
    public static void Store(EngineHost host, AiLevel level) => host.Settings.SetString(Key, level.ToString().ToLowerInvariant());

    /// <summary>The names the command line and the settings file accept, in order.</summary>
    public static IEnumerable<string> Names => Enum.GetValues<AiLevel>().Select(l => l.ToString().ToLowerInvariant());

    /// <summary>The level as the setup screen shows it.</summary>
    public static string Title(AiLevel level) => level.ToString();
}
