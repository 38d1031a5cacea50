using System.Text.Json.Nodes;
using Engine;
using Game.Online;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// Starts a race without going through the menus (command line and tests): fills the lobby with the player
/// and AI drivers and loads the track's scene. With autopilot an AI drives the player's car as well, and the
/// pre-race ad is skipped. Adds a "race" section to the run report: clock, laps and every car's standing.
/// </summary>
public static class QuickRace
{
    /// <summary>Fills the lobby registry and loads <paramref name="sceneName"/> now; false (and an error logged) when the scene is unknown.</summary>
    public static bool Start(EngineHost host, string sceneName, int vehicleIndex, int bots, bool autopilot, string playerName = "Player")
    {
        if (!host.Scenes.Contains(sceneName))
        {
            host.Log.Error($"Unknown race scene '{sceneName}'.");
            return false;
        }
        var registry = LobbyRegistry.Ensure(host);
        registry.Clear();
        registry.IsOnline = false;
        registry.AddPlayer(new LocalLobbyPlayer { Position = 0, Name = playerName, VehicleSelectedIndex = vehicleIndex, VehicleName = RaceManager.VehicleTemplateName(vehicleIndex) });
        for (int i = 1; i <= Math.Clamp(bots, 0, 7); i++)
        {
            var index = (vehicleIndex + i) % 9;
            registry.AddPlayer(new LocalLobbyPlayer { Position = i, Name = "AI " + i, VehicleSelectedIndex = index, VehicleName = RaceManager.VehicleTemplateName(index), IsBot = true });
        }
        RaceManager.debug = autopilot;
        host.Report.SetSection("race", () => Report());
        host.Scenes.LoadNow(sceneName);
        return true;
    }

    private static JsonNode? Report()
    {
        var manager = RaceManager.Instance;
        if (manager == null) return null;
        var cars = new JsonArray();
        var ranked = manager.UpdatePlayersList();
        RaceManager.SortByRank(ranked);
        foreach (var v in ranked)
            cars.Add(new JsonObject
            {
                ["name"] = v.ObjectName,
                ["startIndex"] = v.StartIndex,
                ["lap"] = v.CurrentLap,
                ["progress"] = v.ProgressScore,
                ["finisherPosition"] = v.FinisherPosition,
                ["ai"] = v.Ai is { IsActive: true },
            });
        return new JsonObject
        {
            ["playing"] = manager.IsPlaying,
            ["time"] = Math.Round(manager.CurrentGameTime, 2),
            ["laps"] = manager.Laps,
            ["finished"] = !manager.IsPlaying && ranked.Count > 0 && ranked.TrueForAll(v => v.StartIndex != 0 || v.FinisherPosition > 0),
            ["cars"] = cars,
        };
    }
}
