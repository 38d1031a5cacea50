/*
 * Turns a Cup into an indented JSON object and rebuilds it from one, checking the parts against
 * each other on the way in. A store holds only its folder and log, so the file is the state that
 * separate instances share. CupRaceResult calls Save after Cup.AddResult has added the race's
 * places and counted the race, and Load relies on those two agreeing. Expected file errors are
 * logged and not thrown, so callers see a null cup or an unchanged file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>
/// Keeps the cup under way in "cup.json" in the user's data folder, so that a game closed between races carries
/// on where it stopped. Written whole after every race; removed when the cup ends or is abandoned. A file that
/// cannot be read is set aside with a warning and no cup is under way.
/// </summary>
public sealed class CupStore
{
    public const string FileName = "cup.json";
    /// <summary>
    /// Written into each file and compared for equality by Load, so raising it makes cups saved
    /// under the old number unreadable.
    /// </summary>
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
                // Disposing the writer at the end of the callback flushes its buffered JSON into
                // the stream; without that the file could end up cut short.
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
            // Another version is not treated as damage: the file stays where it is, and the next
            // Save to this folder replaces it.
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
                // A null entry counts as 0, a race not finished. A missing list becomes empty,
                // which passes the later count check only when no race has been run.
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
            // The upper bound is inclusive because a finished cup is valid: with 4 tracks, 4 races
            // run passes here and gives null below, while 5 is rejected as damage.
            if (racesRun < 0 || racesRun > tracks.Count) throw new FormatException($"{racesRun} races run of {tracks.Count}");
            // Cup.AddResult adds one place per driver per race, and Standings breaks ties by
            // counting them, so a list of 2 places after 3 races would distort the order.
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
            // A failed read says nothing about the content, so the file is left in place and a
            // later Load can still succeed.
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
