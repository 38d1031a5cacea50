/*
 * Checks that a signed seat ticket comes back from Verify with its fields intact, and that Verify
 * returns null with a reason for a ticket that is expired, altered, signed with another secret or
 * no ticket at all. The tests share one ticket and one secret and pass the current time as an
 * argument, so no clock is read. A signed text is a payload and a signature joined by a dot, which
 * lets the refusal rows swap the halves.
 */
using System.Text;
using Rooms.Fleet;
using Rooms.Wire;

namespace Rooms.Tests;

public sealed class SeatTicketTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("the fleet's own secret, 32 bytes");

    private static SeatTicket Ticket() => new()
    {
        Id = "t1", Server = "10.0.0.2:7790", GameVersion = "Vizi/1", Room = "room-1", Operation = MessageKind.JoinRandomOrCreateRoom,
        ExpiresAtMs = 1_000_000, Create = { MaxPlayers = 6, PlayerTtlMs = 3000 },
    };

    [Fact]
    public void ASignedTicket_ReadsBackWhole()
    {
        // This is one millisecond before ExpiresAtMs; the first refusal row shows that a ticket
        // read at exactly 1,000,000 is already expired.
        var back = SeatTicket.Verify(Ticket().Sign(Secret), Secret, 999_999, out string why);
        Assert.NotNull(back);
        Assert.Equal("", why);
        Assert.Equal(("t1", "10.0.0.2:7790", "Vizi/1", "room-1", MessageKind.JoinRandomOrCreateRoom, 1_000_000L, (byte)6, 3000),
            (back.Id, back.Server, back.GameVersion, back.Room, back.Operation, back.ExpiresAtMs, back.Create.MaxPlayers, back.Create.PlayerTtlMs));
    }

    public static TheoryData<string, string> Refused()
    {
        var good = Ticket().Sign(Secret);
        var other = Ticket();
        other.Room = "room-2";
        // A genuine room-2 payload is paired below with the room-1 signature, so both halves are
        // well formed and just their pairing is wrong.
        string payloadOfOther = other.Sign(Secret).Split('.')[0];
        // The fourth row turns a leading 'A' of the signature into 'B' and anything else into 'A',
        // so the character changes whatever the signature starts with.
        return new()
        {
            { good, "expired" },
            { Ticket().Sign(Encoding.UTF8.GetBytes("a guess at the secret, 32 bytes!")), "signature" },
            { payloadOfOther + "." + good.Split('.')[1], "signature" },
            { good.Split('.')[0] + "." + (good.Split('.')[1][0] == 'A' ? 'B' : 'A') + good.Split('.')[1][1..], "signature" },
            { "no dot here", "not a seat ticket" },
            { "!!!.???", "not a seat ticket" },
            { "", "not a seat ticket" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AForgedAlteredOrExpiredTicket_IsRefused(string text, string reason)
    {
        // The first row is read after its expiry; the others would still be in time.
        long now = reason == "expired" ? 1_000_000 : 0;
        Assert.Null(SeatTicket.Verify(text, Secret, now, out string why));
        Assert.Contains(reason, why);
    }
}
