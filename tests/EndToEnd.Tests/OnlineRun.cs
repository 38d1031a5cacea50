using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// A room server and game clients as processes of their own, the way players run them: the server from its
/// executable on free ports, each game headless and paced to the wall clock, straight into the online lobby
/// with its own settings folder, report and log.
/// </summary>
internal sealed class OnlineRun : IDisposable
{
    private readonly List<Process> _processes = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "online-run-" + Guid.NewGuid().ToString("N"));

    public OnlineRun()
    {
        Directory.CreateDirectory(_dir);
        Port = FreeUdpPort();
        File.WriteAllText(Config, $$"""{ "RoomServer": "127.0.0.1:{{Port}}" }""");
    }

    public int Port { get; }

    private string Config => Path.Combine(_dir, "game.json");

    /// <summary>Every line the server printed.</summary>
    public ConcurrentQueue<string> ServerLines { get; } = new();

    public Process? Server { get; private set; }

    /// <summary>Starts the room server with the race's rules on.</summary>
    public void StartServer()
    {
        Server = Start("RaceServer.dll", ServerLines, "--port", Port.ToString(), "--status-port", "-1", "--services-port", "-1",
            "--status-interval", "0", "--address", "127.0.0.1");
        WaitFor(() => ServerLines.Any(l => l.Contains("listening")), TimeSpan.FromSeconds(30), "the server listens");
    }

    /// <summary>Starts game client <paramref name="n"/>: online, headless at real speed, AI at the wheel.</summary>
    public Process StartGame(int n, params string[] extra)
    {
        string[] args =
        [
            "--headless", "--realtime", "--online", "--autopilot", "--config", Config, "--seed", "3",
            "--settings-dir", Path.Combine(_dir, "settings" + n), "--report", ReportPath(n), "--log-file", LogPath(n), .. extra,
        ];
        return Start("RaceGame.dll", new ConcurrentQueue<string>(), args);
    }

    public string ReportPath(int n) => Path.Combine(_dir, $"report{n}.json");

    public string LogPath(int n) => Path.Combine(_dir, $"game{n}.log");

    public string Log(int n) => File.Exists(LogPath(n)) ? ReadShared(LogPath(n)) : "";

    public JsonObject Report(int n) => (JsonObject)JsonNode.Parse(File.ReadAllText(ReportPath(n)))!;

    public string WriteScript(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private Process Start(string dll, ConcurrentQueue<string> lines, params string[] args)
    {
        var psi = GameProcess.DotnetStartInfo(Path.Combine(AppContext.BaseDirectory, dll), args);
        // The games must not open windows, and must not find a display to try.
        psi.Environment.Remove("DISPLAY");
        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes.Add(process);
        return process;
    }

    public static void WaitFor(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) Assert.Fail($"timed out after {limit.TotalSeconds:0} s waiting until {what}");
            Thread.Sleep(100);
        }
    }

    public static int ExitOf(Process process, TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) Assert.Fail($"a game did not end within {limit.TotalSeconds:0} s");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
