/*
 * Runs the game service's HTTP API end to end and pins what clients may rely on: accounts, score
 * rules, rankings, limits, health and storage. Nearly every API test starts its own
 * ServiceUnderTest, makes players through it and keeps their bearer tokens, then sends requests
 * and checks status codes and bodies, so tests share no accounts or scores. Tests that take a
 * storage name run over each database given; the others use SQLite. Time-dependent score rules are
 * driven by moving the service's clock, not by waiting. The input-cleaning rules the API relies on
 * are also tested directly, without a server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace GameServices.Tests;

/// <summary>The service's API on a real server on loopback, over SQLite and over PostgreSQL.</summary>
public sealed class ApiTests
{
    /// <summary>
    /// Reads a player's rank from the "me" endpoint, asking for no neighbours. With a country it is
    /// the rank within that country's board, and null means the player has no place on the board
    /// asked for.
    /// </summary>
    private static async Task<long?> RankAsync(ServiceUnderTest s, string token, string? country = null) =>
        (await s.GetAsync<AroundResponse>("v1/boards/leader/me?around=0" + (country != null ? "&country=" + country : ""), token)).Rank;

    /// <summary>
    /// Follows one account from creation through sign-in to a profile change, using the token from
    /// the first answer as its sole credential.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task DeviceAccount_SignsInAgainWithItsToken_AndChangesItsProfile(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        // The name carries a NUL, outer spaces and a double space, and the country is a lower-case
        // alias, so the answer shows that cleaning happens before storing: "Ana Lee" and "GB".
        var created = await s.Http.PostAsJsonAsync("v1/players", new ProfileRequest("  Ana\u0000  Lee ", "uk"));
        var account = (await created.Content.ReadFromJsonAsync<NewAccountResponse>())!;
        Assert.Equal(("Ana Lee", "GB"), (account.Name, account.Country));
        Assert.True(account.Token.Length >= 40);

        var session = await s.SendAsync(HttpMethod.Post, "v1/session", account.Token);
        Assert.Equal(new ProfileResponse("Ana Lee", "GB"), await session.Content.ReadFromJsonAsync<ProfileResponse>());

        // A name that is too long is cut, not refused, and a null country keeps the stored one, so
        // "GB" must survive the change.
        var changed = await s.SendAsync(HttpMethod.Put, "v1/players/me", account.Token, new ProfileRequest(new string('x', 100), null));
        Assert.Equal(new ProfileResponse(new string('x', PlayerInput.MaxNameLength), "GB"), await changed.Content.ReadFromJsonAsync<ProfileResponse>());

        // Only the token's hash is kept: the token itself is nowhere in the database.
        if (storage == "sqlite")
        {
            await s.RestartAsync(async () =>
            {
                var bytes = await File.ReadAllBytesAsync(s.Options.SqlitePath);
                // SQLite may hold recent commits in the write-ahead log and not yet in the main
                // file, so both are searched; looking at the main file alone could miss a stored
                // token.
                var wal = s.Options.SqlitePath + "-wal";
                if (File.Exists(wal)) bytes = [.. bytes, .. await File.ReadAllBytesAsync(wal)];
                Assert.DoesNotContain(account.Token, Encoding.UTF8.GetString(bytes));
                // Finding the hash proves that the search does reach the account's row. Without
                // it, the missing token above could just mean that the wrong bytes were read.
                Assert.Contains(Tokens.Hash(account.Token), Encoding.UTF8.GetString(bytes));
            });
        }
    }

    /// <summary>
    /// Tries each protected endpoint with each kind of bad token, then checks that the refused
    /// requests had no effect.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Requests_AreRefused401_WithoutAValidToken(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        var good = await s.NewPlayerAsync("Ana");
        // Covers no token, an unknown one, a real one with a character added, which must not pass
        // as a prefix match, and one far longer than a real token.
        var tokens = new[] { null, "wrong-token", good + "x", new string('a', 500) };
        foreach (var token in tokens)
        {
            foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
                     {
                         (HttpMethod.Post, "v1/session", null),
                         (HttpMethod.Put, "v1/players/me", new ProfileRequest("Eve", "FR")),
                         (HttpMethod.Post, "v1/boards/leader/scores", new ScoreRequest(5)),
                         (HttpMethod.Get, "v1/boards/leader/me", null),
                     })
            {
                var r = await s.SendAsync(method, path, token, body);
                // Assert.True with a message is used so that a failure names the endpoint and
                // token; a plain status comparison inside two loops would not tell which pair
                // failed.
                Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{method} {path} with token '{token}': {r.StatusCode}");
            }
        }
        // Another scheme than Bearer is no token either.
        var basic = new HttpRequestMessage(HttpMethod.Post, "v1/session");
        basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + good);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.SendAsync(basic)).StatusCode);
        // Ana never submitted a score, so any row here would come from a refused submission that
        // was stored all the same.
        Assert.Empty((await s.GetAsync<TopResponse>("v1/boards/leader/top")).Rows);
    }

    /// <summary>
    /// Checks the score rules in sequence: each step builds on the best score and clock left by the
    /// step before, so the order of the submissions matters.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Board_KeepsEachPlayersBest_AndRefusesRisesFasterThanRaces(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        var token = await s.NewPlayerAsync("Ana");
        var rules = s.Options.Scores;

        // A fresh account may reach what one race earns at once; more needs time for more races.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await s.SubmitAsync(token, rules.PointsPerRace + 1)).StatusCode);
        // The answer holds the best score now kept and whether this submission raised it. True
        // here also shows that the refused total just before was not stored.
        var first = await s.SubmitAsync(token, rules.PointsPerRace);
        Assert.Equal(new ScoreResponse(rules.PointsPerRace, true), await first.Content.ReadFromJsonAsync<ScoreResponse>());

        // A lower or equal total leaves the best as it is.
        var lower = await s.SubmitAsync(token, 10);
        Assert.Equal(new ScoreResponse(rules.PointsPerRace, false), await lower.Content.ReadFromJsonAsync<ScoreResponse>());

        // Three races' time allows three races' points more (plus the race under way), and no more.
        s.Clock.Advance(TimeSpan.FromSeconds(rules.ShortestRaceSeconds * 3));
        // The best is 1 race's points, three races' time adds 3, and the race under way adds 1,
        // which makes 5. One point above that is refused, and exactly 5 is accepted next, so the
        // refusal did not use up the allowance.
        var refused = await s.SubmitAsync(token, rules.PointsPerRace * 5 + 1);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("more than races can earn", (await refused.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        Assert.Equal(HttpStatusCode.OK, (await s.SubmitAsync(token, rules.PointsPerRace * 5)).StatusCode);
        Assert.Equal(rules.PointsPerRace * 5, (await s.GetAsync<AroundResponse>("v1/boards/leader/me", token)).Score);

        // The bodies cover a negative score, one past the largest 32-bit integer (2147483647), a
        // number too big for 64 bits, a string, and text that is not JSON. The last is well-formed
        // with a valid score, so its size alone gets it refused, with 413 and not 400.
        foreach (var (body, status) in new (string, HttpStatusCode)[]
                 {
                     ("""{"score":-1}""", HttpStatusCode.BadRequest),
                     ("""{"score":2147483648}""", HttpStatusCode.BadRequest),
                     ("""{"score":99999999999999999999999}""", HttpStatusCode.BadRequest),
                     ("""{"score":"ten"}""", HttpStatusCode.BadRequest),
                     ("not json", HttpStatusCode.BadRequest),
                     ("{\"score\":1,\"pad\":\"" + new string('x', 10_000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
                 })
        {
            // The body is sent as raw text because a ScoreRequest could not express most of these
            // cases.
            var request = new HttpRequestMessage(HttpMethod.Post, "v1/boards/leader/scores") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", token);
            var r = await s.Http.SendAsync(request);
            // The message shows at most 30 characters of the body, which keeps the
            // 10,000-character case readable.
            Assert.True(status == r.StatusCode, $"{body[..Math.Min(30, body.Length)]}: {r.StatusCode}");
        }
        Assert.Equal(HttpStatusCode.NotFound, (await s.SendAsync(HttpMethod.Post, "v1/boards/other/scores", token, new ScoreRequest(1))).StatusCode);
        // The best is unchanged, so neither the malformed bodies nor the post to an unknown board
        // touched it.
        Assert.Equal(rules.PointsPerRace * 5, (await s.GetAsync<AroundResponse>("v1/boards/leader/me", token)).Score);
    }

    /// <summary>
    /// A body that breaks its transfer coding is the client's fault: a chunked body whose chunk size is not a number or
    /// too large for one, or whose chunk runs past its size, is answered 400 with the service's own error, and a body cut short by a client
    /// that goes away is dropped; none of them is logged as an error of the service. (Found by the services-http fuzz
    /// target: the web server's read error escaped the handler and was logged as an unhandled exception; a chunk size too
    /// large for a number was even answered 500.)
    /// </summary>
    [Theory]
    [InlineData("a chunk size that is not a number", "zz\r\n{}\r\n0\r\n\r\n", 400)]
    [InlineData("a chunk size too large for a number", "69999999999\r\n{\"name\"\r\n0\r\n\r\n", 400)]
    [InlineData("a chunk longer than its size", "2\r\n{\"name\":\"Bo\"}\r\n0\r\n\r\n", 400)]
    [InlineData("a body cut short as its client goes", "40\r\n{\"name\"", 0)]
    public async Task ABodyThatBreaksItsTransferCoding_IsTheClientsFault_AndNoErrorOfTheService(string what, string chunks, int status)
    {
        // The service logs from its own threads while the test reads the entries, so the
        // collection must allow both at once.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var s = await ServiceUnderTest.StartAsync("sqlite", o => o.Log = log.Enqueue);
        // A raw socket is needed because HttpClient writes the chunk framing itself and would
        // never send a broken one.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, s.Host.Address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /v1/players HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" + chunks));
        // Closes just the sending side. The server sees the body end early, after 7 of the 64
        // bytes (hex 40) its chunk size announces, while the test can still read until the server
        // closes.
        if (status == 0) tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        // Reading to the end finishes when the server closes the connection, so this also requires
        // it to close after a broken body. The time limit turns a connection left open into a
        // failure instead of a hang.
        var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Status 0 marks the case where the client has gone, and whatever comes back is not
        // checked; the log and health checks below still apply.
        if (status != 0)
            Assert.True(answer.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal) && answer.Contains("\"error\":\"the body could not be read"),
                $"{what}: {answer}");
        // The service's log takes a moment after the answer.
        await Task.Delay(200);
        // Warnings and the start-up line are allowed; any other line counts as the service blaming
        // itself for the client's mistake.
        Assert.DoesNotContain(log, line => !line.StartsWith("Warning:", StringComparison.Ordinal) && !line.StartsWith("game services listening", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("health")).StatusCode);
    }

    /// <summary>
    /// Pins the ranking: higher scores first, then the earlier arrival among equals, with tied
    /// players sharing a rank and the next rank skipped.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Top_IsOrderedByScoreThenByWhoGotThereFirst_AndTiesShareARank(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        // Bea reaches 50 before Cid does; Dan's 40 is after both.
        var plays = new (string Name, long Score)[] { ("Ann", 60), ("Bea", 50), ("Cid", 50), ("Dan", 40), ("Eve", 70) };
        var tokens = new Dictionary<string, string>();
        foreach (var (name, score) in plays)
        {
            tokens[name] = await s.NewPlayerAsync(name);
            // Each submission is awaited before the next player starts. This fixes who reached 50
            // first; run in parallel, the order of Bea and Cid would be a matter of chance.
            await s.SubmitOkAsync(tokens[name], score);
        }
        // Sending Cid's token marks his row as his own. The board can also be read without a
        // token, as the next request does.
        var top = await s.GetAsync<TopResponse>("v1/boards/leader/top?count=10", tokens["Cid"]);
        // Two players share rank 3, so Dan is 5 and not 4: a rank is one more than the number of
        // players with a higher score.
        Assert.Equal(
            new[] { (1L, "Eve", 70L, false), (2, "Ann", 60, false), (3, "Bea", 50, false), (3, "Cid", 50, true), (5, "Dan", 40, false) },
            top.Rows.Select(r => (r.Rank, r.Name, r.Score, r.Me)));
        Assert.Equal(new[] { "Eve", "Ann" }, (await s.GetAsync<TopResponse>("v1/boards/leader/top?count=2")).Rows.Select(r => r.Name));

        // Dan passes both on 50 and shares nothing; Bea's rise puts her alone in second.
        await s.SubmitOkAsync(tokens["Dan"], 55);
        await s.SubmitOkAsync(tokens["Bea"], 65);
        top = await s.GetAsync<TopResponse>("v1/boards/leader/top");
        // The scores are now 70, 65, 60, 55 and 50, with no ties left, so the ranks run from 1 to
        // 5 without a gap.
        Assert.Equal(new[] { (1L, "Eve"), (2, "Bea"), (3, "Ann"), (4, "Dan"), (5, "Cid") }, top.Rows.Select(r => (r.Rank, r.Name)));
        // The "me" endpoint must give the same ranks as the rows of the top list, also after
        // scores have moved.
        foreach (var (name, rank) in new[] { ("Eve", 1L), ("Bea", 2L), ("Cid", 5L) }) Assert.Equal(rank, await RankAsync(s, tokens[name]));

        // Counts of 0 and 101 are out of range. A three-letter country is refused in a query,
        // whereas a profile's country is cleaned: there "DEU" becomes "DE".
        foreach (var query in new[] { "count=0", "count=101", "count=x", "country=FRA" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.SendAsync(HttpMethod.Get, "v1/boards/leader/top?" + query, null)).StatusCode);
    }

    /// <summary>
    /// Checks the window of rows around a player in the middle of the board, at both its ends, and
    /// for a player who is not on it.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task AroundMe_GivesThePlayersRank_AndTheRowsOnEitherSide(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        // 30 players: P00 has 3000, P01 2900 ... P29 100, and P10 and P11 tie on 2000 (P10 first).
        var tokens = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            tokens.Add(await s.NewPlayerAsync($"P{i:00}"));
            // P10 gets 3000 - 100 * 10 = 2000 by the formula and P11 is given the same instead of
            // 1900. Submitting one by one makes P10 the earlier of the two.
            await s.SubmitOkAsync(tokens[i], i == 11 ? 2000 : 3000 - 100 * i);
        }
        var around = await s.GetAsync<AroundResponse>("v1/boards/leader/me?around=2", tokens[11]);
        Assert.Equal(11, around.Rank);
        // Neighbours are taken by position, not by rank: P11 gets two rows on either side, though
        // P10 shares rank 11 with it. P12 then has rank 13, as twelve players score higher.
        Assert.Equal(
            new[] { (10L, "P09", false), (11L, "P10", false), (11L, "P11", true), (13L, "P12", false), (14L, "P13", false) },
            around.Rows.Select(r => (r.Rank, r.Name, r.Me)));

        // At the ends of the board the rows stop there.
        Assert.Equal(new[] { "P00", "P01", "P02" }, (await s.GetAsync<AroundResponse>("v1/boards/leader/me?around=2", tokens[0])).Rows.Select(r => r.Name));
        // Three rows above and none below: the missing ones are not made up for with more rows
        // from the other side.
        var last = await s.GetAsync<AroundResponse>("v1/boards/leader/me?around=3", tokens[29]);
        Assert.Equal(30, last.Rank);
        Assert.Equal(new[] { "P26", "P27", "P28", "P29" }, last.Rows.Select(r => r.Name));

        // A player without a score has no rank yet.
        var fresh = await s.NewPlayerAsync("New");
        var none = await s.GetAsync<AroundResponse>("v1/boards/leader/me", fresh);
        Assert.Null(none.Rank);
        Assert.Empty(none.Rows);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.SendAsync(HttpMethod.Get, "v1/boards/leader/me?around=26", fresh)).StatusCode);
    }

    /// <summary>
    /// Checks that a country board follows the player's present country, carrying the best score
    /// along, while the world board ignores the move.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task CountryBoards_RankPlayersAmongTheirCountry_AndFollowAChangeOfCountry(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        // Eli's country is given in lower case and must land on the same board as "FR". In the
        // world order Ben 500, Eli 400, Ana 300, Dirk 200 and Cleo 100, Cleo is fifth.
        var players = new (string Name, string Country, long Score)[] { ("Ana", "FR", 300), ("Ben", "DE", 500), ("Cleo", "FR", 100), ("Dirk", "DE", 200), ("Eli", "fr", 400) };
        var tokens = new Dictionary<string, string>();
        foreach (var (name, country, score) in players)
        {
            tokens[name] = await s.NewPlayerAsync(name, country);
            await s.SubmitOkAsync(tokens[name], score);
        }
        Assert.Equal(new[] { "Eli", "Ana", "Cleo" }, (await s.GetAsync<TopResponse>("v1/boards/leader/top?country=FR")).Rows.Select(r => r.Name));
        Assert.Equal(new[] { "Ben", "Dirk" }, (await s.GetAsync<TopResponse>("v1/boards/leader/top?country=de")).Rows.Select(r => r.Name));
        Assert.Equal(3, await RankAsync(s, tokens["Cleo"], "FR"));
        Assert.Equal(5, await RankAsync(s, tokens["Cleo"]));

        // Cleo moves to Germany: she leaves the French board and ranks third there; the world board is unchanged.
        await s.SendAsync(HttpMethod.Put, "v1/players/me", tokens["Cleo"], new ProfileRequest(null, "DE"));
        Assert.Equal(new[] { "Eli", "Ana" }, (await s.GetAsync<TopResponse>("v1/boards/leader/top?country=FR")).Rows.Select(r => r.Name));
        Assert.Equal(3, await RankAsync(s, tokens["Cleo"], "DE"));
        // Asking for a board of a country the player has left gives no rank, not an error and not
        // the old place.
        Assert.Null(await RankAsync(s, tokens["Cleo"], "FR"));
        Assert.Equal(5, await RankAsync(s, tokens["Cleo"]));
        // Her next best counts in Germany.
        await s.SubmitOkAsync(tokens["Cleo"], 350);
        // Cleo's 350 falls between Ben's 500 and Dirk's 200. In the world only Ben and Eli (400)
        // are ahead of her, hence rank 3 below.
        Assert.Equal(new[] { ("Ben", 1L), ("Cleo", 2L), ("Dirk", 3L) }, (await s.GetAsync<TopResponse>("v1/boards/leader/top?country=DE")).Rows.Select(r => (r.Name, r.Rank)));
        Assert.Equal(3, await RankAsync(s, tokens["Cleo"]));
    }

    /// <summary>
    /// Submits from 48 clients at once and checks that every final score is kept and that the world
    /// and country ranks still add up.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Submissions_LoseNothing_WhenManyClientsSubmitAtOnce(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        s.Clock.Advance(TimeSpan.Zero);
        const int clients = 48, rounds = 10;
        var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => s.NewPlayerAsync($"C{i:00}", i % 2 == 0 ? "FR" : "DE")));
        // A day passes after the accounts are made, so the limit on how fast a score may rise
        // leaves ample room for ten quick rises.
        s.Clock.Advance(TimeSpan.FromDays(1));
        // Each client raises its total round by round, by less than a race earns; client i ends on 300 + 5 i.
        // Rounds of different clients overlap freely.
        await Task.WhenAll(tokens.Select((token, i) => Task.Run(async () =>
        {
            for (int round = 1; round <= rounds; round++)
            {
                // Multiplying before dividing makes the last round land exactly on the client's
                // total. Client 47 ends on 535: it sends 53 first, then 107, and 535 in round 10.
                // Rounds of one client run in order, as each is awaited.
                var r = await s.SubmitAsync(token, (300 + 5 * i) * round / rounds);
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            }
        })));
        var top = await s.GetAsync<TopResponse>($"v1/boards/leader/top?count={clients}");
        // Totals grow with the client's number and differ by 5, so the order must be C47 down to
        // C00 with no ties, and the ranks checked next are 1 to 48.
        Assert.Equal(Enumerable.Range(0, clients).Reverse().Select(i => ($"C{i:00}", 300L + 5 * i)), top.Rows.Select(r => (r.Name, r.Score)));
        Assert.Equal(Enumerable.Range(1, clients).Select(i => (long)i), top.Rows.Select(r => r.Rank));
        // The counts behind the ranks agree with the rows.
        for (int i = 0; i < clients; i += 7)
        {
            // Every client with a higher number is ahead, so client 7 has world rank 48 - 7 = 41.
            // The step of 7 alternates between even and odd clients and so samples both countries.
            Assert.Equal(clients - i, await RankAsync(s, tokens[i]));
            // Countries alternate by client number, so only every second client ahead counts.
            // Client 7 is behind 9, 11 and so on up to 47, which are 20 clients, and (48 - 7 + 1)
            // / 2 gives its rank 21.
            Assert.Equal((clients - i + 1) / 2, await RankAsync(s, tokens[i], i % 2 == 0 ? "FR" : "DE"));
        }
    }

    /// <summary>
    /// Tests the two limits separately, each on a fresh service with just that limit lowered.
    /// </summary>
    [Fact]
    public async Task Requests_AreAnswered429_OverTheRateLimitPerTokenAndPerAddress()
    {
        await using (var s = await ServiceUnderTest.StartAsync("sqlite", o => o.RequestsPerMinutePerToken = 5))
        {
            var ana = await s.NewPlayerAsync("Ana");
            var ben = await s.NewPlayerAsync("Ben");
            var codes = new List<HttpStatusCode>();
            // Of eight requests five pass and three are refused. Creating the account did not use
            // up any of the five.
            for (int i = 0; i < 8; i++) codes.Add((await s.SendAsync(HttpMethod.Post, "v1/session", ana)).StatusCode);
            Assert.Equal(5, codes.Count(c => c == HttpStatusCode.OK));
            Assert.Equal(3, codes.Count(c => c == HttpStatusCode.TooManyRequests));
            // Another player is not held back by Ana's requests.
            Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Post, "v1/session", ben)).StatusCode);
        }
        await using (var s = await ServiceUnderTest.StartAsync("sqlite", o => o.RequestsPerMinutePerAddress = 4))
        {
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < 6; i++) codes.Add((await s.SendAsync(HttpMethod.Get, "health", null)).StatusCode);
            // No token is sent, so these requests are counted by address alone, and the health
            // check is not exempt. The list also fixes the order: the first four pass and the rest
            // are refused.
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        }
    }

    /// <summary>
    /// Also proves that the service really runs on the storage the test asked for, on which the
    /// other two-database tests depend. An unknown path is answered 404 even without a token.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Health_TellsTheStorageInUse(string storage)
    {
        await using var s = await ServiceUnderTest.StartAsync(storage);
        Assert.Equal(new HealthResponse("ok", storage), await s.GetAsync<HealthResponse>("health"));
        Assert.Equal(HttpStatusCode.NotFound, (await s.SendAsync(HttpMethod.Get, "v1/nothing", null)).StatusCode);
    }

    /// <summary>
    /// A file that is not a database must stop the start with a clear error, and must not be
    /// replaced, repaired or written to, since it may hold data worth saving.
    /// </summary>
    [Fact]
    public async Task DamagedDatabaseFile_IsReportedAtStart_AndLeftAsItIs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "racegame-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "services.db");
            var junk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database file. ", 200)));
            await File.WriteAllBytesAsync(path, junk);
            // The host is started directly because the start itself has to fail. The message must
            // name the path, which tells the operator which file to look at.
            var e = await Assert.ThrowsAsync<StorageException>(() => GameServiceHost.StartAsync(new ServiceOptions { SqlitePath = path }));
            Assert.Contains("damaged", e.Message);
            Assert.Contains(path, e.Message);
            Assert.Equal(junk, await File.ReadAllBytesAsync(path));
            // The file must still be the sole one in the folder, so the failed start may leave no
            // log, backup or new database beside it.
            Assert.Equal(new[] { "services.db" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Starting again on an existing database must neither fail nor empty it: the player's name and
    /// score are still there after the restart.
    /// </summary>
    [Fact]
    public async Task Schema_IsKept_AcrossRestarts()
    {
        await using var s = await ServiceUnderTest.StartAsync("sqlite");
        var token = await s.NewPlayerAsync("Ana");
        await s.SubmitOkAsync(token, 120);
        await s.RestartAsync();
        var top = await s.GetAsync<TopResponse>("v1/boards/leader/top");
        Assert.Equal(("Ana", 120L), (top.Rows.Single().Name, top.Rows.Single().Score));
    }
}

/// <summary>
/// Checks the cleaning of names and countries as plain functions. Both always give a usable value
/// instead of refusing: "Player" for a name with nothing left, "XX" for a country that cannot be
/// read.
/// </summary>
public sealed class PlayerInputTests
{
    /// <summary>
    /// Control and zero-width characters vanish, while runs of white space become one space. At
    /// most 24 characters are kept, and a letter with its combining accent counts as one, so an
    /// accented name may hold more than 24 chars and is never cut between letter and accent.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana   Lee\t", "Ana Lee")]
    [InlineData("A\u0000n\u200Ba\u0007", "Ana")]
    [InlineData("", "Player")]
    [InlineData(" \r\n ", "Player")]
    [InlineData(null, "Player")]
    [InlineData("Ζωή Łódź 名前", "Ζωή Łódź 名前")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    public void Names_AreCleanedAndBounded(string? given, string kept) => Assert.Equal(kept, PlayerInput.CleanName(given));

    /// <summary>
    /// The first two characters decide, once capitalised: "DEU" gives "DE" and "UK" is mapped to
    /// "GB". Too short a code, or one with a digit or sign among those two, gives "XX".
    /// </summary>
    [Theory]
    [InlineData("FR", "FR")]
    [InlineData("fr", "FR")]
    [InlineData("UK", "GB")]
    [InlineData("DEU", "DE")]
    [InlineData("F", "XX")]
    [InlineData("1A", "XX")]
    [InlineData("'; DROP TABLE", "XX")]
    [InlineData(null, "XX")]
    public void CountryCodes_AreTwoCapitalLetters(string? given, string kept) => Assert.Equal(kept, PlayerInput.CleanCountry(given));
}
