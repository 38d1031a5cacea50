using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Rooms;

namespace RaceServer;

/// <summary>
/// A small HTTP endpoint that answers GET /status (and GET /) with the server's status as JSON: rooms,
/// players, messages per second and the counters of refused and malformed input. Anything else gets 404;
/// a request that is not HTTP gets 400. Runs on its own thread.
/// </summary>
public sealed class StatusEndpoint : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private readonly TcpListener _listener;
    private readonly Func<ServerStatus> _status;
    private readonly CancellationTokenSource _stop = new();
    // Requests served at once; more are closed unanswered, so that idle connections cannot pile up.
    private readonly SemaphoreSlim _slots = new(64);
    private Task? _loop;

    /// <summary>Prepares the endpoint on <paramref name="address"/>:<paramref name="port"/> (0: a free port).</summary>
    public StatusEndpoint(IPAddress address, int port, Func<ServerStatus> status)
    {
        _listener = new TcpListener(address, port);
        _status = status;
    }

    /// <summary>The TCP port in use once started.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Starts listening; throws <see cref="SocketException"/> when the port is taken.</summary>
    public void Start()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>The status as the endpoint sends it.</summary>
    public static string ToJson(ServerStatus status) => JsonSerializer.Serialize(status, Json);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            if (!_slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(client); }
                finally { _slots.Release(); }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            var stream = client.GetStream();
            var buffer = new byte[2048];
            int length = 0;
            // Only the request line and headers are read; a request may not be larger than the buffer.
            while (length < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token);
                if (n == 0) break;
                length += n;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            var parts = head.Split("\r\n", 2)[0].Split(' ');
            (int code, string reason, string body, string type) answer;
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
                answer = (400, "Bad Request", "not an HTTP request\n", "text/plain");
            else if (parts[0] != "GET")
                answer = (405, "Method Not Allowed", "only GET is served\n", "text/plain");
            else if (parts[1] is "/" or "/status")
                answer = (200, "OK", ToJson(_status()) + "\n", "application/json");
            else
                answer = (404, "Not Found", "try /status\n", "text/plain");
            var body = Encoding.UTF8.GetBytes(answer.body);
            var header = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {answer.code} {answer.reason}\r\nContent-Type: {answer.type}; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, timeout.Token);
            await stream.WriteAsync(body, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // A client that goes away or stalls loses its answer; the endpoint goes on.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop?.Wait(1000); } catch (AggregateException) { }
    }
}
