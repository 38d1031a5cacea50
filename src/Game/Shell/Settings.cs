using Engine;

namespace Game.Shell;

/// <summary>
/// The in-race settings panel. Its state, kept per host, is read across the game: the effects volume scales every
/// engine sound, the open flag tells the race flow the game is paused.
/// </summary>
public sealed partial class Settings : Component
{
    /// <summary>The most recently created panel, or none.</summary>
    public static Settings? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>Effects volume, 0..1; the vehicles' engine sounds multiply every volume by it.</summary>
    public static float sound { get => Shared.Current.sound; set => Shared.Current.sound = value; }

    /// <summary>Music volume, 0..1.</summary>
    public static float zik { get => Shared.Current.zik; set => Shared.Current.zik = value; }

    /// <summary>True while the panel is open (the race is paused).</summary>
    public static bool opened { get => Shared.Current.opened; set => Shared.Current.opened = value; }

    /// <summary>Real time (seconds since start-up) before which <see cref="Toggle"/> is ignored.</summary>
    public static float t0 { get => Shared.Current.t0; set => Shared.Current.t0 = value; }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public Settings? instance;
        public float sound;
        public float zik;
        public bool opened;
        public float t0;
    }
}
