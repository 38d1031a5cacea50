using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Platform;

/// <summary>What the loopback server does with a request.</summary>
public abstract record Answer
{
    /// <summary>An answer with a status and a body.</summary>
    public sealed record Reply(int Status, string Body, string ContentType = "application/json; charset=utf-8") : Answer;

    /// <summary>Holds the request open without answering until the server is disposed.</summary>
    public sealed record Hang : Answer;

    /// <summary>Closes the connection without a word.</summary>
    public sealed record Drop : Answer;

    /// <summary>Waits, then answers as <paramref name="Then"/> says.</summary>
    public sealed record Delayed(TimeSpan Delay, Answer Then) : Answer;

    public static Answer Ok(string body) => new Reply(200, body);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: answers by path (the part before '?'), records every request
/// target, and closes every connection after one answer. Hanging requests are released on dispose.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _accept;

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _accept = Task.Run(AcceptLoop);
    }

    /// <summary>Base address, such as "http://127.0.0.1:40123".</summary>
    public string Host => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Every request target received (path and query), in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Requests answered or dropped so far (hanging ones are not counted).</summary>
    public int Answered => Volatile.Read(ref _answered);

    private int _answered;

    /// <summary>Sets the answer for a path; unknown paths get 404.</summary>
    public void On(string path, Answer answer) => _answers[path] = answer;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream);
                if (target == null) return;
                _requests.Enqueue(target);
                var path = target.Split('?')[0];
                var answer = _answers.TryGetValue(path, out var a) ? a : new Answer.Reply(404, "not here", "text/plain");
                while (answer is Answer.Delayed delayed)
                {
                    await Task.Delay(delayed.Delay, _stop.Token);
                    answer = delayed.Then;
                }
                switch (answer)
                {
                    case Answer.Hang:
                        try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                        return;
                    case Answer.Drop:
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Client.Close();
                        Interlocked.Increment(ref _answered);
                        return;
                    case Answer.Reply reply:
                        var body = Encoding.UTF8.GetBytes(reply.Body);
                        var head = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n" +
                                   $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                        await stream.WriteAsync(body);
                        await stream.FlushAsync();
                        Interlocked.Increment(ref _answered);
                        return;
                }
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            if (text.Length > 64 * 1024) return null;
        }
        var requestLine = text.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accept.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
