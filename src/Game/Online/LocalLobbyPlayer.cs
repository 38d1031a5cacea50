using Engine;
using RacingKit;

namespace Game.Online;

/// <summary>
/// The lobby player record of races on one machine: one per human or AI driver, held by the lobby registry.
/// Records made by the lobby screens and by test mode are plain objects outside any scene.
/// </summary>
public partial class LocalLobbyPlayer : Component, ILobbyPlayerRecord
{
    /// <summary>Networked mode (set on a scene object with a network view).</summary>
    public bool isMulti;

    public int Position { get; set; }
    /// <summary>Display name of the driver (the record's name, not the scene object's).</summary>
    public new string Name { get; set; } = "";
    public string VehicleName { get; set; } = "";
    /// <summary>Index of the chosen vehicle; -1 for test-mode records.</summary>
    public int VehicleSelectedIndex { get; set; }
    public bool IsBot { get; set; }

    /// <summary>Readiness; in networked mode the owner's "Lrdy".</summary>
    public bool readyToBegin;

    /// <summary>Name label, when present.</summary>
    public UiText? PlayerName;

    /// <summary>The scene-placed record created or started last.</summary>
    public static LocalLobbyPlayer? Instance { get => Shared.Current.Instance; set => Shared.Current.Instance = value; }

    protected override void OnCreate() => Shared.Of(Host).Instance = this;

    protected override void OnStart()
    {
        Shared.Of(Host).Instance = this;
        if (!isMulti) return;
        StartNetworked();
    }

    /// <summary>Shows the name on the label, when there is one.</summary>
    public void OnPlayerNameChanged(string name)
    {
        if (PlayerName != null) PlayerName.Text = name;
    }

    /// <summary>Tells the online lobby manager that a readiness changed.</summary>
    public void OnClientReady(bool ready) => NetworkLobby.Manager?.OnPlayerReadinessChanged();

    partial void StartNetworked();

    public override string ToString() => $"{Position}: {Name} ({VehicleName}{(IsBot ? ", AI" : "")})";

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public LocalLobbyPlayer? Instance;
    }
}
