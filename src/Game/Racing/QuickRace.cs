using Engine;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// Starts a race without going through the menus (command line and tests): fills the lobby with the player
/// and AI drivers and loads the track's scene. With autopilot an AI drives the player's car too. Adds a "race"
/// section to the run report: the track, laps, every car's standing and time, the ranking panel, the score
/// before and after, and whether an ad was shown.
/// </summary>
public static class QuickRace
{
    /// <summary>
    /// Fills the lobby registry and loads the track's scene now; false (and an error logged) when the track is
    /// unknown. Scene names pass as they are; other names go through <see cref="RaceTracks.SceneOfTrack"/>.
    /// </summary>
    public static bool Start(EngineHost host, string track, int vehicleIndex, int bots, bool autopilot, string playerName = "Player")
    {
        var sceneName = host.Scenes.Contains(track) ? track : RaceTracks.Of(host).SceneOfTrack(track);
        if (sceneName == null || !host.Scenes.Contains(sceneName))
        {
            host.Log.Error($"Unknown track '{track}'.");
            return false;
        }
        // The cars the garage has, as its templates were registered: the player's choice must be one of them.
        var garage = Math.Max(1, LobbyVehicles.FindVehicleTemplates(host.Resources).Count);
        if (vehicleIndex < 0 || vehicleIndex >= garage)
        {
            host.Log.Error($"There is no car {vehicleIndex}: the garage has cars 0 to {garage - 1}.");
            return false;
        }
        var registry = LobbyRegistry.Ensure(host);
        registry.Clear();
        registry.IsOnline = false;
        registry.AddPlayer(new LobbyPlayerRecord
        {
            Position = 0, Name = playerName, VehicleSelectedIndex = vehicleIndex,
            VehicleName = RaceManager.VehicleTemplateName(vehicleIndex),
        });
        for (int i = 1; i <= Math.Clamp(bots, 0, 7); i++)
        {
            var index = (vehicleIndex + i) % garage;
            registry.AddPlayer(new LobbyPlayerRecord
            {
                Position = i, Name = "AI " + i, VehicleSelectedIndex = index,
                VehicleName = RaceManager.VehicleTemplateName(index), IsBot = true,
            });
        }
        Watch(host, track, autopilot);
        // Back in the lobby after the race, the track just raced is the one offered.
        RaceTracks.Of(host).LastTrackScene = sceneName;
        host.Scenes.LoadNow(sceneName);
        return true;
    }

    /// <summary>
    /// Watches the races of this run (the track's name taken from the race scene when none is given): the
    /// player's car driven by its AI with <paramref name="autopilot"/>, and the "race" section of the report.
    /// </summary>
    public static QuickRaceWatcher Watch(EngineHost host, string track, bool autopilot)
    {
        var watcher = host.PersistentScene.CreateObject("QuickRace").AddComponent<QuickRaceWatcher>();
        watcher.Track = track;
        watcher.Autopilot = autopilot;
        watcher.ScoreBefore = host.Settings.GetInt("score", 0);
        host.Report.SetSection("race", watcher.Report);
        return watcher;
    }
}
