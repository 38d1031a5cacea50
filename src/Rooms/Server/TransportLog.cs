using LiteNetLib;

namespace Rooms.Server;

/// <summary>
/// Receives the transport's own log lines (which it would otherwise print one by one, for every junk datagram
/// and every fragment of an oversized message): passes at most a few a second on to the running servers' logs
/// and counts them all. The transport has one logger per process, so the counts are the process's.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static readonly TransportLog Shared = new();
    private readonly object _gate = new();
    private readonly List<RoomServer> _servers = [];
    private long _windowStart = Environment.TickCount64;
    private int _inWindow;
    private long _lines, _suppressed;

    /// <summary>Lines the transport wrote, and how many of them were not passed on.</summary>
    public static (long Lines, long Suppressed) Counts
    {
        get
        {
            lock (Shared._gate) return (Shared._lines, Shared._suppressed);
        }
    }

    public static void Attach(RoomServer server)
    {
        lock (Shared._gate)
        {
            Shared._servers.Add(server);
            NetDebug.Logger = Shared;
        }
    }

    public static void Detach(RoomServer server)
    {
        lock (Shared._gate) Shared._servers.Remove(server);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        RoomServer[] targets;
        lock (_gate)
        {
            _lines++;
            long now = Environment.TickCount64;
            if (now - _windowStart >= 1000)
            {
                _windowStart = now;
                _inWindow = 0;
            }
            int limit = _servers.Count == 0 ? 0 : _servers.Min(s => s.TransportLogLinesPerSecond);
            if (++_inWindow > limit)
            {
                _suppressed++;
                return;
            }
            targets = [.. _servers];
        }
        string line;
        try
        {
            line = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            line = str;
        }
        foreach (var server in targets) server.TransportLine($"transport {level}: {line}");
    }
}
