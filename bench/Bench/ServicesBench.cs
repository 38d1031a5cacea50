/*
 * Times the game services from outside, over HTTP, and prints one table of submissions and one of
 * look-ups. Run takes the storages one at a time, and WithService gives each measurement a fresh
 * host on a store of its own, passes it to the measuring method together with a connection
 * factory, and tears both down afterwards. Submissions works through the API alone. Lookups first
 * has LoadBoard fill the tables by SQL, so the host must have started and the column names, token
 * hashes and count buckets written here must agree with what the service reads.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using GameServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Bench;

/// <summary>
/// The game services on loopback over HTTP, with SQLite and with PostgreSQL: score submissions per second
/// and their p50 and p99 latency at 1, 16 and 64 clients submitting as fast as answers come (each client a
/// player whose total rises by 5, a race start, per submission); then rank look-ups on a board of a million
/// players: the player's own rank, the top 10 and the player's country rank, p50 and p99, one client, beside
/// two baselines: the health endpoint (one HTTP round trip) and a rank counted over the board in plain SQL.
/// PostgreSQL is used when a connection string is given with --postgres or RACEGAME_BENCH_POSTGRES; the
/// bench works in a schema of its own and drops it at the end.
/// </summary>
public sealed class ServicesBench : IBench
{
    public string Name => "services";
    public string Description => "game-services submissions at 1/16/64 clients and rank look-ups on a big board, SQLite and PostgreSQL (--seconds S, --rows N, --lookups N, --postgres CS)";

    /// <summary>
    /// Shared by position: player g belongs to Countries[g % 10], so player 23 is in "US".
    /// LoadBoard and the look-up paths both rely on this to ask for a player's rank in the player's
    /// own country.
    /// </summary>
    private static readonly string[] Countries = ["FR", "DE", "GB", "US", "JP", "BR", "IN", "ES", "IT", "SE"];

    public int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 5);
        int rows = (int)Arg(args, "--rows", 1_000_000);
        int lookups = (int)Arg(args, "--lookups", 2000);
        // The command line wins over the environment variable, which is read only when --postgres
        // is absent or has no value after it.
        var pg = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("RACEGAME_BENCH_POSTGRES");
        Console.WriteLine($"{Environment.ProcessorCount} cores; {seconds} s per row of submissions; board of {rows:N0} players for look-ups");
        var stores = new List<string> { "sqlite" };
        if (!string.IsNullOrWhiteSpace(pg)) stores.Add("postgres");
        else Console.WriteLine("PostgreSQL: skipped (no --postgres or RACEGAME_BENCH_POSTGRES)");

        Console.WriteLine();
        Console.WriteLine("storage   clients  submissions/s   p50 ms   p99 ms  refused");
        // Each pairing of storage and client count gets its own service and is waited for before
        // the next, so runs neither compete for the machine nor inherit rows from each other.
        foreach (var storage in stores)
            foreach (var clients in new[] { 1, 16, 64 })
                WithService(storage, pg, o => { }, (host, _) => Submissions(host, storage, clients, seconds)).Wait();

        Console.WriteLine();
        Console.WriteLine("storage   board rows  look-up              p50 ms   p99 ms");
        foreach (var storage in stores)
            WithService(storage, pg, o => { }, (host, db) => Lookups(host, db, storage, rows, lookups)).Wait();
        return 0;
    }

    private static async Task WithService(string storage, string? pg, Action<ServiceOptions> configure, Func<GameServiceHost, Func<DbConnection>, Task> body)
    {
        var folder = Path.Combine(Path.GetTempPath(), "services-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        // Port 0 lets the system pick a free port, which is why clients take their address from
        // the started host. All the bench traffic comes from one address, so a per-address limit
        // would count the clients together.
        var options = new ServiceOptions { Port = 0, RequestsPerMinutePerAddress = 0, RequestsPerMinutePerToken = 0 };
        Func<DbConnection> db;
        if (storage == "sqlite")
        {
            options.SqlitePath = Path.Combine(folder, "services.db");
            var cs = new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, DefaultTimeout = 60 }.ToString();
            db = () => new SqliteConnection(cs);
        }
        else
        {
            // The "N" format has no hyphens, so the name works as an unquoted identifier. The
            // schema has to exist before the host starts, and it is created over the plain
            // connection string.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await Exec(() => new NpgsqlConnection(pg), $"CREATE SCHEMA {schema}");
            // The search path makes unqualified table names resolve to the bench's schema, for the
            // service and for the bench's own SQL alike.
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
            var cs = options.PostgresConnectionString;
            db = () => new NpgsqlConnection(cs);
        }
        // Runs after the defaults, so it can override them, but db has already captured its
        // connection string: a storage location changed here would not reach it.
        configure(options);
        var host = await GameServiceHost.StartAsync(options);
        try { await body(host, db); }
        finally
        {
            // The order matters: the host stops using the store before the schema is dropped, and
            // the SQLite pools are emptied before the folder goes, since a pooled connection keeps
            // the database file open and can block its deletion.
            await host.DisposeAsync();
            if (schema != null) await Exec(() => new NpgsqlConnection(pg), $"DROP SCHEMA {schema} CASCADE");
            SqliteConnection.ClearAllPools();
            // With PostgreSQL no database is placed in this folder, so its absence is expected.
            try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// The connection cap lies well above the 64 clients, so requests do not queue inside the
    /// client, and the long lifetime keeps reconnects out of a short measurement.
    /// </summary>
    private static HttpClient NewClient(Uri address) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(60),
    };

    private static async Task Submissions(GameServiceHost host, string storage, int clients, double seconds)
    {
        using var http = NewClient(host.Address);
        var tokens = new List<string>();
        for (int i = 0; i < clients; i++)
        {
            var r = await http.PostAsJsonAsync("v1/players", new ProfileRequest($"Bench {i}", Countries[i % Countries.Length]));
            tokens.Add((await r.Content.ReadFromJsonAsync<NewAccountResponse>())!.Token);
        }
        // Warm-up: a second of the same traffic, not counted.
        var totals = new long[clients];
        // Latencies and refusals go into throwaway objects, but totals is the real array: if a
        // client's warm-up ends at 6000, its first counted submission is 6005, still a rise.
        await Drive(http, tokens, 1, new List<double>(), new int[1], totals);
        var latencies = new List<double>();
        // A one-element array serves as the shared counter because an async method cannot take a
        // ref parameter.
        var refused = new int[1];
        var clock = Stopwatch.StartNew();
        var count = await Drive(http, tokens, seconds, latencies, refused, totals);
        // Requests in flight at the deadline are still finished and counted, so the rate divides
        // by the real time: 10,040 answers in 5.02 s give 2,000 per second.
        var elapsed = clock.Elapsed.TotalSeconds;
        latencies.Sort();
        Console.WriteLine($"{storage,-9} {clients,7} {count / elapsed,14:N0} {Percentile(latencies, 0.50),8:0.00} {Percentile(latencies, 0.99),8:0.00} {refused[0],8}");
    }

    /// <summary>Every client submits its total raised by 5 each time, until the time is up; <paramref name="totals"/> carries the totals on.</summary>
    private static async Task<int> Drive(HttpClient http, List<string> tokens, double seconds, List<double> latencies, int[] refused, long[] totals)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Each task writes only its own list and its own slot of totals, so these need no lock;
        // the lists are merged after all tasks have ended.
        var perClient = await Task.WhenAll(tokens.Select((token, i) => Task.Run(async () =>
        {
            var mine = new List<double>();
            long score = totals[i];
            while (Stopwatch.GetTimestamp() < until)
            {
                score += 5;
                // A request message cannot be sent twice, so each submission builds a new one.
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/boards/leader/scores") { Content = JsonContent.Create(new ScoreRequest(score)) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var t0 = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // A refused submission has already been added to the latencies, so it also counts
                // towards the submissions per second.
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref refused[0]);
            }
            totals[i] = score;
            return mine;
        })));
        foreach (var m in perClient) latencies.AddRange(m);
        return perClient.Sum(m => m.Count);
    }

    private static async Task Lookups(GameServiceHost host, Func<DbConnection> db, string storage, int rows, int lookups)
    {
        var load = Stopwatch.StartNew();
        await LoadBoard(db, storage, rows);
        Console.WriteLine($"{storage,-9} ({rows:N0} rows loaded in {load.Elapsed.TotalSeconds:0.0} s)");
        using var http = NewClient(host.Address);
        // The fixed seed makes both storages look up the same sequence of players.
        var random = new Random(7);
        var kinds = new (string Name, Func<int, string> Path, bool Auth)[]
        {
            ("own rank", _ => "v1/boards/leader/me?around=0", true),
            ("own rank, 5 around", _ => "v1/boards/leader/me?around=5", true),
            ("top 10", _ => "v1/boards/leader/top?count=10", false),
            ("country top 10", g => $"v1/boards/leader/top?count=10&country={Countries[g % Countries.Length]}", false),
            ("own country rank", g => $"v1/boards/leader/me?around=0&country={Countries[g % Countries.Length]}", true),
            // The floor: one HTTP round trip and one trivial query.
            ("health (floor)", _ => "health", false),
        };
        foreach (var (name, path, auth) in kinds)
        {
            var latencies = new List<double>();
            // The first 200 requests of each kind are warm-up: 2,000 look-ups mean 2,200 requests.
            // Unlike in Submissions, one failed answer ends the bench.
            for (int i = 0; i < lookups + 200; i++)
            {
                var g = random.Next(rows);
                using var request = new HttpRequestMessage(HttpMethod.Get, path(g));
                if (auth) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "bench-" + g);
                var t0 = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{name}: {(int)response.StatusCode}");
                if (i >= 200) latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            latencies.Sort();
            Console.WriteLine($"{storage,-9} {rows,10:N0}  {name,-20} {Percentile(latencies, 0.50),6:0.00} {Percentile(latencies, 0.99),8:0.00}");
        }

        // The baseline the count table replaces: a rank as a count of the better rows, straight in SQL.
        var counts = new List<double>();
        await using (var c = db())
        {
            await c.OpenAsync();
            // Each query may have to count a large part of the board, so at most 300 are timed,
            // after 20 uncounted ones.
            for (int i = 0; i < Math.Min(lookups, 300) + 20; i++)
            {
                await using var cmd = c.CreateCommand();
                // Counts strictly higher scores, so the result is the rank less one and players
                // with equal scores get the same number.
                cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE board = 'leader' AND score > (SELECT score FROM scores WHERE board = 'leader' AND player_id = @p)";
                Add(cmd, "@p", "b" + random.Next(rows));
                var t0 = Stopwatch.GetTimestamp();
                await cmd.ExecuteScalarAsync();
                if (i >= 20) counts.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        counts.Sort();
        Console.WriteLine($"{storage,-9} {rows,10:N0}  {"rank by COUNT (SQL)",-20} {Percentile(counts, 0.50),6:0.00} {Percentile(counts, 0.99),8:0.00}");
    }

    /// <summary>
    /// A board of <paramref name="rows"/> players straight into the tables (far faster than through the API):
    /// totals spread as a game's would be, many small and a few large, and the counts behind ranks made from
    /// them. Player g's token is "bench-g".
    /// </summary>
    private static async Task LoadBoard(Func<DbConnection> db, string storage, int rows)
    {
        // Each row takes four parameters per command, so a full batch sends 2,000. Drivers and
        // databases cap parameters per statement, which limits how far this can be raised.
        const int batch = 500;
        // Fixed seed, so both storages hold the same scores. A draw of 0.5 gives 5 * 244 = 1220,
        // so about half the players lie below that.
        var random = new Random(11);
        await using var c = db();
        await c.OpenAsync();
        // A single transaction spares a commit per batch and makes the players, scores and counts
        // visible together.
        await using (var tx = await c.BeginTransactionAsync())
        {
            for (int from = 0; from < rows; from += batch)
            {
                // The last batch may be short: 1,200 rows go in as 500, 500 and 200.
                int n = Math.Min(batch, rows - from);
                await using var players = c.CreateCommand();
                await using var scores = c.CreateCommand();
                players.Transaction = tx;
                scores.Transaction = tx;
                var p = new System.Text.StringBuilder("INSERT INTO players (id, token_hash, name, country, created_ms) VALUES ");
                var s = new System.Text.StringBuilder("INSERT INTO scores (board, player_id, country, score, tie_order) VALUES ");
                for (int k = 0; k < n; k++)
                {
                    int g = from + k;
                    var country = Countries[g % Countries.Length];
                    // Log-uniform from 5 to about 300 000 points, in steps of 5.
                    long score = 5 * (long)Math.Exp(random.NextDouble() * Math.Log(60_000));
                    if (k > 0) { p.Append(','); s.Append(','); }
                    p.Append($"(@i{k}, @h{k}, @n{k}, @c{k}, 0)");
                    s.Append($"('leader', @i{k}, @c{k}, @s{k}, @t{k})");
                    // Only the hash of the token is stored; Lookups sends the plain "bench-g" as
                    // its bearer token, so both texts must stay the same.
                    Add(players, $"@i{k}", "b" + g); Add(players, $"@h{k}", Tokens.Hash("bench-" + g)); Add(players, $"@n{k}", $"Bench {g}"); Add(players, $"@c{k}", country);
                    Add(scores, $"@i{k}", "b" + g); Add(scores, $"@c{k}", country); Add(scores, $"@s{k}", score); Add(scores, $"@t{k}", -(long)g);
                }
                players.CommandText = p.ToString();
                scores.CommandText = s.ToString();
                await players.ExecuteNonQueryAsync();
                await scores.ExecuteNonQueryAsync();
            }
            // Direct inserts bypass the service, so its counts are built here, for the whole board
            // (empty scope) and per country. Level 0 has a row per distinct score; level 1 groups
            // by integer division, so 1220 falls in bucket 1, which covers 1024 to 2047.
            foreach (var sql in new[]
                     {
                         "INSERT INTO score_counts (board, scope, level, bucket, n) SELECT board, '', 0, score, COUNT(*) FROM scores GROUP BY board, score",
                         "INSERT INTO score_counts (board, scope, level, bucket, n) SELECT board, '', 1, score / 1024, COUNT(*) FROM scores GROUP BY board, score / 1024",
                         "INSERT INTO score_counts (board, scope, level, bucket, n) SELECT board, country, 0, score, COUNT(*) FROM scores GROUP BY board, country, score",
                         "INSERT INTO score_counts (board, scope, level, bucket, n) SELECT board, country, 1, score / 1024, COUNT(*) FROM scores GROUP BY board, country, score / 1024",
                     })
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = sql;
                cmd.CommandTimeout = 600;
                await cmd.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
        // Refreshes the planner's statistics after the bulk load, so that look-ups are not planned
        // from figures for an empty table.
        await using var analyze = c.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.CommandTimeout = 600;
        await analyze.ExecuteNonQueryAsync();
    }

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static async Task Exec(Func<DbConnection> db, string sql)
    {
        await using var c = db();
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Nearest-rank percentile; the list must be sorted ascending and q above 0. With 10 samples,
    /// 0.50 takes index 4 and 0.99 takes index 9, the largest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    /// <summary>
    /// Falls back when the name is missing, comes last or is followed by something that is not a
    /// number. Parsing is culture-invariant, so "2.5" reads the same on every machine.
    /// </summary>
    private static double Arg(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Takes the next argument as it stands; null means no value, which lets the caller's ?? move
    /// on.
    /// </summary>
    private static string? ArgText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
