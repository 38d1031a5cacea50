using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Which of many sockets have datagrams waiting, in one system call (Linux epoll). A load-generator thread
/// driving a thousand bots in the transport's manual mode would otherwise ask every bot's socket in turn on
/// every pass, two system calls each for nothing most of the time. Null from <see cref="TryCreate"/> where the
/// system has no epoll; the caller then asks every socket as before.
/// </summary>
internal sealed class SocketReadiness : IDisposable
{
    private const int EpollCtlAdd = 1, EpollIn = 0x001;

    // struct epoll_event { uint32_t events; uint64_t data; } is packed (12 bytes) on x86-64 and padded (16) elsewhere.
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = EventSize - 8;

    private readonly int _epoll;
    private readonly byte[] _events;
    private readonly byte[] _one = new byte[16];

    private SocketReadiness(int epoll, int capacity)
    {
        _epoll = epoll;
        _events = new byte[EventSize * capacity];
    }

    /// <summary>A set reporting up to <paramref name="capacity"/> ready sockets a call, or null without epoll.</summary>
    public static SocketReadiness? TryCreate(int capacity)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int epoll = EpollCreate1(0);
            return epoll < 0 ? null : new SocketReadiness(epoll, Math.Max(1, capacity));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Watches <paramref name="socket"/> for datagrams; <see cref="Wait"/> reports it as <paramref name="index"/>. False when the system refused it.</summary>
    public bool Add(Socket socket, int index)
    {
        Array.Clear(_one);
        BinaryPrimitives.WriteUInt32LittleEndian(_one, EpollIn);
        BinaryPrimitives.WriteUInt64LittleEndian(_one.AsSpan(DataOffset), (ulong)index);
        return EpollCtl(_epoll, EpollCtlAdd, (int)socket.Handle, _one) == 0;
    }

    /// <summary>Writes the indices of the sockets with something to read into <paramref name="ready"/> without waiting; returns how many.</summary>
    public int Wait(int[] ready)
    {
        int n = EpollWait(_epoll, _events, Math.Min(ready.Length, _events.Length / EventSize), 0);
        for (int i = 0; i < n; i++) ready[i] = (int)BinaryPrimitives.ReadUInt64LittleEndian(_events.AsSpan(i * EventSize + DataOffset));
        return Math.Max(0, n);
    }

    public void Dispose() => Close(_epoll);

    [DllImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static extern int EpollCreate1(int flags);

    [DllImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static extern int EpollCtl(int epoll, int op, int fd, byte[] ev);

    [DllImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static extern int EpollWait(int epoll, [Out] byte[] events, int maxEvents, int timeoutMs);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
