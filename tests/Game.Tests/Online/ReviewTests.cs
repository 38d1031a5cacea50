using System.Numerics;
using Engine;
using Game.Online;
using Game.Racing;
using Rooms;

namespace Game.Tests.Online;

/// <summary>
/// Online play where other players misbehave or the room changes under the game: a handed-over master client,
/// a race start naming a track this build lacks, wrongly typed values from other players, records of other players.
/// </summary>
public sealed class ReviewTests
{
    [Fact]
    public void WhenTheMasterClientLeavesBeforeTheStart_TheNextOneStartsTheRaceOnItsOwnTrack()
    {
        using var f = new OnlineFixture();
        var ann = f.AddPeer("Ann", createRoom: true);
        f.EnterLobby();
        var bob = f.AddPeer("Bob");
        bob.Set("Lrdy", true);
        f.RunUntil(() => f.Client.CurrentRoom!.PlayerCount == 3, "the game sees all three");
        Assert.False(f.Client.IsMasterClient);

        // Ann, the master client, goes before her start rule holds: the game (lowest actor number left) takes over.
        ann.Client.LeaveRoom();
        f.RunUntil(() => f.Client.IsMasterClient && f.Client.CurrentRoom!.PlayerCount == 2, "the game becomes the master client");
        Assert.False(NetLobbyManager.onlineStarted);
        f.RunUntil(() => NetLobbyManager.onlineStarted, "the new master client starts the race", 30_000);
        Assert.True(f.Host.Time.GameTime > NetLobbyManager.startTime + f.Manager.gameDelay2);

        var track = NetLobbyManager.ctrack;
        f.RunUntil(() => bob.Events.Any(e => e.Code == 1), "Bob gets the race start");
        Assert.Equal(track, bob.Events.Single(e => e.Code == 1).PayloadAs<string>());
        f.RunUntil(() => f.Host.ActiveScene.Name == track, "the game loads its own track");
    }

    [Fact]
    public void AnotherPlayersNetworkedRecord_WithoutAVehicleChoice_HasVehicleZero()
    {
        using var f = new OnlineFixture();
        f.Host.Resources.RegisterTemplate("NCarRecord", scene =>
        {
            var root = scene.CreateObject("Record");
            root.AddComponent(new LocalLobbyPlayer { isMulti = true, VehicleSelectedIndex = 3 });
            return root;
        });
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        var obj = ann.Client.Instantiate("NCarRecord", NetVector3.Zero, NetQuaternion.Identity)!;
        f.RunUntil(() => f.Client.GetObject(obj.ViewId) != null, "Ann's record arrives");
        f.Run(3);
        var copy = f.Host.FindObjectsOfType<LocalLobbyPlayer>().Single();
        Assert.Equal(0, copy.VehicleSelectedIndex);
        // Only Ann renames Ann: her nickname stays hers on the game's side.
        Assert.Equal("Ann", f.Client.CurrentRoom!.GetPlayer(obj.OwnerActorNumber)!.Nickname);
    }

    [Fact]
    public void APeersCountryCodeOfAnotherType_DoesNotStopTheGamesRaceFromStarting()
    {
        using var f = new OnlineFixture();
        var ann = f.AddPeer("Ann", createRoom: true);
        ann.Set("CountryCode", 7);
        f.EnterLobby();
        ann.Client.RaiseEvent(1, "Track B");
        var car = ann.Client.Instantiate("NCar02", new NetVector3(-3, 0, 0), NetQuaternion.Identity)!;
        car.Observers.Add(new PeerInputs { Position = new NetVector3(-3, 0, 0) });
        f.RunUntil(() => f.Host.ActiveScene.Name == "Track B", "the game loads the track");
        var director = RaceManager.Instance!;
        f.RunUntil(() => director.IsPlaying, "the race starts", 20_000);
        Assert.True(director.myCar!.ControlsEnabled);
    }

    [Fact]
    public void ARaceStartNamingAnUnknownScene_LeavesTheGameWaitingInTheLobby()
    {
        using var f = new OnlineFixture();
        var ann = f.AddPeer("Ann", createRoom: true);
        f.EnterLobby();
        ann.Client.RaiseEvent(1, "Track Z");
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message.Contains("'Track Z'")), "the unknown track is reported");
        f.Run(5);
        Assert.Equal(OnlineSetup.OnlineLobbySceneName, f.Host.ActiveScene.Name);
        Assert.False(NetLobbyManager.inPlay);
        // Still waiting: the lobby keeps counting and showing the room.
        f.AddPeer("Bob");
        f.RunUntil(() => f.Text("text2") == "3 Players In The Room", "the lines follow the room");
    }

    [Fact]
    public void AWriteAfterALocalOnlyChange_ReachesTheTable()
    {
        using var f = new OnlineFixture(withServer: false);
        f.Client.ConnectedToMaster += () => f.Client.JoinRandomRoom();
        f.Network.StartOffline("Solo");
        f.RunUntil(() => f.Client.InRoom, "the offline room");
        var me = f.Client.LocalPlayer!;
        f.Client.SetLocalPlayerProperty("opened", false);
        f.RunUntil(() => me.Properties.ContainsKey("opened"), "the first write comes back");

        // What a second countdown does: the ad marks the player locally, and its end publishes false again.
        me.Properties.SetLocal("opened", true);
        f.Client.SetLocalPlayerProperty("opened", false);
        f.Run(5);
        Assert.False(me.Properties.Get<bool>("opened"));
    }
    /// <summary>Ann made the room and has a readiness of another type than true/false; the game joins her room.</summary>
    private static Peer JoinABrokenRoom(OnlineFixture f)
    {
        var ann = f.AddPeer("Ann", createRoom: true);
        ann.Set("Lrdy", 1);
        f.RunUntil(() => ann.Client.LocalPlayer!.Properties.ContainsKey("Lrdy"), "Ann's value is in the room");
        f.Host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
        f.RunUntil(() => f.Client.InRoom, "the game is in Ann's room");
        return ann;
    }

    [Fact]
    public void APeersReadinessOfAnotherType_StillLetsAJoiningClientCreateItsLobbyPlayer()
    {
        using var f = new OnlineFixture();
        var ann = JoinABrokenRoom(f);
        f.Run(10);
        Assert.NotNull(NetLobbyPlayer.Instance);
        f.RunUntil(() => ann.Client.Objects.Values.Any(o => o.TemplateName == "NetLobbyPlayer"), "Ann gets the game's lobby player");
    }

    [Fact]
    public void APeersReadinessOfAnotherType_DoesNotCutTheLobbyPlayersStartUpShort()
    {
        using var f = new OnlineFixture();
        var ann = JoinABrokenRoom(f);
        f.Run(5);
        Assert.NotNull(NetLobbyPlayer.Instance);
        // The start-up reads nothing of Ann's: its own steps are all done before the readiness report.
        Assert.Equal(1, NetLobbyManager.startPos);
        f.RunUntil(() => ann.Other?.Nickname == "Player #2", "Ann sees the game's name");
        f.RunUntil(() => ann.Other is { } g && g.Properties.ContainsKey("opened"), "Ann sees the game's ad state");
    }
}
