using Engine;
using Game.Online;
using Game.Platform.Rooms;
using Game.Racing;

namespace Game.Tests.Online;

/// <summary>Online play with the game's own lobby scene, vehicle templates and tracks.</summary>
[Collection("Game")]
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
        Assert.Empty(f.Host.MemoryLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
