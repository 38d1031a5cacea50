using Engine;
using Game.Online;
using Engine.Rooms;
using Game.Racing;

namespace Game.Tests.Online;

/// <summary>Online play with the game's own lobby scene, vehicle templates and tracks.</summary>
public sealed class RealContentTests
{
    [Fact]
    public void TwoPlayers_GoFromTheLobby_IntoARaceOnTheGamesTrack()
    {
        using var f = new OnlineFixture(realContent: true);
        f.EnterLobby();
        var manager = f.Manager;
        Assert.NotEmpty(manager.AvailableTracksSceneName);
        Assert.NotEmpty(manager.AvailableVehiclesTemplate);
        Assert.NotEqual("", NetLobbyPlayer.Instance!.VehicleText!.Text);

        var ann = f.AddPeer("Ann");
        ann.Set("Lrdy", true);
        f.RunUntil(() => NetLobbyManager.onlineStarted, "the game starts the race", 30_000);
        var track = NetLobbyManager.ctrack;
        // Ann creates her car as soon as the race starts, while the game is still loading the track.
        f.RunUntil(() => ann.Events.Any(e => e.Code == 1), "Ann gets the race start");
        var annCar = ann.Client.Instantiate("NCar02", new Rooms.NetVector3(3, 0.6f, 31), Rooms.NetQuaternion.Identity)!;
        annCar.Observers.Add(new PeerInputs { Position = new Rooms.NetVector3(3, 0.6f, 31), Steering = 0.3f });
        f.RunUntil(() => f.Host.ActiveScene.Name == track && RaceManager.Instance != null, "the track is loaded", 30_000);
        Assert.Contains(track, Game.Content.GameContent.TrackSceneNames);

        f.RunUntil(() => NetRaceManager.Instance is { Enabled: true }, "the race director enables its coordinator");
        var coordinator = NetRaceManager.Instance!;
        var director = RaceManager.Instance!;
        f.RunUntil(() => director.myCar != null, "the game's vehicle is created", 30_000);
        var mine = director.myCar!;
        Assert.True(NetworkView.Of(mine)!.IsMine);
        Assert.Equal(f.Host.Settings.GetString("icarname", ""), NetworkView.Of(mine)!.TemplateName);
        // Ann sees the game's vehicle arrive; the game's countdown waits for nobody watching an ad.
        f.RunUntil(() => ann.Client.Objects.Values.Any(o => o.TemplateName.StartsWith("NCar", StringComparison.Ordinal)), "Ann gets the game's vehicle");
        f.RunUntil(() => director.IsPlaying, "the race starts", 60_000);
        Assert.True(mine.ControlsEnabled);
        Assert.Same(mine, coordinator.PlayerControllers[f.Client.LocalPlayer!.ActorNumber]);
        var copy = coordinator.PlayerControllers[ann.Client.LocalPlayer!.ActorNumber];
        Assert.Same(f.Host.ActiveScene, copy.Object.Scene);
        Assert.True(copy.Object.ActiveInHierarchy);
        f.RunUntil(() => copy.Steering == 0.3f, "Ann's inputs reach her copy");
        // The game hears the wind on its own car, not on Ann's copy.
        Assert.True(mine.GetComponent<Game.Vehicle.VehicleEffectSounds>()!.HearsWind);
        Assert.False(copy.GetComponent<Game.Vehicle.VehicleEffectSounds>()!.HearsWind);
        Assert.Empty(f.Host.MemoryLog.Entries.Where(e => e.Level != LogLevel.Information && !e.Message.Contains("audio")).Select(e => e.Message));

        // Ann goes: her car goes with her; the game's race goes on.
        ann.Client.Disconnect();
        f.RunUntil(() => copy.Object.IsDestroyed, "Ann's copy is removed");
        f.Run(5);
        Assert.False(mine.Object.IsDestroyed);
        Assert.Same(mine, Assert.Single(coordinator.PlayerControllers).Value);
    }
}
