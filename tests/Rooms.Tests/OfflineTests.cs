/*
 * Runs one client through a whole session in offline mode, with no server or second client. Event
 * handlers write what they see into one shared list, and its exact content and order is the final
 * check. Results appear only after the test calls Service, so each step is followed by it.
 */
using Rooms;

namespace Rooms.Tests;

public sealed class OfflineTests
{
    [Fact]
    public void OfflineMode_GivesALocalRoom_WithTheWholeServiceOnThisClient()
    {
        using var client = new RoomClient();
        var seen = new List<string>();
        client.ConnectedToMaster += () => seen.Add("master");
        client.CreatedRoom += () => seen.Add("created");
        client.JoinedRoom += () => seen.Add("joined");
        client.PlayerPropertiesChanged += (p, keys) => seen.Add($"player {p.ActorNumber} {string.Join(",", keys)}");
        client.RoomPropertiesChanged += keys => seen.Add($"room {string.Join(",", keys)}");
        client.EventReceived += e => seen.Add($"event {e.Code} {e.PayloadAs<string>()}");
        client.LeftRoom += () => seen.Add("left");

        Assert.True(client.StartOffline("solo"));
        client.Service();
        Assert.True(client.JoinRandomRoom());
        client.Service();
        Assert.True(client.InRoom);
        Assert.True(client.OfflineMode);
        Assert.True(client.IsMasterClient);
        Assert.Equal(0, client.LocalPlayer!.PlayerNumber);
        Assert.Equal(1, client.LocalPlayer.ActorNumber);

        client.SetLocalPlayerProperty("Rdy", true);
        client.SetRoomProperty("tId", 1);
        client.RaiseEvent(1, "Track1");
        var car = client.Instantiate("AnyName", NetVector3.Zero, NetQuaternion.Identity)!;
        string? rpc = null;
        car.RpcReceived += c => rpc = c.Method;
        // The handler must be attached before this call, because the RPC comes back to the same
        // client during a later Service.
        client.Rpc(car, "DisableControl");
        client.Service();
        client.Service();
        Assert.True(client.LocalPlayer.Properties.Get<bool>("Rdy"));
        Assert.Equal(1, client.CurrentRoom!.Properties.Get<int>("tId"));
        Assert.Equal("DisableControl", rpc);
        Assert.True(car.IsMine);

        client.LeaveRoom();
        client.Service();
        // "created" is missing although JoinRandomRoom had no room to find: only JoinedRoom is
        // raised. "master" stands twice, once for StartOffline and again after LeaveRoom.
        Assert.Equal(["master", "joined", "player 1 Rdy", "room tId", "event 1 Track1", "left", "master"], seen);
    }
}
