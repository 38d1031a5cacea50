/*
 * Checks the wire format of the sample messages from both sides: what is written must read back
 * the same, and damaged bytes must end in MalformedMessageException or in a readable message, with
 * no other exception. Samples supplies the messages and Decode reads them as a receiver would,
 * with the kind byte first, then the body, then the check for leftovers. A message type is covered
 * by these tests once it is yielded from Samples.
 */
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Rooms.Tests;

public sealed class WireTests
{
    private static IEnumerable<IWireMessage> Samples()
    {
        yield return new CreateRoomRequest { Name = "r", PlayerTtlMs = 5 };
        yield return new JoinWithTicketRequest { Ticket = "payload.signature" };
        yield return new RedirectMessage { Operation = MessageKind.JoinRoom, Address = "race2.example:7790", Room = "r", Ticket = "payload.signature" };
        // One property for each kind of value, null included, so that their encodings all pass
        // through the round trip and the damage tests.
        yield return new SetPlayerPropertiesRequest { TargetActor = 2, Properties = [new("a", true), new("b", 1), new("c", 1.5f), new("d", "x"), new("e", new[] { "p", "q" }), new("f", (byte)3), new("g", null)] };
        yield return new RaiseEventRequest { Code = 2, Payload = new[] { "Player #1", "12.5" } };
        yield return new InstantiateRequest { ViewId = 1001, TemplateName = "NCar01", Position = new NetVector3(1, 2, 3) };
        yield return new RpcRequest { ViewId = 1001, Method = "DisableControl", Args = [1, "x"] };
        yield return new JoinedRoomMessage
        {
            Name = "r", MaxPlayers = 8, LocalActor = 1, MasterActor = 1, RoomProperties = [new("tId", 2)],
            Players = [new PlayerData { ActorNumber = 1, Nickname = "n", Properties = [new("pNr", (byte)0)] }],
            Objects = [new ObjectData { ViewId = 1001, OwnerActorNumber = 1, TemplateName = "NetLobbyPlayer" }],
        };
        var relay = new StreamRelayMessage { Sender = 1, Tick = 3 };
        var values = new NetDataWriter();
        values.PutValue(0.5f);
        values.PutValue(1f);
        relay.Items.Source = values.CopyData();
        // The item points into Source by offset and length: 0 and 8, the two floats of four bytes
        // each.
        relay.Items.Items.Add(new StreamItem(1001, 0, values.Length));
        yield return relay;
    }

    [Fact]
    public void EveryMessage_RoundTrips_AndEveryCutOrExtendedCopyIsMalformed()
    {
        foreach (var message in Samples())
        {
            var bytes = WireMessages.ToBytes(message);
            var again = Decode(message, bytes);
            // Comparing encoded bytes avoids the need for equality on the message types and covers
            // whatever the encoder writes, nested lists included.
            Assert.Equal(bytes, WireMessages.ToBytes(again));
            // The cut starts at 1 to keep the kind byte, so the refusal has to come from the body.
            // The added zero byte afterwards tests the opposite case, input left over after a
            // complete message.
            for (int cut = 1; cut < bytes.Length; cut++)
                Assert.Throws<MalformedMessageException>(() => Decode(message, bytes[..cut]));
            Assert.Throws<MalformedMessageException>(() => Decode(message, [.. bytes, 0]));
        }
    }

    [Fact]
    public void RandomBytes_NeverThrowAnythingButMalformed()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(7);
        foreach (var message in Samples())
            for (int i = 0; i < 300; i++)
            {
                var bytes = WireMessages.ToBytes(message);
                // Index 0 is spared, since a changed kind would be refused before the body is
                // read. Positions may repeat, so up to three bytes change.
                for (int k = 0; k < 3; k++) bytes[random.Next(1, bytes.Length)] = (byte)random.Next(256);
                // Damage may still leave a valid message, so a normal return passes too; an
                // exception of another type escapes and fails the test.
                try { Decode(message, bytes); }
                catch (MalformedMessageException) { }
            }
    }

    private static IWireMessage Decode(IWireMessage sample, byte[] bytes)
    {
        // Creates an empty message of the sample's type, which therefore needs a public
        // parameterless constructor for Read to fill.
        var copy = (IWireMessage)Activator.CreateInstance(sample.GetType())!;
        var r = new WireReader(bytes);
        if ((MessageKind)r.ReadByte() != copy.Kind) throw new MalformedMessageException("kind");
        copy.Read(r);
        r.ExpectEnd();
        return copy;
    }
}
