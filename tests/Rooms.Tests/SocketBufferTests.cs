/*
 * Checks how the configured socket buffer size reaches the server's socket. A requested size must
 * show up in the sizes the server reports, a server left at its defaults must get at least what
 * the bare transport gets, and a size out of range must be refused by the constructor. The first
 * two tests run a real server through Loopback and read its SocketBuffers.
 */
using System.Net;
using LiteNetLib;
using Xunit;

namespace Rooms.Tests;

public sealed class SocketBufferTests
{
    [Fact]
    public void AskedSize_ReachesTheServersSocket()
    {
        // Smaller than the transport's own 1 MB, so that any system grants it: seeing it proves it was set.
        using var loop = new Loopback(o => o.SocketBufferBytes = 96 * 1024);
        var sizes = Assert.NotNull(loop.Server.SocketBuffers);
        // A system may report more than was asked, as Linux does by doubling the value, so 98,304
        // to 196,608 bytes passes.
        Assert.InRange(sizes.Receive, 96 * 1024, 2 * 96 * 1024);
        Assert.InRange(sizes.Send, 96 * 1024, 2 * 96 * 1024);
        Assert.Contains(loop.ServerLog, l => l.Contains("socket buffers receive", StringComparison.Ordinal));

        // And the server still serves over it.
        var client = loop.Connect("Ann", settings: new RoomClientSettings { SocketBufferBytes = 96 * 1024 });
        Assert.True(client.IsConnectedAndReady);
    }

    [Fact]
    public void DefaultSize_IsNeverBelowTheTransportsOwn()
    {
        // A bare transport on a free port measures what this machine grants when 0 is passed, so
        // the test needs no fixed number that another system's limits could break.
        var own = new NetManager(new EventBasedNetListener());
        Assert.True(own.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var transport = Assert.NotNull(SocketBuffers.Apply(own, 0));
            using var loop = new Loopback();
            var sizes = Assert.NotNull(loop.Server.SocketBuffers);
            Assert.True(sizes.Receive >= transport.Receive, $"server {sizes}, transport alone {transport}");
            Assert.True(sizes.Send >= transport.Send, $"server {sizes}, transport alone {transport}");
        }
        finally
        {
            own.Stop();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(SocketBufferSizes.MaxBytes + 1)]
    public void SizeOutOfRange_IsRefusedWhenTheServerIsMade(int bytes)
    {
        // The two rows lie just outside the range, and the exception must come from construction
        // alone, as the server is not started here.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RoomServer(new RoomServerOptions { Port = 0, SocketBufferBytes = bytes }));
        Assert.Contains("socket buffer", e.Message);
    }
}
