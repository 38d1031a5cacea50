/*
 * Turns the client's room operations into wire messages for a connected server. RoomClient builds
 * one instance, keeps it as the active transport except in offline mode, and shares its State,
 * LocalPlayer and sending methods with it. Calls return without waiting for the server, and
 * without a peer the message is silently dropped. Most requests pass through Send, which flushes
 * waiting property writes first so that order is kept.
 */
using Rooms.Wire;

namespace Rooms;

public sealed partial class RoomClient
{
    /// <summary>Requests as messages to the room server; its answers arrive through <see cref="Receive"/>.</summary>
    private sealed class ServerTransport(RoomClient client) : IRoomTransport
    {
        public void JoinLobby() => client.Send(new JoinLobbyRequest());

        public void LeaveLobby() => client.Send(new LeaveLobbyRequest());

        public void JoinRandomRoom()
        {
            // Joining makes IsConnectedAndReady and InRoom false while IsConnected stays true, so
            // the client counts as busy from before the request goes out.
            client.State = ClientState.Joining;
            client.Send(new JoinRandomRoomRequest());
        }

        public void CreateRoom(string? name, RoomOptions options)
        {
            client.State = ClientState.Joining;
            var request = new CreateRoomRequest();
            Fill(request, name, options);
            client.Send(request);
        }

        public void JoinRandomOrCreateRoom(RoomOptions options)
        {
            client.State = ClientState.Joining;
            var request = new JoinRandomOrCreateRoomRequest();
            Fill(request.Create, null, options);
            client.Send(request);
        }

        private static void Fill(CreateRoomRequest request, string? name, RoomOptions options)
        {
            request.Name = name;
            // Zero or a negative count means the protocol's maximum, and larger counts are cut to
            // it. Limiting happens before the cast, because casting 300 straight to byte would
            // wrap to 44.
            request.MaxPlayers = (byte)(options.MaxPlayers <= 0 ? Protocol.MaxPlayersPerRoom : Math.Min(options.MaxPlayers, Protocol.MaxPlayersPerRoom));
            request.IsVisible = options.IsVisible;
            request.IsOpen = options.IsOpen;
            request.CleanupCacheOnLeave = options.CleanupCacheOnLeave;
            request.PlayerTtlMs = ClampMs(options.PlayerTtl);
            request.EmptyRoomTtlMs = ClampMs(options.EmptyRoomTtl);
        }

        /// <summary>
        /// Clamps as a double before casting, so no span can overflow: 1.5 seconds gives 1500, a
        /// negative span gives 0, and TimeSpan.MaxValue gives int.MaxValue.
        /// </summary>
        private static int ClampMs(TimeSpan t) => (int)Math.Clamp(t.TotalMilliseconds, 0, int.MaxValue);

        public void JoinRoom(string name)
        {
            client.State = ClientState.Joining;
            client.Send(new JoinRoomRequest { Name = name });
        }

        /// <summary>
        /// True says only that the request was handed to Send; it does not mean the seat was
        /// regained.
        /// </summary>
        public bool RejoinRoom(string name)
        {
            client.State = ClientState.Joining;
            client.Send(new RejoinRoomRequest { Name = name });
            return true;
        }

        public void LeaveRoom(bool becomeInactive) => client.Send(new LeaveRoomRequest { BecomeInactive = becomeInactive });

        /// <summary>
        /// SendNow never calls FlushProperties, so a flush that ends up here cannot start another
        /// one.
        /// </summary>
        public void SendPlayerProperties(Player local, List<KeyValuePair<string, object?>> properties) =>
            client.SendNow(new SetPlayerPropertiesRequest { TargetActor = local.ActorNumber, Properties = properties });

        public void SendRoomProperties(Room room, List<KeyValuePair<string, object?>> properties) =>
            client.SendNow(new SetRoomPropertiesRequest { Properties = properties });

        public void SendOtherPlayerProperties(int actorNumber, List<KeyValuePair<string, object?>> properties) =>
            client.Send(new SetPlayerPropertiesRequest { TargetActor = actorNumber, Properties = properties });

        public void SetNickname(string nickname)
        {
            // A peer already exists while connecting, so Send would not hold this back. When
            // disconnected there is no peer and Send drops the request itself.
            if (client.State == ClientState.Connecting) return;
            // Outside a room LocalPlayer is null and the target is actor 0.
            client.Send(new SetNicknameRequest { TargetActor = client.LocalPlayer?.ActorNumber ?? 0, Nickname = nickname });
        }

        public bool RenamePlayer(Player player, string nickname)
        {
            client.Send(new SetNicknameRequest { TargetActor = player.ActorNumber, Nickname = nickname });
            return true;
        }

        public void RaiseEvent(byte code, object? payload) => client.Send(new RaiseEventRequest { Code = code, Payload = payload });

        public void Instantiate(NetworkObject obj) => client.Send(new InstantiateRequest
        {
            ViewId = obj.ViewId,
            TemplateName = obj.TemplateName,
            Position = obj.Position,
            Rotation = obj.Rotation,
            Group = obj.Group,
        });

        public void Destroy(NetworkObject obj) => client.Send(new DestroyRequest { ViewId = obj.ViewId });

        public void Rpc(NetworkObject target, string method, object?[] args) =>
            client.Send(new RpcRequest { ViewId = target.ViewId, Method = method, Args = args });

        public bool SetInterestGroup(byte group, bool enabled)
        {
            client.Send(new SetInterestGroupRequest { Group = group, Enabled = enabled });
            return true;
        }

        /// <summary>
        /// Service calls this through the active transport at each send tick in a room, just after
        /// flushing properties.
        /// </summary>
        public void SendStreams() => client.SendStreams();
    }
}
