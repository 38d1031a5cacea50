using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// The lobby of races on one machine: the player's slot with the vehicle chosen by left and right (shown as a
/// turning 3D preview), the AI drivers added and removed (8 vehicles at most), the track choice and the start,
/// which fills the <see cref="LobbyRegistry"/> and loads the track's scene through the <see cref="SceneLoader"/>.
/// Drawn with the immediate GUI; every action is also a public operation.
/// </summary>
public sealed class LocalLobby : Component
{
    /// <summary>Settings key of the chosen vehicle template's name.</summary>
    public const string ChosenVehicleKey = "icarname";

    /// <summary>Name of the local lobby's scene (where the lobby registry returns after a local race).</summary>
    public const string SceneName = "LocalLobby";

    /// <summary>
    /// Adds the lobby scene (<see cref="CreateIn"/>) to <paramref name="host"/>'s catalogue under
    /// <see cref="SceneName"/>; <paramref name="tracks"/> gives the tracks each time the scene is built.
    /// </summary>
    public static void RegisterScene(EngineHost host, Func<IEnumerable<string>> tracks) =>
        host.Scenes.Register(SceneName, scene => CreateIn(scene, tracks()));

    private SceneObject? _preview;
    private int _previewFor = -1;
    private readonly List<int> _aiVehicles = new();

    /// <summary>Vehicle templates offered, in lobby order: entry i is the template the race loads for index i.</summary>
    public List<string> VehicleTemplates = new();

    /// <summary>Scene names of the tracks offered, as the lobby shows them.</summary>
    public List<string> TrackSceneNames = new();

    /// <summary>Most vehicles of a race, the player's included.</summary>
    public int MaxVehicles = 8;

    /// <summary>Where the preview vehicle stands; it turns about its up axis. None shows no preview.</summary>
    public SceneObject? PreviewAnchor;

    /// <summary>Turn rate of the preview, degrees per second.</summary>
    public float PreviewSpinSpeed = 30f;

    /// <summary>Draws the lobby's buttons and texts.</summary>
    public bool ShowGui = true;

    /// <summary>Scene loaded by <see cref="Back"/>.</summary>
    public string BackSceneName = "StartScreen";

    /// <summary>
    /// The player's name, asked every frame (the game's player-name component answers). None, or an empty
    /// answer, keeps <see cref="DefaultPlayerName"/>. Set once at start-up; runs on the main loop.
    /// </summary>
    public static Func<string?>? PlayerNameHook;

    /// <summary>
    /// Makes the lobby player records the registry carries (the game's own record class). None makes the kit's
    /// <see cref="LobbyPlayerRecord"/>. Set once at start-up.
    /// </summary>
    public static Func<ILobbyPlayerRecord>? RecordFactory;

    /// <summary>Name of the player's slot when the game gives none.</summary>
    public string DefaultPlayerName = "Player";

    /// <summary>Index of the chosen vehicle in <see cref="VehicleTemplates"/>.</summary>
    public int SelectedVehicle { get; private set; }

    /// <summary>Index of the chosen track in <see cref="TrackSceneNames"/>.</summary>
    public int SelectedTrack { get; private set; }

    /// <summary>Name shown in the player's slot, refreshed every frame.</summary>
    public string PlayerName { get; private set; } = "";

    /// <summary>Vehicle indexes of the AI drivers, in slot order.</summary>
    public IReadOnlyList<int> AiDrivers => _aiVehicles;

    /// <summary>The preview vehicle shown now, or none.</summary>
    public SceneObject? Preview => _preview;

    /// <summary>The chosen template's name, or none without templates.</summary>
    public string? SelectedTemplate => VehicleTemplates.Count > 0 ? VehicleTemplates[SelectedVehicle] : null;

    /// <summary>The chosen track's scene name, or none.</summary>
    public string? SelectedTrackScene => TrackSceneNames.Count > 0 ? TrackSceneNames[SelectedTrack] : null;

    /// <summary>The templates "NCar01", "NCar02", ... that the resources hold, in order, up to the first missing one.</summary>
    public static List<string> FindVehicleTemplates(ResourceStore resources, int max = 99)
    {
        var list = new List<string>();
        for (int i = 1; i <= max; i++)
        {
            var name = "NCar" + i.ToString("00");
            if (resources.Load<ObjectTemplate>(name) == null) break;
            list.Add(name);
        }
        return list;
    }

    protected override void OnStart()
    {
        if (VehicleTemplates.Count == 0) VehicleTemplates = FindVehicleTemplates(Host.Resources);
        if (VehicleTemplates.Count == 0) Log.Warning("Local lobby: no vehicle templates to choose from.");
        if (TrackSceneNames.Count == 0) Log.Warning("Local lobby: no tracks to choose from.");
        // The last choice comes back.
        var stored = Host.Settings.GetString(ChosenVehicleKey, "");
        var index = VehicleTemplates.IndexOf(stored);
        SelectedVehicle = index >= 0 ? index : 0;
        RefreshName();
        ShowPreview();
    }

    protected override void OnUpdate()
    {
        RefreshName();
        if (_preview != null && !_preview.IsDestroyed && PreviewAnchor != null && !PreviewAnchor.IsDestroyed)
            PreviewAnchor.Transform.Rotate(new Vector3(0, PreviewSpinSpeed * Time.DeltaTime, 0));
    }

    private void RefreshName()
    {
        string? name = null;
        var hook = PlayerNameHook;
        if (hook != null)
        {
            try { name = hook(); }
            catch (Exception e) { Log.Error($"Local lobby: the player's name could not be read: {e.Message}"); }
        }
        PlayerName = string.IsNullOrWhiteSpace(name) ? DefaultPlayerName : name!;
    }

    /// <summary>Chooses the next vehicle (wrapping round) and stores its template's name.</summary>
    public void NextVehicle() => ChooseVehicle(SelectedVehicle + 1);

    /// <summary>Chooses the previous vehicle (wrapping round) and stores its template's name.</summary>
    public void PreviousVehicle() => ChooseVehicle(SelectedVehicle - 1);

    /// <summary>Chooses vehicle <paramref name="index"/> (wrapped into the list) and stores its template's name.</summary>
    public void ChooseVehicle(int index)
    {
        if (VehicleTemplates.Count == 0) return;
        SelectedVehicle = Mod(index, VehicleTemplates.Count);
        Host.Settings.SetString(ChosenVehicleKey, VehicleTemplates[SelectedVehicle]);
        ShowPreview();
    }

    /// <summary>Chooses the next track (wrapping round).</summary>
    public void NextTrack() { if (TrackSceneNames.Count > 0) SelectedTrack = Mod(SelectedTrack + 1, TrackSceneNames.Count); }

    /// <summary>Chooses the previous track (wrapping round).</summary>
    public void PreviousTrack() { if (TrackSceneNames.Count > 0) SelectedTrack = Mod(SelectedTrack - 1, TrackSceneNames.Count); }

    /// <summary>Chooses a track by scene name; false when the lobby does not offer it.</summary>
    public bool ChooseTrack(string sceneName)
    {
        var i = TrackSceneNames.IndexOf(sceneName);
        if (i < 0) return false;
        SelectedTrack = i;
        return true;
    }

    /// <summary>True while another AI driver fits in the race.</summary>
    public bool CanAddAi => 1 + _aiVehicles.Count < MaxVehicles && VehicleTemplates.Count > 0;

    /// <summary>Adds an AI driver in a vehicle drawn at random; false when the race is full.</summary>
    public bool AddAiDriver()
    {
        if (!CanAddAi) return false;
        _aiVehicles.Add(Host.Random.Range(0, VehicleTemplates.Count));
        return true;
    }

    /// <summary>Removes the last AI driver; false when there is none.</summary>
    public bool RemoveAiDriver()
    {
        if (_aiVehicles.Count == 0) return false;
        _aiVehicles.RemoveAt(_aiVehicles.Count - 1);
        return true;
    }

    /// <summary>
    /// Fills the lobby registry with the player (position 0) and the AI drivers (positions 1 and up) and loads the
    /// chosen track behind the loading screen. False, with nothing changed, without a vehicle or a track.
    /// </summary>
    public bool StartRace()
    {
        var track = SelectedTrackScene;
        var template = SelectedTemplate;
        if (track == null || template == null)
        {
            Log.Warning("Local lobby: a race needs a vehicle and a track.");
            return false;
        }
        if (!Host.Scenes.Contains(track))
        {
            Log.Error($"Local lobby: the track '{track}' has no scene; choose another one.");
            return false;
        }
        var registry = LobbyRegistry.Ensure(Host);
        registry.Clear();
        registry.IsOnline = false;
        Host.Settings.SetString(ChosenVehicleKey, template);
        registry.AddPlayer(MakeRecord(0, PlayerName, SelectedVehicle, bot: false));
        for (int i = 0; i < _aiVehicles.Count; i++)
            registry.AddPlayer(MakeRecord(i + 1, "AI " + (i + 1), _aiVehicles[i], bot: true));
        return SceneLoader.LoadScene(Host, track);
    }

    /// <summary>Leaves the lobby for <see cref="BackSceneName"/>.</summary>
    public void Back() => SceneLoader.LoadScene(Host, BackSceneName);

    private ILobbyPlayerRecord MakeRecord(int position, string name, int vehicle, bool bot)
    {
        ILobbyPlayerRecord record;
        try { record = RecordFactory?.Invoke() ?? new LobbyPlayerRecord(); }
        catch (Exception e)
        {
            Log.Error($"Local lobby: the lobby player record could not be made: {e.Message}");
            record = new LobbyPlayerRecord();
        }
        record.Position = position;
        record.Name = name;
        record.VehicleSelectedIndex = vehicle;
        record.VehicleName = VehicleTemplates[vehicle];
        record.IsBot = bot;
        return record;
    }

    /// <summary>The lobby name of a vehicle template (from its <see cref="VehicleLobbyInfo"/>), else the template's name.</summary>
    public string VehicleLabel(int index)
    {
        if (index < 0 || index >= VehicleTemplates.Count) return "";
        if (index == _previewFor && _preview != null && !_preview.IsDestroyed)
        {
            var info = _preview.GetComponent<VehicleLobbyInfo>();
            if (info != null && info.LobbyName != "") return info.LobbyName;
        }
        return VehicleTemplates[index];
    }

    private void ShowPreview()
    {
        if (_preview != null && !_preview.IsDestroyed) SceneObject.DestroyImmediate(_preview);
        _preview = null;
        _previewFor = -1;
        var name = SelectedTemplate;
        if (name == null || PreviewAnchor == null || PreviewAnchor.IsDestroyed) return;
        var template = Host.Resources.Load<ObjectTemplate>(name);
        if (template == null)
        {
            Log.Warning($"Local lobby: the vehicle template '{name}' does not exist.");
            return;
        }
        var obj = template.Instantiate(PreviewAnchor.Scene, PreviewAnchor);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        // A showpiece: it stands still and nobody drives it.
        foreach (var body in obj.GetComponentsInChildren<RigidBody>(includeInactive: true)) body.IsFrozen = true;
        foreach (var ai in obj.GetComponentsInChildren<AiDriver>(includeInactive: true)) ai.IsActive = false;
        foreach (var v in obj.GetComponentsInChildren<VehicleController>(includeInactive: true)) v.DisableControls();
        _preview = obj;
        _previewFor = SelectedVehicle;
    }

    protected override void OnGui()
    {
        if (!ShowGui) return;
        var gui = Gui;
        float w = Host.Screen.Width, h = Host.Screen.Height;
        var row = MathF.Max(36f, h * 0.065f);
        var panel = MathF.Min(w * 0.9f, 640f);
        var x = (w - panel) / 2;
        var y = h * 0.55f;
        var small = row * 1.3f;
        var text = MathF.Max(14f, row * 0.42f);
        var white = Color.White;

        gui.Label(new Rect(x, h * 0.04f, panel, row), "Player: " + PlayerName, text * 1.2f, white, TextAnchor.MiddleCenter);
        if (gui.Button(new Rect(x, y, small, row), "<")) PreviousVehicle();
        gui.Label(new Rect(x + small, y, panel - 2 * small, row), VehicleLabel(SelectedVehicle), text, white, TextAnchor.MiddleCenter);
        if (gui.Button(new Rect(x + panel - small, y, small, row), ">")) NextVehicle();

        y += row * 1.2f;
        if (gui.Button(new Rect(x, y, small, row), "<<")) PreviousTrack();
        gui.Label(new Rect(x + small, y, panel - 2 * small, row), "Track: " + (SelectedTrackScene ?? "none"), text, white, TextAnchor.MiddleCenter);
        if (gui.Button(new Rect(x + panel - small, y, small, row), ">>")) NextTrack();

        y += row * 1.2f;
        var half = (panel - row * 0.2f) / 2;
        if (gui.Button(new Rect(x, y, half, row), "Add AI")) AddAiDriver();
        if (gui.Button(new Rect(x + panel - half, y, half, row), "Remove AI")) RemoveAiDriver();
        y += row * 1.1f;
        gui.Label(new Rect(x, y, panel, row * 0.8f), $"AI drivers: {_aiVehicles.Count} (vehicles {1 + _aiVehicles.Count}/{MaxVehicles})", text * 0.9f, white, TextAnchor.MiddleCenter);

        y += row;
        if (gui.Button(new Rect(x, y, half, row), "Back")) Back();
        if (gui.Button(new Rect(x + panel - half, y, half, row), "Start")) StartRace();
    }

    /// <summary>
    /// Builds a lobby scene: a camera looking at a turning stand, a light, a floor and the lobby itself, offering
    /// <paramref name="tracks"/> and the vehicle templates the resources hold.
    /// </summary>
    public static LocalLobby CreateIn(Scene scene, IEnumerable<string> tracks)
    {
        var root = scene.CreateObject("Local Lobby");
        var lightObj = scene.CreateObject("Directional Light");
        lightObj.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        lightObj.AddComponent<Light>();
        var cam = scene.CreateObject("Lobby Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));
        cam.AddComponent<Camera>();
        var anchor = scene.CreateObject("Preview Stand");
        anchor.Transform.Position = new Vector3(0, 0, 0);
        var lobby = root.AddComponent(new LocalLobby { PreviewAnchor = anchor, TrackSceneNames = tracks.ToList() });
        return lobby;
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
