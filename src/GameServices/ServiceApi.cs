/*
 * Maps the leaderboard's HTTP routes onto a LeaderboardStore and turns what goes wrong into a
 * status and a JSON error. A request passes the storage-failure middleware first, then its route's
 * handler, which checks the board name, the token, and the body or query, in that order where they
 * apply, before it calls the store. The helpers that check the board, the token and the body write
 * the error response themselves, so a handler that gets false or null from them must return
 * without writing. TryQuery and TryCountry only report failure, and their caller writes the 400.
 */
using System.Data.Common;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace GameServices;

/// <summary>
/// The HTTP API. A device account is made with POST /v1/players and answered with its token, which the
/// client sends back as "Authorization: Bearer &lt;token&gt;" (never in the address). Errors are JSON
/// <see cref="ErrorResponse"/> bodies: 400 bad input (a body that breaks its transfer coding included), 401 missing
/// or unknown token, 404 unknown board, 413 body too large, 422 a score that rose faster than races can earn, 429 too many requests,
/// 503 storage unavailable.
/// </summary>
public static class ServiceApi
{
    /// <summary>Most rows one request may ask for.</summary>
    public const int MaxRows = 100;

    /// <summary>Most rows on either side of the player's own.</summary>
    public const int MaxAround = 25;

    /// <summary>
    /// Shared by body reading and response writing. The web defaults write camelCase names, match
    /// incoming names without regard to case and accept numbers given as strings, so changing them
    /// changes the format clients see.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The token of an "Authorization: Bearer" header, or none.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        // A missing header becomes an empty string here, which then fails the prefix test and
        // gives null.
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[7..].Trim();
        // The length bound turns away an empty or overlong token before the store is asked to look
        // it up.
        return token.Length is > 0 and <= Tokens.MaxLength ? token : null;
    }

    public static void Map(WebApplication app, LeaderboardStore store, ServiceOptions options)
    {
        // Copied once at mapping, so a later change to options.Boards has no effect on these
        // routes. Names match exactly: with the default "leader", a request for "Leader" is
        // answered 404.
        var boards = new HashSet<string>(options.Boards, StringComparer.Ordinal);
        // A function rather than a value, so that each request reads the clock afresh. The store
        // receives Unix time in milliseconds.
        long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        // Storage failures answer 503 and are logged; the request's details (and its token) are not.
        app.Use(async (ctx, next) =>
        {
            // Wraps the handlers registered below. Once a response has started its status can no
            // longer change, so the filter lets such an exception pass on instead of writing a
            // second body.
            try { await next(ctx); }
            catch (Exception e) when (e is DbException or StorageException && !ctx.Response.HasStarted)
            {
                options.Log?.Invoke($"storage error on {ctx.Request.Method} {ctx.Request.Path}: {e.Message}");
                await Error(ctx, StatusCodes.Status503ServiceUnavailable, "the leaderboard storage is unavailable");
            }
        });

        app.MapGet("/health", async (HttpContext ctx) =>
        {
            // A ping that returns false is answered with a HealthResponse and 503; one that throws
            // a storage exception gets the middleware's error body instead.
            var ok = await store.PingAsync();
            ctx.Response.StatusCode = ok ? 200 : 503;
            await ctx.Response.WriteAsJsonAsync(new HealthResponse(ok ? "ok" : "unavailable", store.Kind), Json);
        });

        app.MapPost("/v1/players", async (HttpContext ctx) =>
        {
            var body = await ReadAsync<ProfileRequest>(ctx);
            if (body == null) return;
            // Bad names and countries are not refused but replaced: a missing name becomes
            // "Player" and a country such as "1a" becomes "XX".
            var (player, token) = await store.CreatePlayerAsync(PlayerInput.CleanName(body.Name), PlayerInput.CleanCountry(body.Country), Now());
            ctx.Response.StatusCode = StatusCodes.Status201Created;
            await ctx.Response.WriteAsJsonAsync(new NewAccountResponse(token, player.Name, player.Country), Json);
        });

        app.MapPost("/v1/session", async (HttpContext ctx) =>
        {
            var player = await AuthenticateAsync(ctx, store);
            if (player == null) return;
            await ctx.Response.WriteAsJsonAsync(new ProfileResponse(player.Name, player.Country), Json);
        });

        app.MapPut("/v1/players/me", async (HttpContext ctx) =>
        {
            // Authentication comes before the body is read, so a caller without a valid token gets
            // 401 whatever it sent.
            var player = await AuthenticateAsync(ctx, store);
            if (player == null) return;
            var body = await ReadAsync<ProfileRequest>(ctx);
            if (body == null) return;
            // Null means "leave as it is". A name of only spaces is not null, so it resets the
            // name to "Player"; likewise an unusable country replaces the old one with "XX".
            var name = body.Name != null ? PlayerInput.CleanName(body.Name) : player.Name;
            var country = body.Country != null ? PlayerInput.CleanCountry(body.Country) : player.Country;
            player = await store.UpdateProfileAsync(player, name, country);
            await ctx.Response.WriteAsJsonAsync(new ProfileResponse(player.Name, player.Country), Json);
        });

        app.MapPost("/v1/boards/{board}/scores", async (HttpContext ctx, string board) =>
        {
            if (!await KnownBoardAsync(ctx, boards, board)) return;
            var player = await AuthenticateAsync(ctx, store);
            if (player == null) return;
            var body = await ReadAsync<ScoreRequest>(ctx);
            if (body == null) return;
            // Checks the range only; whether the rise is plausible depends on the player's best,
            // which the store's answer reports.
            if (body.Score < 0 || body.Score > options.Scores.MaxScore)
            {
                await Error(ctx, StatusCodes.Status400BadRequest, $"a score is a whole number from 0 to {options.Scores.MaxScore}");
                return;
            }
            var result = await store.SubmitAsync(board, player, body.Score, Now(), options.Scores);
            if (result.Outcome == SubmitOutcome.TooFast)
            {
                // By the default rules 45 seconds allow 1 + 2 races, or 195 points. With a best of
                // 100 and a submitted 400, the message would give a rise of 300 against at most
                // 195.
                await Error(ctx, StatusCodes.Status422UnprocessableEntity,
                    $"the score rose by {body.Score - result.Best}, more than races can earn since the best of {result.Best} was set (at most {result.AllowedRise} now)");
                return;
            }
            // Outcomes other than TooFast are answered 200; the flag tells the client whether the
            // best went up.
            await ctx.Response.WriteAsJsonAsync(new ScoreResponse(result.Best, result.Outcome == SubmitOutcome.Raised), Json);
        });

        app.MapGet("/v1/boards/{board}/top", async (HttpContext ctx, string board) =>
        {
            if (!await KnownBoardAsync(ctx, boards, board)) return;
            if (!TryQuery(ctx, "count", 10, 1, MaxRows, out var count) || !TryCountry(ctx, out var country))
            {
                await Error(ctx, StatusCodes.Status400BadRequest, $"count is 1 to {MaxRows}; country is two letters");
                return;
            }
            // The token is optional here: with one, the player's own row is marked.
            Player? me = BearerToken(ctx.Request) is string token ? await store.FindByTokenAsync(token) : null;
            // An unknown token also leaves me null, so the caller still gets the list, without the
            // 401 other routes give.
            var rows = await store.TopAsync(board, country, count, me?.Id);
            await ctx.Response.WriteAsJsonAsync(new TopResponse(board, country, rows.Select(ToResponse).ToList()), Json);
        });

        app.MapGet("/v1/boards/{board}/me", async (HttpContext ctx, string board) =>
        {
            if (!await KnownBoardAsync(ctx, boards, board)) return;
            var player = await AuthenticateAsync(ctx, store);
            if (player == null) return;
            if (!TryQuery(ctx, "around", 5, 0, MaxAround, out var around) || !TryCountry(ctx, out var country))
            {
                await Error(ctx, StatusCodes.Status400BadRequest, $"around is 0 to {MaxAround}; country is two letters");
                return;
            }
            var (me, rows) = await store.AroundAsync(board, country, player.Id, around);
            // When the store returns no row for the player, rank and score are sent as null, still
            // with 200.
            await ctx.Response.WriteAsJsonAsync(new AroundResponse(board, country, me?.Rank, me?.Score, rows.Select(ToResponse).ToList()), Json);
        });

        app.MapFallback(ctx => Error(ctx, StatusCodes.Status404NotFound, "no such resource"));
    }

    private static RowResponse ToResponse(BoardRow r) => new(r.Rank, r.Name, r.Country, r.Score, r.IsMe);

    private static async Task<Player?> AuthenticateAsync(HttpContext ctx, LeaderboardStore store)
    {
        var token = BearerToken(ctx.Request);
        var player = token != null ? await store.FindByTokenAsync(token) : null;
        if (player == null)
        {
            // Headers must be set before Error writes the body, because writing it sends them.
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await Error(ctx, StatusCodes.Status401Unauthorized, token == null ? "sign in first: no token given" : "unknown token: sign in again");
        }
        return player;
    }

    private static async Task<bool> KnownBoardAsync(HttpContext ctx, HashSet<string> boards, string board)
    {
        if (boards.Contains(board)) return true;
        await Error(ctx, StatusCodes.Status404NotFound, "no such leaderboard");
        return false;
    }

    private static bool TryQuery(HttpContext ctx, string key, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (!ctx.Request.Query.TryGetValue(key, out var text)) return true;
        // NumberStyles.None takes digits alone, so "+5", " 5" and "-1" fail. A key given twice is
        // joined with a comma and fails too.
        return int.TryParse(text.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value)
               && value >= min && value <= max;
    }

    private static bool TryCountry(HttpContext ctx, out string? country)
    {
        country = null;
        if (!ctx.Request.Query.TryGetValue("country", out var text)) return true;
        var s = text.ToString();
        if (s.Length != 2) return false;
        country = PlayerInput.CleanCountry(s);
        // CleanCountry returns "XX" both for bad input and for "XX" itself, so the text is
        // compared to tell them apart: "xx" passes, "1a" does not, and "uk" becomes "GB".
        return country != PlayerInput.UnknownCountry || s.Equals(PlayerInput.UnknownCountry, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads a JSON body within the size limit; answers 413 or 400 and returns none when it cannot.</summary>
    private static async Task<T?> ReadAsync<T>(HttpContext ctx) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted);
            if (body != null) return body;
            // Reached when the JSON is the literal null. A body of no bytes makes the deserializer
            // throw JsonException, answered by the last catch.
            await Error(ctx, StatusCodes.Status400BadRequest, "the body is empty");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This clause must stay ahead of the next one, which also matches
            // BadHttpRequestException and would answer with its more general message.
            await Error(ctx, StatusCodes.Status413PayloadTooLarge, "the body is too large");
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            // A body that breaks the transfer's own rules (a bad chunk or chunk size, cut short, too slow; the web server
            // gives some of these as I/O errors): the client's fault, told to it when the connection is still there,
            // and nothing for the service's log.
            var status = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
            // If the client has gone, nothing is written, but null is still returned so that the
            // handler stops.
            if (!ctx.RequestAborted.IsCancellationRequested) await Error(ctx, status, "the body could not be read: " + e.Message);
        }
        catch (JsonException)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "the body is not the JSON expected");
        }
        return null;
    }

    private static async Task Error(HttpContext ctx, int status, string message)
    {
        // The status has to be set first, since writing the body starts the response.
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new ErrorResponse(message), Json);
    }
}
