using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using Xunit.Sdk;

namespace GameServices.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The environment variable with the connection string of a PostgreSQL database the tests may use (each test
/// works in a schema of its own). Without it the PostgreSQL rows of the tests are skipped.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "RACEGAME_TEST_POSTGRES";
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
}

/// <summary>A theory row for PostgreSQL, skipped when no test database is configured.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public override string? Skip
    {
        get => TestPostgres.ConnectionString == null ? $"no PostgreSQL for the tests ({TestPostgres.Variable} is not set)" : null;
        set { }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["postgres"]];
}

/// <summary>
/// The service running on a loopback port over SQLite (a temporary file) or PostgreSQL (a fresh schema),
/// with a hand-moved clock and an HTTP client.
/// </summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    public readonly ManualClock Clock = new();
    public GameServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public ServiceOptions Options { get; private set; } = null!;
    private string? _folder;
    private string? _schema;

    public static async Task<ServiceUnderTest> StartAsync(string storage, Action<ServiceOptions>? configure = null)
    {
        var s = new ServiceUnderTest();
        var options = new ServiceOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            Clock = s.Clock,
            RequestsPerMinutePerAddress = 0,
            RequestsPerMinutePerToken = 0,
        };
        if (storage == "sqlite")
        {
            s._folder = Path.Combine(Path.GetTempPath(), "racegame-services-" + Guid.NewGuid().ToString("N"));
            options.SqlitePath = Path.Combine(s._folder, "services.db");
        }
        else
        {
            var admin = TestPostgres.ConnectionString ?? throw new InvalidOperationException("no PostgreSQL configured");
            s._schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {s._schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = s._schema }.ConnectionString;
        }
        configure?.Invoke(options);
        s.Options = options;
        s.Host = await GameServiceHost.StartAsync(options);
        s.Http = new HttpClient { BaseAddress = s.Host.Address, Timeout = TimeSpan.FromSeconds(60) };
        return s;
    }

    /// <summary>Stops the service (its storage closed) and runs <paramref name="between"/>, then starts it again on the same storage.</summary>
    public async Task RestartAsync(Func<Task>? between = null)
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (between != null) await between();
        Host = await GameServiceHost.StartAsync(Options);
        Http = new HttpClient { BaseAddress = Host.Address, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Makes a device account; returns its token.</summary>
    public async Task<string> NewPlayerAsync(string name, string country = "FR")
    {
        var r = await Http.PostAsJsonAsync("v1/players", new ProfileRequest(name, country));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<NewAccountResponse>())!.Token;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body);
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> SubmitAsync(string token, long score) =>
        SendAsync(HttpMethod.Post, "v1/boards/leader/scores", token, new ScoreRequest(score));

    /// <summary>Submits a score that must be taken; a generous clock step first, so that the rise is allowed.</summary>
    public async Task SubmitOkAsync(string token, long score)
    {
        Clock.Advance(TimeSpan.FromDays(1000));
        var r = await SubmitAsync(token, score);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    public async Task<T> GetAsync<T>(string path, string? token = null)
    {
        var r = await SendAsync(HttpMethod.Get, path, token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (Host != null) await Host.DisposeAsync();
        if (_folder != null) try { Directory.Delete(_folder, true); } catch (IOException) { }
        if (_schema != null && TestPostgres.ConnectionString is string admin)
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
