using Game.Content.Audio;
using Engine;
using Game.Racing;
using Game.Shell;

namespace Game;

/// <summary>Sets a host up for this game: layers, resources, scenes. The executable and the tests call it.</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string BootScene = "Start";

    /// <summary>Registers everything the game needs in <paramref name="host"/>.</summary>
    public static void Configure(EngineHost host)
    {
        host.Layers.Ensure("Actors");
        host.Layers.Ensure("Ground");
        host.Scenes.Register(BootScene, Shell.BootScene.Build);
        host.Scenes.Register(Shell.Menu.DemoMap.SceneName, Shell.Menu.DemoMap.Build);
        host.Scenes.Register(Shell.Menu.MainMenu.SceneName, Shell.Menu.MainMenu.Build);
        host.Scenes.Register(Shell.Menu.RaceSetup.SceneName, Shell.Menu.RaceSetup.Build);
        host.Scenes.Register(Shell.Menu.CupStandingsScreen.SceneName, Shell.Menu.CupStandingsScreen.Build);
        Content.GameContent.Register(host);
        Content.Showcase.ShowcaseScene.Register(host);
        Online.OnlineSetup.Register(host);
        host.Scenes.SceneLoaded += (scene, _) => OnSceneLoaded(host, scene);
        // The player's own keys and the screenshot key, the graphics choices and the frame-rate display.
        PlayerControls.Of(host);
        GraphicsSettings.Of(host);
        FrameRateDisplay.Ensure(host);
        var hooks = RacingKit.KitHooks.Of(host);
        // The second view's camera button also moves the engine-sound listener to the main camera.
        hooks.ListenerCamera = obj => Vehicle.RaceEngineSound.Shared.Of(host).mainCamera = obj?.GetComponent<Camera>();
        // The kit's effect sounds follow the settings panel's effects volume, as the engine sounds do.
        hooks.EffectsVolume = () => Settings.Shared.Of(host).sound;
    }

    /// <summary>
    /// Every scene gets the run-wide services (made once, they survive scene changes); a race scene also gets
    /// its settings panel, which the race director sets up with the players.
    /// </summary>
    private static void OnSceneLoaded(EngineHost host, Scene scene)
    {
        if (ServicesManager.Shared.Of(host).instance is not { IsDestroyed: false })
            scene.CreateObject("ServicesManager").AddComponent<ServicesManager>();
        if (Ads.Shared.Of(host).instance is not { IsDestroyed: false })
            scene.CreateObject("Ads").AddComponent<Ads>();

        var isRace = false;
        scene.Visit(obj => isRace |= obj.GetComponent<RaceManager>() != null);
        if (!isRace) return;
        var hasPanel = false;
        scene.Visit(obj => hasPanel |= obj.GetComponent<Settings>() != null);
        // A race scene made without its panel plays the valley's music.
        if (!hasPanel) SettingsPanelBuilder.Build(scene, MusicTracks.For(Content.Tracks.TrackTheme.Forest));
    }
}
