using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using GameServices;

namespace Fuzz;

/// <summary>
/// The game services' HTTP layer around the bodies, on a live service over loopback: raw requests as a client
/// writes them (request line, query string, headers, body; plain and chunked; the size limit's edge) are mutated
/// (see <see cref="Mutator"/>) and each is sent on a connection of its own, which the sender then closes for writing.
/// A request counts as refused when it is answered with a 4xx status; as a crash when it is answered with a 5xx
/// status, not answered at all within 5 s, or when the service logs an error. Every 2,000 requests, and at the end, a
/// player signs up, submits a score and finds it on the board, to show that the service still works.
/// </summary>
public static class ServicesHttpTarget
{
    public const string Name = "services-http";
    private const int Workers = 8, CheckEvery = 2000;
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    public static LiveResult Run(long inputs, int seed, string outDir, string scratch)
    {
        var errors = new ConcurrentQueue<string>();
        Directory.CreateDirectory(scratch);
        var options = new ServiceOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(scratch, "services-fuzz.db"),
            // The HTTP layer is the target, not the rate limits (they have tests of their own).
            RequestsPerMinutePerAddress = 0,
            RequestsPerMinutePerToken = 0,
            Log = line =>
            {
                // The service logs its own and the web server's warnings and errors; a warning is a client's fault told.
                if (!line.StartsWith("Warning:", StringComparison.Ordinal) && !line.StartsWith("game services listening", StringComparison.Ordinal)) errors.Enqueue(line);
            },
        };
        var host = GameServiceHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            var port = host.Address.Port;
            var token = SignUp(port, "Fuzz", out _) ?? throw new InvalidOperationException("the service did not make the first account");
            var corpus = Corpus(token, options.MaxBodyBytes).Select(Encoding.UTF8.GetBytes).ToList();
            long sent = 0, refused = 0, crashes = 0;
            var distinct = new ConcurrentDictionary<string, int>();

            void Fault(string what, byte[]? input)
            {
                Interlocked.Increment(ref crashes);
                // One kind of fault whatever connection, request or number it names.
                var key = Regex.Replace(Regex.Replace(what, "\"[^\"]*\"", "…"), @"\d+", "#");
                if (!distinct.TryAdd(key, distinct.Count + 1)) return;
                var file = Path.Combine(outDir, $"{Name}-{distinct.Count}.bin");
                File.WriteAllBytes(file, input ?? []);
                Console.WriteLine($"  {Name}: {what} -> {file}");
            }

            for (long done = 0; done < inputs;)
            {
                long round = Math.Min(CheckEvery, inputs - done);
                long start = done;
                Parallel.For(0, Workers, w =>
                {
                    // Each worker its own seeded source, so that the same seed makes the same inputs.
                    var mutator = new Mutator(seed * 104729 + w + (int)(start / CheckEvery) * Workers, corpus);
                    for (long n = start + w; n < start + round; n += Workers)
                    {
                        var input = n < corpus.Count ? corpus[(int)n] : mutator.Next();
                        var (status, problem) = Exchange(port, input);
                        Interlocked.Increment(ref sent);
                        if (problem != null) Fault(problem, input);
                        // 501 and 505 are the web server's own refusals (a transfer coding or a version it does not take).
                        else if (status is 0 or (>= 400 and < 500) or 501 or 505) Interlocked.Increment(ref refused);
                        else if (status >= 500) Fault($"answered {status}", input);
                    }
                });
                done += round;
                while (errors.TryDequeue(out var line)) Fault("the service logged: " + line, null);
                if (CheckStillWorks(port, options.Boards[0]) is { } broken) Fault(broken, null);
            }
            return new LiveResult(sent, refused, crashes, distinct.Count);
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Good requests of every route, as a client writes them.</summary>
    private static IEnumerable<string> Corpus(string token, long maxBody)
    {
        static string Post(string path, string body, string extra = "") =>
            $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{extra}Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";
        var auth = $"Authorization: Bearer {token}\r\n";
        yield return Post("/v1/players", "{\"name\":\"Bob\",\"country\":\"FR\"}");
        yield return Post("/v1/session", "", auth);
        yield return Post("/v1/boards/leader/scores", "{\"score\":120}", auth);
        yield return $"PUT /v1/players/me HTTP/1.1\r\nHost: 127.0.0.1\r\n{auth}Content-Type: application/json\r\nContent-Length: 16\r\n\r\n{{\"name\":\"Ann K\"}}";
        yield return $"GET /v1/boards/leader/top?count=10&country=FR HTTP/1.1\r\nHost: 127.0.0.1\r\n{auth}\r\n";
        yield return $"GET /v1/boards/leader/me?around=5&country=fr&count=3 HTTP/1.1\r\nHost: 127.0.0.1\r\n{auth}Accept: application/json\r\n\r\n";
        yield return "GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: keep-alive\r\n\r\nGET /v1/boards/nope/top HTTP/1.1\r\nHost: x\r\n\r\n";
        yield return $"POST /v1/boards/leader/scores HTTP/1.1\r\nHost: 127.0.0.1\r\n{auth}Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n6\r\n{{\"scor\r\n7\r\ne\":130}}\r\n0\r\n\r\n";
        // A body at the size limit, and one past it.
        var atLimit = "{\"name\":\"Cy\"}" + new string(' ', (int)maxBody - 13);
        yield return Post("/v1/players", atLimit);
        yield return Post("/v1/players", atLimit + " ");
        yield return "GET /v1/boards/leader/top?count=100&count=1&country=%46%52&x=%ZZ HTTP/1.0\r\n\r\n";
    }

    /// <summary>
    /// Sends one raw request on a connection of its own and reads the answer's status (0 when the server closed the
    /// connection without one); or says what went wrong. A request that is not whole (headers or body cut short, as
    /// far as the sender can tell) keeps a server waiting for the rest, so the sender closes its side at once; a
    /// whole one is given a second to be answered first. Only a server that neither answers nor closes once the
    /// sender has closed its side is at fault.
    /// </summary>
    private static (int Status, string? Problem) Exchange(int port, byte[] request)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, LingerState = new LingerOption(true, 0) };
        socket.Connect(IPAddress.Loopback, port);
        bool closed = false;
        void CloseSending()
        {
            if (closed) return;
            closed = true;
            try { socket.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
        }
        try
        {
            socket.Send(request);
        }
        catch (SocketException)
        {
            // The server may close a connection before it has read all of a request it refused already.
        }
        if (!LooksWhole(request)) CloseSending();
        var answer = new byte[512];
        int got = 0;
        try
        {
            while (got < answer.Length)
            {
                if (!socket.Poll(closed ? (int)AnswerLimit.TotalMicroseconds : 1_000_000, SelectMode.SelectRead))
                {
                    if (closed) return (0, $"neither an answer nor a close within {AnswerLimit.TotalSeconds:0} s of the end of the request");
                    CloseSending();
                    continue;
                }
                int n = socket.Receive(answer, got, answer.Length - got, SocketFlags.None);
                if (n == 0) break;
                got += n;
                if (Array.IndexOf(answer, (byte)'\n', 0, got) >= 0) break;
            }
        }
        catch (SocketException)
        {
            // Reset after an answer or instead of one: what was read decides.
        }
        if (got == 0) return (0, null);
        var line = Encoding.ASCII.GetString(answer, 0, got);
        var match = Regex.Match(line, @"^HTTP/1\.[01] (\d{3}) ");
        if (!match.Success) return (0, $"an answer that is not HTTP: {line.Split('\n')[0].Trim()}");
        return (int.Parse(match.Groups[1].Value), null);
    }

    /// <summary>True when the request's headers end and its body is as long as they say (a chunked one ends with its last chunk).</summary>
    private static bool LooksWhole(byte[] request)
    {
        var text = Encoding.Latin1.GetString(request);
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        var headers = text[..end];
        int body = request.Length - end - 4;
        if (Regex.IsMatch(headers, @"\r\nTransfer-Encoding:[^\r]*chunked", RegexOptions.IgnoreCase))
            return text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        var length = Regex.Match(headers, @"\r\nContent-Length:\s*(\d{1,9})\s*(\r|$)", RegexOptions.IgnoreCase);
        return !length.Success || int.Parse(length.Groups[1].Value) <= body;
    }

    /// <summary>Makes an account and returns its token, or none; the status line in <paramref name="status"/>.</summary>
    private static string? SignUp(int port, string name, out string status)
    {
        var body = $"{{\"name\":\"{name}\",\"country\":\"DE\"}}";
        var text = Call(port, $"POST /v1/players HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        status = text.Split("\r\n")[0];
        var token = Regex.Match(text, "\"token\":\"([^\"]+)\"");
        return token.Success ? token.Groups[1].Value : null;
    }

    /// <summary>A new player signs up, submits a score and finds it on the board: null when all of it works, else what did not.</summary>
    private static string? CheckStillWorks(int port, string board)
    {
        var name = "Check" + Guid.NewGuid().ToString("N")[..8];
        var token = SignUp(port, name, out var status);
        if (token == null) return $"a new player could not sign up ({status})";
        var score = Call(port, $"POST /v1/boards/{board}/scores HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: 11\r\nConnection: close\r\n\r\n{{\"score\":7}}");
        if (!score.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)) return $"a first score was not taken ({score.Split("\r\n")[0]})";
        var top = Call(port, $"GET /v1/boards/{board}/me?around=0 HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nConnection: close\r\n\r\n");
        return top.Contains($"\"name\":\"{name}\"") && top.Contains("\"score\":7") ? null : $"a new score is not on the board ({top.Split("\r\n")[0]})";
    }

    private static string Call(int port, string request)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        stream.ReadTimeout = (int)AnswerLimit.TotalMilliseconds;
        stream.Write(Encoding.UTF8.GetBytes(request));
        try
        {
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException e)
        {
            return "no answer: " + e.Message;
        }
    }
}
