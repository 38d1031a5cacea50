using System.Numerics;
using Engine;
using Game.Content;
using Game.Racing;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>The local lobby's choices and its start: fills the lobby registry and loads the track.</summary>
public sealed class RaceSetupScreen : Component
{
    public List<TrackChoice> TrackList = new();
    public List<string> TemplateNames = new();
    public List<string> LobbyNames = new();
    public List<SceneObject?> Previews = new();
    public UiText? TrackText, TrackInfo, VehicleText, BotsText, AiLevelText, Driver, Message;
    public UiButton? StartButton;

    /// <summary>AI drivers' names, by slot.</summary>
    public static readonly string[] BotNames = { "Ayla", "Bruno", "Chen", "Dara", "Emil", "Farah", "Goran" };

    /// <summary>The settings key of the chosen vehicle template's name.</summary>
    public const string VehicleKey = LobbyVehicles.ChosenVehicleKey;

    public int TrackIndex { get; private set; }
    public int VehicleIndex { get; private set; }
    public int Bots { get; private set; } = 3;

    /// <summary>The AI drivers' level: the stored one when the lobby opens; kept again at the start.</summary>
    public AiLevel AiLevel { get; private set; } = AiLevelSetting.Default;

    protected override void OnStart()
    {
        // Back from a race, the registry still holds the last choice.
        var registry = LobbyRegistry.Instance;
        if (registry != null && registry.Host == Host && registry.Count > 0)
        {
            var first = registry.PlayersByPosition()[0];
            if (first.VehicleSelectedIndex >= 0 && first.VehicleSelectedIndex < TemplateNames.Count) VehicleIndex = first.VehicleSelectedIndex;
            Bots = Math.Clamp(registry.Count - 1, 0, RaceSetup.MaxVehicles - 1);
        }
        else
        {
            var stored = Host.Settings.GetString(VehicleKey, "");
            var i = TemplateNames.IndexOf(stored);
            if (i >= 0) VehicleIndex = i;
        }
        AiLevel = AiLevelSetting.Read(Host);
        var t = TrackList.FindIndex(x => x.SceneName == RaceTracks.Of(Host).LastTrackScene);
        if (t >= 0) TrackIndex = t;
        Refresh();
        if (TrackList.Count == 0) ShowMessage(RaceSetup.NoTracks);
        else if (TemplateNames.Count == 0) ShowMessage("No vehicles are installed.");
    }

    protected override void OnUpdate()
    {
        if (Driver != null) Driver.Text = "Driver: " + DriverName();
        if (Host.Input.GetButtonDown("Cancel")) Back();
    }

    private static string DriverName()
    {
        var name = PlayerName.GetName();
        return string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }

    public void PreviousTrack() => StepTrack(-1);
    public void NextTrack() => StepTrack(1);
    public void PreviousVehicle() => StepVehicle(-1);
    public void NextVehicle() => StepVehicle(1);
    public void FewerBots() => SetBots(Bots - 1);
    public void MoreBots() => SetBots(Bots + 1);
    public void EasierAi() => SetAiLevel((AiLevel)Math.Max(0, (int)AiLevel - 1));
    public void HarderAi() => SetAiLevel((AiLevel)Math.Min((int)AiLevel.Expert, (int)AiLevel + 1));

    /// <summary>Sets the AI drivers' level.</summary>
    public void SetAiLevel(AiLevel level)
    {
        AiLevel = level;
        Refresh();
    }

    private void StepTrack(int d)
    {
        if (TrackList.Count == 0) return;
        TrackIndex = (TrackIndex + d + TrackList.Count) % TrackList.Count;
        Refresh();
    }

    private void StepVehicle(int d)
    {
        if (TemplateNames.Count == 0) return;
        VehicleIndex = (VehicleIndex + d + TemplateNames.Count) % TemplateNames.Count;
        Refresh();
    }

    /// <summary>Sets the number of AI drivers, 0 to 7.</summary>
    public void SetBots(int n)
    {
        Bots = Math.Clamp(n, 0, RaceSetup.MaxVehicles - 1);
        Refresh();
    }

    private void Refresh()
    {
        var track = TrackList.Count > 0 ? TrackList[TrackIndex] : null;
        if (TrackText != null) TrackText.Text = track?.Title ?? "-";
        if (TrackInfo != null) TrackInfo.Text = track?.Description ?? "";
        if (VehicleText != null) VehicleText.Text = TemplateNames.Count > 0 ? LobbyName(VehicleIndex) : "-";
        if (BotsText != null) BotsText.Text = Bots.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (AiLevelText != null) AiLevelText.Text = AiLevelSetting.Title(AiLevel);
        for (int i = 0; i < Previews.Count; i++) Previews[i]?.SetActive(i == VehicleIndex);
        if (StartButton != null) StartButton.Interactable = track != null && TemplateNames.Count > 0;
    }

    private string LobbyName(int i) => i < LobbyNames.Count ? LobbyNames[i] : TemplateNames[i];

    private void ShowMessage(string text)
    {
        if (Message != null) Message.Text = text;
        Log.Info("Lobby: " + text);
    }

    /// <summary>
    /// Puts the player in slot 0 and the AI drivers in the slots after it (their cars follow the player's in
    /// the garage's order), stores the template name under "icarname", and loads the track behind the loading screen.
    /// </summary>
    public void StartRace()
    {
        if (TrackList.Count == 0 || TemplateNames.Count == 0)
        {
            ShowMessage(TrackList.Count == 0 ? RaceSetup.NoTracks : "No vehicles are installed.");
            return;
        }
        var track = TrackList[TrackIndex];
        var registry = LobbyRegistry.Ensure(Host);
        registry.Clear();
        registry.IsOnline = false;
        registry.AddPlayer(new LobbyPlayerRecord
        {
            Position = 0,
            Name = DriverName(),
            VehicleName = LobbyName(VehicleIndex),
            VehicleSelectedIndex = VehicleIndex,
            IsBot = false,
        });
        for (int b = 1; b <= Bots; b++)
        {
            var v = (VehicleIndex + b) % TemplateNames.Count;
            registry.AddPlayer(new LobbyPlayerRecord
            {
                Position = b,
                Name = BotNames[(b - 1) % BotNames.Length],
                VehicleName = LobbyName(v),
                VehicleSelectedIndex = v,
                IsBot = true,
            });
        }
        Host.Settings.SetString(VehicleKey, TemplateNames[VehicleIndex]);
        AiLevelSetting.Store(Host, AiLevel);
        RaceTracks.Of(Host).LastTrackScene = track.SceneName;
        Log.Info($"Lobby: race on '{track.SceneName}' with {registry.Count} vehicles.");
        SceneLoader.LoadScene(Host, track.SceneName);
    }

    public void Back() => SceneLoader.LoadScene(Host, MainMenu.SceneName);
}
