/*
 * Puts a UDP relay that delays, drops and duplicates packets between a client and the loopback
 * server, and checks what the client side still guarantees. The far client connects to the relay's
 * port, which passes traffic on to the server, while the near one connects directly. Waiting is
 * done by pumping the network until a condition holds or a time limit ends it.
 */
using System.Diagnostics;
using System.Net;
using NetRelay;
using Rooms;

namespace Rooms.Tests;

/// <summary>The room service through the delay-and-loss relay: what must survive a bad network does.</summary>
public sealed class BadNetworkTests
{
    [Fact]
    public void TheRelay_AddsItsDelay_ToTheRoundTrip()
    {
        using var net = new Loopback();
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, net.Port), new RelayConditions { OneWayDelayMs = 60 });
        var client = net.NewClient();
        bool connected = false;
        client.ConnectedToMaster += () => connected = true;
        client.Connect("127.0.0.1", relay.Port, Loopback.Version, "far");
        net.PumpUntil(() => connected, "the client connects through the relay");
        // Two crossings of 60 ms make 120 ms; the threshold of 100 leaves some slack for
        // measuring.
        net.PumpUntil(() => client.RoundTripMs >= 100, "the round trip shows the relay's 120 ms", 5000);
        Assert.InRange(client.RoundTripMs, 100, 400);
    }

    [Fact]
    public void EventsAndProperties_ArriveOnceAndInOrder_ThroughLossJitterAndDuplicates()
    {
        using var net = new Loopback();
        // The fixed seed keeps the relay's random choices from differing by seed between runs.
        var bad = new RelayConditions { OneWayDelayMs = 20, JitterMs = 15, Loss = 0.2, Duplication = 0.2, Seed = 7 };
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, net.Port), bad);
        var near = net.InRoom("near");
        var far = net.NewClient();
        far.JoinRandomFailed += (_, _) => far.CreateRoom(null);
        far.ConnectedToMaster += () => far.JoinRandomOrCreateRoom();
        far.Connect("127.0.0.1", relay.Port, Loopback.Version, "far");
        net.PumpUntil(() => far.InRoom && near.CurrentRoom!.PlayerCount == 2, "far joins near's room", 10_000);

        var heard = new List<int>();
        near.EventReceived += e => heard.Add(e.PayloadAs<int>());
        for (int i = 0; i < 50; i++) far.RaiseEvent(7, i);
        far.SetLocalPlayerProperty("lap", 3);
        net.PumpUntil(() => heard.Count >= 50, "every event arrives", 10_000);
        net.PumpUntil(() => near.CurrentRoom!.GetPlayer(far.LocalPlayer!.ActorNumber)!.Properties.ContainsKey("lap"), "the property arrives", 10_000);
        // Extra time for late duplicates: a repeated event would make the list longer than 50 and
        // fail the comparison.
        net.PumpFor(200);
        Assert.Equal(Enumerable.Range(0, 50), heard);
        var (forwarded, dropped, duplicated) = relay.Counts;
        // Proves that the relay did harm the traffic; otherwise the order check would say nothing
        // about loss.
        Assert.True(dropped > 0 && duplicated > 0, $"the relay dropped {dropped} and duplicated {duplicated} of {forwarded}");
    }
}
