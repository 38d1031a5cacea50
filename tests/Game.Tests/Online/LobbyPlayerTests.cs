/*
 * Runs the game's own NetLobbyPlayer against a loopback server and checks both what it shows and
 * what a second client, Ann, receives. The name travels as the nickname, while vehicle and
 * readiness travel as the player properties "cId", "Lrdy" and "Rdy"; the vehicle is also stored in
 * the settings under "icarname". Tests write stored settings before EnterLobby and take
 * NetLobbyPlayer.Instance after it. Property changes need frames to arrive, so checks that depend
 * on them wait in RunUntil first.
 */
using Engine;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>The online lobby player: names, vehicle choice, the ready toggle, and what the other players see of it.</summary>
public sealed class LobbyPlayerTests
{
    /// <summary>
    /// With nothing stored, the first player of the room has number 0, and 0 + 1 gives "Player #1";
    /// a stored name is used as it is.
    /// </summary>
    [Theory]
    [InlineData("", "Player #1")]
    [InlineData("Zoe", "Zoe")]
    public void TheOwnersNickname_IsTheStoredName_OrPlayerNumberPlusOne(string stored, string expected)
    {
        using var f = new OnlineFixture();
        f.Host.Settings.SetString("pname", stored);
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        f.RunUntil(() => ann.Other?.Nickname == expected, "Ann sees the game's name");
        Assert.Equal(expected, NetLobbyManager.pName);
        Assert.Equal(expected, NetLobbyPlayer.Instance!.PlayerName!.Text);
        // The record's name reads empty, whatever the nickname.
        Assert.Equal("", NetLobbyPlayer.Instance.Name);

        // Setting the name reaches both the stored pName and the room's nickname, although reading
        // it back still gives an empty text.
        NetLobbyPlayer.Instance.Name = "Max";
        f.RunUntil(() => ann.Other?.Nickname == "Max", "Ann sees the new name");
        Assert.Equal("Max", NetLobbyManager.pName);
        Assert.Equal("", NetLobbyPlayer.Instance.Name);
    }

    [Fact]
    public void OtherPlayersLobbyPlayers_AreRemovedOnArrival_OnlyTheOwnOneLives()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var own = NetLobbyPlayer.Instance!;
        var ann = f.AddPeer("Ann");
        var copy = ann.Client.Instantiate("NetLobbyPlayer", default, Rooms.NetQuaternion.Identity)!;
        // Waits until the copy is known to the game's client; without this the checks below could
        // pass before there was anything to remove.
        f.RunUntil(() => f.Client.GetObject(copy.ViewId) != null, "Ann's lobby player arrives");
        f.Run(3);
        Assert.Same(own, NetLobbyPlayer.Instance);
        // Inactive objects are searched too, so a copy that was merely hidden would fail the test.
        Assert.Same(own, Assert.Single(f.Host.FindObjectsOfType<NetLobbyPlayer>(includeInactive: true)));
        Assert.Equal(0, NetLobbyManager.startPos);
    }

    [Fact]
    public void VehicleChoice_WrapsAtBothEnds_AndShowsTheChoiceWhenItComesBack()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var player = NetLobbyPlayer.Instance!;
        // Nothing stored yet: the first vehicle is shown and stored for the race.
        Assert.Equal(0, player.VehicleSelectedIndex);
        Assert.Equal("Car 1", player.VehicleText!.Text);
        Assert.Equal("NCar01", f.Host.Settings.GetString("icarname", ""));

        // Five vehicles have indexes 0 to 4, so one step left from 0 wraps to 4, which is "Car 5"
        // and "NCar05". The text changes when the choice comes back from the room, so it is
        // awaited before the other values are read.
        player.OnLeftButton();
        f.RunUntil(() => player.VehicleText.Text == "Car 5", "the last vehicle is shown");
        Assert.Equal(4, player.VehicleSelectedIndex);
        Assert.Equal("Car 5", player.VehicleName);
        Assert.Equal(4, f.Client.LocalPlayer!.Properties.Get<int>("cId"));
        Assert.Equal("NCar05", f.Host.Settings.GetString("icarname", ""));

        player.OnRightButton();
        f.RunUntil(() => player.VehicleText.Text == "Car 1", "the first vehicle is shown again");
        Assert.Equal(0, player.VehicleSelectedIndex);
        Assert.Equal("NCar01", f.Host.Settings.GetString("icarname", ""));
    }

    [Fact]
    public void TheStoredVehicle_IsShownFirst()
    {
        using var f = new OnlineFixture();
        // Must be stored before the lobby is entered. "NCar03" is the third vehicle, so index 2
        // and "Car 3" are expected.
        f.Host.Settings.SetString("icarname", "NCar03");
        f.EnterLobby();
        Assert.Equal(2, NetLobbyPlayer.Instance!.VehicleSelectedIndex);
        Assert.Equal("Car 3", NetLobbyPlayer.Instance.VehicleText!.Text);
    }

    [Fact]
    public void TheReadyToggle_ClearsVehicleAndRaceReadiness_AndTheLobbyMarksThePlayerReadyAgain()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        var player = NetLobbyPlayer.Instance!;
        // The lobby writes "Lrdy" every frame while it waits: the display turns to ready.
        f.RunUntil(() => player.readyToBegin, "the lobby marks the player ready");
        Assert.Equal(NetLobbyPlayer.ReadyText, player.ReadyButton!.Label);
        // While the player is ready the choice is locked: the button cannot be pressed and both
        // arrows are hidden.
        Assert.False(player.ReadyButton.Interactable);
        Assert.False(player.LeftButton!.Object.ActiveSelf);
        Assert.False(player.RightButton!.Object.ActiveSelf);

        // Stops the lobby's writing of "Lrdy" in every frame, which would otherwise turn the
        // player ready again right after OnReady.
        NetLobbyManager.onlineStarted = true;
        player.OnVehicleChanged(3);
        f.Client.SetLocalPlayerProperty("Rdy", true);
        // Ann must first hold both values; otherwise the later check that they are gone would
        // prove nothing.
        f.RunUntil(() => ann.Other is { } g && g.Properties.ContainsKey("cId") && g.Properties.ContainsKey("Rdy"), "Ann sees the choice and readiness");

        player.OnReady();
        Assert.False(player.readyToBegin);
        Assert.Equal(NetLobbyPlayer.NotReadyText, player.ReadyButton.Label);
        Assert.True(player.ReadyButton.Interactable);
        Assert.True(player.LeftButton.Object.ActiveSelf);
        // Cleared means that the keys are removed, not set to zero or false. "Lrdy" differs: it is
        // checked for the value false.
        f.RunUntil(() => ann.Other is { } g && !g.Properties.ContainsKey("cId") && !g.Properties.ContainsKey("Rdy"), "Ann sees them cleared");
        var game = ann.Other!;
        Assert.False(game.Properties.Get<bool>("Lrdy"));
        Assert.True(game.Properties.Get<bool>("opened"));
        Assert.Equal("XX", game.Properties.Get<string>("CountryCode"));

        // Once the lobby waits again it counts the player ready at the next frames.
        NetLobbyManager.onlineStarted = false;
        f.RunUntil(() => player.readyToBegin && player.ReadyButton.Label == NetLobbyPlayer.ReadyText, "the player is ready again");
    }

    [Fact]
    public void TheLobbyPlayersScreen_ShowsOnlyInTheLobby_AndTheTrackComesFromTheRoom()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var player = NetLobbyPlayer.Instance!;
        f.Step();
        Assert.True(player.Screen!.ActiveSelf);
        f.RunUntil(() => f.Client.CurrentRoom!.Properties.ContainsKey("tId"), "the track is published");
        f.RunUntil(() => player.TrackSelected == f.Client.CurrentRoom!.Properties.Get<int>("tId"), "the lobby player reads the track");

        // A wrongly typed track id stops the reader: the last value stays.
        int before = player.TrackSelected;
        f.Client.SetRoomProperty("tId", "one");
        // Waits until the text value has really replaced the number in the room, so the unchanged
        // TrackSelected below is the reader's answer to it.
        f.RunUntil(() => f.Client.CurrentRoom!.Properties.ContainsKey("tId") && f.Client.CurrentRoom.Properties["tId"] is string, "the bad value arrives");
        Assert.Equal(before, player.TrackSelected);

        // A position set from outside lasts only until the next frame, when the player is put back
        // at elementPosition.
        player.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        f.Step();
        Assert.Equal(player.elementPosition, player.Transform.Position);

        // Loads another scene directly, without leaving the room, to show that the screen depends
        // on the active scene and not on room membership.
        f.Host.Scenes.LoadNow("Start");
        f.Step();
        Assert.False(player.Screen.ActiveSelf);
    }
}
