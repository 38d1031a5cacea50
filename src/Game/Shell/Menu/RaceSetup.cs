using System.Numerics;
using Engine;
using Game.Content;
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

        var panel = MenuUi.Panel(canvas, "Choices", new Vector2(0, 0.5f), new Vector2(48, 40), new Vector2(540, 540), MenuUi.PanelColor);
        var mode = Row(panel, "Mode", 12, screen.PreviousMode, screen.NextMode);
        screen.ModeText = mode.Value;
        screen.ModeInfo = MenuUi.Label(panel, "ModeInfo", MenuUi.TopLeft, new Vector2(24, 68), new Vector2(492, 26), "", 17, TextAnchor.MiddleLeft, MenuUi.DimText);
        screen.TrackText = Row(panel, "Track", 98, screen.PreviousTrack, screen.NextTrack).Value;
        screen.TrackInfo = MenuUi.Label(panel, "TrackInfo", MenuUi.TopLeft, new Vector2(24, 154), new Vector2(492, 40), "", 17, TextAnchor.UpperLeft, MenuUi.DimText);
        screen.VehicleText = Row(panel, "Car", 196, screen.PreviousVehicle, screen.NextVehicle).Value;
        screen.VehicleInfo = MenuUi.Label(panel, "CarInfo", MenuUi.TopLeft, new Vector2(24, 252), new Vector2(492, 24), "", 17, TextAnchor.MiddleLeft, MenuUi.DimText);
        screen.AirCarText = MenuUi.Label(panel, "AirCar", MenuUi.TopLeft, new Vector2(24, 276), new Vector2(492, 24), "", 17, TextAnchor.MiddleLeft, MenuUi.Accent);
        var bots = Row(panel, "AI drivers", 306, screen.FewerBots, screen.MoreBots);
        screen.BotsText = bots.Value;
        screen.BotsRow = bots.Stepper;
        screen.BotsArrows.AddRange(bots.Arrows);
        screen.AiLevelText = Row(panel, "AI level", 368, screen.EasierAi, screen.HarderAi).Value;
        screen.BestsText = MenuUi.Label(panel, "Bests", MenuUi.TopLeft, new Vector2(24, 428), new Vector2(492, 26), "", 18, TextAnchor.MiddleLeft, new Color(0.75f, 0.6f, 1f));
        mode.Stepper.Object.AddComponent<FirstSelected>();

        screen.StartButton = MenuUi.Button(panel, "Start", MenuUi.BottomLeft, new Vector2(24, -24), new Vector2(300, 60), "Start race", screen.StartRace);
        MenuUi.Button(panel, "Back", MenuUi.BottomRight, new Vector2(-24, -24), new Vector2(164, 60), "Back", screen.Back);

        // The chosen track's map, above the car on its turntable.
        var mapFrame = MenuUi.Panel(canvas, "TrackMapFrame", MenuUi.TopRight, new Vector2(-24, 108), new Vector2(196, 196), MenuUi.PanelColor);
        screen.TrackMap = MenuUi.Image(mapFrame, "TrackMap", MenuUi.Centre, Vector2.Zero, new Vector2(186, 186), null);
        screen.TrackMap.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        screen.Message = MenuUi.Label(canvas, "Message", MenuUi.Bottom, new Vector2(0, -40), new Vector2(1100, 40), "", 24, TextAnchor.MiddleCenter, MenuUi.Accent);
    }

    /// <summary>
    /// One choice row on a line: its caption, "&lt;", the value and "&gt;". The value is the control the keyboard and
    /// pad focus (Left and Right change it); the arrows are for the pointer.
    /// </summary>
    private static (UiText Value, ValueStepper Stepper, UiButton[] Arrows) Row(SceneObject panel, string caption, float y, Action previous, Action next)
    {
        MenuUi.Label(panel, caption + "Caption", MenuUi.TopLeft, new Vector2(24, y), new Vector2(140, 56), caption, 22, TextAnchor.MiddleLeft, MenuUi.DimText);
        var left = MenuUi.Button(panel, caption + "Previous", MenuUi.TopLeft, new Vector2(166, y), new Vector2(50, 56), "<", previous, 30);
        left.Navigation = UiNavigationMode.None;
        var obj = panel.Scene.CreateObject(caption + "Value", panel);
        obj.AddComponent(new UiRect()).Place(MenuUi.TopLeft, new Vector2(224, y), new Vector2(234, 56));
        var stepper = obj.AddComponent(new ValueStepper { Previous = previous, Next = next, BackgroundColor = MenuUi.ButtonColor });
        var text = panel.Scene.CreateObject("Caption", obj);
        text.AddComponent(new UiRect()).Stretch();
        var value = text.AddComponent(new UiText { Text = "", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = MenuUi.TextColor, Wrap = false });
        var right = MenuUi.Button(panel, caption + "Next", MenuUi.TopLeft, new Vector2(466, y), new Vector2(50, 56), ">", next, 30);
        right.Navigation = UiNavigationMode.None;
        return (value, stepper, new[] { left, right });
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
                StillOnTable(car);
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
    /// Switches off a preview car's tyre smoke, flying rocks and trails: the table turns the car, and its emitters
    /// would take that for driving. An air car's reactor glow is a sprite and stays lit.
    /// </summary>
    private static void StillOnTable(SceneObject car)
    {
        foreach (var emitter in car.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) emitter.Enabled = false;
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
