using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>
/// A cup: the tracks raced one after another by the same drivers, points for every place after each race, and a
/// winner once the last race is run. Ties on points go to more wins, then more second places and so on, then to
/// the driver who started further up the entry list.
/// </summary>
public sealed class Cup
{
    /// <summary>Points for first, second, … eighth place; a car that does not finish scores nothing.</summary>
    public static readonly IReadOnlyList<int> PointsByPlace = new[] { 10, 8, 6, 5, 4, 3, 2, 1 };

    /// <summary>Races in a cup.</summary>
    public const int RaceCount = 4;

    public required IReadOnlyList<string> Tracks { get; init; }
    public required IReadOnlyList<CupDriver> Drivers { get; init; }

    /// <summary>Races run so far; the next race is on <c>Tracks[RacesRun]</c>.</summary>
    public int RacesRun { get; set; }

    public bool IsOver => RacesRun >= Tracks.Count;

    /// <summary>The track of the next race, or none when the cup is over.</summary>
    public string? NextTrack => IsOver ? null : Tracks[RacesRun];

    /// <summary>Points for a place (1-based); 0 outside the table or for no place.</summary>
    public static int PointsFor(int place) => place >= 1 && place <= PointsByPlace.Count ? PointsByPlace[place - 1] : 0;

    /// <summary>
    /// Scores one race from the names in finishing order (cars that did not finish left out). Names not in the cup
    /// are ignored. Returns each driver's points from this race. Nothing happens once the cup is over.
    /// </summary>
    public Dictionary<string, int> AddResult(IReadOnlyList<string> finishingOrder)
    {
        var awarded = new Dictionary<string, int>();
        if (IsOver) return awarded;
        foreach (var d in Drivers)
        {
            var index = IndexOf(finishingOrder, d.Name);
            var place = index < 0 ? 0 : index + 1;
            var points = PointsFor(place);
            d.Places.Add(place);
            d.Points += points;
            awarded[d.Name] = points;
        }
        RacesRun++;
        return awarded;
    }

    private static int IndexOf(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }

    /// <summary>The drivers from most points to fewest, ties broken by places, then by entry order.</summary>
    public List<CupDriver> Standings()
    {
        var entry = Drivers.Select((d, i) => (d, i)).ToDictionary(p => p.d, p => p.i);
        var list = Drivers.ToList();
        list.Sort((a, b) =>
        {
            var c = b.Points.CompareTo(a.Points);
            if (c != 0) return c;
            for (int place = 1; place <= PointsByPlace.Count; place++)
            {
                c = b.Places.Count(p => p == place).CompareTo(a.Places.Count(p => p == place));
                if (c != 0) return c;
            }
            return entry[a].CompareTo(entry[b]);
        });
        return list;
    }

    /// <summary>The cup's winner once it is over, or none.</summary>
    public CupDriver? Winner => IsOver && Drivers.Count > 0 ? Standings()[0] : null;
}
