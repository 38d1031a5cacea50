/*
 * Takes a client from its connection request to its disconnect, and limits what it can cost the
 * server on the way. A request that passes the checks becomes a ServerClient kept in the peer's
 * Tag, where the later handlers find it again. A received packet must pass the connection's token
 * bucket, the address's allowance and a size check before Dispatch reads it and hands it to the
 * lobby, room or fleet method. Offence counts broken, failing and too frequent messages and
 * disconnects a client that gathers too many. The handlers share _reader, so one message must be
 * dealt with before the next is set as its source.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms.Fleet;
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

// Connections, message dispatch and the protection against bad clients.
public sealed partial class RoomServer
{
    /// <summary>
    /// Each refusal carries a single DisconnectCause byte, so the client can tell a full server
    /// from a wrong version. The address check comes last because TryConnect is paired with the
    /// Disconnected call in OnPeerDisconnected: a request refused after it would have no peer whose
    /// disconnect could undo the count.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_clients.Count >= _options.MaxClients)
        {
            _refusedConnections++;
            request.Reject([(byte)DisconnectCause.ServerFull]);
            return;
        }
        var hello = new ConnectRequest();
        try
        {
            var data = request.Data;
            _reader.SetSource(data.RawData, data.Position, data.AvailableBytes);
            hello.Read(_reader);
            _reader.ExpectEnd();
        }
        catch (Exception e) when (e is MalformedMessageException or ArgumentException)
        {
            _malformed++;
            _refusedConnections++;
            request.Reject([(byte)DisconnectCause.IncompatibleProtocol]);
            return;
        }
        if (hello.Magic != Protocol.Magic || hello.ProtocolVersion != Protocol.Version)
        {
            _refusedConnections++;
            request.Reject([(byte)DisconnectCause.IncompatibleProtocol]);
            return;
        }
        // The game version may not be empty, since it selects the space of rooms and lobby the
        // client belongs to. An empty nickname or rejoin token passes; only their lengths are
        // bounded.
        if (hello.GameVersion.Length == 0 || hello.GameVersion.Length > _options.MaxNameLength
            || hello.Nickname.Length > _options.MaxNameLength || hello.RejoinToken.Length > 64)
        {
            _refusedConnections++;
            request.Reject([(byte)DisconnectCause.InvalidRequest]);
            return;
        }
        var address = request.RemoteEndPoint.Address;
        if (!_addresses.TryConnect(address, Now))
        {
            _refusedConnections++;
            // Logs only when the running total of refusals stands at 1, 101, 201 and so on, so a
            // flood of requests does not become a flood of log lines.
            if (_refusedConnections % 100 == 1) Log($"refused a connection from {address}: more than {_options.MaxConnectionsPerAddress} from one address");
            request.Reject([(byte)DisconnectCause.TooManyConnections]);
            return;
        }
        var peer = request.Accept();
        // The bucket starts full, at two seconds' worth of messages, so the burst of requests that
        // follows a connection is not taken for flooding.
        var client = new ServerClient(peer, hello.GameVersion, Nicknames.Clean(hello.Nickname, _options.MaxNicknameLength), hello.RejoinToken)
        {
            Tokens = _options.MaxMessagesPerSecond * 2.0,
            LastRefill = Now,
            OffenceWindowStart = Now,
        };
        // Must be set before the peer's first event: the handlers below return at once for a peer
        // whose Tag holds no ServerClient.
        peer.Tag = client;
        _clients.Add(client);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not ServerClient client) return;
        client.Welcomed = true;
        Send(client, new WelcomeMessage { ServerTime = ServerTime, MaxStreamBytesPerObject = _options.MaxStreamBytesPerObject });
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A peer without a client was never entered in the records, so there is nothing to undo.
        // Clearing the Tag makes any later event of this peer a no-op.
        if (peer.Tag is not ServerClient client) return;
        peer.Tag = null;
        if (client.Room != null)
        {
            // A lost connection keeps the seat when the room keeps seats, as leaving as inactive would.
            var room = client.Room;
            RemoveMember(client, keepSeat: room.PlayerTtlMs > 0);
        }
        // Room, lobby, client set and address count are all released here, also after a kick,
        // since Offence only asks for the disconnect. Once the client is out of _clients, a
        // directory answer still on its way for it is dropped by OnReserved.
        LeaveLobby(client);
        _clients.Remove(client);
        _addresses.Disconnected(client.Address);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        // Messages of a kicked client can still arrive until its disconnect is done; they are
        // dropped without being counted.
        if (peer.Tag is not ServerClient client || client.Kicked) return;
        _messagesIn++;
        // Peeked without consuming it, so that a rate refusal can name the request it answers. An
        // empty packet gives the default kind here and is rejected by the length check below.
        var peeked = packet.AvailableBytes > 0 ? (MessageKind)packet.PeekByte() : default;
        // The connection's own limit comes before the address's, so messages dropped here do not
        // use up the allowance shared with other connections of the address.
        if (!TakeToken(client))
        {
            TellRate(client, peeked, "too many messages from this connection");
            Offence(client, "too many messages");
            return;
        }
        if (!_addresses.TakeMessage(client.Address, Now))
        {
            // Shared by every connection of the address, so no single one is to blame: dropped and told, not cut off.
            _refused++;
            TellRate(client, peeked, "too many messages from this address");
            return;
        }
        int length = packet.AvailableBytes;
        if (length == 0 || length > _options.MaxMessageBytes)
        {
            _malformed++;
            Offence(client, $"message of {length} bytes");
            return;
        }
        _reader.SetSource(packet.RawData, packet.Position, length);
        try
        {
            var kind = (MessageKind)_reader.ReadByte();
            Dispatch(client, kind, _reader);
        }
        catch (MalformedMessageException e)
        {
            _malformed++;
            Offence(client, $"malformed message: {e.Message}");
        }
        catch (Exception e)
        {
            // Whatever a request makes of the server's own code, it costs that request and never the server.
            _malformed++;
            Log($"request from {client.Peer} ({client.Nickname}) failed: {e.Message}");
            Offence(client, $"request failed: {e.Message}");
        }
    }

    /// <summary>
    /// Reads one whole message and insists that nothing follows it. Because the cases of Dispatch
    /// call this before they act, a message that is cut short or too long throws before it has
    /// changed any state.
    /// </summary>
    private static T ReadAll<T>(WireReader r) where T : IWireMessage, new()
    {
        var message = new T();
        message.Read(r);
        r.ExpectEnd();
        return message;
    }

    /// <summary>
    /// The kind byte is already consumed, so the reader stands at the message's body. Exceptions
    /// are left to OnNetworkReceive, which turns them into offences.
    /// </summary>
    private void Dispatch(ServerClient client, MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.StreamBatch: HandleStream(client, r); break;
            case MessageKind.TimeRequest:
                var time = ReadAll<TimeRequest>(r);
                Send(client, new TimeReplyMessage { ClientTime = time.ClientTime, ServerTime = ServerTime });
                break;
            case MessageKind.JoinLobby: ReadAll<JoinLobbyRequest>(r); JoinLobby(client); break;
            case MessageKind.LeaveLobby:
                ReadAll<LeaveLobbyRequest>(r);
                if (client.InLobby)
                {
                    LeaveLobby(client);
                    Send(client, new LobbyLeftMessage());
                }
                break;
            case MessageKind.JoinRandomRoom:
                ReadAll<JoinRandomRoomRequest>(r);
                // In a fleet, the four matchmaking requests go through the directory as a seat
                // mode plus a CreateRoomRequest; this one has no wishes to pass on, so its request
                // is empty. The kind goes along so that a later failure can be reported for the
                // right operation.
                if (Fleet != null) FleetJoin(client, SeatMode.Random, new CreateRoomRequest(), kind);
                else JoinRandom(client);
                break;
            case MessageKind.CreateRoom:
                var create = ReadAll<CreateRoomRequest>(r);
                if (Fleet != null) FleetJoin(client, SeatMode.Create, create, kind);
                else CreateRoom(client, create);
                break;
            case MessageKind.JoinRandomOrCreateRoom:
                var either = ReadAll<JoinRandomOrCreateRoomRequest>(r).Create;
                if (Fleet != null) FleetJoin(client, SeatMode.RandomOrCreate, either, kind);
                else JoinRandomOrCreate(client, either);
                break;
            case MessageKind.JoinRoom:
                var name = ReadAll<JoinRoomRequest>(r).Name;
                if (Fleet != null) FleetJoin(client, SeatMode.Named, new CreateRoomRequest { Name = name }, kind);
                else JoinRoom(client, name);
                break;
            case MessageKind.JoinWithTicket: JoinWithTicket(client, ReadAll<JoinWithTicketRequest>(r).Ticket); break;
            case MessageKind.RejoinRoom: RejoinRoom(client, ReadAll<RejoinRoomRequest>(r).Name); break;
            case MessageKind.LeaveRoom:
                var leave = ReadAll<LeaveRoomRequest>(r);
                if (client.Room != null)
                {
                    // The seat is kept only if the client asks for it and the room keeps seats at
                    // all. With a PlayerTtlMs of 0, a request to become inactive is an ordinary
                    // leave.
                    RemoveMember(client, leave.BecomeInactive && client.Room.PlayerTtlMs > 0);
                    Send(client, new LeftRoomMessage());
                }
                break;
            case MessageKind.SetPlayerProperties: SetPlayerProperties(client, ReadAll<SetPlayerPropertiesRequest>(r)); break;
            case MessageKind.SetRoomProperties: SetRoomProperties(client, ReadAll<SetRoomPropertiesRequest>(r)); break;
            case MessageKind.SetNickname: SetNickname(client, ReadAll<SetNicknameRequest>(r)); break;
            case MessageKind.RaiseEvent:
            {
                // Measures the request as it is read. For a body of 20 bytes, RaiseEvent is given
                // 19, while Rpc below is given the full 20.
                int start = r.Position;
                var request = ReadAll<RaiseEventRequest>(r);
                RaiseEvent(client, request, r.Position - start - 1);
                break;
            }
            case MessageKind.Instantiate: Instantiate(client, ReadAll<InstantiateRequest>(r)); break;
            case MessageKind.Destroy: Destroy(client, ReadAll<DestroyRequest>(r).ViewId); break;
            case MessageKind.Rpc:
            {
                int start = r.Position;
                var request = ReadAll<RpcRequest>(r);
                Rpc(client, request, r.Position - start);
                break;
            }
            case MessageKind.SetInterestGroup: SetInterestGroup(client, ReadAll<SetInterestGroupRequest>(r)); break;
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    /// <summary>
    /// A token bucket, refilled from the time passed since the last message instead of by a timer.
    /// At 50 messages per second, 20 ms earn one token and the bucket holds at most 100, so a
    /// client may send 100 at once after two quiet seconds and 50 per second from then on.
    /// </summary>
    private bool TakeToken(ServerClient client)
    {
        long now = Now;
        double rate = _options.MaxMessagesPerSecond;
        client.Tokens = Math.Min(rate * 2, client.Tokens + (now - client.LastRefill) * rate / 1000.0);
        client.LastRefill = now;
        if (client.Tokens < 1) return false;
        client.Tokens -= 1;
        return true;
    }

    /// <summary>Tells a client, at most once a second, that its messages are being dropped and why.</summary>
    private void TellRate(ServerClient client, MessageKind request, string why)
    {
        long now = Now;
        // One timestamp serves both rate limits, so a client over both still gets a single notice
        // per second. Without it, every dropped message would cost an answer.
        if (now - client.RateNoticeAt < 1000) return;
        client.RateNoticeAt = now;
        Refuse(client, request, RefusalReason.NotNow, why + "; messages are dropped");
    }

    /// <summary>
    /// Counts an offence and kicks the client at the limit. With MaxOffences at 10, nine offences
    /// in a window are tolerated and the tenth disconnects.
    /// </summary>
    private void Offence(ServerClient client, string what)
    {
        long now = Now;
        // The window does not slide: the first offence after it has run out opens a new one and
        // forgets the old count.
        if (now - client.OffenceWindowStart > _options.OffenceWindow.TotalMilliseconds)
        {
            client.OffenceWindowStart = now;
            client.Offences = 0;
        }
        ++client.Offences;
        // The first offences of a window are told; a flood of them would only fill the log.
        if (client.Offences <= 3) Log($"dropped a message from {client.Peer} ({client.Nickname}): {what}");
        if (client.Offences < _options.MaxOffences) return;
        // Set before the disconnect so that packets already queued are ignored by OnNetworkReceive
        // and cannot count as further offences or kicks.
        client.Kicked = true;
        _kicked++;
        Log($"disconnecting {client.Peer} ({client.Nickname}): {what}");
        client.Peer.Disconnect([(byte)DisconnectCause.ProtocolViolation]);
    }
}
