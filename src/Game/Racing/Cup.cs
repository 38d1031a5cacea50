using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>One driver of a cup: the name, the car (garage index), whether the player drives, points and places so far.</summary>
public sealed class CupDriver
{
    public required string Name { get; init; }
    public required int Vehicle { get; init; }
    public bool IsPlayer { get; init; }
    public int Points { get; set; }

    /// <summary>The place in each race run so far (0 when the driver did not finish it).</summary>
    public List<int> Places { get; init; } = new();
}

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

/// <summary>
/// Keeps the cup under way in "cup.json" in the user's data folder, so that a game closed between races carries
/// on where it stopped. Written whole after every race; removed when the cup ends or is abandoned. A file that
/// cannot be read is set aside with a warning and no cup is under way.
/// </summary>
public sealed class CupStore
{
    public const string FileName = "cup.json";
    public const int FormatVersion = 1;

    private readonly Log _log;

    public CupStore(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    public static CupStore Of(EngineHost host) => new(UserFolders.Data(host), host.Log);

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public void Save(Cup cup)
    {
        var drivers = new JsonArray();
        foreach (var d in cup.Drivers)
            drivers.Add(new JsonObject
            {
                ["name"] = d.Name, ["vehicle"] = d.Vehicle, ["isPlayer"] = d.IsPlayer, ["points"] = d.Points,
                ["places"] = new JsonArray(d.Places.Select(p => (JsonNode)p).ToArray()),
            });
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["tracks"] = new JsonArray(cup.Tracks.Select(t => (JsonNode)t).ToArray()),
            ["racesRun"] = cup.RacesRun,
            ["drivers"] = drivers,
        };
        try
        {
            UserFolders.WriteAtomically(FilePath, s =>
            {
                using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The cup could not be saved to '{FilePath}': {e.Message}");
        }
    }

    /// <summary>The cup under way, or none (no file, a finished cup, or a file set aside).</summary>
    public Cup? Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return null;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            var version = root["version"]?.GetValue<int>() ?? throw new FormatException("no version");
            if (version != FormatVersion)
            {
                _log.Warning($"The cup '{path}' is of file version {version}; this game reads version {FormatVersion}. Starting without it.");
                return null;
            }
            var tracks = (root["tracks"] as JsonArray ?? throw new FormatException("no tracks"))
                .Select(t => t?.GetValue<string>() ?? throw new FormatException("a track without a name")).ToList();
            if (tracks.Count == 0) throw new FormatException("no tracks");
            var drivers = new List<CupDriver>();
            foreach (var node in root["drivers"] as JsonArray ?? throw new FormatException("no drivers"))
            {
                if (node is not JsonObject o) throw new FormatException("a driver is not an object");
                var places = (o["places"] as JsonArray ?? new JsonArray()).Select(p => p?.GetValue<int>() ?? 0).ToList();
                drivers.Add(new CupDriver
                {
                    Name = o["name"]?.GetValue<string>() ?? throw new FormatException("a driver without a name"),
                    Vehicle = o["vehicle"]?.GetValue<int>() ?? 0,
                    IsPlayer = o["isPlayer"]?.GetValue<bool>() ?? false,
                    Points = o["points"]?.GetValue<int>() ?? 0,
                    Places = places,
                });
            }
            var racesRun = root["racesRun"]?.GetValue<int>() ?? 0;
            if (racesRun < 0 || racesRun > tracks.Count) throw new FormatException($"{racesRun} races run of {tracks.Count}");
            if (drivers.Any(d => d.Places.Count != racesRun)) throw new FormatException("a driver's places do not match the races run");
            var cup = new Cup { Tracks = tracks, Drivers = drivers, RacesRun = racesRun };
            return cup.IsOver ? null : cup;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            UserFolders.SetAside(path, "cup file", e.Message, _log);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The cup '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the cup under way.</summary>
    public void Clear()
    {
        try { if (File.Exists(FilePath)) File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"The finished cup '{FilePath}' could not be removed: {e.Message}"); }
    }
}
