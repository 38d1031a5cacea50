using System.Globalization;
using LiteNetLib;
using Rooms.Wire;

namespace Rooms;

// Redirects: in a fleet of room servers, the server asked may answer a matchmaking request with another
// server's address and a seat ticket. The client moves there and shows the ticket; the game sees only the
// room it joins (or the failure), as if one server had answered.
public sealed partial class RoomClient
{
    private string? _seatTicket;
    private NetManager? _retiredManager;

    private void FollowRedirect(RedirectMessage redirect)
    {
        if (State != ClientState.Joining) return;
        if (!TrySplitAddress(redirect.Address, out string host, out int port))
        {
            State = ClientState.ConnectedToMaster;
            var handlers = redirect.Operation switch
            {
                MessageKind.JoinRandomRoom => JoinRandomFailed,
                MessageKind.CreateRoom or MessageKind.JoinRandomOrCreateRoom => CreateRoomFailed,
                _ => JoinRoomFailed,
            };
            Raise(handlers, JoinFailure.InvalidRequest, $"the server sent a bad address '{redirect.Address}'", "redirect failed");
            return;
        }
        // The old connection ends quietly; its manager stops after the poll that delivered this message.
        var peer = _peer;
        _peer = null;
        peer?.Disconnect();
        _retiredManager = _manager;
        _manager = null;
        _seatTicket = redirect.Ticket;
        State = ClientState.Disconnected;
        // Should the new connection not even start, Disconnected follows from there.
        if (!OpenConnection(host, port)) _seatTicket = null;
    }

    private void StopRetiredTransport()
    {
        _retiredManager?.Stop(true);
        _retiredManager = null;
    }

    /// <summary>Splits "host:port" (the port last, so that the host may be a name).</summary>
    public static bool TrySplitAddress(string address, out string host, out int port)
    {
        int colon = address.LastIndexOf(':');
        host = colon > 0 ? address[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }
}
