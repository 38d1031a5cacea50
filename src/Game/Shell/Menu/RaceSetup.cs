using System.Numerics;
using Engine;
using Game.Content;
using Game.Online;
using Game.Racing;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>
/// The local lobby scene "LocalLobby": the player's name, a track, a vehicle (with a turning preview), the
/// number of AI drivers and their level. "Start race" fills the lobby registry with the players, stores the
/// chosen template's name under "icarname" and the AI level, and loads the track's scene; "Back" returns to the
/// main menu.
/// </summary>
public static class RaceSetup
{
    public const string SceneName = LobbyVehicles.LocalLobbySceneName;

    /// <summary>Most vehicles in a race, the player's included.</summary>
    public const int MaxVehicles = 8;

    /// <summary>Templates tried: "NCar01" up to this number.</summary>
    public const int MaxTemplates = 99;

    /// <summary>
    /// The tracks offered, in order; unset, the tracks of the game's content catalogue. A failing source, or
    /// one without tracks, leaves the lobby without a track, and it says so.
    /// </summary>
    public static Func<EngineHost, IReadOnlyList<TrackChoice>>? TrackSource { get => Shared.Current.TrackSource; set => Shared.Current.TrackSource = value; }

    /// <summary>The tracks the game's content registered, in lobby order.</summary>
    public static IReadOnlyList<TrackChoice> ContentTracks(EngineHost host) =>
        GameContent.TracksOf(host).Select(t => new TrackChoice(t.SceneName, t.DisplayName, t.Description)).ToList();

    /// <summary>Shown when there is no track to race on.</summary>
    public const string NoTracks = "No tracks are installed.";

    /// <summary>The vehicle template names "NCar01", "NCar02" … that exist, stopping at the first gap.</summary>
    public static List<string> VehicleTemplateNames(EngineHost host) => LobbyVehicles.FindVehicleTemplates(host.Resources, MaxTemplates);

    /// <summary>The tracks of <see cref="TrackSource"/> whose scenes exist; errors are logged and leave the list empty.</summary>
    public static List<TrackChoice> Tracks(EngineHost host)
    {
        var list = new List<TrackChoice>();
        var source = Shared.Of(host).TrackSource ?? ContentTracks;
        try
        {
            foreach (var t in source(host))
            {
                if (host.Scenes.Contains(t.SceneName)) list.Add(t);
                else host.Log.Warning($"Lobby: track '{t.Title}' has no scene '{t.SceneName}'; left out.");
            }
        }
        catch (Exception e)
        {
            host.Log.Error("Lobby: the track list could not be read: " + e.Message);
        }
        return list;
    }

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        scene.CreateObject("Screen").AddComponent<ScreenCtrl>();
        var screen = scene.CreateObject("Lobby").AddComponent(new RaceSetupScreen
        {
            TrackList = Tracks(host),
            TemplateNames = VehicleTemplateNames(host),
        });
        BuildPreview(scene, screen);

        var canvas = MenuUi.Canvas(scene, "LobbyCanvas");
        MenuUi.Panel(canvas, "Band", MenuUi.Top, Vector2.Zero, new Vector2(4000, 96), new Color(0.06f, 0.07f, 0.1f, 0.92f));
        MenuUi.Label(canvas, "Title", MenuUi.TopLeft, new Vector2(48, 20), new Vector2(600, 56), "Race setup", 46, TextAnchor.MiddleLeft, MenuUi.Accent);
        screen.Driver = MenuUi.Label(canvas, "Driver", MenuUi.TopRight, new Vector2(-48, 20), new Vector2(600, 56), "", 26, TextAnchor.MiddleRight);

        var panel = MenuUi.Panel(canvas, "Choices", new Vector2(0, 0.5f), new Vector2(48, 40), new Vector2(500, 630), MenuUi.PanelColor);
        screen.TrackText = Row(panel, "Track", 20, screen.PreviousTrack, screen.NextTrack, out var firstArrow);
        screen.TrackInfo = MenuUi.Label(panel, "TrackInfo", MenuUi.TopLeft, new Vector2(24, 124), new Vector2(452, 44), "", 18, TextAnchor.UpperLeft, MenuUi.DimText);
        screen.VehicleText = Row(panel, "Car", 176, screen.PreviousVehicle, screen.NextVehicle, out _);
        screen.BotsText = Row(panel, "AI drivers", 296, screen.FewerBots, screen.MoreBots, out _);
        screen.AiLevelText = Row(panel, "AI level", 406, screen.EasierAi, screen.HarderAi, out _);
        firstArrow.Object.AddComponent<FirstSelected>();

        screen.StartButton = MenuUi.Button(panel, "Start", MenuUi.BottomLeft, new Vector2(24, -24), new Vector2(260, 60), "Start race", screen.StartRace);
        MenuUi.Button(panel, "Back", MenuUi.BottomRight, new Vector2(-24, -24), new Vector2(164, 60), "Back", screen.Back);
        screen.Message = MenuUi.Label(canvas, "Message", MenuUi.Bottom, new Vector2(0, -40), new Vector2(1100, 40), "", 24, TextAnchor.MiddleCenter, MenuUi.Accent);
    }

    /// <summary>One choice row: a caption, "&lt;", the value and "&gt;". Returns the value's label.</summary>
    private static UiText Row(SceneObject panel, string caption, float y, Action previous, Action next, out UiButton left)
    {
        MenuUi.Label(panel, caption + "Caption", MenuUi.TopLeft, new Vector2(24, y), new Vector2(452, 30), caption, 22, TextAnchor.MiddleLeft, MenuUi.DimText);
        left = MenuUi.Button(panel, caption + "Previous", MenuUi.TopLeft, new Vector2(24, y + 38), new Vector2(56, 56), "<", previous, 30);
        var value = MenuUi.Label(panel, caption + "Value", MenuUi.TopLeft, new Vector2(92, y + 38), new Vector2(316, 56), "", 28, TextAnchor.MiddleCenter);
        MenuUi.Button(panel, caption + "Next", MenuUi.TopLeft, new Vector2(420, y + 38), new Vector2(56, 56), ">", next, 30);
        return value;
    }

    /// <summary>A stage for the chosen vehicle: a camera, a light, a turntable with every template on it (one shown).</summary>
    private static void BuildPreview(Scene scene, RaceSetupScreen screen)
    {
        scene.Lighting.FogEnabled = false;
        var cam = scene.CreateObject("PreviewCamera");
        // The car stands right of the choices panel: the camera looks at a point to its left.
        cam.Transform.Position = new Vector3(0, 2.6f, -9.5f);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(-2.1f, 0.5f, 0) - cam.Transform.Position, Vector3.UnitY);
        cam.AddComponent(new Camera { FieldOfView = 40, ClearMode = CameraClearMode.Sky });
        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent(new Light { Intensity = 1.1f });
        scene.CreateMeshObject("Turntable", MeshBuilder.Cylinder(3.2f, 0.2f, 48), new Material("Turntable", new Color(0.2f, 0.22f, 0.27f)), new Vector3(0, -0.1f, 0));

        // The cars' wheels lay their marks through the scene's skid marks.
        scene.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        var table = scene.CreateObject("Cars");
        table.Transform.Position = new Vector3(0, 0.05f, 0);
        var spin = table.AddComponent<Turntable>();
        foreach (var name in screen.TemplateNames)
        {
            var template = scene.Host.Resources.Load<ObjectTemplate>(name);
            SceneObject? car = null;
            try { car = template?.Instantiate(scene, table); }
            catch (Exception e) { scene.Host.Log.Error($"Lobby: vehicle '{name}' could not be built: {e.Message}"); }
            if (car != null)
            {
                car.Transform.LocalPosition = Vector3.Zero;
                car.Transform.LocalRotation = Quaternion.Identity;
                StandOnTable(car);
                var controller = car.GetComponent<VehicleController>();
                if (controller != null)
                {
                    controller.DisableControls();
                    if (controller.Body != null) controller.Frozen = true;
                }
                HideNameLabel(car);
                car.SetActive(false);
            }
            screen.Previews.Add(car);
            screen.LobbyNames.Add(car?.GetComponent<VehicleLobbyInfo>()?.LobbyName is { Length: > 0 } n ? n : name);
        }
        spin.Speed = 25f;
    }

    /// <summary>
    /// Lifts a preview car so that its wheels, hanging at full travel with no ground under them (or its body, for an
    /// air car), stand on the turntable's top instead of sinking into it.
    /// </summary>
    private static void StandOnTable(SceneObject car)
    {
        var lowest = float.PositiveInfinity;
        foreach (var wheel in car.GetComponentsInChildren<Wheel>())
            lowest = MathF.Min(lowest, wheel.Transform.Position.Y - wheel.SuspensionDistance - wheel.Radius);
        if (float.IsPositiveInfinity(lowest))
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
                if (!r.WorldBounds.IsEmpty) lowest = MathF.Min(lowest, r.WorldBounds.Min.Y);
        const float tableTop = 0f;
        if (lowest < tableTop) car.Transform.LocalPosition = new Vector3(0, tableTop - lowest, 0);
    }

    /// <summary>Hides a vehicle's name label (its third child), which only races fill in.</summary>
    public static void HideNameLabel(SceneObject vehicle)
    {
        if (vehicle.Transform.ChildCount > 2) vehicle.Transform.GetChild(2).Object.SetActive(false);
    }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public Func<EngineHost, IReadOnlyList<TrackChoice>>? TrackSource;
    }
}
