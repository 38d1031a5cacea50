namespace Bench;

/// <summary>
/// The kernel's machine-wide UDP counters (the "Udp:" lines of /proc/net/snmp on Linux): datagrams received
/// and sent, and those dropped because a socket's receive or send buffer was full. They count every process's
/// UDP on the machine, so other traffic shows up too. Null where the system does not offer them.
/// </summary>
public sealed record UdpCounters(long InDatagrams, long InErrors, long RcvbufErrors, long SndbufErrors)
{
    private const string Source = "/proc/net/snmp";

    public static UdpCounters? Read()
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var udp = lines.Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        if (udp.Length < 2 || udp[0].Length != udp[1].Length) return null;
        long Field(string name)
        {
            int i = Array.IndexOf(udp[0], name);
            return i > 0 && long.TryParse(udp[1][i], out long v) ? v : 0;
        }
        return new UdpCounters(Field("InDatagrams"), Field("InErrors"), Field("RcvbufErrors"), Field("SndbufErrors"));
    }

    public static UdpCounters operator -(UdpCounters b, UdpCounters a) =>
        new(b.InDatagrams - a.InDatagrams, b.InErrors - a.InErrors, b.RcvbufErrors - a.RcvbufErrors, b.SndbufErrors - a.SndbufErrors);
}

/// <summary>
/// Datagrams the kernel dropped on particular sockets (the "drops" column of /proc/net/udp and udp6): those
/// bound to a port, or those a set of processes holds open. Null where the system does not offer them.
/// </summary>
public static class SocketDrops
{
    public static long? OnPort(int port) => Sum((localPort, _) => localPort == port);

    public static long? OfProcesses(IEnumerable<int> pids)
    {
        var inodes = new HashSet<long>();
        foreach (int pid in pids)
        {
            try
            {
                foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
                {
                    var target = new FileInfo(fd).LinkTarget;
                    if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal) && long.TryParse(target.AsSpan(8, target.Length - 9), out long inode))
                        inodes.Add(inode);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that has ended, or one we may not look into, adds nothing.
            }
        }
        return Sum((_, inode) => inodes.Contains(inode));
    }

    private static long? Sum(Func<int, long, bool> select)
    {
        long total = 0;
        bool any = false;
        foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            string[] lines;
            try
            {
                lines = File.ReadAllLines(table);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            any = true;
            // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode ref pointer drops
            foreach (var line in lines.Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 13) continue;
                int colon = f[1].LastIndexOf(':');
                if (colon < 0 || !int.TryParse(f[1].AsSpan(colon + 1), System.Globalization.NumberStyles.HexNumber, null, out int port)) continue;
                if (!long.TryParse(f[9], out long inode) || !long.TryParse(f[^1], out long drops)) continue;
                if (select(port, inode)) total += drops;
            }
        }
        return any ? total : null;
    }
}
