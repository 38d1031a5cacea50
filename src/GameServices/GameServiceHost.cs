using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameServices;

/// <summary>
/// The game services running: an HTTP server (Kestrel) on the configured address with the API of
/// <see cref="ServiceApi"/>, over the store the options name. Stop it with <see cref="DisposeAsync"/>.
/// </summary>
public sealed class GameServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameServiceHost(WebApplication app, LeaderboardStore store, Uri address)
    {
        _app = app;
        Store = store;
        Address = address;
    }

    /// <summary>The base address clients use, e.g. http://127.0.0.1:7792/.</summary>
    public Uri Address { get; }

    /// <summary>The storage in use.</summary>
    public LeaderboardStore Store { get; }

    /// <summary>
    /// Opens the storage (bringing its schema up to date) and starts listening. Throws
    /// <see cref="StorageException"/> for storage that cannot be used (a damaged file is left as it is) and
    /// <see cref="IOException"/> when the port cannot be had.
    /// </summary>
    public static async Task<GameServiceHost> StartAsync(ServiceOptions options)
    {
        if (!IPAddress.TryParse(options.BindAddress, out var ip)) throw new ArgumentException($"'{options.BindAddress}' is not an IP address");
        var store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? await LeaderboardStore.OpenSqliteAsync(options.SqlitePath)
            : await LeaderboardStore.OpenPostgresAsync(options.PostgresConnectionString);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            // Nothing is read from files or the environment: the options are the whole configuration.
            builder.Configuration.Sources.Clear();
            builder.Logging.ClearProviders();
            if (options.Log != null) builder.Logging.AddProvider(new LineLoggerProvider(options.Log));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.Listen(ip, options.Port);
            });
            // The program that runs the service handles Ctrl+C and SIGTERM itself.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.AddRateLimiter(r => ConfigureRateLimits(r, options));
            var app = builder.Build();
            app.UseRateLimiter();
            ServiceApi.Map(app, store, options);
            await app.StartAsync();
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(url).Port;
            var address = new Uri($"http://{(ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString())}:{port}/");
            if (ip.Equals(IPAddress.Any)) address = new Uri($"http://127.0.0.1:{port}/");
            options.Log?.Invoke($"game services listening on {ip}:{port} with {store.Description}");
            return new GameServiceHost(app, store, address);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static void ConfigureRateLimits(RateLimiterOptions r, ServiceOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (ctx, ct) =>
        {
            ctx.HttpContext.Response.Headers.RetryAfter = "60";
            await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorResponse("too many requests; try again later"), ct);
        };
        var limiters = new List<PartitionedRateLimiter<HttpContext>>();
        if (options.RequestsPerMinutePerAddress > 0)
            limiters.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => PerMinute(options.RequestsPerMinutePerAddress))));
        if (options.RequestsPerMinutePerToken > 0)
            limiters.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ServiceApi.BearerToken(ctx.Request) is string token
                    // Keyed by the token's hash, so that no token is kept in memory longer than the request.
                    ? RateLimitPartition.GetTokenBucketLimiter(Tokens.Hash(token), _ => PerMinute(options.RequestsPerMinutePerToken))
                    : RateLimitPartition.GetNoLimiter("")));
        if (limiters.Count > 0) r.GlobalLimiter = limiters.Count == 1 ? limiters[0] : PartitionedRateLimiter.CreateChained(limiters.ToArray());
    }

    // A bucket of a minute's requests that refills continuously, so that a burst is allowed but not a flood.
    private static TokenBucketRateLimiterOptions PerMinute(int perMinute) => new()
    {
        TokenLimit = perMinute,
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(perMinute >= 60 ? 1 : 60.0 / perMinute),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        Store.Dispose();
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Hands warnings and errors of the web server to a line writer.</summary>
    private sealed class LineLoggerProvider(Action<string> write) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(write);
        public void Dispose() { }

        private sealed class LineLogger(Action<string> write) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) write($"{logLevel}: {formatter(state, exception)}{(exception != null ? " (" + exception.Message + ")" : "")}");
            }
        }
    }
}
