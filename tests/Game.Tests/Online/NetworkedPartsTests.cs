/*
 * Checks the online parts of the game that must work with no room server: the networked vehicle in
 * an offline room and in a plain local race, the local lobby record, the lobby's fallback to
 * offline play, and the set-up. The tests build an OnlineFixture without a server and advance it
 * with Step, Run or RunUntil, because room properties and names change only as frames run. The
 * lobby record tests share OfflineWithRecordTemplate, which hands them a game already in an
 * offline room. NetLobbyManager.startPos, onlineStarted and inPlay are static and outlive a test,
 * so a test that relies on an old value sets it first.
 */
using System.Numerics;
using Engine;
using Game.Platform;
using Game.Online;
using Engine.Rooms;
using Game.Tests.Racing;
using RacingKit;
using Rooms;

namespace Game.Tests.Online;

/// <summary>The networked vehicle offline, the networked local lobby player, the way to the offline mode and the set-up.</summary>
public sealed class NetworkedPartsTests
{
    /// <summary>
    /// The race below has 2 checkpoints and 3 laps, so 2 passed means 2 / 2 + 1 = lap 2 and 4
    /// passed means lap 3. With 6 passed the race is done and the same sum would give 4; the line
    /// must stay at 3/3.
    /// </summary>
    [Theory]
    [InlineData(0, "Lap 1/3")]
    [InlineData(2, "Lap 2/3")]
    [InlineData(4, "Lap 3/3")]
    [InlineData(6, "Lap 3/3")]
    public void Offline_ThePlayingVehicle_ShowsItsNameAndLapOnTheFirstScoreLines(int checkpointsPassed, string lapLine)
    {
        using var f = new OnlineFixture(withServer: false);
        var (director, _) = CoordinatorTests.OfflineRace(f, enabled: true);
        var view = f.Network.Instantiate("NCar01", Vector3.Zero, Quaternion.Identity)!;
        var car = view.GetComponent<StubVehicle>()!;
        var net = view.GetComponent<NetVehicleController>()!;
        // One frame is enough for the player's name to reach the vehicle, while its controls are
        // still off.
        f.Step();
        Assert.Equal("Solo", net.PlayerName);
        Assert.Equal("Solo", car.ObjectName);
        Assert.False(car.ControlsEnabled);
        car.ConfigureRace(new[] { f.Host.ActiveScene.CreateObject("C0"), f.Host.ActiveScene.CreateObject("C1") }, true, 3);
        car.Pass(checkpointsPassed);

        // Not playing yet: the lines stay as they are.
        director.ScoreText3[0].GetComponent<UiText>()!.Text = "before";
        f.Step();
        Assert.Equal("before", director.ScoreText3[0].GetComponent<UiText>()!.Text);

        // Goes through the networked part, not the vehicle: in the offline room this client owns
        // the car, so the call must get through to it.
        net.EnableControls();
        f.Step();
        Assert.True(car.IsPlaying);
        Assert.Equal("", director.ScoreText1[0].GetComponent<UiText>()!.Text);
        Assert.Equal("Solo", director.ScoreText2[0].GetComponent<UiText>()!.Text);
        Assert.Equal(lapLine, director.ScoreText3[0].GetComponent<UiText>()!.Text);
        Assert.Equal(car.Score, net.Score);
        // The fixed number pins the value itself; comparing only the two scores would also pass if
        // both were stuck at 0.
        Assert.Equal(checkpointsPassed, net.Score);
    }

    [Fact]
    public void InALocalRace_TheNetworkedParts_AreInert()
    {
        using var f = new OnlineFixture(withServer: false);
        // Created by the host and not by f.Network, as a local race does it, so the view never
        // gets a network object although the template carries all the networked parts.
        var obj = f.Host.Instantiate(f.Host.Resources.Load<ObjectTemplate>("NCar01")!, new Vector3(1, 0, 0), Quaternion.Identity);
        var parts = obj.GetComponents<Component>();
        Assert.Contains(parts, c => c is NetworkView);
        Assert.Contains(parts, c => c is TransformSync);
        Assert.IsAssignableFrom<Game.Racing.INetworkedVehiclePart>(obj.GetComponent<NetVehicleController>());
        f.Run(3);
        // Never bound to the room service: no owner, nothing registered, the car stays where it is.
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
        Assert.Null(NetRaceManager.Instance);
        obj.GetComponent<StubVehicle>()!.EnableControls(0);
        // The controls were switched on at the vehicle itself. Without an owner the networked part
        // must ignore this call, or it would stop a car in a local race.
        obj.GetComponent<NetVehicleController>()!.DisableControls();
        Assert.True(obj.GetComponent<StubVehicle>()!.ControlsEnabled);
    }

    /// <summary>
    /// Brings a game into an offline room with "NCarRecord" registered and the owner marked ready
    /// with vehicle 2, the state the record is to clear or leave alone. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (OnlineFixture F, Player Me) OfflineWithRecordTemplate(bool isMulti)
    {
        var f = new OnlineFixture(withServer: false);
        f.Host.Resources.RegisterTemplate("NCarRecord", scene =>
        {
            var root = scene.CreateObject("Record");
            var label = scene.CreateObject("Name", root).AddComponent<UiText>();
            // isMulti goes in with the initializer, so it already has its value when the component
            // is attached and starts to act on it.
            root.AddComponent(new LocalLobbyPlayer { isMulti = isMulti, PlayerName = label });
            return root;
        });
        // Subscribed before StartOffline so that the event cannot be missed; joining from the
        // handler is what puts the client in a room.
        f.Client.ConnectedToMaster += () => f.Client.JoinRandomRoom();
        f.Network.StartOffline("Solo");
        f.RunUntil(() => f.Client.InRoom, "the offline room");
        f.Client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[] { new("Lrdy", true), new("Rdy", true), new("cId", 2) });
        // One key stands for all three, since they were set in a single call.
        f.RunUntil(() => f.Client.LocalPlayer!.Properties.ContainsKey("cId"), "the properties are set");
        return (f, f.Client.LocalPlayer!);
    }

    [Fact]
    public void NetworkedLocalLobbyPlayer_ClearsTheOwnersReadiness_NamesItAndTakesItsSlot()
    {
        var (f, me) = OfflineWithRecordTemplate(isMulti: true);
        using var _ = f;
        // Any value but the expected 0 would do; it shows that the record writes the slot.
        NetLobbyManager.startPos = 7;
        var record = f.Network.Instantiate("NCarRecord", Vector3.Zero, Quaternion.Identity)!.GetComponent<LocalLobbyPlayer>()!;
        Assert.Same(record, LocalLobbyPlayer.Instance);
        f.Step();
        // The slot is the player number less one: player 1 takes slot 0.
        Assert.Equal(0, NetLobbyManager.startPos);
        // Read before the removal comes back.
        Assert.True(record.readyToBegin);
        Assert.Equal("Player #1", record.PlayerName!.Text);
        // The keys must be gone, not merely false, and that takes some frames, hence the wait.
        f.RunUntil(() => !me.Properties.ContainsKey("cId"), "the owner's vehicle choice is removed");
        Assert.False(me.Properties.ContainsKey("Lrdy"));
        Assert.False(me.Properties.ContainsKey("Rdy"));
        f.RunUntil(() => me.Nickname == "Player #1", "the owner is renamed");
    }

    [Fact]
    public void NetworkedLocalLobbyPlayer_WithoutAPlayerNumber_IsPlayerZero_OnSlotMinusOne()
    {
        var (f, me) = OfflineWithRecordTemplate(isMulti: true);
        using var _ = f;
        // Must happen before the record is created, because it reads both values as it starts.
        // With no number it counts as player 0, which gives slot 0 - 1 = -1, and with no "Lrdy" it
        // is not ready.
        me.Properties.SetLocal("pNr", null);
        me.Properties.SetLocal("Lrdy", null);
        var record = f.Network.Instantiate("NCarRecord", Vector3.Zero, Quaternion.Identity)!.GetComponent<LocalLobbyPlayer>()!;
        f.Step();
        Assert.Equal(-1, NetLobbyManager.startPos);
        Assert.False(record.readyToBegin);
        f.RunUntil(() => me.Nickname == "Player #0", "the owner is renamed");
    }

    [Fact]
    public void LocalLobbyPlayer_WithoutIsMulti_OnlyBecomesTheInstance()
    {
        var (f, me) = OfflineWithRecordTemplate(isMulti: false);
        using var _ = f;
        NetLobbyManager.startPos = 7;
        var record = f.Network.Instantiate("NCarRecord", Vector3.Zero, Quaternion.Identity)!.GetComponent<LocalLobbyPlayer>()!;
        // Nothing is expected to happen, so there is no condition to wait for; a few frames give
        // an unwanted change time to show.
        f.Run(5);
        Assert.Same(record, LocalLobbyPlayer.Instance);
        Assert.Equal(7, NetLobbyManager.startPos);
        Assert.Equal(2, me.Properties.Get<int>("cId"));
        Assert.Equal("Solo", me.Nickname);
        Assert.Equal("", record.PlayerName!.Text);

        // Records made by the lobby screens are plain objects: they never touch the instance.
        var plain = new LocalLobbyPlayer { Name = "AI 1", IsBot = true };
        Assert.Same(record, LocalLobbyPlayer.Instance);
        Assert.Equal("AI 1", plain.Name);
    }

    [Fact]
    public void WithNoServerAnswering_TheLobbySaysSo_AndGoesOnOffline()
    {
        int freePort;
        // Binding to port 0 lets the system pick a free port. The probe is closed again before the
        // lobby connects, so nothing listens there.
        using (var probe = new System.Net.Sockets.UdpClient(0)) freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var f = new OnlineFixture(withServer: false);
        GameConfig.Use(f.Host, new GameConfig { RoomServer = "127.0.0.1:" + freePort });
        // Two attempts 50 ms apart let the connection fail quickly, so the fallback comes within
        // the time RunUntil allows. Configuration and service must be in place before the lobby
        // scene loads, as that starts the connection.
        f.Host.AddSystem(new NetworkService(new RoomClientSettings { ConnectAttempts = 2, ConnectRetryDelayMs = 50 }));
        f.Host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
        f.RunUntil(() => f.Client.OfflineMode && f.Client.InRoom && NetLobbyPlayer.Instance != null, "the lobby goes offline");
        // Only the start and the end of the status are compared; the text between them may carry
        // details of the failure.
        Assert.StartsWith("No room server answers (cannot connect to the room server at 127.0.0.1:" + freePort, f.Text(NetLobbyManager.StatusTag));
        Assert.EndsWith("Playing offline: nobody else can join this room.", f.Text(NetLobbyManager.StatusTag));
        f.Step();
        Assert.Equal(NetLobbyManager.InRoomText, f.Text("text1"));
        Assert.Equal("Waiting For Other Players to Join Room", f.Text("text2"));
        Assert.Equal(0, NetLobbyManager.startPos);
    }

    [Fact]
    public void Setup_RegistersTheLobby_TheTemplate_AndTheWaysBack()
    {
        using var f = new OnlineFixture(withServer: false);
        OnlineSetup.Register(f.Host);
        // The second call is deliberate: registering again must not add a second decorator, which
        // the two Assert.Single checks below would catch.
        OnlineSetup.Register(f.Host);
        Assert.True(f.Host.Scenes.Contains("OnlineLobby"));
        Assert.True(f.Host.Scenes.Contains("NetLobby"));
        Assert.NotNull(f.Host.Resources.Load<ObjectTemplate>("NetLobbyPlayer"));
        Assert.Single(Game.Content.Vehicles.VehicleTemplates.DecoratorsOf(f.Host), d => d.Method.DeclaringType == typeof(OnlineSetup));
        Assert.Single(Game.Content.Race.RaceScene.DecoratorsOf(f.Host), d => d.Method.DeclaringType == typeof(OnlineSetup));
        Assert.Same(OnlineRace.Of(f.Host), Game.Racing.RaceManager.Online);

        var hooks = KitHooks.Of(f.Host);
        // Both flags are raised first so that the hook has something to clear.
        NetLobbyManager.onlineStarted = NetLobbyManager.inPlay = true;
        hooks.ReturnToLobby!();
        Assert.False(NetLobbyManager.onlineStarted);
        Assert.False(NetLobbyManager.inPlay);

        // The way to the start screen has to drop a live connection, so one is made first; an
        // offline one counts as connected too.
        f.Network.StartOffline("Solo");
        f.Step();
        Assert.True(f.Client.IsConnected);
        hooks.ReturnToStartScreen!();
        Assert.Equal(ClientState.Disconnected, f.Client.State);
    }
}
