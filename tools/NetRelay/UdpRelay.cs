using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NetRelay;

/// <summary>
/// A UDP relay for trying the game on a bad network: clients send to the relay's port, the relay passes every
/// datagram on to the target (and the answers back), each one delayed, jittered, dropped or duplicated as the
/// <see cref="Conditions"/> say. Each client address gets a socket of its own towards the target, so the
/// target sees one peer per client. One thread does all the work; conditions can change while it runs.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private sealed class Link(IPEndPoint client, Socket upstream)
    {
        public readonly IPEndPoint Client = client;
        public readonly Socket Upstream = upstream;
        public long LastHeard = Environment.TickCount64;
    }

    private readonly record struct Pending(Socket From, EndPoint To, byte[] Data);

    private readonly Socket _listen;
    private readonly IPEndPoint _target;
    private readonly Dictionary<IPEndPoint, Link> _links = [];
    private readonly Dictionary<Socket, Link> _byUpstream = [];
    private readonly PriorityQueue<Pending, (long Due, long Order)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[65536];
    private readonly Thread _thread;
    private volatile bool _running = true;
    private volatile RelayConditions _conditions;
    private readonly Random _random;
    private long _order;
    private long _forwarded, _dropped, _duplicated;

    /// <summary>Starts relaying from <paramref name="listenPort"/> on loopback (0 picks a free one) to <paramref name="target"/>.</summary>
    public UdpRelay(IPEndPoint target, RelayConditions conditions, int listenPort = 0, IPAddress? listenAddress = null)
    {
        conditions.Validate();
        _target = target;
        _conditions = conditions;
        _random = new Random(conditions.Seed);
        _listen = NewSocket();
        _listen.Bind(new IPEndPoint(listenAddress ?? IPAddress.Loopback, listenPort));
        _thread = new Thread(Run) { IsBackground = true, Name = "UdpRelay" };
        _thread.Start();
    }

    /// <summary>The port clients send to.</summary>
    public int Port => ((IPEndPoint)_listen.LocalEndPoint!).Port;

    /// <summary>The conditions now in force; setting them takes effect for the next datagram.</summary>
    public RelayConditions Conditions
    {
        get => _conditions;
        set
        {
            value.Validate();
            _conditions = value;
        }
    }

    /// <summary>Datagrams passed on (copies included), dropped, and duplicated so far.</summary>
    public (long Forwarded, long Dropped, long Duplicated) Counts =>
        (Interlocked.Read(ref _forwarded), Interlocked.Read(ref _dropped), Interlocked.Read(ref _duplicated));

    private static Socket NewSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.ReceiveBufferSize = 1 << 20;
        socket.SendBufferSize = 1 << 20;
        // A datagram to a closed port must not make the next receive fail (Windows reports it that way).
        if (OperatingSystem.IsWindows()) socket.IOControl(-1744830452, [0], null);
        return socket;
    }

    private void Run()
    {
        var readable = new List<Socket>();
        while (_running)
        {
            readable.Clear();
            readable.Add(_listen);
            foreach (var link in _links.Values) readable.Add(link.Upstream);
            try
            {
                Socket.Select(readable, null, null, 1000);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            foreach (var socket in readable) Drain(socket);
            SendDue();
            ForgetQuietLinks();
        }
    }

    private void Drain(Socket socket)
    {
        while (_running)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                if (socket.Available == 0) return;
                length = socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var data = _buffer.AsSpan(0, length).ToArray();
            if (socket == _listen)
            {
                var client = (IPEndPoint)from;
                if (!_links.TryGetValue(client, out var link))
                {
                    var upstream = NewSocket();
                    upstream.Bind(new IPEndPoint(_target.Address.Equals(IPAddress.Loopback) ? IPAddress.Loopback : IPAddress.Any, 0));
                    link = new Link(client, upstream);
                    _links[client] = link;
                    _byUpstream[upstream] = link;
                }
                link.LastHeard = Environment.TickCount64;
                Schedule(link.Upstream, _target, data);
            }
            else if (_byUpstream.TryGetValue(socket, out var link))
            {
                Schedule(_listen, link.Client, data);
            }
        }
    }

    private void Schedule(Socket from, EndPoint to, byte[] data)
    {
        var c = _conditions;
        if (c.Loss > 0 && _random.NextDouble() < c.Loss)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        Enqueue(from, to, data, c);
        if (c.Duplication > 0 && _random.NextDouble() < c.Duplication)
        {
            Interlocked.Increment(ref _duplicated);
            Enqueue(from, to, data, c);
        }
    }

    private void Enqueue(Socket from, EndPoint to, byte[] data, RelayConditions c)
    {
        double delay = c.OneWayDelayMs + (c.JitterMs > 0 ? (_random.NextDouble() * 2 - 1) * c.JitterMs : 0);
        long due = _clock.ElapsedTicks + (long)(Math.Max(0, delay) * Stopwatch.Frequency / 1000.0);
        if (due <= _clock.ElapsedTicks && _queue.Count == 0)
        {
            Send(new Pending(from, to, data));
            return;
        }
        _queue.Enqueue(new Pending(from, to, data), (due, _order++));
    }

    private void SendDue()
    {
        long now = _clock.ElapsedTicks;
        while (_queue.TryPeek(out var pending, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            Send(pending);
        }
    }

    private void Send(Pending p)
    {
        try
        {
            p.From.SendTo(p.Data, p.To);
            Interlocked.Increment(ref _forwarded);
        }
        catch (SocketException)
        {
            // The far end is gone or the buffer is full: lost, as on a real network.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private long _nextSweep;

    private void ForgetQuietLinks()
    {
        long now = Environment.TickCount64;
        if (now < _nextSweep) return;
        _nextSweep = now + 5000;
        foreach (var link in _links.Values.Where(l => now - l.LastHeard > 60_000).ToList())
        {
            _links.Remove(link.Client);
            _byUpstream.Remove(link.Upstream);
            link.Upstream.Dispose();
        }
    }

    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        _thread.Join();
        _listen.Dispose();
        foreach (var link in _links.Values) link.Upstream.Dispose();
    }
}
