/*
 * Exercises what the players in a room share: player numbers, properties, events, networked
 * objects, the master client and nicknames. Most tests start a Loopback server with real clients,
 * act through one client, and pump the network until the effect shows on another, since nothing
 * arrives without pumping. Handlers collect what each client was told, and the counts are then
 * checked to catch messages missing or sent twice. Two theories need no network: they check the
 * type rules of PropertyTable and the cleaning of nicknames directly.
 */
using Rooms;

namespace Rooms.Tests;

public sealed class RoomStateTests
{
    /// <summary>
    /// A player has two numbers: the player number is a place that is handed out again, while the
    /// actor number identifies one joining and is not reused here.
    /// </summary>
    [Fact]
    public void PlayerNumbers_AreTheLowestFree_AndFreedNumbersAreReused()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var c = net.InRoom("c");
        Assert.Equal([0, 1, 2], new[] { a, b, c }.Select(x => x.LocalPlayer!.PlayerNumber));
        net.PumpUntil(() => a.CurrentRoom!.PlayerCount == 3, "a sees everyone");
        Assert.Equal(1, a.CurrentRoom!.GetPlayer(b.LocalPlayer!.ActorNumber)!.PlayerNumber);
        // The facility keeps the number as the one-byte property "pNr".
        Assert.Equal((byte)2, c.LocalPlayer!.Properties.Get<byte>("pNr"));

        b.LeaveRoom();
        net.PumpUntil(() => a.CurrentRoom!.PlayerCount == 2, "b is gone");
        var d = net.InRoom("d");
        // The leaver's number 1 is the lowest free one, so d gets it, yet d is the fourth to join
        // and has actor number 4.
        Assert.Equal(1, d.LocalPlayer!.PlayerNumber);
        Assert.Equal(4, d.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void PlayerProperties_ReachEveryClient_WriterIncluded_NamingPlayerAndKeys()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        // Each notification is kept as one entry, so a count of two means one for each client and
        // not one for each of the four keys.
        var seen = new List<(string who, int actor, string keys)>();
        a.PlayerPropertiesChanged += (p, keys) => seen.Add(("a", p.ActorNumber, string.Join(",", keys)));
        b.PlayerPropertiesChanged += (p, keys) => seen.Add(("b", p.ActorNumber, string.Join(",", keys)));

        b.SetLocalPlayerProperties([new("Lrdy", true), new("cId", 3), new("CountryCode", "FR"), new("opened", false)]);
        net.PumpUntil(() => seen.Count == 2, "both clients hear of it");
        int actor = b.LocalPlayer!.ActorNumber;
        Assert.Contains(("a", actor, "Lrdy,cId,CountryCode,opened"), seen);
        Assert.Contains(("b", actor, "Lrdy,cId,CountryCode,opened"), seen);
        // This table is read again after the removal below, so it has to be the live one that
        // updates change, not a snapshot.
        var onA = a.CurrentRoom!.GetPlayer(actor)!.Properties;
        Assert.True(onA.Get<bool>("Lrdy"));
        Assert.Equal(3, onA.Get<int>("cId"));
        Assert.Equal("FR", onA.Get<string>("CountryCode"));

        // An empty value removes the key everywhere.
        b.SetLocalPlayerProperty("Lrdy", null);
        net.PumpUntil(() => !onA.ContainsKey("Lrdy") && !b.LocalPlayer!.Properties.ContainsKey("Lrdy"), "the key is removed");
        // A removed key counts as missing, so the default is returned.
        Assert.False(onA.GetOrDefault("Lrdy", false));
    }

    /// <summary>
    /// Writes are gathered and sent together, and a write that changes nothing is dropped. The
    /// number of notifications stands for the number of messages sent.
    /// </summary>
    [Fact]
    public void WritesOfOneFrame_TravelTogether_AndRepeatingAValueSendsNothing()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        int notes = 0;
        a.PlayerPropertiesChanged += (_, _) => notes++;
        // Five equal writes and one of another key must arrive as a single notification.
        for (int i = 0; i < 5; i++) a.SetLocalPlayerProperty("Rdy", true);
        a.SetLocalPlayerProperty("opened", true);
        net.PumpUntil(() => notes == 1, "one notification");
        // Pumping after each repeat gives it time to go out and come back, so a count still at one
        // shows that none was sent.
        for (int i = 0; i < 5; i++)
        {
            a.SetLocalPlayerProperty("Rdy", true);
            net.PumpFor(60);
        }
        Assert.Equal(1, notes);
        a.SetLocalPlayerProperty("Rdy", false);
        net.PumpUntil(() => notes == 2, "a real change is sent");
        Assert.False(a.LocalPlayer!.Properties.Get<bool>("Rdy"));

        // A local-only change does not hide the next real write of the same value.
        a.SetLocalPlayerProperty("opened", false);
        net.PumpUntil(() => notes == 3, "opened is false everywhere");
        // SetLocal changes this client's copy and tells nobody. If the check for repeats looked at
        // that copy alone, the next write would seem to change nothing and the others would keep
        // false.
        a.LocalPlayer.Properties.SetLocal("opened", true);
        a.SetLocalPlayerProperty("opened", true);
        net.PumpUntil(() => notes == 4, "the write after a local change is sent");
    }

    [Fact]
    public void RoomProperties_AnyPlayerWrites_AllHear()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var keys = new List<string>();
        a.RoomPropertiesChanged += k => keys.AddRange(k);
        // The writer is b, who is not the master client, and a hears of it.
        b.SetRoomProperty("tId", 2);
        net.PumpUntil(() => keys.Count == 1, "a hears");
        Assert.Equal(2, a.CurrentRoom!.Properties.Get<int>("tId"));
        // A later joiner finds the room's properties in place.
        var c = net.InRoom("c");
        Assert.Equal(2, c.CurrentRoom!.Properties.Get<int>("tId"));
    }

    /// <summary>
    /// Each row has a label, the value stored and a read that asks for another type. Reads do not
    /// convert, not even where C# would widen without a cast, as from byte to int.
    /// </summary>
    public static TheoryData<string, object, Func<PropertyTable, object>> Mismatches => new()
    {
        { "bool read as int", true, t => t.Get<int>("k") },
        { "int read as float", 3, t => t.Get<float>("k") },
        { "byte read as int", (byte)3, t => t.Get<int>("k") },
        { "string read as string[]", "a", t => t.Get<string[]>("k") },
        { "float read with default", 1.5f, t => t.GetOrDefault("k", 0) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ReadingAValueWithAnotherType_FailsVisibly(string what, object value, Func<PropertyTable, object> read)
    {
        // SetLocal fills the table without a room or a network.
        var table = new PropertyTable();
        table.SetLocal("k", value);
        var e = Assert.Throws<RoomValueTypeException>(() => read(table));
        Assert.Contains("\"k\"", e.Message);
        // The label is there to tell the rows apart in the test results; the discard marks it as
        // used.
        _ = what;
    }

    [Fact]
    public void AHandlerThatReadsAWrongType_StopsAlone_AndIsReported()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var failures = new List<Exception>();
        bool secondRan = false, readPastFailure = false;
        a.HandlerFailed += (e, _) => failures.Add(e);
        // This handler throws at the read. In a plain C# event that would keep the handlers added
        // after it from running, so the second one shows that they are called separately, with the
        // exception passed to HandlerFailed.
        a.PlayerPropertiesChanged += (p, _) =>
        {
            p.Properties.Get<bool>("cId");
            readPastFailure = true;
        };
        a.PlayerPropertiesChanged += (_, _) => secondRan = true;
        a.SetLocalPlayerProperty("cId", 5);
        net.PumpUntil(() => secondRan, "the second handler runs");
        Assert.False(readPastFailure);
        Assert.IsType<RoomValueTypeException>(Assert.Single(failures));
    }

    [Fact]
    public void Events_ReachEveryoneIncludingTheSender_AndAreNotKeptForLaterJoiners()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var got = new List<(string who, RoomEvent e)>();
        a.EventReceived += e => got.Add(("a", e));
        b.EventReceived += e => got.Add(("b", e));
        a.RaiseEvent(1, "Track2");
        a.RaiseEvent(2, new[] { "Player #1", "61.5" });
        // Two events to two clients make four entries, the sender's own included.
        net.PumpUntil(() => got.Count == 4, "both get both");
        Assert.Equal(["a", "a"], got.Where(g => g.who == "a").Select(g => g.who));
        var first = got.First(g => g.who == "b").e;
        Assert.Equal(1, first.Code);
        Assert.Equal("Track2", first.PayloadAs<string>());
        Assert.Equal(a.LocalPlayer!.ActorNumber, first.SenderActorNumber);
        // The last entry on a is the second event, so the events also arrived in the order they
        // were raised.
        Assert.Equal(["Player #1", "61.5"], got.Last(g => g.who == "a").e.PayloadAs<string[]>());
        Assert.Throws<RoomValueTypeException>(() => first.PayloadAs<string[]>());

        // Connect leaves the client outside the room, so its handler is in place before it joins
        // and would catch an old event replayed on entry.
        var late = net.Connect("late");
        var lateGot = new List<RoomEvent>();
        late.EventReceived += lateGot.Add;
        late.JoinRandomRoom();
        net.PumpUntil(() => late.InRoom, "late joins");
        b.RaiseEvent(0, null);
        net.PumpUntil(() => lateGot.Count == 1, "late gets the new event");
        // Had the earlier events been kept, code 1 would be first in this list. The new event also
        // shows that code 0 and an empty payload are valid.
        Assert.Equal(0, lateGot[0].Code);
        Assert.Null(lateGot[0].Payload);
    }

    /// <summary>
    /// A room whose tables are as full as the limits let them be still takes a joiner, who gets all of it, and the
    /// others see it come in. (Found by the room-handlers fuzz target: the snapshot of such a room took more fragments
    /// than the server's transport would send, so the joiner was seated but never told, the others never heard of it,
    /// and every random join went to that room and fared the same.)
    /// </summary>
    [Fact]
    public void AJoiner_GetsTheWholeRoom_WhenItsTablesAreAsFullAsTheLimitsAllow()
    {
        using var net = new Loopback();
        var players = new[] { "a", "b", "c", "d" }.Select(name => net.InRoom(name)).ToList();
        // Thirty values of 250 characters: just under the 8 KB of a table; five tables, some 40 KB.
        static List<KeyValuePair<string, object?>> Full(string prefix) =>
            [.. Enumerable.Range(0, 30).Select(i => new KeyValuePair<string, object?>(prefix + i, new string('v', 250)))];
        foreach (var p in players) p.SetLocalPlayerProperties(Full(p.LocalPlayer!.Nickname));
        players[0].SetRoomProperties(Full("r"));
        var last = players[^1];
        // The thirty values plus the player number that the server keeps under "pNr" make 31 in
        // each player's table.
        net.PumpUntil(() => last.CurrentRoom!.Properties.Count == 30 && last.CurrentRoom.Players.All(p => p.Properties.Count == 31), "the tables are full");

        var joiner = net.InRoom("e");
        // The joiner is checked with no further pumping, so the whole room must be in place by the
        // time it counts as joined.
        Assert.Equal(5, joiner.CurrentRoom!.PlayerCount);
        Assert.Equal(30, joiner.CurrentRoom.Properties.Count);
        // The joiner itself is left out because it has not written the thirty values.
        Assert.All(joiner.CurrentRoom.Players.Where(p => !p.IsLocal), p => Assert.Equal(31, p.Properties.Count));
        net.PumpUntil(() => players.All(p => p.CurrentRoom!.PlayerCount == 5), "the others see the joiner come in");
    }

    /// <summary>
    /// A room that keeps the objects of players who left holds at most what a full room's players may own, so that
    /// players coming and going cannot make it grow without end (and its snapshot past what can be sent).
    /// </summary>
    [Fact]
    public async Task ARoomThatKeepsTheObjectsOfLeavers_HoldsAtMostAFullRoomsWorth()
    {
        // With two objects allowed per player, the limit of a full room is reached after a few
        // visitors.
        using var net = new Loopback(o => o.MaxObjectsPerPlayer = 2);
        var keeper = net.Connect("keeper");
        // With this option off, a leaver's objects stay in the room, which is what lets them pile
        // up.
        keeper.CreateRoom("keep", new RoomOptions { CleanupCacheOnLeave = false });
        net.PumpUntil(() => keeper.InRoom, "the keeper is in its room");
        keeper.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
        keeper.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
        var refusals = new List<RequestRefusal>();
        // The keeper's 2 objects and those of visitors 1 to 7 make 2 + 14 = 16. Visitor 8 owns
        // none and is within its own limit, so both of its requests are refused on account of the
        // room's total.
        for (int i = 1; i <= 8; i++)
        {
            var visitor = net.Connect("visitor " + i);
            visitor.RequestRefused += refusals.Add;
            visitor.JoinRoom("keep");
            net.PumpUntil(() => visitor.InRoom, $"visitor {i} is in");
            visitor.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
            visitor.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
            // The last visitor has to stay until both refusals have reached it, since it would not
            // hear them after leaving.
            if (i == 8) net.PumpUntil(() => refusals.Count == 2, "the last two are refused");
            visitor.LeaveRoom();
            // Waiting for each visitor to go keeps the room at two players at most, so the objects
            // and not the players fill it.
            net.PumpUntil(() => keeper.CurrentRoom!.PlayerCount == 1, $"visitor {i} has left");
        }
        Assert.All(refusals, r => Assert.Equal(RefusalReason.TooMany, r.Reason));
        net.PumpUntil(() => keeper.Objects.Count == 16, "the keeper holds the sixteen objects a full room may own");
        // The server checks its own state for contradictions; the time limit makes a stuck audit
        // fail instead of hanging the run.
        var audit = await net.Server.AuditAsync().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(audit.Problems);
    }

    /// <summary>
    /// The first to join is master. When it leaves, b takes over as the lowest actor number left,
    /// and each client must come to the same answer.
    /// </summary>
    [Fact]
    public void MasterClient_MovesToTheLowestActorWhenItLeaves()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var c = net.InRoom("c");
        net.PumpUntil(() => c.CurrentRoom!.PlayerCount == 3, "all in");
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(a.LocalPlayer!.ActorNumber, c.CurrentRoom!.MasterClientActorNumber);

        Player? onB = null, onC = null;
        b.MasterClientSwitched += p => onB = p;
        c.MasterClientSwitched += p => onC = p;
        a.LeaveRoom();
        net.PumpUntil(() => onB != null && onC != null, "both hear of the new master");
        Assert.True(b.IsMasterClient);
        Assert.Equal(b.LocalPlayer!.ActorNumber, onC!.ActorNumber);
        // The player handed to b's handler is b's own local player, so a client can tell from the
        // event that it is now in charge.
        Assert.True(onB!.IsLocal);
    }

    [Fact]
    public void Nicknames_ChangeForEveryone()
    {
        using var net = new Loopback();
        var a = net.InRoom("Player #12");
        var b = net.InRoom("b");
        Assert.Equal("Player #12", b.CurrentRoom!.GetPlayer(a.LocalPlayer!.ActorNumber)!.Nickname);
        Player? renamed = null;
        b.PlayerNicknameChanged += p => renamed = p;
        a.SetNickname("Zoe");
        net.PumpUntil(() => renamed != null, "b sees the new name");
        Assert.Equal("Zoe", renamed!.Nickname);

        // Nobody renames another player.
        RequestRefusal? refusal = null;
        b.RequestRefused += r => refusal = r;
        // The client lets this request go out, and the refusal comes back as an event and not as
        // an exception, so the test has to pump for it.
        b.SetNickname(renamed, "Mallory");
        net.PumpUntil(() => refusal != null, "the rename is refused");
        Assert.Equal(RefusalReason.NotOwner, refusal!.Value.Reason);
        Assert.Equal("Zoe", a.LocalPlayer!.Nickname);
    }

    /// <summary>
    /// Each row pairs a raw name with what is shown. Outer spaces go, and a run of whitespace, tabs
    /// and line ends included, becomes one space. Invisible characters, such as a right-to-left
    /// override or a zero-width space, are removed, and a name with nothing left becomes "Player".
    /// </summary>
    public static TheoryData<string, string> RawNicknames => new()
    {
        { "  Zoe  ", "Zoe" },
        { "Zo\te\n\r  Bo", "Zo e Bo" },
        { "\u202EevilName\u200B", "evilName" },
        { "\u0000\u0007", "Player" },
        { "", "Player" },
        { new string('x', 40), new string('x', 24) },
        { new string('x', 23) + "\U0001F3CE\U0001F3CE", new string('x', 23) + "\U0001F3CE" },
    };

    [Theory]
    [MemberData(nameof(RawNicknames))]
    public void Nicknames_AreCleanedAndBounded(string raw, string shown)
    {
        Assert.Equal(shown, Rooms.Server.Nicknames.Clean(raw, 24));
    }

    [Fact]
    public void Nicknames_AreUniqueInARoom()
    {
        using var net = new Loopback();
        var a = net.InRoom("Bob");
        var b = net.InRoom("bob");
        var c = net.InRoom(" Bob ");
        net.PumpUntil(() => a.CurrentRoom!.PlayerCount == 3, "a sees everyone");
        // Names are compared without regard to case and after trimming, so all three clash. Each
        // keeps its own spelling and takes the next free number.
        Assert.Equal(["Bob", "bob (2)", "Bob (3)"], a.CurrentRoom!.Players.Select(p => p.Nickname));
        Assert.Equal("bob (2)", b.LocalPlayer!.Nickname);

        // Taking another player's name by renaming gets a suffix too; one's own name stays as it is.
        Player? renamed = null;
        a.PlayerNicknameChanged += p => renamed = p;
        c.SetNickname("BOB");
        net.PumpUntil(() => renamed != null, "a sees c's new name");
        // "Bob" and "bob (2)" belong to others, so 3 is the first free number; c's own old name
        // does not stand in its way.
        Assert.Equal("BOB (3)", renamed!.Nickname);
        // Cleared so that the next wait ends on the new notification and not on the one already
        // received.
        renamed = null;
        a.SetNickname("Bob");
        net.PumpUntil(() => renamed != null, "a's own rename comes back");
        // Without leaving the player's own name out of the comparison, a would clash with itself
        // and get a suffix. The rename is announced even though the name is unchanged.
        Assert.Equal("Bob", renamed!.Nickname);
    }
}
