using Engine;
using Game.Online;
using RacingKit;

namespace Game.Tests.Online;

/// <summary>The online lobby against a loopback room server: messages, track, start rule, race start, readiness tests.</summary>
public sealed class LobbyTests
{
    [Fact]
    public void MessageLines_FollowTheRoom_FromOnePlayerToTwoAndBack()
    {
        using var f = new OnlineFixture();
        f.Host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
        f.Step();
        Assert.Equal(NetLobbyManager.ConnectingText, f.Text("text1"));
        Assert.Equal("<hidden>", f.Text("text2"));

        f.EnterLobby();
        Assert.Equal(NetLobbyManager.InRoomText, f.Text("text1"));
        Assert.Equal("Waiting For Other Players to Join Room", f.Text("text2"));
        Assert.Equal("You May Start Training Laps While Waiting", f.Text("text3"));
        Assert.True(f.Client.IsMasterClient);
        // The track drawn is published and shown.
        f.RunUntil(() => f.Client.CurrentRoom!.Properties.ContainsKey("tId"), "the track is published");
        int tId = f.Client.CurrentRoom!.Properties.Get<int>("tId");
        Assert.Equal(OnlineFixture.Tracks[tId], NetLobbyManager.ctrack);
        Assert.Equal(NetLobbyManager.ctrack, f.Text(NetLobbyManager.SceneNameTag));
        // The first player of the room gets number 0: slot 0 and the name "Player #1".
        Assert.Equal(0, NetLobbyManager.startPos);
        Assert.Equal("Player #1", NetLobbyManager.pName);

        var bob = f.AddPeer("Bob");
        f.RunUntil(() => f.Text("text2") == "2 Players In The Room", "the game hears Bob enter");
        Assert.Equal("Race Starting Soon. Get Ready", f.Text("text3"));
        // Arrivals postpone the start: the timer stands 2 seconds after Bob's arrival (less the few frames that
        // may pass on a busy machine between his arrival and his lobby player reaching the count).
        Assert.InRange(NetLobbyManager.startTime - f.Host.Time.GameTime, 1.5f, 2.01f);
        // Bob sees the game's announcements of every frame and its name.
        f.RunUntil(() => bob.Other is { } g && g.Properties.ContainsKey("Lrdy") && g.Nickname == "Player #1", "Bob sees the game ready");
        var game = bob.Other!;
        Assert.Equal("XX", game.Properties.Get<string>("CountryCode"));
        Assert.True(game.Properties.Get<bool>("opened"));
        Assert.True(game.Properties.Get<bool>("Lrdy"));

        bob.Client.LeaveRoom();
        f.RunUntil(() => f.Text("text1") == "Bob Just Left Room", "the game hears Bob leave");
        // The count follows the room: nobody who has gone is still counted.
        Assert.Equal("Waiting For Other Players to Join Room", f.Text("text2"));
        Assert.Equal("You May Start Training Laps While Waiting", f.Text("text3"));
    }

    [Fact]
    public void APlayerAloneInARoom_LooksAgain_AndMeetsAnotherLonelyPlayer()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var first = f.Client.CurrentRoom!.Name;
        // Bob sits alone in a room of his own (made while the game's room was, say, in a race).
        var bob = f.AddPeer("Bob", createRoom: true);
        Assert.NotEqual(first, bob.Client.CurrentRoom!.Name);
        f.Manager.LookAgainSeconds = 0.5f;
        f.RunUntil(() => f.Client.InRoom && f.Client.CurrentRoom!.Name == bob.Client.CurrentRoom!.Name, "the game finds Bob's room", 8000);
        f.RunUntil(() => NetLobbyPlayer.Instance is { IsDestroyed: false } p && p.View?.NetworkObject != null, "the game has its lobby player again");
        f.RunUntil(() => f.Text("text2") == "2 Players In The Room", "the lines count both");
        Assert.Equal(OnlineSetup.OnlineLobbySceneName, f.Host.ActiveScene.Name);
    }

    [Fact]
    public void EveryClient_ShowsTheTrackTheMasterWillStartTheRaceOn()
    {
        using var f = new OnlineFixture();
        var bob = f.AddPeer("Bob", createRoom: true);
        bob.Client.SetRoomProperty("tId", 1);
        f.EnterLobby();
        Assert.False(f.Client.IsMasterClient);
        f.RunUntil(() => NetLobbyManager.ctrack == OnlineFixture.Tracks[1], "the game takes the room's track");
        Assert.Equal(OnlineFixture.Tracks[1], f.Text(NetLobbyManager.SceneNameTag));
        // Another player entering does not make this client draw (and publish) a track of its own.
        f.AddPeer("Cid");
        f.Run(10);
        Assert.Equal(1, bob.Client.CurrentRoom!.Properties.Get<int>("tId"));
        bob.Client.SetRoomProperty("tId", 0);
        f.RunUntil(() => f.Text(NetLobbyManager.SceneNameTag) == OnlineFixture.Tracks[0], "the shown track follows the room's");
    }

    [Fact]
    public void LoadingTheLobbyAgain_KeepsTheFirstManager_AndRunsItsStartUpOnce()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var first = f.Manager;
        var player = NetLobbyPlayer.Instance;
        NetLobbyManager.onlineStarted = true;
        int startUps = f.Host.MemoryLog.Entries.Count(e => e.Message.Contains("scene 'NetLobby' loaded"));

        f.Host.Scenes.LoadNow(NetLobbyManager.NetLobbySceneName);
        f.Step();

        Assert.Same(first, NetLobbyManager.Instance);
        Assert.Single(f.Host.FindObjectsOfType<NetLobbyManager>(includeInactive: true));
        Assert.Same(player, NetLobbyPlayer.Instance);
        Assert.False(NetLobbyManager.onlineStarted);
        Assert.Equal(startUps + 1, f.Host.MemoryLog.Entries.Count(e => e.Message.Contains("scene 'NetLobby' loaded")));
        // The lines of the new screen are the ones written.
        Assert.Equal(NetLobbyManager.InRoomText, f.Text("text1"));
        Assert.Equal("Waiting For Other Players to Join Room", f.Text("text2"));
    }

    public static TheoryData<int, int, int> StartRules => new()
    {
        // other players, of them ready, seconds after the start timer
        { 1, 1, 12 },
        { 2, 2, 8 },
        { 2, 1, 20 },
    };

    [Theory]
    [MemberData(nameof(StartRules))]
    public void TheMasterClient_StartsTheRace_WhenTheStartRuleHolds(int others, int readyOthers, int gate)
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var peers = new List<Peer>();
        for (int i = 0; i < others; i++)
        {
            var peer = f.AddPeer("Peer" + i);
            if (i < readyOthers) peer.Set("Lrdy", true);
            peers.Add(peer);
        }
        int players = others + 1;
        f.RunUntil(() => f.Client.CurrentRoom!.PlayerCount == players && f.Manager.playersReadyCount == readyOthers + 1, "the ready count settles");
        f.Step();
        float start = NetLobbyManager.startTime;
        Assert.True(f.Host.Time.GameTime < start + gate, "the start came too late to be measured");
        Assert.Equal($"{readyOthers + 1}/{players} Players\nReady", f.Text("WaitPlayers"));

        float before = f.Host.Time.GameTime;
        f.RunUntil(() =>
        {
            if (!NetLobbyManager.onlineStarted) before = f.Host.Time.GameTime;
            return NetLobbyManager.onlineStarted;
        }, "the master client starts the race", 30_000);
        float at = f.Host.Time.GameTime;
        Assert.True(at > start + gate, $"started at {at}, gate {start + gate}");
        Assert.True(before <= start + gate + 1e-3f, $"the frame before ({before}) was already past the gate {start + gate}");
        Assert.Contains(f.Host.MemoryLog.Entries, e => e.Message == "Starting Game!!!!!");

        // Everybody, the sender included, gets the start with the master client's track, and the game loads it.
        var track = NetLobbyManager.ctrack;
        foreach (var p in peers)
            f.RunUntil(() => p.Events.Any(e => e.Code == 1), p.Nickname + " gets the race start");
        Assert.All(peers, p => Assert.Equal(track, p.Events.First(e => e.Code == 1).PayloadAs<string>()));
        f.RunUntil(() => f.Host.ActiveScene.Name == track, "the game loads the track");
        Assert.True(NetLobbyManager.inPlay);
        var registry = LobbyRegistry.Instance!;
        Assert.True(registry.IsOnline);
        Assert.Same(NetLobbyPlayer.Instance, Assert.Single(registry.Players));
    }

    [Fact]
    public void ARoomOfOne_NeverStarts()
    {
        using var f = new OnlineFixture(frameTime: 0.25);
        f.EnterLobby();
        // Alone, and not looking for others (which would leave the room): the start rule alone decides.
        f.Manager.LookAgainSeconds = float.PositiveInfinity;
        f.RunUntil(() => f.Manager.playersReadyCount == 1, "the game counts itself ready");
        float end = NetLobbyManager.startTime + 40;
        while (f.Host.Time.GameTime < end) f.Host.RunFrame();
        Assert.False(NetLobbyManager.onlineStarted);
        Assert.Equal("1/1 Players\nReady", f.Text("WaitPlayers"));
    }

    [Fact]
    public void LobbyEvents_BelowNinetyNineAreLogged_FinishesWithoutARaceAreDropped_AndOthersIgnored()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        ann.Client.RaiseEvent(120, "x");
        ann.Client.RaiseEvent(99, null);
        ann.Client.RaiseEvent(2, new[] { "Ann", "83.5" });
        ann.Client.RaiseEvent(7, null);
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message == "EventCode:7"), "event 7 arrives");
        Assert.Contains(f.Host.MemoryLog.Entries, e => e.Message == "EventCode:2");
        Assert.DoesNotContain(f.Host.MemoryLog.Entries, e => e.Message.StartsWith("EventCode:12", StringComparison.Ordinal) || e.Message == "EventCode:99");
        Assert.False(NetLobbyManager.inPlay);

        // A race start whose payload is not a scene name stops the handler: nothing loads and the lobby goes on.
        ann.Client.RaiseEvent(1, 42);
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message.Contains("payload of event 1")), "the bad start is reported");
        Assert.Equal(OnlineSetup.OnlineLobbySceneName, f.Host.ActiveScene.Name);
        Assert.False(NetLobbyManager.inPlay);
    }

    [Fact]
    public void AnotherPlayersReadinessOfAnotherType_CountsAsNotReady_AndIsReportedOnce()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        ann.Set("Lrdy", 1);
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"Lrdy\"")), "the bad value is reported");
        f.Run(20);
        Assert.Single(f.Host.MemoryLog.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Lrdy\""));
        // The lobby goes on: the game counts itself, Ann does not count.
        f.RunUntil(() => f.Manager.playersReadyCount == 1, "the game still counts itself");
        Assert.False(NetLobbyManager.onlineStarted);

        ann.Set("Lrdy", true);
        f.RunUntil(() => f.Manager.playersReadyCount == 2, "the count goes on once the value is right");
    }

    [Fact]
    public void ReadinessTests_ReadTheRoomsAdAndRaceFlags()
    {
        using var f = new OnlineFixture();
        f.Host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
        f.Step();
        // Outside a room nobody watches an ad, and nobody is ready to play.
        Assert.True(f.Manager.ArePlayersReadyAdState());
        Assert.False(f.Manager.AllPlayersReadyToPlay());

        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        // While the lobby waits the game marks itself as watching: an ad state check is false.
        f.RunUntil(() => f.Client.LocalPlayer!.Properties.ContainsKey("opened"), "the game announces itself");
        Assert.False(f.Manager.ArePlayersReadyAdState());

        // Stop the lobby's announcements and clear the game's own mark.
        NetLobbyManager.onlineStarted = true;
        f.Client.SetLocalPlayerProperty("opened", null);
        f.RunUntil(() => !f.Client.LocalPlayer!.Properties.ContainsKey("opened"), "the game's mark is gone");
        Assert.True(f.Manager.ArePlayersReadyAdState());
        ann.Set("opened", true);
        f.RunUntil(() => !f.Manager.ArePlayersReadyAdState(), "Ann's open ad holds the start");
        ann.Set("opened", false);
        f.RunUntil(() => f.Manager.ArePlayersReadyAdState(), "Ann is out of her ad");

        // Ready to play needs "Rdy" true on every player; one who never wrote it holds everybody.
        f.Client.SetLocalPlayerProperty("Rdy", true);
        f.RunUntil(() => f.Client.LocalPlayer!.Properties.ContainsKey("Rdy"), "the game is ready");
        Assert.False(f.Manager.AllPlayersReadyToPlay());
        ann.Set("Rdy", true);
        f.RunUntil(() => f.Manager.AllPlayersReadyToPlay(), "both are ready to play");
        ann.Set("Rdy", null);
        f.RunUntil(() => !f.Manager.AllPlayersReadyToPlay(), "Ann's readiness is removed");
    }

    [Fact]
    public void LobbyEntries_AndSetUnready_ArePublishedForTheRoom()
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        f.RunUntil(() => bobSeesReady(true), "Ann sees the game ready");
        NetLobbyManager.onlineStarted = true;
        f.Manager.SetUnready();
        f.RunUntil(() => bobSeesReady(false), "Ann sees the game unready");

        f.Manager.SendFinishedUpdate("Player #1", "61");
        f.RunUntil(() => ann.Events.Any(e => e.Code == 2), "Ann gets the finish");
        Assert.Equal(new[] { "Player #1", "61" }, ann.Events.First(e => e.Code == 2).PayloadAs<string[]>());

        bool bobSeesReady(bool value) => ann.Other is { } g && g.Properties.ContainsKey("Lrdy") && g.Properties.Get<bool>("Lrdy") == value;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackButton_OrEscape_LeavesTheRoom_AndTheLobby(bool escape)
    {
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        f.RunUntil(() => ann.Client.CurrentRoom!.PlayerCount == 2, "Ann sees the game");
        var back = f.Host.FindWithTag("NetLobbyBack")!.GetComponent<UiButton>()!;
        if (escape)
        {
            f.Host.Input.ForceButton("Cancel", true);
            f.Host.RunFrame();
            f.Host.Input.ForceButton("Cancel", null);
        }
        else back.Press();
        f.RunUntil(() => f.Host.ActiveScene.Name == "Start", "the start scene is loaded");
        Assert.Null(NetLobbyManager.Instance);
        Assert.Null(NetLobbyPlayer.Instance);
        Assert.Null(NetworkLobby.Manager);
        f.RunUntil(() => ann.Client.CurrentRoom!.PlayerCount == 1, "the game's seat is freed");
    }
}
