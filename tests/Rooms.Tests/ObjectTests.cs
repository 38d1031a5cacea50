/*
 * Exercises the objects that clients share in a room: creating and destroying them, ownership,
 * calls by name and streamed state. Instantiate gives the owner its object at once, while other
 * clients get a copy through ObjectInstantiated once Loopback pumps them. Streams go through
 * IStreamObserver, where the same OnStream writes on the owner's side and reads on the others', so
 * both sides must agree on order and types. The nested observers supply matching pairs and one
 * deliberate mismatch. Loopback registers NetLobbyPlayer and names starting with NCar as
 * templates.
 */
using Rooms;

namespace Rooms.Tests;

public sealed class ObjectTests
{
    /// <summary>
    /// Serves either side of a stream. Steer and Gas are fetched at each write, so a changed field
    /// goes out with the next tick; received pairs collect in Read in order of arrival.
    /// </summary>
    private sealed class Steering(RoomClient? owner) : IStreamObserver
    {
        public float Steer, Gas;
        public readonly List<(float, float)> Read = [];
        public void OnStream(RoomStream stream)
        {
            // Steer goes first, then Gas. The reading branch relies on C# evaluating tuple
            // elements from left to right to take them in the same order.
            if (stream.IsWriting)
            {
                stream.Write(Steer);
                stream.Write(Gas);
            }
            else Read.Add((stream.ReadFloat(), stream.ReadFloat()));
            _ = owner;
        }
    }

    [Fact]
    public void Instantiate_AppearsOnEveryClient_AndGoesWhenTheOwnerLeaves()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var seenOnB = new List<NetworkObject>();
        b.ObjectInstantiated += seenOnB.Add;
        bool aHeard = false;
        a.ObjectInstantiated += _ => aHeard = true;

        var car = a.Instantiate("NCar03", new NetVector3(1, 2, 3), NetQuaternion.Identity)!;
        Assert.True(car.IsMine);
        // The id is the actor number times 1000 plus the count of the owner's objects: actor 1
        // gets 1001 for its first, actor 2 gets 2001.
        Assert.Equal(a.LocalPlayer!.ActorNumber * 1000 + 1, car.ViewId);
        net.PumpUntil(() => seenOnB.Count == 1, "b sees the car");
        var copy = seenOnB[0];
        Assert.Equal((car.ViewId, "NCar03", new NetVector3(1, 2, 3), false), (copy.ViewId, copy.TemplateName, copy.Position, copy.IsMine));
        Assert.Equal(a.LocalPlayer.ActorNumber, copy.OwnerActorNumber);
        Assert.Equal("a", copy.Owner!.Nickname);
        // The creator gets its object as the return value of Instantiate and hears no event for
        // it.
        Assert.False(aHeard);

        // A later joiner gets the objects already there.
        var c = net.Connect("c");
        // `c` uses Connect and joins by itself because InRoom would return only after the join,
        // too late to catch the objects delivered with it.
        var seenOnC = new List<NetworkObject>();
        c.ObjectInstantiated += seenOnC.Add;
        c.JoinRandomRoom();
        net.PumpUntil(() => seenOnC.Count == 1, "c sees the car");

        var gone = new List<int>();
        b.ObjectDestroyed += o => gone.Add(o.ViewId);
        c.ObjectDestroyed += o => gone.Add(o.ViewId);
        a.LeaveRoom();
        // Both clients add to one list, so two entries stand for one removal on each.
        net.PumpUntil(() => gone.Count == 2, "the car goes on b and c");
        Assert.All(gone, id => Assert.Equal(car.ViewId, id));
        Assert.True(copy.IsDestroyed);
        Assert.Empty(b.Objects);
    }

    [Fact]
    public void Instantiate_OfAnUnregisteredTemplate_IsRefusedAndTakenBack()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        RequestRefusal? refusal = null;
        NetworkObject? takenBack = null;
        a.RequestRefused += r => refusal = r;
        a.ObjectDestroyed += o => takenBack = o;
        bool bSaw = false;
        b.ObjectInstantiated += _ => bSaw = true;
        // The name matches no registered template, yet a local object is returned at once, because
        // the server's refusal arrives only later. Callers must expect such an object to be
        // destroyed again.
        var bad = a.Instantiate("Tank", NetVector3.Zero, NetQuaternion.Identity)!;
        net.PumpUntil(() => takenBack != null, "a's copy is taken back");
        // The wait above is for the destruction only, so this also relies on RequestRefused being
        // raised no later than ObjectDestroyed.
        Assert.Equal(RefusalReason.UnknownTemplate, refusal!.Value.Reason);
        Assert.Same(bad, takenBack);
        // Nothing can be awaited for an event that must not happen, so the clients are pumped a
        // little longer to give it time to show up.
        net.PumpFor(50);
        Assert.False(bSaw);
    }

    [Fact]
    public void Destroy_RemovesTheObjectFromOthers_OnlyTheOwnerMay()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var lobbyPlayer = a.Instantiate("NetLobbyPlayer", NetVector3.Zero, NetQuaternion.Identity)!;
        net.PumpUntil(() => b.GetObject(lobbyPlayer.ViewId) != null, "b sees it");
        // Refused on the client itself: `b` has a copy but does not own it, and the call returns
        // false without waiting for the server.
        Assert.False(b.Destroy(b.GetObject(lobbyPlayer.ViewId)!));
        NetworkObject? gone = null;
        b.ObjectDestroyed += o => gone = o;
        Assert.True(a.Destroy(lobbyPlayer));
        net.PumpUntil(() => gone != null, "b loses it");
        Assert.Null(a.GetObject(lobbyPlayer.ViewId));
    }

    [Fact]
    public void Rpc_ByName_ReachesAllClients_WithTheTrueSender()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        // b owns the car; a is the master client: both may call on it.
        var car = b.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        net.PumpUntil(() => a.GetObject(car.ViewId) != null, "a sees the car");
        var calls = new List<(string where, RpcCall call)>();
        car.RpcReceived += c => calls.Add(("b", c));
        a.GetObject(car.ViewId)!.RpcReceived += c => calls.Add(("a", c));

        b.Rpc(car, "DisableControl");
        a.Rpc(a.GetObject(car.ViewId)!, "Honk", 2, "loud");
        // Two calls, each heard by both clients, the caller included, make four entries.
        net.PumpUntil(() => calls.Count == 4, "both calls on both clients");
        var disable = calls.Where(c => c.call.Method == "DisableControl").ToList();
        Assert.Equal(2, disable.Count);
        Assert.All(disable, c => Assert.Equal(b.LocalPlayer!.ActorNumber, c.call.SenderActorNumber));
        var honk = calls.First(c => c.call.Method == "Honk").call;
        Assert.Equal(a.LocalPlayer!.ActorNumber, honk.SenderActorNumber);
        Assert.Equal((2, "loud"), (honk.Arg<int>(0), honk.Arg<string>(1)));
        // Arguments keep the type they were sent with. The 2 went out as an int, so asking for a
        // float throws and does not convert.
        Assert.Throws<RoomValueTypeException>(() => honk.Arg<float>(0));
    }

    [Fact]
    public void Streams_AreWrittenByTheOwnerAtEachTick_AndReadInOrderByOthers()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var car = a.Instantiate("NCar02", NetVector3.Zero, NetQuaternion.Identity)!;
        var writer = new Steering(a) { Steer = -0.5f, Gas = 1f };
        car.Observers.Add(writer);
        net.PumpUntil(() => b.GetObject(car.ViewId) != null, "b sees the car");
        var reader = new Steering(b);
        b.GetObject(car.ViewId)!.Observers.Add(reader);
        net.PumpUntil(() => reader.Read.Count >= 3, "b reads a few ticks");
        Assert.All(reader.Read, r => Assert.Equal((-0.5f, 1f), r));
        writer.Steer = 0.25f;
        // Indexing the last entry is valid because the wait above left at least three in the list.
        // Older pairs stay in it, so only the newest shows the change.
        net.PumpUntil(() => reader.Read[^1] == (0.25f, 1f), "b follows the change");
        // Twenty ticks a second: half a second gives about ten, far fewer than the frames pumped
        // (the bounds leave room for a busy machine).
        int before = reader.Read.Count;
        net.PumpFor(500);
        Assert.InRange(reader.Read.Count - before, 3, 16);
    }

    /// <summary>
    /// Writes its object's id and nine floats from 0 to 4 in steps of 0.5, values a float holds
    /// exactly, so plain equality is enough when reading. The id reveals data handed to the wrong
    /// object, and Seen grows only after a complete, correct read.
    /// </summary>
    private sealed class Wide(int id) : IStreamObserver
    {
        public int Seen;
        public void OnStream(RoomStream stream)
        {
            if (stream.IsWriting)
            {
                stream.Write(id);
                for (int i = 0; i < 9; i++) stream.Write(i * 0.5f);
                return;
            }
            Assert.Equal(id, stream.ReadInt());
            for (int i = 0; i < 9; i++) Assert.Equal(i * 0.5f, stream.ReadFloat());
            Seen++;
        }
    }

    [Fact]
    public void StreamsLargerThanOnePacket_AreSplit_AndEveryObjectStillArrives()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var c = net.InRoom("c");
        // 40 objects of 50 bytes each: two or three packets a tick from each sender.
        var sent = new List<NetworkObject>();
        foreach (var owner in new[] { a, b })
            for (int i = 0; i < 20; i++)
            {
                var o = owner.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
                o.Observers.Add(new Wide(o.ViewId));
                sent.Add(o);
            }
        // Readers can be attached only to copies that exist, so all 40 must have arrived on `c`
        // first.
        net.PumpUntil(() => c.Objects.Count == 40, "c sees every object");
        var readers = sent.Select(o => new Wide(o.ViewId)).ToList();
        for (int i = 0; i < sent.Count; i++) c.GetObject(sent[i].ViewId)!.Observers.Add(readers[i]);
        var failures = new List<Exception>();
        // A failed assertion inside OnStream is an exception in a handler and surfaces here, not
        // in the test method. Without this list a wrong read would show up only as a timeout.
        c.HandlerFailed += (e, _) => failures.Add(e);
        net.PumpUntil(() => readers.All(r => r.Seen >= 3), "every object's stream reaches c");
        Assert.Empty(failures);
        // The server must also accept the split packets without treating either sender as an
        // offender.
        Assert.Equal(0, net.Server.Status.DisconnectedOffenders);
    }

    [Fact]
    public void AStreamReaderOfAnotherType_IsReported_AndOtherObjectsStillRead()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var first = a.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        var second = a.Instantiate("NCar02", NetVector3.Zero, NetQuaternion.Identity)!;
        first.Observers.Add(new Steering(a));
        second.Observers.Add(new Steering(a) { Steer = 1 });
        net.PumpUntil(() => b.Objects.Count == 2, "b sees both");
        var failures = new List<Exception>();
        b.HandlerFailed += (e, _) => failures.Add(e);
        // The owner writes two floats for this object, so reading an int throws at each tick.
        b.GetObject(first.ViewId)!.Observers.Add(new IntReader());
        var good = new Steering(b);
        b.GetObject(second.ViewId)!.Observers.Add(good);
        // Waits for two of each, which shows that a failing reader neither stops the other object
        // in the same ticks nor is dropped after its first failure.
        net.PumpUntil(() => good.Read.Count >= 2 && failures.Count >= 2, "both run");
        Assert.All(failures, e => Assert.IsType<RoomValueTypeException>(e));
    }

    private sealed class IntReader : IStreamObserver
    {
        public void OnStream(RoomStream stream) => stream.ReadInt();
    }
}
