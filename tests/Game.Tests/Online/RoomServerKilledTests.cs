using Engine;
using Game.Online;
using Game.Racing;
using Game.Shell.Menu;
using RacingKit;
using TestSupport;

namespace Game.Tests.Online;

/// <summary>
/// The room server as it runs for players, a process of its own, killed while the game races on it: it says
/// goodbye to nobody, so the game has only the silence to go by.
/// </summary>
public sealed class RoomServerKilledTests
{
    [Fact]
    public void AServerKilledMidRace_IsToldAsALostConnection_KeepsWhatWasStored_AndTheMenuStillStartsALocalRace()
    {
        using var server = new ServerProcess(["--services-port", "-1", "--status-interval", "0"]);
        using var f = new OnlineFixture(realContent: true, serverPort: server.Port);
        // What the player has stored before going online.
        PersonalBests.Of(f.Host).Submit("asia1", "NCar01", 31.5f, 101f);
        CupStore.Of(f.Host).Save(new Cup
        {
            Tracks = ["asia1", "europe1", "arctic1", "forest1"], RacesRun = 1,
            Drivers = [new CupDriver { Name = "Kim", Vehicle = 0, IsPlayer = true, Points = 10, Places = [1] }],
        });
        f.Host.Settings.SetString("pname", "Kim");
        f.Host.Settings.SetFloat("MusicVolume", 0.25f);
        var stored = new[] { PersonalBests.FileName, CupStore.FileName }
            .ToDictionary(name => name, name => File.ReadAllBytes(Path.Combine(UserFolders.Data(f.Host), name)));

        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        ann.Set("Lrdy", true);
        f.RunUntil(() => ann.Events.Any(e => e.Code == 1), "the game starts the race", 30_000);
        ann.Client.Instantiate("NCar02", new Rooms.NetVector3(3, 0.6f, 31), Rooms.NetQuaternion.Identity);
        f.RunUntil(() => RaceManager.Instance is { IsPlaying: true }, "the race is under way", 60_000);
        var director = RaceManager.Instance!;
        var banner = f.Host.FindObjectOfType<OnlineRaceBanner>()!;
        var back = director.BackToMenuButton!;
        f.Run(20);
        Assert.False(back.Object.ActiveSelf);

        server.Kill();
        // The room service calls a silent server lost after 5 s of real time; a loaded machine may take a little longer.
        f.RunUntil(() => banner.Text == OnlineRaceBanner.ConnectionLostText, "the game shows the lost connection", 12_000);
        // The other racer's client has noticed too.
        f.RunUntil(() => ann.Client.State == Rooms.ClientState.Disconnected, "the other racer's client notices", 5_000);
        f.Run(20);
        Assert.Equal(OnlineRaceBanner.ConnectionLostText, banner.Text);
        Assert.True(back.Object.ActiveSelf, "the way back is offered");
        // The race is not reported as run: no results came in, and it did not end as if everybody had finished.
        Assert.False(OnlineRun.ResultsIn(f.Host));
        Assert.Equal("", director.netResults);
        Assert.Empty(f.Host.MemoryLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        back.Press();
        f.RunUntil(() => f.Host.ActiveScene.Name == f.Manager.LobbyScene, "the way back leads to the lobby");
        f.RunUntil(() => f.Client.InRoom && f.Client.OfflineMode, "the lobby plays offline without its server");
        f.Host.FindWithTag("NetLobbyBack")!.GetComponent<Engine.UiButton>()!.Press();
        // Back the way a player goes: the showcase the game opens with, then its way to the menu.
        f.RunUntil(() => f.Host.ActiveScene.Name == DemoMap.SceneName, "the lobby's way back leads to the showcase", 30_000);
        f.Host.Find("MainMenu")!.GetComponent<Engine.UiButton>()!.Press();
        f.RunUntil(() => f.Host.FindObjectOfType<MainMenuScreen>() is { Buttons.Count: > 0 }, "the showcase leads to the menu", 30_000);

        // A local race from the menu.
        f.Host.FindObjectOfType<MainMenuScreen>()!.Buttons[0]!.Press();
        f.RunUntil(() => f.Host.FindObjectOfType<RaceSetupScreen>() is { StartButton: not null }, "the race setup opens");
        f.Host.FindObjectOfType<RaceSetupScreen>()!.StartButton!.Press();
        f.RunUntil(() => RaceManager.Instance is { IsPlaying: true } local && local != director, "a local race starts", 60_000);
        Assert.False(LobbyRegistry.Instance!.IsOnline);

        foreach (var (name, bytes) in stored)
            Assert.True(bytes.SequenceEqual(File.ReadAllBytes(Path.Combine(UserFolders.Data(f.Host), name))), $"{name} is as it was");
        Assert.Equal("Kim", f.Host.Settings.GetString("pname"));
        Assert.Equal(0.25f, f.Host.Settings.GetFloat("MusicVolume", 1));
        Assert.Empty(f.Host.MemoryLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
