using System.Globalization;
using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Racing;

// The race loop: clock, ranking, view texts, finishes, score and the end of the race.
public partial class RaceManager
{
    private readonly Dictionary<VehicleController, float> _finishTimes = new();

    /// <summary>Race time at which the director ranked <paramref name="vehicle"/> as a finisher, or none.</summary>
    public float? FinishTimeOf(VehicleController vehicle) => _finishTimes.TryGetValue(vehicle, out var t) ? t : null;

    /// <summary>What each human view's rank, name and lap texts show now.</summary>
    private readonly (int Place, string? Name, int Lap, int Laps)[] _shownStanding = new (int, string?, int, int)[4];

    /// <summary>The registered vehicles in registration (lobby) order.</summary>
    public virtual List<VehicleController> UpdatePlayersList() => new(_players.Values);

    /// <summary>Fills <paramref name="into"/> with the registered vehicles in registration (lobby) order, as <see cref="UpdatePlayersList"/> lists them.</summary>
    public void FillPlayersList(List<VehicleController> into)
    {
        into.Clear();
        foreach (var v in _players.Values) into.Add(v);
    }

    /// <summary>The list the race loop ranks the vehicles in, kept from frame to frame.</summary>
    private readonly List<VehicleController> _ranking = new();

    /// <summary>The players list as set up, so that the race loop can fill its own list instead of asking for a new one.</summary>
    private OnUpdatePlayersListDelegate? _ownPlayersList;

    /// <summary>This frame's vehicles to rank: from <see cref="OnUpdatePlayersList"/> when something else was plugged in.</summary>
    private List<VehicleController> PlayersToRank()
    {
        var source = OnUpdatePlayersList;
        if (source != null && !ReferenceEquals(source, _ownPlayersList)) return source();
        FillPlayersList(_ranking);
        return _ranking;
    }

    /// <summary>
    /// Sorts vehicles in race order, stably: finished ones first in finishing order, then by progress score
    /// (more first) and, on the same checkpoint, by the distance to the next one.
    /// </summary>
    public static void SortByRank(List<VehicleController> vehicles)
    {
        // Insertion sort: stable, and cheap for the eight vehicles of a race.
        for (int i = 1; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            int j = i - 1;
            while (j >= 0 && CompareRank(vehicles[j], v) > 0)
            {
                vehicles[j + 1] = vehicles[j];
                j--;
            }
            vehicles[j + 1] = v;
        }
    }

    /// <summary>Negative when <paramref name="a"/> ranks ahead of <paramref name="b"/>, 0 when the keys are equal.</summary>
    public static int CompareRank(VehicleController a, VehicleController b)
    {
        bool fa = a.FinisherPosition > 0, fb = b.FinisherPosition > 0;
        if (fa != fb) return fa ? -1 : 1;
        var c = a.FinisherPosition.CompareTo(b.FinisherPosition);
        if (c != 0) return c;
        c = b.ProgressScore.CompareTo(a.ProgressScore);
        if (c != 0) return c;
        return a.DistanceToNextCheckpoint.CompareTo(b.DistanceToNextCheckpoint);
    }

    /// <summary>A race time as shown: two decimals rounded half to even, shortest form, the machine's decimal separator.</summary>
    public static string FormatRaceTime(float seconds) =>
        Math.Round((double)seconds, 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture);

    protected override void OnUpdate()
    {
        if (!_isPlaying) return;
        _currentGameTime += Time.DeltaTime;

        if (Registry.IsOnline)
        {
            if (myCar != null && myCar.HasJustFinished(_currentFinisherRank) && Online is { HasLobbyManager: true } online)
            {
                online.SendFinishedUpdate(online.LocalPlayerName, FormatRaceTime(_currentGameTime));
                // The player's own race is over: the way back is offered while the others' times come in.
                BackToMenuButton?.Object.SetActive(true);
            }
            return;
        }

        var ranked = PlayersToRank();
        SortByRank(ranked);
        if (ranked.Count == 0) return;

        if (ScoreText1 != null && ScoreText2 != null && ScoreText3 != null)
        {
            int place = 1;
            foreach (var v in ranked)
            {
                var view = v.CameraIndex;
                if (view != -1)
                {
                    // The texts are rebuilt only when what they show changed, not every frame.
                    var lap = ClosedLoopTrack ? Math.Min(v.CurrentLap + 1, Laps) : -1;
                    var shown = view < _shownStanding.Length ? _shownStanding[view] : default;
                    if (view >= _shownStanding.Length || shown.Place != place || shown.Lap != lap || shown.Laps != Laps || !ReferenceEquals(shown.Name, v.ObjectName))
                    {
                        if (view < ScoreText1.Length) SetText(ScoreText1[view], place.ToString(CultureInfo.InvariantCulture));
                        if (view < ScoreText2.Length) SetText(ScoreText2[view], string.Format("| {0}", v.ObjectName));
                        if (view < ScoreText3.Length) SetText(ScoreText3[view], lap >= 0 ? string.Format("lap {0}/{1}", lap, Laps) : "");
                        if (view < _shownStanding.Length) _shownStanding[view] = (place, v.ObjectName, lap, Laps);
                    }
                }
                place++;
            }
        }

        foreach (var v in ranked)
        {
            if (!v.HasJustFinished(_currentFinisherRank)) continue;
            _finishTimes[v] = _currentGameTime;
            OnDisableControlForPlayer?.Invoke(v);
            _currentFinisherRank++;
            if (!debug)
            {
                var amount = 10 * (5 - _currentFinisherRank);
                if (amount > 0) Host.Settings.SetInt("score", Host.Settings.GetInt("score", 0) + amount);
                ServicesManager.instance?.ReportScore();
            }
            if (v.StartIndex < nhuman) ShowFinalRanking(ranked, v.StartIndex);
        }

        foreach (var v in ranked)
            if (v.StartIndex == 0 && v.FinisherPosition == 0) return;
        OnDisableControlForPlayers?.Invoke();
        _isPlaying = false;
        BackToMenuButton?.Object.SetActive(true);
        ShowFinalRanking(ranked);
        RaceEnded?.Invoke();
    }

    /// <summary>A finish event of the room (the local player's own included): one more line of the online results.</summary>
    public void NetPlayerFinished(string playerName, string timeText)
    {
        var line = _currentFinisherRank.ToString(CultureInfo.InvariantCulture) + "   " + playerName + "   " + timeText;
        netResults = netResults + "\r\n" + line;
        ShowNetRanking(playerName, timeText, netResults);
        _currentFinisherRank++;
    }
}
