using Engine;
using Rooms;

namespace Engine.Rooms;

/// <summary>
/// A component that hears the room service's notifications while it is enabled: override the callbacks
/// it needs. They run on the main loop at the start of a frame. A callback that throws (for example on a
/// property of another type than it reads) stops there; the failure is logged and the other components
/// still hear the notification. Subclasses that override <see cref="OnEnabled"/> or <see cref="OnDisabled"/>
/// call the base.
/// </summary>
public abstract class RoomBehaviour : Component
{
    private RoomClient? _client;

    /// <summary>The host's room service.</summary>
    public NetworkService Network => NetworkService.Of(Host);

    /// <summary>The room client of the host.</summary>
    public RoomClient Client => Network.Client;

    /// <summary>The view of this object, when it has one.</summary>
    public NetworkView? View => NetworkView.Of(this);

    protected override void OnEnabled()
    {
        if (_client != null) return;
        var service = Network;
        _client = service.Client;
        _client.ConnectedToMaster += OnConnectedToMaster;
        _client.JoinedLobby += OnJoinedLobby;
        _client.LeftLobby += OnLeftLobby;
        _client.RoomListUpdated += OnRoomListUpdate;
        _client.JoinRandomFailed += OnJoinRandomFailed;
        _client.CreateRoomFailed += OnCreateRoomFailed;
        _client.JoinRoomFailed += OnJoinRoomFailed;
        _client.CreatedRoom += OnCreatedRoom;
        _client.JoinedRoom += OnJoinedRoom;
        _client.PlayerEntered += OnPlayerEnteredRoom;
        _client.PlayerLeft += OnPlayerLeftRoom;
        _client.LeftRoom += OnLeftRoom;
        _client.Disconnected += OnDisconnected;
        _client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
        _client.RoomPropertiesChanged += OnRoomPropertiesUpdate;
        _client.EventReceived += OnRoomEvent;
        _client.MasterClientSwitched += OnMasterClientSwitched;
        service.CannotConnect += OnCannotConnect;
    }

    protected override void OnDisabled()
    {
        if (_client == null) return;
        _client.ConnectedToMaster -= OnConnectedToMaster;
        _client.JoinedLobby -= OnJoinedLobby;
        _client.LeftLobby -= OnLeftLobby;
        _client.RoomListUpdated -= OnRoomListUpdate;
        _client.JoinRandomFailed -= OnJoinRandomFailed;
        _client.CreateRoomFailed -= OnCreateRoomFailed;
        _client.JoinRoomFailed -= OnJoinRoomFailed;
        _client.CreatedRoom -= OnCreatedRoom;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.PlayerEntered -= OnPlayerEnteredRoom;
        _client.PlayerLeft -= OnPlayerLeftRoom;
        _client.LeftRoom -= OnLeftRoom;
        _client.Disconnected -= OnDisconnected;
        _client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
        _client.RoomPropertiesChanged -= OnRoomPropertiesUpdate;
        _client.EventReceived -= OnRoomEvent;
        _client.MasterClientSwitched -= OnMasterClientSwitched;
        Network.CannotConnect -= OnCannotConnect;
        _client = null;
    }

    /// <summary>Connected to the master server (after connecting, and after leaving a room).</summary>
    protected virtual void OnConnectedToMaster() { }
    /// <summary>In the service's lobby.</summary>
    protected virtual void OnJoinedLobby() { }
    /// <summary>Out of the service's lobby.</summary>
    protected virtual void OnLeftLobby() { }
    /// <summary>The rooms of this game version, while in the lobby.</summary>
    protected virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    /// <summary>Random matchmaking found no room.</summary>
    protected virtual void OnJoinRandomFailed(JoinFailure failure, string message) { }
    /// <summary>Creating a room failed.</summary>
    protected virtual void OnCreateRoomFailed(JoinFailure failure, string message) { }
    /// <summary>Joining a room by name failed.</summary>
    protected virtual void OnJoinRoomFailed(JoinFailure failure, string message) { }
    /// <summary>This client created the room it joins.</summary>
    protected virtual void OnCreatedRoom() { }
    /// <summary>This client is in a room.</summary>
    protected virtual void OnJoinedRoom() { }
    /// <summary>Another player entered the room.</summary>
    protected virtual void OnPlayerEnteredRoom(Player player) { }
    /// <summary>Another player left the room.</summary>
    protected virtual void OnPlayerLeftRoom(Player player) { }
    /// <summary>This client left its room.</summary>
    protected virtual void OnLeftRoom() { }
    /// <summary>The connection ended.</summary>
    protected virtual void OnDisconnected(DisconnectCause cause) { }
    /// <summary>No room server could be reached; <paramref name="message"/> is a text for the player.</summary>
    protected virtual void OnCannotConnect(string message) { }
    /// <summary>A player's properties changed (the writer's own included).</summary>
    protected virtual void OnPlayerPropertiesUpdate(Player player, IReadOnlyList<string> changedKeys) { }
    /// <summary>The room's properties changed.</summary>
    protected virtual void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys) { }
    /// <summary>A room event arrived (also the ones this client sent).</summary>
    protected virtual void OnRoomEvent(RoomEvent roomEvent) { }
    /// <summary>Another player became the master client.</summary>
    protected virtual void OnMasterClientSwitched(Player newMaster) { }
}
