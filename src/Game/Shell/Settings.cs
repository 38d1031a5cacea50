using Engine;

namespace Game.Shell;

/// <summary>
/// The in-race settings panel. Its class-wide state is read across the game: the effects volume scales every
/// engine sound, the open flag tells the race flow the game is paused.
/// </summary>
public sealed partial class Settings : Component
{
    /// <summary>The most recently created panel, or none.</summary>
    public static Settings? instance;

    /// <summary>Effects volume, 0..1; the vehicles' engine sounds multiply every volume by it.</summary>
    public static float sound;

    /// <summary>Music volume, 0..1.</summary>
    public static float zik;

    /// <summary>True while the panel is open (the race is paused).</summary>
    public static bool opened;
}
