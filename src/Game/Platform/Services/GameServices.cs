using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Platform.Services;

/// <summary>The game's leaderboards.</summary>
public enum LeaderboardNames
{
    leader = 0,
}

/// <summary>One line of a leaderboard.</summary>
public sealed record LeaderboardEntry(string Name, long Score);

/// <summary>
/// A game-services client: sign-in, leaderboards, the signed-in user's name. Completions run on the main loop.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Signs in; <paramref name="completed"/> gets the success flag.</summary>
    void SignIn(Action<bool> completed);

    /// <summary>Shows a leaderboard to the player.</summary>
    void ShowLeaderboard(LeaderboardNames board);

    /// <summary>Submits a score; <paramref name="completed"/> gets a success flag and an error text (none on success).</summary>
    void SubmitScore(long score, LeaderboardNames board, Action<bool, string?> completed);

    /// <summary>The signed-in user's name, or an empty string.</summary>
    string UserName { get; }

    /// <summary>The best scores of a board, best first (for the leaderboard panel).</summary>
    IReadOnlyList<LeaderboardEntry> TopScores(LeaderboardNames board, int count);
}

/// <summary>
/// Game services kept on this machine: scores in a JSON file beside the settings, one best score per player
/// name. Used when no leaderboard service is configured.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient
{
    public const string FileName = "leaderboard.json";

    private readonly EngineHost _host;
    private readonly string _path;
    private readonly Func<string> _playerName;

    public LocalGameServicesClient(EngineHost host, Func<string> playerName)
    {
        _host = host;
        _playerName = playerName;
        _path = Path.Combine(host.Settings.Folder, FileName);
    }

    public string UserName => "";

    public void SignIn(Action<bool> completed)
    {
        completed(true);
    }

    public void ShowLeaderboard(LeaderboardNames board) => LeaderboardPanel.Show(_host, this, board);

    public void SubmitScore(long score, LeaderboardNames board, Action<bool, string?> completed)
    {
        try
        {
            var entries = Read(board).ToDictionary(e => e.Name, e => e.Score, StringComparer.Ordinal);
            var name = _playerName();
            if (string.IsNullOrWhiteSpace(name)) name = "Player";
            entries[name] = Math.Max(score, entries.GetValueOrDefault(name, long.MinValue));
            Write(board, entries.Select(p => new LeaderboardEntry(p.Key, p.Value)));
            completed(true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Warning($"Leaderboard not saved: {e.Message}");
            completed(false, e.Message);
        }
    }

    public IReadOnlyList<LeaderboardEntry> TopScores(LeaderboardNames board, int count) =>
        Read(board).OrderByDescending(e => e.Score).ThenBy(e => e.Name, StringComparer.Ordinal).Take(count).ToList();

    private List<LeaderboardEntry> Read(LeaderboardNames board)
    {
        var list = new List<LeaderboardEntry>();
        if (!File.Exists(_path)) return list;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject;
            if (root?[board.ToString()] is JsonArray arr)
                foreach (var item in arr)
                    if (item?["name"]?.GetValue<string>() is string n && item["score"] is JsonNode s)
                        list.Add(new LeaderboardEntry(n, s.GetValue<long>()));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A broken file is kept aside; the board starts again.
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            _host.Log.Warning($"Leaderboard file was corrupt ({e.Message}); kept as '{Path.GetFileName(aside)}'.");
            list.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read now (locked, no access) is left as it is; the board shows empty.
            _host.Log.Warning($"Leaderboard file could not be read: {e.Message}");
            list.Clear();
        }
        return list;
    }

    private void Write(LeaderboardNames board, IEnumerable<LeaderboardEntry> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        JsonObject root;
        try { root = File.Exists(_path) ? JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? new JsonObject() : new JsonObject(); }
        catch (JsonException) { root = new JsonObject(); }
        var arr = new JsonArray();
        foreach (var e in entries.OrderByDescending(e => e.Score)) arr.Add(new JsonObject { ["name"] = e.Name, ["score"] = e.Score });
        root[board.ToString()] = arr;
        var tmp = _path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, _path, overwrite: true);
    }
}
