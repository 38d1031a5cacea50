using Engine.Rooms;

namespace Game.Online;

// The networked mode of the local lobby player: on a scene object with a network view it clears the owner's
// readiness and vehicle properties, names the owner, records the player number as start slot and reports the
// owner's readiness to the online lobby manager.
public partial class LocalLobbyPlayer
{
    partial void StartNetworked()
    {
        var view = NetworkView.Of(this);
        var owner = view?.Owner;
        var client = view?.Service?.Client;
        bool mine = view?.IsMine == true;
        if (mine && client != null)
            client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[]
            {
                new(NetRaceManager.PlayerProperty_LobbyReady_Key, null),
                new(NetRaceManager.PlayerProperty_Ready_Key, null),
                new(NetRaceManager.PlayerProperty_CarId_Key, null),
            });
        if (!mine && owner != null)
            VehicleSelectedIndex = PeerValues.Int(owner, NetRaceManager.PlayerProperty_CarId_Key, Log) ?? 0;
        int number = owner?.PlayerNumber ?? -1;
        var nickname = "Player #" + (number + 1);
        // Only the owner's client can rename the owner.
        if (mine) client?.SetNickname(nickname);
        // Only this client's own record gives its grid slot; other players' copies must not move it.
        if (mine) NetLobbyManager.startPos = number;
        OnPlayerNameChanged(mine ? nickname : owner?.Nickname ?? nickname);
        readyToBegin = owner != null && PeerValues.IsTrue(owner, NetRaceManager.PlayerProperty_LobbyReady_Key, Log);
        OnClientReady(readyToBegin);
    }
}
