/*
 * Plays every client request out locally: a method changes what must change at once, then queues a
 * closure on the client's _local queue that raises the answer. Entering a room sets State to
 * Joining, and the queued step builds the Room and its only Player and hands both to the client's
 * own EnterRoom, which raises the notifications. Because time passes between request and answer,
 * most closures check again that the room, player, object or state they were queued for still
 * holds, and otherwise do nothing.
 */
using Rooms.Wire;

namespace Rooms;

public sealed partial class RoomClient
{
    /// <summary>Name of the local room of the offline mode when the game gives none.</summary>
    public const string OfflineRoomName = "offline room";

    /// <summary>
    /// The offline mode: no server, and a local room with this client alone (actor 1, master client, player
    /// number 0). Every request is answered at the next <see cref="Service"/>, in the order a server would
    /// answer it, so that the game cannot tell the difference apart from the room list (always empty).
    /// </summary>
    private sealed class OfflineTransport(RoomClient client) : IRoomTransport
    {
        public void JoinLobby()
        {
            // Set before the answer is queued, so a second JoinLobby in the same frame is turned
            // down by the client's InLobby check.
            client.InLobby = true;
            client._local.Enqueue(() =>
            {
                client.Raise(client.JoinedLobby, nameof(JoinedLobby));
                client.Raise<IReadOnlyList<RoomInfo>>(client.RoomListUpdated, [], nameof(RoomListUpdated));
            });
        }

        public void LeaveLobby()
        {
            client.InLobby = false;
            client._local.Enqueue(() => client.Raise(client.LeftLobby, nameof(LeftLobby)));
        }

        public void JoinRandomRoom() => EnterRoom(OfflineRoomName, new RoomOptions(), created: false);

        public void CreateRoom(string? name, RoomOptions options) => EnterRoom(name ?? OfflineRoomName, options, created: true);

        /// <summary>
        /// Passes created as true, so CreatedRoom is raised before JoinedRoom, which JoinRandomRoom
        /// does not do.
        /// </summary>
        public void JoinRandomOrCreateRoom(RoomOptions options) => EnterRoom(OfflineRoomName, options, created: true);

        public void JoinRoom(string name) => EnterRoom(name, new RoomOptions(), created: false);

        /// <summary>
        /// False leaves the client in ConnectedToMaster, with no notification to wait for.
        /// </summary>
        public bool RejoinRoom(string name) => false;

        /// <summary>
        /// The client has already set State to Leaving, which FinishLeaving requires;
        /// becomeInactive has no effect here.
        /// </summary>
        public void LeaveRoom(bool becomeInactive) => client._local.Enqueue(client.FinishLeaving);

        private void EnterRoom(string name, RoomOptions options, bool created)
        {
            // Leaving ConnectedToMaster at once makes the client refuse further matchmaking calls
            // until the queued step has run.
            client.State = ClientState.Joining;
            client.InLobby = false;
            client._local.Enqueue(() =>
            {
                // Drops the entry if the client has left the Joining state or changed transport
                // since the request.
                if (client.State != ClientState.Joining || client._transport != this) return;
                // A MaxPlayers of 0 or -3 becomes Protocol.MaxPlayersPerRoom, and a larger value
                // is cut down to it.
                var room = new Room(name)
                {
                    MaxPlayers = Math.Clamp(options.MaxPlayers <= 0 ? Protocol.MaxPlayersPerRoom : options.MaxPlayers, 1, Protocol.MaxPlayersPerRoom),
                    IsOpen = options.IsOpen,
                    IsVisible = options.IsVisible,
                    CleanupCacheOnLeave = options.CleanupCacheOnLeave,
                    PlayerTtl = options.PlayerTtl,
                    EmptyRoomTtl = options.EmptyRoomTtl,
                    MasterClientActorNumber = 1,
                };
                var me = new Player(room, 1, client.Nickname, isLocal: true);
                // The cast matters: Player.PlayerNumber accepts only a byte, so an int 0 would
                // read as -1. It is applied before client.EnterRoom so that _ownWrites.Begin takes
                // it as a confirmed value.
                me.Properties.Apply(Protocol.PlayerNumberKey, (byte)0);
                room.Put(me);
                client.EnterRoom(room, me, created, []);
            });
        }

        public void SendPlayerProperties(Player local, List<KeyValuePair<string, object?>> properties)
        {
            // Applied at the next service, so nothing stays on its way.
            client._ownWrites.Settle();
            client._local.Enqueue(() =>
            {
                // A write queued in a room that has since been left is dropped, because
                // LocalPlayer is then null or another Player.
                if (client.LocalPlayer == local) client.ApplyPlayerProperties(local, properties);
            });
        }

        public void SendRoomProperties(Room room, List<KeyValuePair<string, object?>> properties)
        {
            client._roomWrites.Settle();
            client._local.Enqueue(() =>
            {
                if (client.CurrentRoom == room) client.ApplyRoomProperties(properties);
            });
        }

        public void SendOtherPlayerProperties(int actorNumber, List<KeyValuePair<string, object?>> properties) =>
            client._local.Enqueue(() => client.Raise(client.RequestRefused, new RequestRefusal(nameof(MessageKind.SetPlayerProperties), RefusalReason.NotOwner,
                $"#{client.LocalPlayer?.ActorNumber} may not write the properties of #{actorNumber}"), nameof(RequestRefused)));

        public void SetNickname(string nickname)
        {
            if (client.LocalPlayer is not { } me) return;
            client._local.Enqueue(() =>
            {
                me.Nickname = nickname;
                client.Raise(client.PlayerNicknameChanged, me, nameof(PlayerNicknameChanged));
            });
        }

        public bool RenamePlayer(Player player, string nickname) => false;

        public void RaiseEvent(byte code, object? payload)
        {
            // Property writes made before the event are announced before it, as a server would relay them.
            client.FlushProperties();
            // Copied at the call rather than in the closure, so the event carries the payload as
            // it was when raised.
            var copy = RoomValues.Copy(payload);
            var me = client.LocalPlayer!;
            client._local.Enqueue(() =>
            {
                // An event followed by LeaveRoom before the next service is dropped, since State
                // is already Leaving.
                if (client.State == ClientState.InRoom) client.Raise(client.EventReceived, new RoomEvent(code, copy, me.ActorNumber, me), nameof(EventReceived));
            });
        }

        /// <summary>
        /// Nothing to send: the client has already put the object in its tables, and no other
        /// client needs a copy.
        /// </summary>
        public void Instantiate(NetworkObject obj) { }

        public void Destroy(NetworkObject obj) { }

        public void Rpc(NetworkObject target, string method, object?[] args)
        {
            client.FlushProperties();
            var copy = Array.ConvertAll(args, RoomValues.Copy);
            var me = client.LocalPlayer!;
            client._local.Enqueue(() =>
            {
                // Tests the object, not State: a call queued before LeaveRoom still arrives, as
                // FinishLeaving runs after it, while one followed by Destroy does not.
                if (!target.IsDestroyed) client.DeliverRpc(target, new RpcCall(target, method, copy, me.ActorNumber, me));
            });
        }

        public bool SetInterestGroup(byte group, bool enabled) => false;

        public void SendStreams() { }
    }
}
