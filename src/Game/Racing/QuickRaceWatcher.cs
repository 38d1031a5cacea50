using System.Text.Json.Nodes;
using Engine;
using Game.Shell;

namespace Game.Racing;

/// <summary>
/// Watches the races of a run for its report: follows the director of every race scene that loads (the track's
/// name taken from the scene when none was given), hands the player's car to its AI driver once the grid
/// stands, and notes when an ad opens until the race ends. The ranking is the one the director last showed on
/// its first result panel; car times come from the race's timekeeper, or from the director where a scene has none.
/// </summary>
public sealed class QuickRaceWatcher : Component
{
    private RaceManager? _race;
    private bool _autopilotSet;
    private bool _hearingAds;

    public string Track = "";
    public bool Autopilot;
    public int ScoreBefore;

    /// <summary>True once an ad was on screen before or during a race of the run.</summary>
    public bool AdShown { get; private set; }

    protected override void OnCreate()
    {
        AdShown = Ads.Shared.Of(Host).opened;
        HearAds(true);
        Host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void HearAds(bool on)
    {
        if (on == _hearingAds) return;
        _hearingAds = on;
        var ads = Ads.Shared.Of(Host);
        if (on) ads.Opened += OnAdOpened;
        else ads.Opened -= OnAdOpened;
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (RaceManager.Of(Host) is { } director && director != _race) Follow(director);
    }

    /// <summary>Follows <paramref name="race"/>: its grid for the autopilot, its end for the ads.</summary>
    public void Follow(RaceManager race)
    {
        if (_race != null) _race.RaceEnded -= OnRaceEnded;
        _race = race;
        if (Track.Length == 0) Track = race.Object.Scene.Name;
        race.RaceEnded += OnRaceEnded;
        HearAds(true);
    }

    private RaceManager? Race => _race is { IsDestroyed: false } r ? r : null;

    private void OnAdOpened() => AdShown = true;

    // An ad after the finish is not the race's.
    private void OnRaceEnded() => HearAds(false);

    protected override void OnUpdate()
    {
        // The grid stands after the director's first frame: from then on the watcher has nothing to do each frame.
        if (!Autopilot || _autopilotSet) { Enabled = false; return; }
        if (Race?.hplayers[0] is not { } human) return;
        if (human.Ai != null) human.Ai.IsActive = true;
        else Log.Warning($"{human.ObjectName}'s car has no AI driver; autopilot is off.");
        _autopilotSet = true;
    }

    public JsonNode? Report()
    {
        var manager = Race;
        var vehicles = new JsonArray();
        if (manager != null)
        {
            var timing = RaceTiming.Find(Host);
            var ranked = manager.UpdatePlayersList();
            RaceManager.SortByRank(ranked);
            foreach (var v in ranked)
            {
                var time = timing?.Of(v)?.FinishTime ?? manager.FinishTimeOf(v);
                vehicles.Add(new JsonObject
                {
                    ["name"] = v.ObjectName,
                    ["startIndex"] = v.StartIndex,
                    ["isHuman"] = v.CameraIndex != -1,
                    ["finisherPosition"] = v.FinisherPosition,
                    ["time"] = time is float t ? Math.Round(t, 2) : null,
                    ["lap"] = v.CurrentLap,
                    ["progress"] = v.ProgressScore,
                });
            }
        }
        return new JsonObject
        {
            ["track"] = Track,
            ["laps"] = manager?.Laps ?? 0,
            ["playing"] = manager?.IsPlaying ?? false,
            ["raceTime"] = manager == null ? 0 : Math.Round(manager.CurrentGameTime, 2),
            ["vehicles"] = vehicles,
            ["rankingText"] = manager?.RankingShown,
            ["scoreBefore"] = ScoreBefore,
            ["scoreAfter"] = Host.Settings.GetInt("score", 0),
            ["adShown"] = AdShown,
        };
    }

    protected override void OnDestroyed()
    {
        HearAds(false);
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_race != null) _race.RaceEnded -= OnRaceEnded;
    }
}
