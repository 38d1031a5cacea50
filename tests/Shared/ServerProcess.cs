/*
 * Runs the real server as a child process so that tests can talk to it over the network, read its
 * log and kill it abruptly. The constructor blocks until the log has named both ports, so a
 * constructed object is ready for use. Output handlers fill Lines in the background while the
 * constructor, Find and the tests read it, hence the concurrent queue. The owner must dispose the
 * object, or the child may outlive the test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// The RaceServer executable built beside the tests, run as a process of its own on free ports (room
/// service, status endpoint and game services alike), with its log lines collected.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    public ConcurrentQueue<string> Lines { get; } = new();

    public int Port { get; }
    public int StatusPort { get; }
    public string Address => $"127.0.0.1:{Port}";

    public ServerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RaceServer.dll"));
        // Port 0 lets the system choose a free port, so servers can run side by side; the real
        // numbers are then read from the log. The caller's arguments come after these.
        foreach (var a in new[] { "--address", "127.0.0.1", "--port", "0", "--status-port", "0" }.Concat(args)) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        _process = Process.Start(info)!;
        // Handlers are attached before reading begins so that no early line is lost. Both streams
        // are drained, because a child blocks once a redirected pipe is full.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        // Waiting ends when both ports are known, when the process exits, or after 30 seconds; the
        // last two normally leave a port at 0 and lead to the exception below.
        while ((Port == 0 || StatusPort == 0) && !_process.HasExited && clock.ElapsedMilliseconds < 30_000)
        {
            Thread.Sleep(20);
            Port = Find(@"listening on 127\.0\.0\.1:(\d+)");
            StatusPort = Find(@"status on http://127\.0\.0\.1:(\d+)");
        }
        if (Port == 0 || StatusPort == 0)
        {
            // The caller gets no object to dispose when a constructor throws, so the child is
            // ended here.
            Dispose();
            throw new InvalidOperationException("the server did not tell its ports: " + string.Join(" | ", Lines));
        }
    }

    /// <summary>
    /// Takes the first matching line, and gives 0 when none matches, which the constructor reads as
    /// "not told yet".
    /// </summary>
    private int Find(string pattern) =>
        Lines.Select(l => Regex.Match(l, pattern)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).FirstOrDefault();

    /// <summary>Ends the process at once, as a crash or a power cut would: it says goodbye to nobody.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
    }

    /// <summary>The status endpoint's answer as JSON.</summary>
    public JsonElement Status()
    {
        using var tcp = new TcpClient("127.0.0.1", StatusPort);
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("GET /status HTTP/1.1\r\n\r\n"));
        using var reader = new StreamReader(stream);
        // Reads until the server closes the connection, so the call depends on the endpoint doing
        // so after its answer.
        var text = reader.ReadToEnd();
        // Skips the four characters of the blank line that ends the headers. Clone detaches the
        // element from its JsonDocument, so it can be kept on its own.
        return JsonDocument.Parse(text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]).RootElement.Clone();
    }

    public void Dispose()
    {
        // Disposing a Process just releases the handle and leaves the program running, so it is
        // killed first.
        Kill();
        _process.Dispose();
    }
}
