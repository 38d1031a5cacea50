using System.Buffers.Text;
using System.Security.Cryptography;
using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms.Fleet;

/// <summary>
/// A seat held for one player on one server of the fleet, signed by the server that matched the player with
/// the fleet's shared secret (HMAC-SHA256) and valid until <see cref="ExpiresAtMs"/>. The server it names
/// seats its bearer once: in the room, or in a new room of that name made with <see cref="Create"/>.
/// </summary>
public sealed class SeatTicket
{
    /// <summary>Names the hold on the seat in the directory; the target server takes each ticket once.</summary>
    public string Id = "";
    /// <summary>The server that holds the seat ("host:port").</summary>
    public string Server = "";
    public string GameVersion = "";
    public string Room = "";
    /// <summary>The request the player made (its failure goes to the matching handler).</summary>
    public MessageKind Operation;
    /// <summary>Unix time in milliseconds after which the ticket is refused.</summary>
    public long ExpiresAtMs;
    /// <summary>Options of the room should the target server have to make it.</summary>
    public CreateRoomRequest Create = new();

    /// <summary>The ticket as text: payload and signature, each base64url, joined by a dot.</summary>
    public string Sign(ReadOnlySpan<byte> secret)
    {
        var w = new NetDataWriter();
        w.PutString(Id);
        w.PutString(Server);
        w.PutString(GameVersion);
        w.PutString(Room);
        w.Put((byte)Operation);
        w.Put(ExpiresAtMs);
        Create.Write(w);
        var payload = w.CopyData();
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(secret, payload));
    }

    /// <summary>
    /// The ticket, when its signature holds and it has not expired at <paramref name="nowMs"/>; otherwise null
    /// with the reason in <paramref name="why"/>.
    /// </summary>
    public static SeatTicket? Verify(string text, ReadOnlySpan<byte> secret, long nowMs, out string why)
    {
        int dot = text.IndexOf('.');
        byte[] payload, mac;
        try
        {
            if (dot <= 0 || text.Length > 2048) throw new FormatException();
            payload = Base64Url.DecodeFromChars(text.AsSpan(0, dot));
            mac = Base64Url.DecodeFromChars(text.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            why = "not a seat ticket";
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(secret, payload)))
        {
            why = "the seat ticket's signature is wrong";
            return null;
        }
        var ticket = new SeatTicket();
        try
        {
            var r = new WireReader();
            r.SetSource(payload, 0, payload.Length);
            ticket.Id = r.ReadString();
            ticket.Server = r.ReadString();
            ticket.GameVersion = r.ReadString();
            ticket.Room = r.ReadString();
            ticket.Operation = (MessageKind)r.ReadByte();
            ticket.ExpiresAtMs = r.ReadLong();
            ticket.Create.Read(r);
            r.ExpectEnd();
        }
        catch (MalformedMessageException)
        {
            why = "the seat ticket is malformed";
            return null;
        }
        if (nowMs >= ticket.ExpiresAtMs)
        {
            why = "the seat ticket has expired";
            return null;
        }
        why = "";
        return ticket;
    }
}
