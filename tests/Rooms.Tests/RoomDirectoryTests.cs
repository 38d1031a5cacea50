/*
 * Runs the same scenarios against the in-memory room directory and the Redis one, so that the two
 * cannot drift apart. Each test opens a directory by kind, lets servers announce themselves with
 * heartbeats, then asks for seats and checks the outcome, the room and the server chosen. Register
 * and Ask build those heartbeats and seat requests with defaults, so a test spells out just what
 * matters to it. Expiry is tested in real time: a test passes a short lifetime or hold and waits
 * longer than that before looking again.
 */
using RaceServer;
using Rooms.Fleet;

namespace Rooms.Tests;

/// <summary>The rules every room directory keeps, in memory and on Redis alike.</summary>
public sealed class RoomDirectoryTests
{
    private const string V = "Vizi/1";
    /// <summary>
    /// Thirty seconds is far longer than the waits in these tests, so a server or seat given the
    /// default does not expire during one.
    /// </summary>
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(30), Hold = TimeSpan.FromSeconds(30);

    private static async Task<IRoomDirectory> Open(string kind) =>
        kind == "memory" ? new InMemoryRoomDirectory() : await TestRedis.DirectoryAsync();

    /// <summary>
    /// A first heartbeat is what makes a server known; a later one for the same address replaces
    /// its figures, which is how a test turns a server to draining. The room list sent is empty.
    /// </summary>
    private static Task Register(IRoomDirectory d, string address, int rooms = 0, int capacity = 100, bool draining = false, TimeSpan? ttl = null) =>
        d.HeartbeatAsync(new FleetServer(address, "test", rooms, 0, capacity, draining), ttl ?? Ttl, []);

    /// <summary>
    /// Without a name the request gets a random one, so rooms made by unrelated requests do not
    /// collide. Every request also carries a fresh random id, so no two look like repeats of each
    /// other.
    /// </summary>
    private static SeatRequest Ask(SeatMode mode, string name = "", int max = 8, IReadOnlyDictionary<string, string>? filter = null, TimeSpan? hold = null) =>
        new(mode, V, name.Length > 0 ? name : "room-" + Guid.NewGuid().ToString("N")[..8], max, true, Guid.NewGuid().ToString("N"), hold ?? Hold, filter);

    [Theory]
    [InlineData("memory")]
    [RedisData]
    public async Task SeatsAskedAtOnce_FillRoomsOfEight_EachNewRoomOnTheLeastLoadedServer(string kind)
    {
        using var d = await Open(kind);
        foreach (var s in new[] { "a:1", "b:1", "c:1" }) await Register(d, s);
        // Task.Run makes the requests overlap, so a directory that read and wrote in separate
        // steps could overfill a room or create too many. 24 requests at 8 seats a room must give
        // exactly 3 rooms.
        var seats = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => d.ReserveAsync(Ask(SeatMode.RandomOrCreate)))));

        Assert.All(seats, s => Assert.True(s.HasSeat));
        var rooms = seats.GroupBy(s => s.Room).ToList();
        Assert.Equal([8, 8, 8], rooms.Select(r => r.Count()));
        Assert.Equal(3, seats.Count(s => s.Outcome == SeatOutcome.Created));
        // One new room on each server: each was the least loaded when its room was made.
        Assert.Equal(["a:1", "b:1", "c:1"], rooms.Select(r => r.First().Server).Order());
        // The three rooms are full, and Random, unlike RandomOrCreate, does not make another.
        Assert.Equal(SeatOutcome.NoMatch, (await d.ReserveAsync(Ask(SeatMode.Random))).Outcome);
    }

    [Theory]
    [InlineData("memory")]
    [RedisData]
    public async Task NamedRooms_AreFoundOnAnyServer_AndRefusedWhenFullClosedTakenOrMissing(string kind)
    {
        using var d = await Open(kind);
        // With 5 rooms reported on a:1 and none on b:1, the new room has to go to b:1.
        await Register(d, "a:1", rooms: 5);
        await Register(d, "b:1");
        var made = await d.ReserveAsync(Ask(SeatMode.Create, "track-night", max: 2));
        Assert.Equal((SeatOutcome.Created, "b:1"), (made.Outcome, made.Server));

        Assert.Equal(SeatOutcome.NameInUse, (await d.ReserveAsync(Ask(SeatMode.Create, "track-night"))).Outcome);
        var joined = await d.ReserveAsync(Ask(SeatMode.Named, "track-night"));
        Assert.Equal((SeatOutcome.Seated, "b:1", "track-night"), (joined.Outcome, joined.Server, joined.Room));
        // The room holds two: its creator has one seat and the join above took the other.
        Assert.Equal(SeatOutcome.RoomFull, (await d.ReserveAsync(Ask(SeatMode.Named, "track-night"))).Outcome);
        Assert.Equal(SeatOutcome.RoomNotFound, (await d.ReserveAsync(Ask(SeatMode.Named, "nowhere"))).Outcome);

        // One of eight places is taken, so being closed is the only ground for refusing this room.
        await d.PublishRoomsAsync("a:1", [new FleetRoom("closed-one", V, 1, 8, false, true, new Dictionary<string, string>())]);
        Assert.Equal(SeatOutcome.RoomClosed, (await d.ReserveAsync(Ask(SeatMode.Named, "closed-one"))).Outcome);
    }

    [Theory]
    [InlineData("memory")]
    [RedisData]
    public async Task RandomSeats_KeepToTheirVersionAndFilter_AndFreeWhenTheirHoldRunsOut(string kind)
    {
        using var d = await Open(kind);
        await Register(d, "a:1");
        var props = new Dictionary<string, string> { ["track"] = "asia1" };
        // Three decoys and targets in one list: the first room has another version, the second is
        // not visible, and asia has two places left out of eight. The first two are nearly empty,
        // so a directory that ignored version or visibility would have room to seat players there.
        await d.PublishRoomsAsync("a:1",
        [
            new FleetRoom("other-version", "Vizi/0", 1, 8, true, true, props),
            new FleetRoom("hidden", V, 1, 8, true, false, props),
            new FleetRoom("asia", V, 6, 8, true, true, props),
        ]);
        Assert.Equal(SeatOutcome.NoMatch, (await d.ReserveAsync(Ask(SeatMode.Random, filter: new Dictionary<string, string> { ["track"] = "euro2" }))).Outcome);
        var brief = TimeSpan.FromMilliseconds(300);
        // Two short holds fill asia, 6 + 2 = 8, so the third request finds nothing, though the
        // other two rooms still have places.
        Assert.Equal("asia", (await d.ReserveAsync(Ask(SeatMode.Random, filter: props, hold: brief))).Room);
        Assert.Equal("asia", (await d.ReserveAsync(Ask(SeatMode.Random, hold: brief))).Room);
        Assert.Equal(SeatOutcome.NoMatch, (await d.ReserveAsync(Ask(SeatMode.Random))).Outcome);

        // The players never came: their seats are free again once the owner's heartbeat relists the room.
        await Task.Delay(500);
        await d.HeartbeatAsync(new FleetServer("a:1", "test", 3, 7, 100, false), Ttl, ["other-version", "hidden", "asia"]);
        Assert.Equal("asia", (await d.ReserveAsync(Ask(SeatMode.Random))).Room);
    }

    [Theory]
    [InlineData("memory")]
    [RedisData]
    public async Task AServerThatStopsBeating_LeavesWithItsRooms_AndADrainingOneTakesNoNewPlayers(string kind)
    {
        using var d = await Open(kind);
        // This server's heartbeat is good for 300 ms, so it lapses in the wait below while the
        // others, on the default, stay.
        await Register(d, "dies:1", ttl: TimeSpan.FromMilliseconds(300));
        await Register(d, "drains:1");
        var doomed = await d.ReserveAsync(Ask(SeatMode.RandomOrCreate));
        // Both servers are empty at this point, so the assertion also fixes which one wins the
        // tie.
        Assert.Equal("dies:1", doomed.Server);
        await Register(d, "drains:1", draining: true);
        await Register(d, "stays:1");

        await Task.Delay(500);
        // The sweep returns how many servers it removed. Asking for the doomed room by name then
        // shows that its rooms went with it.
        Assert.Equal(1, await d.SweepAsync());
        Assert.Equal(SeatOutcome.RoomNotFound, (await d.ReserveAsync(Ask(SeatMode.Named, doomed.Room))).Outcome);
        var next = await d.ReserveAsync(Ask(SeatMode.RandomOrCreate));
        Assert.Equal((SeatOutcome.Created, "stays:1"), (next.Outcome, next.Server));
        // A draining server takes no new players but stays listed until it leaves or lapses.
        Assert.Equal(["drains:1", "stays:1"], (await d.FiguresAsync()).Servers.Select(s => s.Address));

        // An operator's drain reaches the server at its next heartbeat; a server that leaves takes its rooms.
        await d.DrainAsync("stays:1");
        // The returned true is the message to drain. The server reports itself as not draining
        // here, so the answer comes from the operator's request.
        Assert.True(await d.HeartbeatAsync(new FleetServer("stays:1", "test", 1, 1, 100, false), Ttl, [next.Room]));
        // Both remaining servers are now draining, so there is nowhere to put a new room.
        Assert.Equal(SeatOutcome.NoServer, (await d.ReserveAsync(Ask(SeatMode.Create))).Outcome);
        await d.LeaveAsync("stays:1");
        Assert.Equal(SeatOutcome.RoomNotFound, (await d.ReserveAsync(Ask(SeatMode.Named, next.Room))).Outcome);
        Assert.Equal(["drains:1"], (await d.FiguresAsync()).Servers.Select(s => s.Address));
    }

    [Theory]
    [InlineData("memory")]
    [RedisData]
    public async Task ARoomMadeForAPlayerWhoNeverCame_IsForgottenByItsServersHeartbeat(string kind)
    {
        using var d = await Open(kind);
        await Register(d, "a:1");
        var made = await d.ReserveAsync(Ask(SeatMode.Create, "empty-handed", hold: TimeSpan.FromMilliseconds(200)));
        var kept = await d.ReserveAsync(Ask(SeatMode.Create, "kept"));
        await d.ClaimAsync(V, "kept", "someone", 1);
        await Task.Delay(400);
        // The heartbeat names "kept" alone. The other room is missing from the list and its 200 ms
        // hold has run out after the 400 ms wait, so the directory drops it.
        await d.HeartbeatAsync(new FleetServer("a:1", "test", 1, 1, 100, false), Ttl, ["kept"]);
        Assert.Equal(SeatOutcome.RoomNotFound, (await d.ReserveAsync(Ask(SeatMode.Named, made.Room))).Outcome);
        Assert.Equal(SeatOutcome.Seated, (await d.ReserveAsync(Ask(SeatMode.Named, kept.Room))).Outcome);
    }
}
