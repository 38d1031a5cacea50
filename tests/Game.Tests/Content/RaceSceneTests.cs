using System.Numerics;
using Engine;
using Game.Content;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Content;

[Collection("Game")]
public sealed class RaceSceneTests
{
    public static TheoryData<string> TrackScenes() => new() { "Asia 1", "Europe 1", "Arctic 1", "America 1" };

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void RaceScene_BuildsAndStartsInTestMode_WithoutErrors(string sceneName)
    {
        using var host = ContentHost.Create();
        Assert.True(host.Scenes.LoadNow(sceneName));
        host.RunSeconds(1.0);

        Assert.Empty(ContentHost.Errors(host));
        Assert.NotNull(host.Find("Directional Light")?.GetComponent<Light>());
        foreach (var tag in new[] { "scd", "uisc1", "uisc2", "uisc3", "bb" })
            Assert.NotNull(host.FindWithTag(tag));
        var manager = RaceManager.Instance;
        Assert.NotNull(manager);
        Assert.True(manager!.IsTestMode);
        Assert.Equal(8, manager.Players.Count);
        Assert.All(manager.EndGameRanking, panel => Assert.NotNull(panel));
        Assert.NotNull(manager.BackToMenuButton);
        Assert.Equal(3, manager.Laps);
        // Every car carries its name and a flag picture over it.
        foreach (var car in manager.Players.Values)
        {
            var flag = car.Transform.GetChild(2).GetChild(0);
            Assert.NotNull(flag.Object.GetComponent<MeshRenderer>()!.Material?.MainTexture);
            Assert.Equal(car.ObjectName, flag.GetChild(0).Object.GetComponent<Text3D>()!.Text);
        }
        // The map in the corner has a dot for every car.
        Assert.Equal(8, host.FindObjectOfType<Game.Content.Race.MiniMap>()!.DotCount);
        // Every car stands on the road at its grid slot, none below it.
        foreach (var car in manager.Players.Values)
            Assert.InRange(car.Transform.Position.Y, -1f, 3f);
    }
}
