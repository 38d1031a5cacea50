using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Racing;

/// <summary>
/// The player's personal bests per track and car, kept in "bests.json" in the user's data folder and written
/// whole (temporary file, then one rename) after every change. A file that cannot be read is set aside with a
/// warning and the records start empty; one from a newer game is left alone and not overwritten. The ghost of
/// each best lap lives beside it (<see cref="GhostStore"/>). One per host.
/// </summary>
public sealed class PersonalBests : EngineSystem
{
    public const string FileName = "bests.json";

    /// <summary>Version of the file this game writes.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<(string Track, string Car), PersonalBest> _bests = new();
    private string? _folder;
    private bool _loaded;
    private bool _readOnly;

    /// <summary>The host's records (made and read on first use).</summary>
    public static PersonalBests Of(EngineHost host) => host.GetSystem<PersonalBests>() ?? host.AddSystem(new PersonalBests());

    /// <summary>The folder of the file; the host's data folder unless set before first use.</summary>
    public string Folder
    {
        get => _folder ??= UserFolders.Data(Host);
        set { _folder = value; _loaded = false; }
    }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The records of a track and car; both empty when never raced.</summary>
    public PersonalBest Get(string track, string car)
    {
        EnsureLoaded();
        return _bests.TryGetValue((track, car), out var b) ? b : default;
    }

    /// <summary>Every record, by track and car.</summary>
    public IReadOnlyDictionary<(string Track, string Car), PersonalBest> All
    {
        get { EnsureLoaded(); return _bests; }
    }

    /// <summary>
    /// Takes a race's best lap and race time (either may be missing: a race not finished has no race time) and
    /// keeps each where it beats the record; writes the file when something changed.
    /// </summary>
    public BestsUpdate Submit(string track, string car, float? bestLap, float? raceTime)
    {
        var before = Get(track, car);
        var after = new PersonalBest(
            Better(before.BestLap, bestLap),
            Better(before.BestRace, raceTime));
        var update = new BestsUpdate(before, after);
        if (update.NewBestLap || update.NewBestRace)
        {
            _bests[(track, car)] = after;
            Save();
        }
        return update;
    }

    private static float? Better(float? record, float? candidate) =>
        candidate is float c && float.IsFinite(c) && c > 0 && (record is not float r || c < r) ? c : record;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _readOnly = false;
        _bests.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Host.Log.Error($"Personal bests '{path}' could not be read: {e.Message}"); _readOnly = true; return; }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            var version = root["version"]?.GetValue<int>() ?? throw new FormatException("no version");
            if (version > FormatVersion)
            {
                Host.Log.Warning($"Personal bests '{path}' come from a newer version of the game (file version {version}); they are not shown and not overwritten.");
                _readOnly = true;
                return;
            }
            if (version < 1) throw new FormatException($"unknown version {version}");
            var list = root["bests"] as JsonArray ?? throw new FormatException("no list of bests");
            foreach (var item in list)
            {
                if (item is not JsonObject o) throw new FormatException("an entry is not an object");
                var track = o["track"]?.GetValue<string>();
                var car = o["car"]?.GetValue<string>();
                if (string.IsNullOrEmpty(track) || string.IsNullOrEmpty(car)) throw new FormatException("an entry has no track or car");
                _bests[(track, car)] = new PersonalBest(Seconds(o["bestLap"]), Seconds(o["bestRace"]));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _bests.Clear();
            UserFolders.SetAside(path, "personal bests file", e.Message, Host.Log);
        }
    }

    private static float? Seconds(JsonNode? node)
    {
        if (node == null) return null;
        var v = node.GetValue<float>();
        return float.IsFinite(v) && v > 0 ? v : throw new FormatException($"a time of {v.ToString(CultureInfo.InvariantCulture)} seconds");
    }

    private void Save()
    {
        if (_readOnly) return;
        var list = new JsonArray();
        foreach (var ((track, car), best) in _bests.OrderBy(p => p.Key.Track, StringComparer.Ordinal).ThenBy(p => p.Key.Car, StringComparer.Ordinal))
        {
            var o = new JsonObject { ["track"] = track, ["car"] = car };
            if (best.BestLap is float lap) o["bestLap"] = lap;
            if (best.BestRace is float race) o["bestRace"] = race;
            list.Add(o);
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["bests"] = list };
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
            Host.Log.Error($"Personal bests could not be saved to '{FilePath}': {e.Message}");
        }
    }
}
