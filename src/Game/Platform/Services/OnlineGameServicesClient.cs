using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using GameServices;

namespace Game.Platform.Services;

/// <summary>
/// The game-services client over the services' HTTP API. Requests run one at a time off the main loop;
/// completions and log lines are handed back to it. A service that is down, slow or answers garbage makes
/// the operation fail with a logged warning; nothing is thrown and nothing is retried by itself: the next
/// submission simply sends the total of that moment. Without a session, a submission or a board request
/// signs in first.
/// </summary>
public sealed class OnlineGameServicesClient : IGameServicesClient, IDisposable
{
    /// <summary>Largest answer read, bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly Task<Uri?> _address;
    private readonly HttpClient _http;
    private readonly TokenFile _tokens;
    private readonly Func<string> _playerName;
    private readonly Func<string> _country;
    private readonly Action<Action> _post;
    private readonly Action<string> _warn;
    private readonly Action<LeaderboardNames> _show;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private ProfileResponse? _profile;
    private string? _token;
    private volatile string _userName = "";

    /// <param name="address">The services' base address once known; none when there are no services to use.</param>
    /// <param name="tokens">Where the account's token is kept.</param>
    /// <param name="playerName">The player's name (read on the main loop when an operation starts).</param>
    /// <param name="country">The player's two-letter country code (read likewise).</param>
    /// <param name="post">Runs an action on the main loop.</param>
    /// <param name="warn">Writes a warning (called on the main loop).</param>
    /// <param name="show">Opens the leaderboard panel (called on the main loop).</param>
    /// <param name="timeout">How long one request may take.</param>
    public OnlineGameServicesClient(Task<Uri?> address, TokenFile tokens, Func<string> playerName, Func<string> country,
        Action<Action> post, Action<string> warn, Action<LeaderboardNames> show, TimeSpan timeout)
    {
        _address = address;
        _tokens = tokens;
        _playerName = playerName;
        _country = country;
        _post = post;
        _warn = warn;
        _show = show;
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = false })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public string UserName => _userName;

    public void SignIn(Action<bool> completed)
    {
        var profile = CurrentProfile();
        Run("sign-in", async ct =>
        {
            await SignInAsync(profile, ct);
            return true;
        }, _ => false, completed);
    }

    public void SubmitScore(long score, LeaderboardNames board, Action<bool, string?> completed)
    {
        var profile = CurrentProfile();
        Run<(bool, string?)>("score submission", async ct =>
        {
            await EnsureSignedInAsync(profile, ct);
            // A total below the best is taken too: the board keeps the best.
            await SendAsync<ScoreResponse>(HttpMethod.Post, $"v1/boards/{board}/scores", new ScoreRequest(score), ct);
            return (true, null);
        }, error => (false, error), r => completed(r.Item1, r.Item2));
    }

    public void ShowLeaderboard(LeaderboardNames board) => _show(board);

    public void RequestBoard(LeaderboardNames board, Action<LeaderboardView> completed)
    {
        var profile = CurrentProfile();
        Run("leaderboard", async ct =>
        {
            await EnsureSignedInAsync(profile, ct);
            var country = _profile?.Country ?? profile.Country ?? PlayerInput.UnknownCountry;
            var top = await SendAsync<TopResponse>(HttpMethod.Get, $"v1/boards/{board}/top?count=10", null, ct);
            var me = await SendAsync<AroundResponse>(HttpMethod.Get, $"v1/boards/{board}/me?around=2", null, ct);
            var local = await SendAsync<TopResponse>(HttpMethod.Get, $"v1/boards/{board}/top?count=10&country={country}", null, ct);
            return new LeaderboardView(Rows(top.Rows), me.Rank, Rows(me.Rows), country, Rows(local.Rows));
        }, LeaderboardView.Failed, completed);
    }

    private static IReadOnlyList<LeaderboardRow> Rows(IReadOnlyList<RowResponse>? rows) =>
        (rows ?? []).Select(r => new LeaderboardRow(r.Rank, r.Name ?? "", r.Country ?? "", r.Score, r.Me)).ToList();

    private ProfileRequest CurrentProfile() =>
        new(PlayerInput.CleanName(_playerName()), PlayerInput.CleanCountry(_country()));

    private async Task EnsureSignedInAsync(ProfileRequest wanted, CancellationToken ct)
    {
        if (_profile == null)
        {
            await SignInAsync(wanted, ct);
            return;
        }
        if (_profile.Name != wanted.Name || _profile.Country != wanted.Country)
            SetProfile(await SendAsync<ProfileResponse>(HttpMethod.Put, "v1/players/me", wanted, ct));
    }

    private async Task SignInAsync(ProfileRequest wanted, CancellationToken ct)
    {
        _token ??= _tokens.Read();
        if (_token != null)
        {
            try
            {
                SetProfile(await SendAsync<ProfileResponse>(HttpMethod.Post, "v1/session", null, ct));
            }
            catch (ServiceRefused e) when (e.Status == HttpStatusCode.Unauthorized)
            {
                // The service does not know this account (its data were reset): a new one is made.
                Warn("the game services do not know this device's account; making a new one");
                _token = null;
            }
        }
        if (_token == null)
        {
            var account = await SendAsync<NewAccountResponse>(HttpMethod.Post, "v1/players", wanted, ct);
            if (string.IsNullOrEmpty(account.Token) || account.Token.Length > Tokens.MaxLength)
                throw new ServiceRefused(HttpStatusCode.OK, "the services sent no usable account token");
            _tokens.Write(account.Token);
            _token = account.Token;
            SetProfile(new ProfileResponse(account.Name, account.Country));
        }
        if (_profile!.Name != wanted.Name || _profile.Country != wanted.Country)
            SetProfile(await SendAsync<ProfileResponse>(HttpMethod.Put, "v1/players/me", wanted, ct));
    }

    private void SetProfile(ProfileResponse profile)
    {
        _profile = profile;
        _userName = profile.Name ?? "";
    }

    private async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct) where T : class
    {
        var address = await _address.WaitAsync(ct) ?? throw new ServiceRefused(0, "no game services are running");
        using var request = new HttpRequestMessage(method, new Uri(address, path));
        if (_token != null) request.Headers.Authorization = new("Bearer", _token);
        if (body != null) request.Content = JsonContent.Create(body, options: Json);
        using var response = await _http.SendAsync(request, ct);
        if (!response.IsSuccessStatusCode)
        {
            string? said = null;
            try { said = (await response.Content.ReadFromJsonAsync<ErrorResponse>(Json, ct))?.Error; }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException) { }
            if (response.StatusCode == HttpStatusCode.Unauthorized && path != "v1/session") _profile = null;
            throw new ServiceRefused(response.StatusCode, $"{(int)response.StatusCode} {said ?? response.ReasonPhrase}");
        }
        return await response.Content.ReadFromJsonAsync<T>(Json, ct) ?? throw new JsonException("an empty answer");
    }

    /// <summary>Runs one operation off the main loop and hands its result (or the failure's) back to it.</summary>
    private void Run<T>(string what, Func<CancellationToken, Task<T>> work, Func<string, T> failed, Action<T> completed)
    {
        var ct = _stop.Token;
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                await _oneAtATime.WaitAsync(ct);
                try { result = await work(ct); }
                finally { _oneAtATime.Release(); }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                var why = e switch
                {
                    ServiceRefused r => r.Message,
                    TaskCanceledException or TimeoutException => $"no answer within {_http.Timeout.TotalSeconds:0.#} s",
                    HttpRequestException { HttpRequestError: HttpRequestError.ConfigurationLimitExceeded } => $"answered more than {MaxAnswerBytes / 1024} KB",
                    HttpRequestException h => "cannot be reached: " + h.Message,
                    JsonException or NotSupportedException => "answered something that is not the game services' JSON",
                    IOException or UnauthorizedAccessException => "the account file cannot be used: " + e.Message,
                    _ => e.Message,
                };
                Warn($"{what} failed: {why}");
                result = failed(why);
            }
            _post(() => completed(result));
        });
    }

    private void Warn(string message) => _post(() => _warn("Game services: " + message));

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }

    /// <summary>The services answered with an error status (or could not be used at all).</summary>
    private sealed class ServiceRefused(HttpStatusCode status, string message) : Exception(message)
    {
        public HttpStatusCode Status { get; } = status;
    }
}
