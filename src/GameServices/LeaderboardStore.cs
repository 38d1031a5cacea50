using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace GameServices;

/// <summary>A player account as the service knows it.</summary>
public sealed record Player(string Id, string Name, string Country, long CreatedMs);

/// <summary>One line of a board: ties share a rank (two players on 50 after one on 60 are both second).</summary>
public sealed record BoardRow(long Rank, string Name, string Country, long Score, bool IsMe);

/// <summary>What became of a submitted score.</summary>
public enum SubmitOutcome
{
    /// <summary>The score is the player's new best.</summary>
    Raised,
    /// <summary>The score is not above the best, which stays.</summary>
    Kept,
    /// <summary>The score rose by more than races could have earned since the best was set; refused.</summary>
    TooFast,
}

/// <summary>The outcome of a submission, with the best score the board keeps and the most the next may rise.</summary>
public sealed record SubmitResult(SubmitOutcome Outcome, long Best, long AllowedRise);

/// <summary>
/// Accounts and leaderboards in SQL, one code path over SQLite (a file, WAL mode) and PostgreSQL. Every
/// statement is parameterised. Besides each player's best, the store keeps how many players hold each score
/// and each block of 1024 scores, per board and per country, so that a rank is two small sums instead of a
/// count over the whole board. The schema is brought up to date when the store opens.
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>Width of the score blocks counted for rank look-ups, as a power of two.</summary>
    private const int BlockBits = 10;

    /// <summary>The scope of the world board in the count table (country boards use the country code).</summary>
    private const string World = "";

    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                country TEXT NOT NULL,
                created_ms BIGINT NOT NULL
            )
            """,
            // tie_order is minus the time the score was reached: among equal scores the earlier one is ahead.
            """
            CREATE TABLE scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                country TEXT NOT NULL,
                score BIGINT NOT NULL,
                tie_order BIGINT NOT NULL,
                PRIMARY KEY (board, player_id)
            )
            """,
            "CREATE INDEX scores_world ON scores (board, score, tie_order, player_id)",
            "CREATE INDEX scores_country ON scores (board, country, score, tie_order, player_id)",
            // level 0: players per exact score; level 1: players per block of 1024 scores.
            """
            CREATE TABLE score_counts (
                board TEXT NOT NULL,
                scope TEXT NOT NULL,
                level BIGINT NOT NULL,
                bucket BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, scope, level, bucket)
            )
            """,
        ],
    ];

    private readonly Func<DbConnection> _newConnection;
    // SQLite has one writer at a time: writers of this process queue here instead of sleeping in SQLite's
    // busy wait, which stretches the slowest answers (other processes on the file still get the busy wait).
    private readonly SemaphoreSlim? _sqliteWriter;
    private readonly NpgsqlDataSource? _postgres;
    private readonly bool _isPostgres;

    private LeaderboardStore(Func<DbConnection> newConnection, NpgsqlDataSource? postgres, string description)
    {
        _newConnection = newConnection;
        _postgres = postgres;
        _isPostgres = postgres != null;
        _sqliteWriter = _isPostgres ? null : new SemaphoreSlim(1, 1);
        Description = description;
    }

    /// <summary>"SQLite (file)" or "PostgreSQL (host/database)"; never a password.</summary>
    public string Description { get; }

    /// <summary>"sqlite" or "postgres".</summary>
    public string Kind => _isPostgres ? "postgres" : "sqlite";

    /// <summary>
    /// Opens (and creates) a SQLite file. A file that is not a sound database is reported with
    /// <see cref="StorageException"/> and left exactly as it is.
    /// </summary>
    public static async Task<LeaderboardStore> OpenSqliteAsync(string path)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"cannot make the folder of the leaderboard database '{full}': {e.Message}", e);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other (SQLite has one writer at a time) rather than fail.
            DefaultTimeout = 30,
        }.ToString();
        var store = new LeaderboardStore(() => new SqliteConnection(cs), null, $"SQLite ({full})");
        try
        {
            await using var c = await store.OpenAsync();
            var check = (string?)await store.ScalarAsync(c, null, "PRAGMA quick_check");
            if (check != "ok") throw new StorageException($"the leaderboard database '{full}' is damaged ({check}); it was left as it is: restore it from a copy or move it aside");
            await store.ScalarAsync(c, null, "PRAGMA journal_mode=WAL");
            await store.MigrateAsync(c);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLITE_CORRUPT, SQLITE_NOTADB
            SqliteConnection.ClearAllPools();
            throw new StorageException($"the leaderboard database '{full}' is damaged ({e.Message}); it was left as it is: restore it from a copy or move it aside", e);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            throw new StorageException($"the leaderboard database '{full}' cannot be opened: {e.Message}", e);
        }
        return store;
    }

    /// <summary>Connects to PostgreSQL; <see cref="StorageException"/> when it cannot be reached.</summary>
    public static async Task<LeaderboardStore> OpenPostgresAsync(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try { builder = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new StorageException($"the PostgreSQL connection string is not valid: {e.Message}", e); }
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        var store = new LeaderboardStore(() => source.CreateConnection(), source, $"PostgreSQL ({builder.Host}/{builder.Database})");
        try
        {
            await using var c = await store.OpenAsync();
            await store.MigrateAsync(c);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            await source.DisposeAsync();
            throw new StorageException($"PostgreSQL at {builder.Host}/{builder.Database} cannot be used: {e.Message}", e);
        }
        return store;
    }

    private async Task<IDisposable?> WriterAsync()
    {
        if (_sqliteWriter == null) return null;
        await _sqliteWriter.WaitAsync();
        return new Release(_sqliteWriter);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    private async Task<DbConnection> OpenAsync()
    {
        var c = _newConnection();
        await c.OpenAsync();
        if (!_isPostgres) await ExecAsync(c, null, "PRAGMA synchronous=NORMAL");
        return c;
    }

    private DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    private async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    private async Task MigrateAsync(DbConnection c)
    {
        await ExecAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        await using var tx = await c.BeginTransactionAsync();
        // Two servers starting at once on one database: the second waits here and then finds nothing to do.
        if (_isPostgres) await ExecAsync(c, tx, "LOCK TABLE schema_version IN EXCLUSIVE MODE");
        var found = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version");
        var version = found is null or DBNull ? 0 : Convert.ToInt32(found);
        if (version > Migrations.Length)
            throw new StorageException($"the database {Description} has schema version {version}, newer than this server knows ({Migrations.Length})");
        for (int v = version; v < Migrations.Length; v++)
        {
            foreach (var sql in Migrations[v]) await ExecAsync(c, tx, sql);
            await ExecAsync(c, tx, "DELETE FROM schema_version");
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)(v + 1)));
        }
        await tx.CommitAsync();
    }

    /// <summary>True when the database answers.</summary>
    public async Task<bool> PingAsync()
    {
        try
        {
            await using var c = await OpenAsync();
            return Convert.ToInt64(await ScalarAsync(c, null, "SELECT 1")) == 1;
        }
        catch (DbException) { return false; }
    }

    /// <summary>Makes a device account; returns it with its token (only the token's hash is stored).</summary>
    public async Task<(Player Player, string Token)> CreatePlayerAsync(string name, string country, long nowMs)
    {
        var token = Tokens.NewToken();
        var player = new Player(Tokens.NewPlayerId(), name, country, nowMs);
        using var _ = await WriterAsync();
        await using var c = await OpenAsync();
        await ExecAsync(c, null, "INSERT INTO players (id, token_hash, name, country, created_ms) VALUES (@id, @h, @n, @c, @t)",
            ("@id", player.Id), ("@h", Tokens.Hash(token)), ("@n", name), ("@c", country), ("@t", nowMs));
        return (player, token);
    }

    /// <summary>The account a token belongs to, or none.</summary>
    public async Task<Player?> FindByTokenAsync(string token)
    {
        await using var c = await OpenAsync();
        await using var r = await Command(c, null, "SELECT id, name, country, created_ms FROM players WHERE token_hash = @h",
            ("@h", Tokens.Hash(token))).ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)) : null;
    }

    /// <summary>Sets the display name and the country; the player's scores move to the new country's boards.</summary>
    public async Task<Player> UpdateProfileAsync(Player player, string name, string country)
    {
        using var _ = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var current = await LockPlayerAsync(c, tx, player.Id) ?? player;
        await ExecAsync(c, tx, "UPDATE players SET name = @n, country = @c WHERE id = @id", ("@n", name), ("@c", country), ("@id", player.Id));
        if (current.Country != country)
        {
            var moves = new List<(string Board, long Score)>();
            await using (var r = await Command(c, tx, "SELECT board, score FROM scores WHERE player_id = @id", ("@id", player.Id)).ExecuteReaderAsync())
                while (await r.ReadAsync()) moves.Add((r.GetString(0), r.GetInt64(1)));
            foreach (var (board, score) in moves)
            {
                var changes = new List<(string, long, long, long)>();
                AddCount(changes, current.Country, score, -1);
                AddCount(changes, country, score, +1);
                await ApplyCountsAsync(c, tx, board, changes);
            }
            await ExecAsync(c, tx, "UPDATE scores SET country = @c WHERE player_id = @id", ("@c", country), ("@id", player.Id));
        }
        await tx.CommitAsync();
        return current with { Name = name, Country = country };
    }

    private async Task<Player?> LockPlayerAsync(DbConnection c, DbTransaction tx, string id)
    {
        // PostgreSQL locks the row; SQLite's write transaction already holds the whole file.
        var sql = "SELECT id, name, country, created_ms FROM players WHERE id = @id" + (_isPostgres ? " FOR UPDATE" : "");
        await using var r = await Command(c, tx, sql, ("@id", id)).ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)) : null;
    }

    /// <summary>
    /// Submits a total: a new best when it is above the best and within what races could have earned since
    /// the best was set (or the account made); otherwise the best stays.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(string board, Player player, long score, long nowMs, ScoreRules rules)
    {
        using var _ = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var current = await LockPlayerAsync(c, tx, player.Id) ?? throw new StorageException($"player {player.Id} is gone");
        long best = 0, since = current.CreatedMs;
        bool hasRow = false;
        await using (var r = await Command(c, tx, "SELECT score, tie_order FROM scores WHERE board = @b AND player_id = @p",
            ("@b", board), ("@p", player.Id)).ExecuteReaderAsync())
        {
            if (await r.ReadAsync())
            {
                hasRow = true;
                best = r.GetInt64(0);
                since = -r.GetInt64(1);
            }
        }
        var allowed = rules.AllowedRise(TimeSpan.FromMilliseconds(nowMs - since));
        if (hasRow && score <= best)
        {
            await tx.CommitAsync();
            return new SubmitResult(SubmitOutcome.Kept, best, allowed);
        }
        if (score - best > allowed)
        {
            await tx.CommitAsync();
            return new SubmitResult(SubmitOutcome.TooFast, best, allowed);
        }
        await WriteBestAsync(c, tx, board, player.Id, current.Country, hasRow ? best : null, score, nowMs);
        await tx.CommitAsync();
        return new SubmitResult(SubmitOutcome.Raised, score, rules.AllowedRise(TimeSpan.Zero));
    }

    private async Task WriteBestAsync(DbConnection c, DbTransaction tx, string board, string playerId, string country, long? old, long score, long nowMs)
    {
        if (old == null)
            await ExecAsync(c, tx, "INSERT INTO scores (board, player_id, country, score, tie_order) VALUES (@b, @p, @c, @s, @t)",
                ("@b", board), ("@p", playerId), ("@c", country), ("@s", score), ("@t", -nowMs));
        else
            await ExecAsync(c, tx, "UPDATE scores SET score = @s, tie_order = @t WHERE board = @b AND player_id = @p",
                ("@b", board), ("@p", playerId), ("@s", score), ("@t", -nowMs));
        var changes = new List<(string, long, long, long)>();
        if (old is long o)
        {
            AddCount(changes, World, o, -1);
            AddCount(changes, country, o, -1);
        }
        AddCount(changes, World, score, +1);
        AddCount(changes, country, score, +1);
        await ApplyCountsAsync(c, tx, board, changes);
    }

    private static void AddCount(List<(string Scope, long Level, long Bucket, long Delta)> changes, string scope, long score, long delta)
    {
        changes.Add((scope, 0, score, delta));
        changes.Add((scope, 1, score >> BlockBits, delta));
    }

    private async Task ApplyCountsAsync(DbConnection c, DbTransaction tx, string board, List<(string Scope, long Level, long Bucket, long Delta)> changes)
    {
        // Count rows are updated in one fixed order, so that two submissions never wait for each other in a circle.
        var merged = changes.GroupBy(x => (x.Scope, x.Level, x.Bucket))
            .Select(g => (g.Key.Scope, g.Key.Level, g.Key.Bucket, Delta: g.Sum(x => x.Delta)))
            .Where(x => x.Delta != 0)
            .OrderBy(x => x.Scope, StringComparer.Ordinal).ThenBy(x => x.Level).ThenBy(x => x.Bucket);
        foreach (var (scope, level, bucket, delta) in merged)
            await ExecAsync(c, tx, """
                INSERT INTO score_counts (board, scope, level, bucket, n) VALUES (@b, @s, @l, @k, @d)
                ON CONFLICT (board, scope, level, bucket) DO UPDATE SET n = score_counts.n + excluded.n
                """, ("@b", board), ("@s", scope), ("@l", level), ("@k", bucket), ("@d", delta));
    }

    /// <summary>Players on the board (or the country's) with a score above <paramref name="score"/>, plus one.</summary>
    private async Task<long> RankOfAsync(DbConnection c, string board, string scope, long score)
    {
        var block = score >> BlockBits;
        var above = await ScalarAsync(c, null, """
            SELECT (SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = @b AND scope = @s AND level = 1 AND bucket > @blk)
                 + (SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = @b AND scope = @s AND level = 0 AND bucket > @score AND bucket < @end)
            """, ("@b", board), ("@s", scope), ("@blk", block), ("@score", score), ("@end", (block + 1) << BlockBits));
        return 1 + Convert.ToInt64(above);
    }

    private const string RowColumns = "s.score, s.tie_order, s.player_id, p.name, s.country FROM scores s JOIN players p ON p.id = s.player_id";

    /// <summary>The best <paramref name="count"/> of a board, or of one country's players.</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, string? country, int count, string? meId = null)
    {
        await using var c = await OpenAsync();
        var sql = $"SELECT {RowColumns} WHERE s.board = @b {(country != null ? "AND s.country = @c" : "")} "
                  + "ORDER BY s.score DESC, s.tie_order DESC, s.player_id DESC LIMIT @n";
        var rows = await ReadRowsAsync(Command(c, null, sql, ("@b", board), ("@c", country ?? ""), ("@n", (long)count)));
        var result = new List<BoardRow>(rows.Count);
        long rank = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == 0 || rows[i].Score != rows[i - 1].Score) rank = i + 1;
            result.Add(new BoardRow(rank, rows[i].Name, rows[i].Country, rows[i].Score, rows[i].Id == meId));
        }
        return result;
    }

    /// <summary>
    /// The player's own row and up to <paramref name="around"/> rows on either side of it, best first; none
    /// when the player has no score on the board.
    /// </summary>
    public async Task<(BoardRow? Me, IReadOnlyList<BoardRow> Rows)> AroundAsync(string board, string? country, string playerId, int around)
    {
        await using var c = await OpenAsync();
        var scope = country ?? World;
        var filter = country != null ? "AND s.country = @c" : "";
        var mine = await ReadRowsAsync(Command(c, null, $"SELECT {RowColumns} WHERE s.board = @b AND s.player_id = @p {filter}",
            ("@b", board), ("@p", playerId), ("@c", country ?? "")));
        if (mine.Count == 0) return (null, []);
        var me = mine[0];
        if (around == 0)
        {
            var alone = new BoardRow(await RankOfAsync(c, board, scope, me.Score), me.Name, me.Country, me.Score, true);
            return (alone, [alone]);
        }
        var key = new (string, object)[] { ("@b", board), ("@c", country ?? ""), ("@s", me.Score), ("@t", me.TieOrder), ("@p", me.Id), ("@n", (long)around) };
        var above = await ReadRowsAsync(Command(c, null,
            $"SELECT {RowColumns} WHERE s.board = @b {filter} AND (s.score, s.tie_order, s.player_id) > (@s, @t, @p) "
            + "ORDER BY s.score, s.tie_order, s.player_id LIMIT @n", key));
        var below = await ReadRowsAsync(Command(c, null,
            $"SELECT {RowColumns} WHERE s.board = @b {filter} AND (s.score, s.tie_order, s.player_id) < (@s, @t, @p) "
            + "ORDER BY s.score DESC, s.tie_order DESC, s.player_id DESC LIMIT @n", key));
        above.Reverse();
        var all = above.Concat([me]).Concat(below).ToList();
        // The lowest score's rank, then each higher one's from the players counted between: rank(x) is
        // rank(lowest) less the players holding a score above the lowest and up to x. Those count rows are
        // few, as every player they count is within the window.
        var lowest = all[^1].Score;
        var lowestRank = await RankOfAsync(c, board, scope, lowest);
        var between = new List<(long Score, long N)>();
        await using (var r = await Command(c, null,
            "SELECT bucket, n FROM score_counts WHERE board = @b AND scope = @s AND level = 0 AND bucket > @lo AND bucket <= @hi AND n > 0 ORDER BY bucket",
            ("@b", board), ("@s", scope), ("@lo", lowest), ("@hi", all[0].Score)).ExecuteReaderAsync())
            while (await r.ReadAsync()) between.Add((r.GetInt64(0), r.GetInt64(1)));
        var ranks = all.Select(x => x.Score).Distinct().ToDictionary(x => x, x => lowestRank - between.Where(b => b.Score <= x).Sum(b => b.N));
        var rows = all.Select(r => new BoardRow(ranks[r.Score], r.Name, r.Country, r.Score, r.Id == playerId)).ToList();
        return (rows.First(r => r.IsMe), rows);
    }

    /// <summary>
    /// Puts rows of an older board (name and score, no account) on a board, for instance the scores a game
    /// kept on its own before it had the service. The accounts made for them have no token anyone holds.
    /// </summary>
    public async Task ImportAsync(string board, IEnumerable<(string Name, long Score)> rows, long nowMs)
    {
        using var _ = await WriterAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        foreach (var (name, score) in rows)
        {
            var id = Tokens.NewPlayerId();
            await ExecAsync(c, tx, "INSERT INTO players (id, token_hash, name, country, created_ms) VALUES (@id, @h, @n, @c, @t)",
                ("@id", id), ("@h", "imported:" + Tokens.NewPlayerId()), ("@n", name), ("@c", PlayerInput.UnknownCountry), ("@t", nowMs));
            await WriteBestAsync(c, tx, board, id, PlayerInput.UnknownCountry, null, score, nowMs);
        }
        await tx.CommitAsync();
    }

    private sealed record RawRow(long Score, long TieOrder, string Id, string Name, string Country);

    private static async Task<List<RawRow>> ReadRowsAsync(DbCommand cmd)
    {
        var list = new List<RawRow>();
        await using (cmd)
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add(new RawRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        if (!_isPostgres) SqliteConnection.ClearAllPools();
    }
}
