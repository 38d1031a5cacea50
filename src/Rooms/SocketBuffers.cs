using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Rooms;

/// <summary>
/// Sizes of a transport's UDP socket buffers. The kernel drops datagrams that arrive while the receive buffer
/// is full, so a server relaying thousands of car streams wants more room than the transport's fixed 1 MB
/// to ride out a pause of its receiving thread (a garbage collection, a busy machine).
/// </summary>
/// <param name="Receive">Receive buffer in bytes, as the kernel reports it (Linux counts its bookkeeping too and reports twice the size asked).</param>
/// <param name="Send">Send buffer in bytes, as the kernel reports it.</param>
public readonly record struct SocketBufferSizes(int Receive, int Send)
{
    /// <summary>Most bytes a buffer may be asked to have (256 MB).</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    /// <summary>Both sizes in KB, for a log line.</summary>
    public override string ToString() => $"receive {Receive / 1024} KB, send {Send / 1024} KB";
}

/// <summary>
/// Sets the buffer sizes of a started <see cref="NetManager"/>'s sockets. The transport keeps its sockets to
/// itself and sizes them once when it starts, so they are reached by their field names; a transport version
/// that names them otherwise keeps its own sizes and the caller is told so by a null answer.
/// </summary>
internal static class SocketBuffers
{
    // Linux lets a privileged process go past net.core.rmem_max / wmem_max with these (SO_RCVBUFFORCE, SO_SNDBUFFORCE).
    private const int SolSocket = 1, SoSndBufForce = 32, SoRcvBufForce = 33;

    private static readonly FieldInfo?[] SocketFields =
    [
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic),
        typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.Instance | BindingFlags.NonPublic),
    ];

    /// <summary>
    /// Asks for <paramref name="bytes"/> of receive and send buffer on every socket of <paramref name="manager"/>
    /// (0 leaves the transport's own size). Where the system caps the size below what was asked, a privileged
    /// process asks past the cap; otherwise the capped size stays. Returns the sizes of the first socket as the
    /// kernel reports them, or null when the transport's sockets could not be reached.
    /// </summary>
    public static SocketBufferSizes? Apply(NetManager manager, int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, SocketBufferSizes.MaxBytes);
        SocketBufferSizes? first = null;
        foreach (var field in SocketFields)
        {
            if (field?.GetValue(manager) is not Socket socket) continue;
            try
            {
                if (bytes > 0)
                {
                    socket.ReceiveBufferSize = bytes;
                    socket.SendBufferSize = bytes;
                    if (OperatingSystem.IsLinux())
                    {
                        // The kernel reports twice what it granted; less than asked means it was capped.
                        if (socket.ReceiveBufferSize < bytes * 2L) TryForce(socket, SoRcvBufForce, bytes);
                        if (socket.SendBufferSize < bytes * 2L) TryForce(socket, SoSndBufForce, bytes);
                    }
                }
                first ??= new SocketBufferSizes(socket.ReceiveBufferSize, socket.SendBufferSize);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A socket closed under us or refusing the option keeps what it has.
            }
        }
        return first;
    }

    /// <summary>The IPv4 socket of a started <paramref name="manager"/>, or null when it has none or it cannot be reached.</summary>
    public static Socket? Ipv4SocketOf(NetManager manager) => SocketFields[0]?.GetValue(manager) as Socket;

    private static void TryForce(Socket socket, int option, int bytes)
    {
        try
        {
            socket.SetRawSocketOption(SolSocket, option, BitConverter.GetBytes(bytes));
        }
        catch (SocketException)
        {
            // Not privileged: the size capped by the system stays.
        }
    }
}
