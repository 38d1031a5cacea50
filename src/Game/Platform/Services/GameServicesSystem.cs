using System.Collections.Concurrent;
using Engine;
using GameServices;

namespace Game.Platform.Services;

/// <summary>
/// The game-services client of one game run: the configured services (GameConfig.GameServices) or, with none
/// configured, the services started inside the game. Hands the client's completions to the main loop at the
/// start of every frame, and stops the in-game services when the run ends.
/// </summary>
public sealed class GameServicesSystem : EngineSystem
{
    /// <summary>How long one request to the services may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);

    private readonly ConcurrentQueue<Action> _mainLoop = new();
    private OnlineGameServicesClient? _client;
    private Task<GameServiceHost?>? _embedded;

    /// <summary>The run's client, made on first use.</summary>
    public static IGameServicesClient ClientFor(EngineHost host, Func<string> playerName)
    {
        var system = host.GetSystem<GameServicesSystem>() ?? host.AddSystem(new GameServicesSystem());
        return system._client ??= system.CreateClient(playerName);
    }

    /// <summary>The game's data folder: the settings folder when one was given (a test or a separate profile), else the user's.</summary>
    public static string DataFolderOf(EngineHost host) =>
        host.Options.SettingsDirectory ?? DataFolder.Default(host.Options.GameName);

    private OnlineGameServicesClient CreateClient(Func<string> playerName)
    {
        var configured = GameConfig.Of(Host).GameServices;
        Task<Uri?> address;
        string key;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            key = configured.Trim();
            if (Uri.TryCreate(key.EndsWith('/') ? key : key + "/", UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                address = Task.FromResult<Uri?>(uri);
            else
            {
                Host.Log.Error($"Game services: '{configured}' is not an http or https address; the leaderboard is off");
                address = Task.FromResult<Uri?>(null);
            }
        }
        else
        {
            key = EmbeddedGameServices.Key;
            var data = DataFolderOf(Host);
            var settings = Host.Settings.Folder;
            var name = playerName();
            _embedded = Task.Run(async () =>
            {
                try { return await EmbeddedGameServices.StartAsync(data, settings, name, line => Post(() => Host.Log.Info("Game services: " + line))); }
                catch (Exception e) when (e is StorageException or IOException or UnauthorizedAccessException)
                {
                    Post(() => Host.Log.Error($"Game services did not start, the leaderboard is off: {e.Message}"));
                    return null;
                }
            });
            address = _embedded.ContinueWith(t => t.Result?.Address, TaskScheduler.Default);
        }
        var host = Host;
        return new OnlineGameServicesClient(address, new TokenFile(DataFolderOf(host), key), playerName,
            () => host.Settings.GetString("CountryCode", "XX"), Post, host.Log.Warning,
            board => LeaderboardPanel.Show(host, _client!, board), RequestTimeout);
    }

    private void Post(Action action) => _mainLoop.Enqueue(action);

    protected override void OnFrameBegin()
    {
        // Only what was queued before this frame: a completion that queues more waits for the next one.
        for (int n = _mainLoop.Count; n > 0 && _mainLoop.TryDequeue(out var action); n--) action();
    }

    public override void Dispose()
    {
        _client?.Dispose();
        if (_embedded != null)
        {
            try
            {
                if (_embedded.Wait(TimeSpan.FromSeconds(5)) && _embedded.Result is GameServiceHost host)
                    host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException) { }
        }
    }
}
