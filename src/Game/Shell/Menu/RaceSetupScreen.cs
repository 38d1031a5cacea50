using Engine;
using Game.Content;
using Game.Content.Vehicles;
using Game.Racing;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>
/// The local lobby's choices and its start: the mode (a race, a time trial alone against the ghost of the best
/// lap, or the cup over every track), the track with its map, the car with its figures, the number of AI
/// drivers and the personal bests on that track in that car. Starting fills the lobby registry and loads the
/// track (the cup under way carries on from its standings).
/// </summary>
public sealed class RaceSetupScreen : Component
{
    public List<TrackChoice> TrackList = new();
    public List<string> TemplateNames = new();
    public List<string> LobbyNames = new();
    public List<SceneObject?> Previews = new();
    public UiText? TrackText, TrackInfo, VehicleText, BotsText, AiLevelText, Driver, Message;
    public UiText? ModeText, ModeInfo, VehicleInfo, AirCarText, BestsText;
    public UiImage? TrackMap;
    public ValueStepper? BotsRow;
    public List<UiButton> BotsArrows = new();
    public UiButton? StartButton;

    /// <summary>The modes in the order the Mode row steps through them.</summary>
    public static readonly RaceKind[] Modes = { RaceKind.Race, RaceKind.TimeTrial, RaceKind.Cup };

    /// <summary>AI drivers' names, by slot.</summary>
    public static readonly string[] BotNames = { "Ayla", "Bruno", "Chen", "Dara", "Emil", "Farah", "Goran" };

    /// <summary>The settings key of the chosen vehicle template's name.</summary>
    public const string VehicleKey = LobbyVehicles.ChosenVehicleKey;

    public int TrackIndex { get; private set; }
    public int VehicleIndex { get; private set; }
    public int Bots { get; private set; } = 3;
    public RaceKind Mode { get; private set; }

    /// <summary>The AI drivers' level: the stored one when the lobby opens; kept again at the start.</summary>
    public AiLevel AiLevel { get; private set; } = AiLevelSetting.Default;

    protected override void OnStart()
    {
        // The lobby opens on the kind of race chosen last in this run.
        Mode = RaceMode.Of(Host).Kind;
        // Back from a race, the registry still holds the last choice.
        var registry = LobbyRegistry.Instance;
        if (registry != null && registry.Host == Host && registry.Count > 0)
        {
            var first = registry.PlayersByPosition()[0];
            if (first.VehicleSelectedIndex >= 0 && first.VehicleSelectedIndex < TemplateNames.Count) VehicleIndex = first.VehicleSelectedIndex;
            if (registry.Count > 1) Bots = Math.Clamp(registry.Count - 1, 0, RaceSetup.MaxVehicles - 1);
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

    public void PreviousMode() => StepMode(-1);
    public void NextMode() => StepMode(1);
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

    private void StepMode(int d)
    {
        var i = Array.IndexOf(Modes, Mode);
        Mode = Modes[(i + d + Modes.Length) % Modes.Length];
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
        if (BotsText != null) BotsText.Text = Mode == RaceKind.TimeTrial ? "none" : Bots.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (BotsRow != null) BotsRow.Interactable = Mode != RaceKind.TimeTrial;
        foreach (var arrow in BotsArrows) arrow.Interactable = Mode != RaceKind.TimeTrial;
        if (AiLevelText != null) AiLevelText.Text = AiLevelSetting.Title(AiLevel);
        for (int i = 0; i < Previews.Count; i++) Previews[i]?.SetActive(i == VehicleIndex);
        if (StartButton != null) StartButton.Interactable = track != null && TemplateNames.Count > 0;

        var cup = Mode == RaceKind.Cup ? CupStore.Of(Host).Load() : null;
        if (ModeText != null) ModeText.Text = Mode switch { RaceKind.TimeTrial => "Time trial", RaceKind.Cup => "Cup", _ => "Race" };
        if (ModeInfo != null)
            ModeInfo.Text = Mode switch
            {
                RaceKind.TimeTrial => "Alone on the track against the ghost of your best lap.",
                RaceKind.Cup when cup != null => $"Cup under way: race {cup.RacesRun + 1} of {cup.Tracks.Count} next.",
                RaceKind.Cup => "Every track in a row against the same drivers; points per place.",
                _ => "One race against AI drivers.",
            };
        if (StartButton?.LabelText is { } startLabel)
            startLabel.Text = Mode switch { RaceKind.TimeTrial => "Start time trial", RaceKind.Cup when cup != null => "Continue cup", RaceKind.Cup => "Start cup", _ => "Start race" };
        if (TrackMap != null)
            TrackMap.Texture = track == null ? null : GameContent.Tracks.FirstOrDefault(t => t.SceneName == track.SceneName)?.Picture;

        var design = TemplateNames.Count > 0 ? VehicleDesign.Find(TemplateNames[VehicleIndex]) : null;
        if (VehicleInfo != null) VehicleInfo.Text = design == null ? "" : VehicleFigures.Of(design).ToString();
        if (AirCarText != null) AirCarText.Text = design is { Hover: true } ? "Air car: hovers over the road on its pads" : "";
        if (BestsText != null)
        {
            var best = track == null || TemplateNames.Count == 0 ? default : PersonalBests.Of(Host).Get(track.SceneName, TemplateNames[VehicleIndex]);
            BestsText.Text = best.BestLap == null && best.BestRace == null
                ? "No personal bests on this track in this car yet."
                : $"Personal bests: lap {RaceClockText.Time(best.BestLap)}   race {RaceClockText.Time(best.BestRace)}";
        }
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
        if (Mode == RaceKind.Cup)
        {
            StartCup();
            return;
        }
        var track = TrackList[TrackIndex];
        var bots = Mode == RaceKind.TimeTrial ? 0 : Bots;
        if (Mode == RaceKind.TimeTrial) RaceMode.Of(Host).Kind = RaceKind.TimeTrial;
        else RaceMode.Of(Host).SingleRace();
        FillRegistry(bots);
        RaceTracks.Of(Host).LastTrackScene = track.SceneName;
        Log.Info($"Lobby: {(Mode == RaceKind.TimeTrial ? "time trial" : "race")} on '{track.SceneName}' with {bots + 1} vehicles.");
        SceneLoader.LoadScene(Host, track.SceneName);
    }

    /// <summary>
    /// The cup under way carries on from its standings; otherwise a new cup over the tracks, in the game's order,
    /// with the player and the AI drivers chosen here, starts with its first race.
    /// </summary>
    private void StartCup()
    {
        var store = CupStore.Of(Host);
        var mode = RaceMode.Of(Host);
        var cup = store.Load();
        if (cup != null)
        {
            mode.Kind = RaceKind.Cup;
            mode.Cup = cup;
            SceneLoader.LoadScene(Host, CupStandingsScreen.SceneName);
            return;
        }
        var tracks = TrackList.Select(t => t.SceneName).Take(Cup.RaceCount).ToList();
        var registry = FillRegistry(Bots);
        cup = new Cup
        {
            Tracks = tracks,
            Drivers = registry.PlayersByPosition()
                .Select(p => new CupDriver { Name = p.Name, Vehicle = p.VehicleSelectedIndex, IsPlayer = !p.IsBot }).ToList(),
        };
        store.Save(cup);
        mode.Kind = RaceKind.Cup;
        mode.Cup = cup;
        RaceTracks.Of(Host).LastTrackScene = tracks[0];
        Log.Info($"Lobby: a cup over {string.Join(", ", tracks)} with {cup.Drivers.Count} drivers.");
        SceneLoader.LoadScene(Host, tracks[0]);
    }

    /// <summary>The player in slot 0 and <paramref name="bots"/> AI drivers after it, in the garage's order after the player's car.</summary>
    private LobbyRegistry FillRegistry(int bots)
    {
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
        for (int b = 1; b <= bots; b++)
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
        return registry;
    }

    public void Back() => SceneLoader.LoadScene(Host, MainMenu.SceneName);
}
