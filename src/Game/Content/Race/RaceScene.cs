using Game.Content.Audio;
using Engine;
using Game.Content.Tracks;
using Game.Racing;
using Game.Shell;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// Builds a race scene: sky, fog and the "Directional Light", the track, the skid marks and sound manager, the
/// camera rigs, the race HUD with its tagged texts and buttons, the settings panel, and the race director
/// configured with the track's grid, checkpoints and waypoints.
/// </summary>
public static class RaceScene
{
    /// <summary>
    /// Called at the end of every race scene build of <paramref name="host"/>; online play and others add their
    /// objects here. Lock the list to change it.
    /// </summary>
    public static List<Action<RaceSceneParts>> DecoratorsOf(EngineHost host) => HostServices.Of(host).Get<List<Action<RaceSceneParts>>>();

    /// <summary>Fills <paramref name="scene"/> with the race on <paramref name="layout"/>'s track.</summary>
    public static RaceSceneParts Build(Scene scene, TrackLayout layout)
    {
        var host = scene.Host;
        var look = ThemeLook.For(layout.Data.Theme);
        ApplyLighting(scene, look);
        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.Euler(look.SunAngles);
        sun.AddComponent(new Light { Color = look.SunColor, Intensity = look.SunIntensity, Shadows = LightShadows.Soft, ShadowDistance = 70f });

        var track = TrackBuilder.Build(scene, layout);
        scene.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        scene.CreateObject("Sound Manager").AddComponent<SoundManager>();
        // Flag pictures are looked up at the screen's density.
        scene.CreateObject("ScreenCtrl").AddComponent<ScreenCtrl>();

        var rigs = CameraRigs.Build(scene, layout);
        var hud = RaceHud.Build(scene, layout, GameContent.TracksOf(scene.Host).FirstOrDefault(t => t.SceneName == layout.Data.Name)?.Picture ?? TrackPictures.Draw(layout));
        SettingsPanelBuilder.Build(scene, MusicTracks.For(layout.Data.Theme));

        var templates = new List<ObjectTemplate>();
        foreach (var name in new[] { "NCar01", "NCar02", "NCar03", "NCar04", "NCar05", "NCar06", "NCar07" })
            if (host.Resources.Load<ObjectTemplate>(name) is ObjectTemplate t) templates.Add(t);
        var testCar = host.Resources.Load<ObjectTemplate>("NCar00");

        var director = scene.CreateObject("RaceManager");
        // Every field is set before the component is added: the race director checks them when it is created.
        var manager = director.AddComponent(new RaceManager
        {
            PCams = rigs,
            roadMaterial = track.RoadMaterial,
            StartPositions = layout.StartPositions.ToArray(),
            StartAngleDegree = layout.StartAngleDegree,
            DynamicCameras = true,
            CameraControllers = new CameraController?[3],
            StartGameCountdown = new[] { hud.Countdown },
            BackButton = hud.SettingsButton,
            BackToMenuButton = hud.BackToMenuButton,
            RespawnButton = hud.RespawnButton,
            ScoreText1 = new[] { hud.Rank },
            ScoreText2 = new[] { hud.PlayerName },
            ScoreText3 = new[] { hud.Lap },
            ClosedLoopTrack = layout.Data.Closed,
            Laps = 3,
            StartGameCountDownTime = 3,
            Checkpoints = track.Checkpoints,
            AIWaypoints = track.AIWaypoints,
            TestHumanPlayers = testCar != null ? new[] { testCar } : Array.Empty<ObjectTemplate>(),
            TestBotPlayers = templates.ToArray(),
            icy = layout.Data.Icy,
        });

        // The timekeeper: lap clocks, gaps, the wrong-way warning and the wind-down after the race.
        director.AddComponent(new RaceTiming());
        // The player's records and ghost, the cup's points, and the ghost of a time trial.
        director.AddComponent(new PersonalBestKeeper());
        director.AddComponent(new CupRaceResult());
        director.AddComponent(new GhostCar());

        var parts = new RaceSceneParts { Scene = scene, Track = track, Hud = hud.Root, CameraRigs = rigs, RaceManager = manager };
        Action<RaceSceneParts>[] decorators;
        var all = DecoratorsOf(host);
        lock (all) decorators = all.ToArray();
        foreach (var decorate in decorators)
        {
            try { decorate(parts); }
            catch (Exception e) { host.Log.Error($"Race scene '{scene.Name}': a decorator failed: {e.Message}"); }
        }
        return parts;
    }

    private static void ApplyLighting(Scene scene, ThemeLook look)
    {
        var l = scene.Lighting;
        l.Ambient = look.Ambient;
        l.SkyTop = look.SkyTop;
        l.SkyHorizon = look.SkyHorizon;
        l.SkyGround = look.SkyGround;
        l.FogEnabled = true;
        l.FogMode = FogMode.ExponentialSquared;
        l.FogColor = look.FogColor;
        l.FogDensity = look.FogDensity;
    }
}
