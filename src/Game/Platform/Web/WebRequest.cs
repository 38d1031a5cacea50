using System.Net.Http.Headers;
using System.Text;

namespace Game.Platform.Web;

/// <summary>
/// One HTTP GET, started at once and polled from the main loop (a routine checks <see cref="IsDone"/> every
/// few frames). The transfer runs on the thread pool; the results become visible together when
/// <see cref="IsDone"/> turns true. A failure (no host, bad address, refused connection, HTTP error status,
/// an answer too large) sets <see cref="IsError"/> and <see cref="Error"/>; nothing is thrown. Dispose drops
/// the request and cancels a transfer still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest answer body accepted, bytes; a larger one fails the request.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private static readonly Lazy<HttpClient> Client = new(() =>
    {
        var client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        })
        {
            // The game gives up sooner by its own clock; this only bounds a forgotten request.
            Timeout = TimeSpan.FromSeconds(30),
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("RaceGame", "1.0"));
        return client;
    });

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _transfer;
    private string _error = "";
    private string _text = "";
    private int _statusCode;
    private bool _failed;

    private WebRequest(string url)
    {
        Url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _failed = true;
            _error = $"'{url}' is not an http or https address.";
            _transfer = Task.CompletedTask;
            return;
        }
        _transfer = Task.Run(() => TransferAsync(uri, _cancel.Token));
    }

    private WebRequest(string url, string error)
    {
        Url = url;
        _failed = true;
        _error = error;
        _transfer = Task.CompletedTask;
    }

    /// <summary>Starts a GET of an absolute http or https address.</summary>
    public static WebRequest Get(string url) => new(url ?? "");

    /// <summary>
    /// Starts a GET of <paramref name="pathAndQuery"/> on a configured service host ("http://127.0.0.1:8080",
    /// or a bare host name, which means https). With no host configured the request fails at once.
    /// </summary>
    public static WebRequest Get(string? host, string pathAndQuery, string serviceName)
    {
        if (string.IsNullOrWhiteSpace(host))
            return new WebRequest(pathAndQuery, $"No host is configured for the {serviceName} service.");
        var baseUrl = host.Trim();
        if (!baseUrl.Contains("://", StringComparison.Ordinal)) baseUrl = "https://" + baseUrl;
        return new WebRequest(baseUrl.TrimEnd('/') + pathAndQuery);
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => _transfer.IsCompleted;

    /// <summary>True once the request has failed.</summary>
    public bool IsError => IsDone && _failed;

    /// <summary>Why the request failed; "" while running and after a success.</summary>
    public string Error => IsDone ? _error : "";

    /// <summary>The answer body; "" while running and after a failure.</summary>
    public string Text => IsDone && !_failed ? _text : "";

    /// <summary>The HTTP status code of the answer; 0 while running or when no answer came.</summary>
    public int StatusCode => IsDone ? _statusCode : 0;

    /// <summary>
    /// Blocks the calling thread until the request has finished or <paramref name="limit"/> has passed; true when it
    /// finished. Headless runs use it so that the frame that sees the answer does not depend on how fast it came.
    /// </summary>
    public bool Wait(TimeSpan limit) => _transfer.IsCompleted || limit > TimeSpan.Zero && _transfer.Wait(limit);

    /// <summary>Drops the request; a transfer still running is cancelled and its outcome ignored.</summary>
    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested) _cancel.Cancel();
    }

    private async Task TransferAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await Client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _statusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail($"HTTP {_statusCode} {response.ReasonPhrase}".TrimEnd() + $" from {uri.GetLeftPart(UriPartial.Path)}");
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                Fail($"The answer from {uri.GetLeftPart(UriPartial.Path)} is larger than {MaxBodyBytes} bytes.");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > MaxBodyBytes)
                {
                    Fail($"The answer from {uri.GetLeftPart(UriPartial.Path)} is larger than {MaxBodyBytes} bytes.");
                    return;
                }
                body.Write(buffer, 0, read);
            }
            _text = Decode(body.GetBuffer().AsSpan(0, (int)body.Length), response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Fail("The request was dropped.");
        }
        catch (OperationCanceledException)
        {
            Fail($"No answer from {uri.GetLeftPart(UriPartial.Authority)} in time.");
        }
        catch (Exception e)
        {
            // Refused connections, broken streams and undecodable bodies all end here, as a failed request.
            Fail($"Request to {uri.GetLeftPart(UriPartial.Authority)} failed: {e.Message}");
        }
    }

    private void Fail(string error)
    {
        _text = "";
        _error = error;
        _failed = true;
    }

    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* an unknown charset: read it as UTF-8 */ }
        }
        return encoding.GetString(bytes);
    }
}
