using RaceServer;
using Rooms;

namespace Rooms.Tests;

/// <summary>
/// The race server's rules seen from a room of three: a is the master client, b and c are plain members.
/// What a plain member must not be able to do to the others' race is refused and reaches nobody.
/// </summary>
public sealed class RaceRulesTests
{
    private sealed class RaceRoom : IDisposable
    {
        public readonly Loopback Net;
        public readonly RoomClient A, B, C;
        public readonly Dictionary<RoomClient, List<RoomEvent>> Events = [];
        public readonly Dictionary<RoomClient, List<RequestRefusal>> Refusals = [];

        public RaceRoom(Action<RoomServerOptions>? configure = null)
        {
            Net = new Loopback(o =>
            {
                o.Rules = RaceRules.Create();
                configure?.Invoke(o);
            });
            A = Net.InRoom("a");
            B = Net.InRoom("b");
            C = Net.InRoom("c");
            foreach (var client in new[] { A, B, C })
            {
                var events = Events[client] = [];
                var refusals = Refusals[client] = [];
                client.EventReceived += events.Add;
                client.RequestRefused += refusals.Add;
            }
            Net.PumpUntil(() => A.CurrentRoom!.PlayerCount == 3 && C.CurrentRoom!.PlayerCount == 3, "all three see each other");
            Assert.True(A.IsMasterClient);
        }

        /// <summary>The master starts the race on a track, as the lobby does; everybody hears it.</summary>
        public void StartRace()
        {
            A.RaiseEvent(1, "asia1");
            Net.PumpUntil(() => Events.Values.All(e => e.Any(x => x.Code == 1 && x.Payload is "asia1")), "everyone hears the race start");
            foreach (var e in Events.Values) e.Clear();
        }

        /// <summary>Sends, waits for the refusal to come back, and gives a moment for anything that would leak.</summary>
        public RequestRefusal Refused(RoomClient sender, Action send)
        {
            int before = Refusals[sender].Count;
            send();
            Net.PumpUntil(() => Refusals[sender].Count > before, "the server refuses");
            Net.PumpFor(100);
            return Refusals[sender][before];
        }

        public void Dispose() => Net.Dispose();
    }

    public static TheoryData<byte, object?, bool> MemberEvents => new()
    {
        // code, payload, sent during the race
        { 0, null, true },          // disable every car
        { 1, null, true },          // enable every car
        { 2, null, true },          // start the countdown again
        { 3, "forged result", true }, // replace every result panel
        { 1, "asia2", true },       // reload another track mid-race
        { 1, "asia1", false },      // start the race in the master's place
    };

    [Theory]
    [MemberData(nameof(MemberEvents))]
    public void RaceFlowEvents_FromAPlainMember_AreRefused_AndReachNobody(byte code, object? payload, bool inRace)
    {
        using var room = new RaceRoom();
        if (inRace) room.StartRace();

        var refusal = room.Refused(room.B, () => room.B.RaiseEvent(code, payload));

        Assert.Equal(RefusalReason.NotMaster, refusal.Reason);
        Assert.All(room.Events.Values, e => Assert.Empty(e));
    }

    [Fact]
    public void RaceFlowEvents_FromTheMaster_ReachEveryone_ButOnlyInTheirPhase()
    {
        using var room = new RaceRoom();
        // Before the race there is nothing to drive.
        Assert.Equal(RefusalReason.NotNow, room.Refused(room.A, () => room.A.RaiseEvent(0, null)).Reason);

        room.StartRace();
        foreach (var (code, payload) in new (byte, object?)[] { (2, null), (0, null), (1, null), (3, "1. a\r\n") })
            room.A.RaiseEvent(code, payload);
        room.Net.PumpUntil(() => room.Events.Values.All(e => e.Count == 4), "everyone hears the four events");
        Assert.All(room.Events.Values, e => Assert.Equal([2, 0, 1, 3], e.Select(x => (int)x.Code)));

        // One race at a time: a second start, even from the master, is refused.
        Assert.Equal(RefusalReason.NotNow, room.Refused(room.A, () => room.A.RaiseEvent(1, "asia2")).Reason);
    }

    [Fact]
    public void AFinishReport_IsTheSendersOwn_OncePerRace_AndOfTwoStrings()
    {
        using var room = new RaceRoom();
        Assert.Equal(RefusalReason.NotNow, room.Refused(room.B, () => room.B.RaiseEvent(2, new[] { "b", "61.2" })).Reason);
        room.StartRace();
        // Only a driver has a result: c, without a car, has none to report.
        Assert.Equal(RefusalReason.NotNow, room.Refused(room.C, () => room.C.RaiseEvent(2, new[] { "c", "50" })).Reason);
        room.B.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
        room.C.Instantiate("NCar02", NetVector3.Zero, NetQuaternion.Identity);

        // b claims to be Player #1 with an impossible time: the report reaches everyone stamped with b as its sender.
        room.B.RaiseEvent(2, new[] { "Player #1", "0.01" });
        room.Net.PumpUntil(() => room.Events.Values.All(e => e.Count == 1), "the report arrives");
        Assert.All(room.Events.Values, e => Assert.Equal(room.B.LocalPlayer!.ActorNumber, e[0].SenderActorNumber));

        Assert.Equal(RefusalReason.TooMany, room.Refused(room.B, () => room.B.RaiseEvent(2, new[] { "b", "50" })).Reason);
        Assert.Equal(RefusalReason.Forbidden, room.Refused(room.C, () => room.C.RaiseEvent(2, new[] { "c", "50", "Player #1" })).Reason);
        Assert.Equal(RefusalReason.Forbidden, room.Refused(room.C, () => room.C.RaiseEvent(2, new[] { "c" })).Reason);
        Assert.All(room.Events.Values, e => Assert.Single(e));

        room.C.RaiseEvent(2, new[] { "c", "63.5" });
        room.Net.PumpUntil(() => room.Events.Values.All(e => e.Count == 2), "c's own report arrives");
    }

    [Fact]
    public void ASecondRaceInTheSameRoom_StartsWithNoCarsAndNoResults()
    {
        using var room = new RaceRoom();
        var name = room.A.CurrentRoom!.Name;
        room.StartRace();
        var carB = room.B.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        var carC = room.C.Instantiate("NCar02", NetVector3.Zero, NetQuaternion.Identity)!;
        room.B.RaiseEvent(2, new[] { "b", "61.2" });
        room.C.RaiseEvent(2, new[] { "c", "63.5" });
        room.Net.PumpUntil(() => room.Events.Values.All(e => e.Count == 2), "both first-race reports arrive");

        // Back in the lobby: the cars go, the race is over, the same three race again.
        room.B.Destroy(carB);
        room.C.Destroy(carC);
        room.Net.PumpUntil(() => room.Net.Server.Status.RoomList.Any(r => r.Name == name && !r.InMatch), "the first race ends", 4000);
        room.StartRace();

        // b drives again: a new car and a new report are its own of this race, not a repeat of the last one's.
        room.B.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity);
        room.B.RaiseEvent(2, new[] { "b", "58.9" });
        room.Net.PumpUntil(() => room.Events.Values.All(e => e.Any(x => x.Code == 2)), "b's second-race report arrives");
        Assert.All(room.Refusals.Values, r => Assert.Empty(r));
        // c sits this one out: the car it made last race gives it no result to report in this one.
        Assert.Equal(RefusalReason.NotNow, room.Refused(room.C, () => room.C.RaiseEvent(2, new[] { "c", "50" })).Reason);
        Assert.All(room.Events.Values, e => Assert.Single(e, x => x.Code == 2));
    }

    [Fact]
    public void ACar_IsCreatedOncePerDriverAndRace_AndChangedOnlyByItsOwnerOrTheMaster()
    {
        using var room = new RaceRoom();
        room.Refused(room.B, () => room.B.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity));
        room.StartRace();

        var carA = room.A.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        var carB = room.B.Instantiate("NCar02", NetVector3.Zero, NetQuaternion.Identity)!;
        Assert.Equal(RefusalReason.TooMany, room.Refused(room.B, () => room.B.Instantiate("NCar03", NetVector3.Zero, NetQuaternion.Identity)).Reason);
        room.Net.PumpUntil(() => room.C.GetObject(carA.ViewId) != null && room.C.GetObject(carB.ViewId) != null, "c sees both cars");
        Assert.Equal(2, room.C.Objects.Values.Count(o => o.TemplateName.StartsWith("NCar")));

        var calls = new List<(int View, int Sender)>();
        foreach (var client in new[] { room.A, room.B, room.C })
            foreach (var car in new[] { carA.ViewId, carB.ViewId })
                client.GetObject(car)!.RpcReceived += call => calls.Add((car, call.SenderActorNumber));

        // c stops a's car: refused. b stops its own car, the master stops b's: both reach all three.
        Assert.Equal(RefusalReason.NotOwner, room.Refused(room.C, () => room.C.Rpc(room.C.GetObject(carA.ViewId)!, "DisableControl")).Reason);
        Assert.Empty(calls);
        room.B.Rpc(carB, "DisableControl");
        room.A.Rpc(room.A.GetObject(carB.ViewId)!, "DisableControl");
        room.Net.PumpUntil(() => calls.Count == 6, "both calls reach everyone");
        Assert.All(calls, c => Assert.Equal(carB.ViewId, c.View));
    }

    [Fact]
    public void ARaceRoom_IsClosedAndHidden_UntilItsCarsAreGone()
    {
        using var room = new RaceRoom();
        var name = room.A.CurrentRoom!.Name;
        room.StartRace();
        var car = room.A.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;

        var late = room.Net.Connect("late");
        var failures = new List<(JoinFailure, string)>();
        late.JoinRoomFailed += (f, text) => failures.Add((f, text));
        late.JoinRoom(name);
        room.Net.PumpUntil(() => failures.Count == 1, "the late joiner is told");
        Assert.Equal(JoinFailure.MatchInProgress, failures[0].Item1);
        Assert.Contains("race is in progress", failures[0].Item2);
        // A random join does not land in the race either: it opens a room of its own.
        late.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = 8 });
        room.Net.PumpUntil(() => late.InRoom, "the late joiner gets a room");
        Assert.NotEqual(name, late.CurrentRoom!.Name);
        room.Net.PumpUntil(() => room.Net.Server.Status.RoomList.Any(r => r.Name == name && r.InMatch && !r.IsOpen), "the status shows the race", 3000);

        // Back in the lobby: the car is gone, the room opens again.
        room.A.Destroy(car);
        room.Net.PumpUntil(() => room.Net.Server.Status.RoomList.Any(r => r.Name == name && !r.InMatch && r.IsOpen), "the room opens again", 4000);
        late.LeaveRoom();
        room.Net.PumpUntil(() => late.State == ClientState.ConnectedToMaster, "the late joiner is out");
        late.JoinRoom(name);
        room.Net.PumpUntil(() => late.InRoom, "the late joiner joins the reopened room");
    }

    [Fact]
    public void AMasterThatDoesNotStartADueRace_HandsTheRoleToTheNextPlayer()
    {
        using var room = new RaceRoom(o => o.Rules = new RoomRules
        {
            Events = RaceRules.Create().Events,
            MasterStartDeadline = TimeSpan.FromMilliseconds(2000),
        });
        room.Net.PumpUntil(() => room.B.IsMasterClient && room.C.CurrentRoom!.MasterClientActorNumber == room.B.LocalPlayer!.ActorNumber,
            "b becomes the master for everyone", 6000);
        // The old master's start now counts for nothing; the new master's starts the race.
        Assert.Equal(RefusalReason.NotMaster, room.Refused(room.A, () => room.A.RaiseEvent(1, "asia1")).Reason);
        room.B.RaiseEvent(1, "asia1");
        room.Net.PumpUntil(() => room.Events[room.C].Any(e => e.Code == 1), "c hears b's start");
        room.Net.PumpUntil(() => room.Net.Server.Status.MastersMoved == 1, "the status counts the move", 3000);
    }

    [Fact]
    public void AMasterRoleThatIsNeverUsed_GoesRoundThePlayersInActorOrder_AndBackToTheFirst()
    {
        using var room = new RaceRoom(o => o.Rules = new RoomRules
        {
            Events = RaceRules.Create().Events,
            MasterStartDeadline = TimeSpan.FromMilliseconds(700),
        });
        var names = new Dictionary<int, string>
        {
            [room.A.LocalPlayer!.ActorNumber] = "a", [room.B.LocalPlayer!.ActorNumber] = "b", [room.C.LocalPlayer!.ActorNumber] = "c",
        };
        var masters = new List<string> { "a" };
        room.Net.PumpUntil(() =>
        {
            var now = names[room.C.CurrentRoom!.MasterClientActorNumber];
            if (now != masters[^1]) masters.Add(now);
            return masters.Count == 4;
        }, "the role has moved three times", 8000);
        Assert.Equal(new[] { "a", "b", "c", "a" }, masters);
    }
}
