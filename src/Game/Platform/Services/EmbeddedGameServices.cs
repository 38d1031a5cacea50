using System.Text.Json.Nodes;
using GameServices;

namespace Game.Platform.Services;

/// <summary>
/// The game services run inside the game when no address is configured: the same service on a loopback
/// port, its SQLite file in the game's data folder. The board the game kept on its own before
/// (leaderboard.json beside the settings) is put on it once and then set aside as leaderboard.json.imported.
/// </summary>
public static class EmbeddedGameServices
{
    /// <summary>Key of the in-game services' account token.</summary>
    public const string Key = "embedded";

    /// <summary>The file of the board the game kept before it had the services.</summary>
    public const string OldBoardFile = "leaderboard.json";

    /// <summary>The SQLite file in the data folder.</summary>
    public const string DatabaseFile = "services.db";

    /// <summary>
    /// Starts the services; <see cref="StorageException"/> for a database file that cannot be used (it is
    /// left as it is). <paramref name="playerName"/>'s row of the old board is not imported: the player's
    /// own total reaches the board with the next submission.
    /// </summary>
    public static async Task<GameServiceHost> StartAsync(string dataFolder, string settingsFolder, string playerName, Action<string> log)
    {
        var host = await GameServiceHost.StartAsync(new ServiceOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            SqlitePath = Path.Combine(dataFolder, DatabaseFile),
            Log = log,
        });
        try { await ImportOldBoardAsync(host.Store, settingsFolder, playerName, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            log($"the old leaderboard was not imported: {e.Message}");
        }
        return host;
    }

    private static async Task ImportOldBoardAsync(LeaderboardStore store, string settingsFolder, string playerName, Action<string> log)
    {
        var path = Path.Combine(settingsFolder, OldBoardFile);
        if (!File.Exists(path)) return;
        // Set aside first: of two games starting at once, only the one that moved the file imports it.
        var aside = path + ".imported";
        try { File.Move(path, aside, overwrite: false); }
        catch (IOException) { return; }
        var rows = new List<(string Name, long Score)>();
        try
        {
            if (JsonNode.Parse(await File.ReadAllTextAsync(aside)) is JsonObject root && root[nameof(LeaderboardNames.leader)] is JsonArray list)
                foreach (var item in list)
                    if (item?["name"]?.GetValue<string>() is string name && item["score"]?.GetValue<long>() is long score && score >= 0)
                        rows.Add((PlayerInput.CleanName(name), Math.Min(score, int.MaxValue)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            log($"the old leaderboard file could not be read ({e.Message}); it is kept as '{Path.GetFileName(aside)}'");
            return;
        }
        var own = PlayerInput.CleanName(playerName);
        rows = rows.Where(r => r.Name != own).ToList();
        await store.ImportAsync(nameof(LeaderboardNames.leader), rows, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        log($"imported {rows.Count} rows of the old leaderboard; the file is kept as '{Path.GetFileName(aside)}'");
    }
}
