/*
 * Runs the leaderboard client against real embedded services, against a loopback server that
 * misbehaves, and against a port where nobody listens. Client calls return at once and report
 * through callbacks on the main loop, so each test starts an operation and then pumps until its
 * result variable is set. RunUntil pumps by running frames of a whole EngineHost; ClientRig.Pump
 * drains a plain queue for a client without a host. The database, the token and the old board live
 * in one temporary folder per test, which is how a second run can find what the first one left.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game.Platform.Services;
using GameServices;

namespace Game.Tests.Shell;

/// <summary>The game's services client against the services run inside the game, and against services that fail.</summary>
public sealed class GameServicesClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder name. The
    /// folder itself is made later, by the test or by the code it runs.
    /// </summary>
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "services-client-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder is no error here, because a test may end before anything created it.
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Runs frames until the condition holds, since callbacks are delivered by the host's loop. The
    /// short sleep leaves time for the background work, and after 30 seconds the test fails instead
    /// of hanging.
    /// </summary>
    private static void RunUntil(EngineHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the services client did not complete");
            host.RunFrame();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Game_RunsTheServicesItselfAndImportsItsOldBoardOnce_WithNoAddressConfigured()
    {
        Directory.CreateDirectory(_settings);
        File.WriteAllText(Path.Combine(_settings, EmbeddedGameServices.OldBoardFile),
            """{ "leader": [ { "name": "Ana", "score": 45 }, { "name": "Old Timer", "score": 900 }, { "name": "Zoe", "score": 30 } ] }""");
        // The first run ends with this block: the host is disposed before the second one opens the
        // same folder.
        using (var host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _settings, ConsoleLog = false }))
        {
            host.Settings.SetString("CountryCode", "FR");
            var client = GameServicesSystem.ClientFor(host, () => "Ana");
            bool? signedIn = null;
            client.SignIn(ok => signedIn = ok);
            RunUntil(host, () => signedIn != null);
            Assert.True(signedIn);
            Assert.Equal("Ana", client.UserName);

            (bool Ok, string? Error)? submitted = null;
            // 45 lies between the two imported rows, 900 and 30, which puts the player at rank 2
            // below.
            client.SubmitScore(45, LeaderboardNames.leader, (ok, error) => submitted = (ok, error));
            RunUntil(host, () => submitted != null);
            Assert.Equal((true, null), submitted);

            LeaderboardView? view = null;
            client.RequestBoard(LeaderboardNames.leader, v => view = v);
            RunUntil(host, () => view != null);
            Assert.Null(view!.Error);
            // Ana's old row is not imported: her own total arrived with her submission.
            Assert.Equal(new[] { ("Old Timer", 1L, false), ("Ana", 2L, true), ("Zoe", 3L, false) }, view.Top.Select(r => (r.Name, r.Rank, r.IsPlayer)));
            Assert.Equal(2, view.PlayerRank);
            Assert.Equal("FR", view.Country);
            // Ana submitted with FR as her country, and neither imported row shows up in that
            // country's list.
            Assert.Equal(new[] { "Ana" }, view.CountryTop.Select(r => r.Name));

            // The token is kept for the user alone, and never written to the log.
            var tokenFile = new TokenFile(_settings, EmbeddedGameServices.Key);
            var token = tokenFile.Read();
            Assert.NotNull(token);
            // Unix file modes do not exist on Windows, so owner-only read and write is checked
            // elsewhere.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile.Path));
            Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Message.Contains(token!));
        }
        // The old board is renamed once it has been imported, so a later start no longer finds it
        // under its old name.
        Assert.False(File.Exists(Path.Combine(_settings, EmbeddedGameServices.OldBoardFile)));
        Assert.True(File.Exists(Path.Combine(_settings, EmbeddedGameServices.OldBoardFile + ".imported")));

        // A second run signs in with the kept token to the same account and imports nothing again.
        using (var host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _settings, ConsoleLog = false }))
        {
            var client = GameServicesSystem.ClientFor(host, () => "Ana");
            LeaderboardView? view = null;
            // No SignIn and no submission come first in this run: the request signs in by itself,
            // and Ana's row being marked as the player's shows that the account is the same.
            client.RequestBoard(LeaderboardNames.leader, v => view = v);
            RunUntil(host, () => view != null);
            Assert.Equal(new[] { ("Old Timer", false), ("Ana", true), ("Zoe", false) }, view!.Top.Select(r => (r.Name, r.IsPlayer)));
        }
    }

    [Fact]
    public void UnwatchedRun_StartsNoServicesAndSendsNoScores_TillTheLeaderboardIsOpened()
    {
        // With Unwatched set, reporting a score must not start the services; neither the system
        // nor a database file may appear.
        using var host = new EngineHost(new HostOptions { Headless = true, Unwatched = true, SettingsDirectory = _settings, ConsoleLog = false });
        var services = host.ActiveScene.CreateObject("Services").AddComponent<Game.Shell.ServicesManager>();
        host.Settings.SetInt("score", 40);
        services.ReportScore();
        host.RunFrame();
        Assert.Null(host.GetSystem<GameServicesSystem>());
        Assert.False(File.Exists(Path.Combine(_settings, EmbeddedGameServices.DatabaseFile)));

        services.ShowLeader();
        // The panel may not exist in the first frames; the null-conditional access then counts as
        // not done yet.
        RunUntil(host, () => host.FindObjectOfType<LeaderboardPanel>()?.View != null);
        Assert.Null(host.FindObjectOfType<LeaderboardPanel>()!.View!.Error);
        Assert.True(File.Exists(Path.Combine(_settings, EmbeddedGameServices.DatabaseFile)));
    }

    [Fact]
    public void DamagedDatabase_TurnsTheBoardOffWithAnError_AndIsLeftAsItIs()
    {
        Directory.CreateDirectory(_settings);
        var db = Path.Combine(_settings, EmbeddedGameServices.DatabaseFile);
        // A file full of # characters is no database, so opening it has to fail.
        File.WriteAllText(db, new string('#', 4096));
        using var host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _settings, ConsoleLog = false });
        var client = GameServicesSystem.ClientFor(host, () => "Ana");
        bool? signedIn = null;
        client.SignIn(ok => signedIn = ok);
        RunUntil(host, () => signedIn != null);
        // The callback still comes, with false, so a caller waiting for the sign-in is not left
        // hanging.
        Assert.False(signedIn);
        Assert.Contains(host.MemoryLog.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged"));
        Assert.Equal(new string('#', 4096), File.ReadAllText(db));
    }

    /// <summary>A TCP server on loopback that answers every connection the same way (or never).</summary>
    private sealed class BadServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Address reads back.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Connections that get no answer are kept here, so they stay open until Dispose and the
        /// client runs into its own time limit.
        /// </summary>
        private readonly ConcurrentBag<TcpClient> _held = new();

        /// <summary>
        /// A null answer means accept and stay silent. The listener starts before the constructor
        /// returns, so Address already has its port and clients can connect at once.
        /// </summary>
        public BadServer(byte[]? answer)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient c;
                    // Cancelling the token or stopping the listener ends up here as an exception,
                    // which is the normal end of the loop.
                    try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    if (answer == null) { _held.Add(c); continue; }
                    // Each connection is answered on its own task, so a slow request does not keep
                    // the next one from being accepted.
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            try
                            {
                                await ReadRequestAsync(c.GetStream());
                                await c.GetStream().WriteAsync(answer);
                            }
                            catch (IOException) { }
                        }
                    });
                }
            });
        }

        // The whole request is read before the answer, so that closing the connection does not reset it
        // while the client is still sending.
        private static async Task ReadRequestAsync(NetworkStream stream)
        {
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            while (!Complete(seen.ToString()))
            {
                int n = await stream.ReadAsync(buffer);
                // Zero bytes mean that the client has finished sending, so no more of the request
                // can come.
                if (n == 0) return;
                // Latin-1 turns each byte into exactly one character, so lengths of the text can
                // be compared with Content-Length, which counts bytes.
                seen.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
        }

        /// <summary>
        /// Tells whether the headers and the whole body have arrived. With the blank line found at
        /// 40 and a Content-Length of 5, the text must hold at least 40 + 4 + 5 = 49 characters.
        /// </summary>
        private static bool Complete(string text)
        {
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) return false;
            var head = text[..end];
            // A chunked body carries no length; it ends with a chunk of size zero.
            if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) return text.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal);
            // The header name with its colon is 15 characters long, and the rest is the number.
            // Without the header the length is 0, so the request is complete at the blank line.
            var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
            return text.Length - end - 4 >= length;
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            foreach (var c in _held) c.Dispose();
        }
    }

    /// <summary>
    /// Lets the system pick a port and then releases it, giving an address where nothing is
    /// listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A client with a hand-pumped main loop.</summary>
    private sealed class ClientRig : IDisposable
    {
        /// <summary>
        /// The client posts its callbacks here, and Pump runs them on the test's thread, so the
        /// result variables need no locking.
        /// </summary>
        public readonly ConcurrentQueue<Action> MainLoop = new();
        public readonly List<string> Warnings = new();
        public readonly OnlineGameServicesClient Client;

        /// <summary>
        /// The token file is tied to the service's address. The time limit of one second keeps the
        /// silent server's case short and is the "1 s" in its expected message.
        /// </summary>
        public ClientRig(Uri address, string folder) =>
            Client = new OnlineGameServicesClient(Task.FromResult<Uri?>(address), new TokenFile(folder, address.ToString()), () => "Ana", () => "FR",
                MainLoop.Enqueue, Warnings.Add, _ => { }, TimeSpan.FromSeconds(1));

        /// <summary>
        /// Runs all queued callbacks before it looks at the condition again, and fails the test
        /// after 20 seconds.
        /// </summary>
        public void Pump(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the services client did not complete");
                while (MainLoop.TryDequeue(out var a)) a();
                Thread.Sleep(5);
            }
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Pairs each kind of failure with a piece of text that has to appear in the error and in the
    /// warnings.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "down", "cannot be reached" },
        { "slow", "no answer within 1 s" },
        { "garbage", "not the game services' JSON" },
        { "error page", "500" },
        { "too long", "answered more than 64 KB" },
    };

    /// <summary>
    /// Three operations are started without waiting for one another. Each must fail through its own
    /// callback, with the same cause, and leave no signed-in state behind.
    /// </summary>
    [Theory, MemberData(nameof(Failures))]
    public void Operation_FailsWithAWarning_WhenServicesAreDownSlowOrAnswerGarbage(string kind, string said)
    {
        // The body is plain ASCII, so its length in characters is also its length in bytes.
        static byte[] Http(string status, string body) => Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        // The last arm is "too long": a well-formed token answer with a success status, twice the
        // allowed size, so its size is what must be refused. "garbage" also has a success status,
        // so the body has to be checked as well as the status.
        using var server = kind switch
        {
            "down" => null,
            "slow" => new BadServer(null),
            "garbage" => new BadServer(Http("201 Created", "<html>hello</html>")),
            "error page" => new BadServer(Http("500 Internal Server Error", "<h1>oops</h1>")),
            _ => new BadServer(Http("201 Created", "{\"token\":\"" + new string('x', OnlineGameServicesClient.MaxAnswerBytes * 2) + "\"}")),
        };
        // Without a server, which is the "down" case, the client gets a port that nobody listens
        // on.
        var address = server?.Address ?? new Uri($"http://127.0.0.1:{FreePort()}/");
        using var rig = new ClientRig(address, _settings);
        bool? signedIn = null;
        (bool, string?)? submitted = null;
        LeaderboardView? view = null;
        rig.Client.SignIn(ok => signedIn = ok);
        rig.Client.SubmitScore(45, LeaderboardNames.leader, (ok, e) => submitted = (ok, e));
        rig.Client.RequestBoard(LeaderboardNames.leader, v => view = v);
        rig.Pump(() => signedIn != null && submitted != null && view != null);
        Assert.False(signedIn);
        Assert.False(submitted!.Value.Item1);
        Assert.Contains(said, submitted.Value.Item2);
        Assert.Contains(said, view!.Error);
        // One warning for each of the three operations.
        Assert.Equal(3, rig.Warnings.Count(w => w.Contains(said)));
        Assert.Equal("", rig.Client.UserName);
        // A new TokenFile reads from disk, so this shows that nothing was stored for the address.
        Assert.Null(new TokenFile(_settings, address.ToString()).Read());
    }

    [Fact]
    public async Task NextSubmission_SendsTheTotalOfThatMoment_AfterAFailedOne()
    {
        // The port is fixed first, so one client with one address meets a dead service and later a
        // running one.
        var port = FreePort();
        using var rig = new ClientRig(new Uri($"http://127.0.0.1:{port}/"), _settings);
        (bool Ok, string? Error)? first = null;
        rig.Client.SubmitScore(5, LeaderboardNames.leader, (ok, e) => first = (ok, e));
        rig.Pump(() => first != null);
        Assert.False(first!.Value.Ok);

        await using var service = await GameServiceHost.StartAsync(new ServiceOptions { Port = port, SqlitePath = Path.Combine(_settings, "s.db") });
        (bool Ok, string? Error)? second = null;
        rig.Client.SubmitScore(40, LeaderboardNames.leader, (ok, e) => second = (ok, e));
        rig.Pump(() => second != null);
        Assert.Equal((true, null), second);
        var rows = await service.Store.TopAsync("leader", null, 10);
        // The stored score is 40, not 45: the failed 5 is neither kept for later nor added. The
        // single row also shows that there was no second account.
        Assert.Equal(("Ana", "FR", 40L), (rows.Single().Name, rows.Single().Country, rows.Single().Score));
    }
}
