/*
 * Loads each shipped track scene in a headless host and checks what stands in it after a second:
 * lights, tagged objects, the race manager, eight cars with their name plates, and the minimap. A
 * second theory checks the minimap's dot placement alone, with plain numbers. The scene test ends
 * by throwing one car far off the track, so the checks on grid positions have to come before that.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Content;

public sealed class RaceSceneTests
{
    public static TheoryData<string> TrackScenes() => new() { "Asia 1", "Europe 1", "Arctic 1", "America 1" };

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void RaceScene_BuildsAndStartsInTestMode_WithoutErrors(string sceneName)
    {
        using var host = ContentHost.Create();
        Assert.True(host.Scenes.LoadNow(sceneName));
        // One second at the host's 0.02 s frame time is 50 frames, which gives errors raised while
        // running a chance to reach the log as well.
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
            // Relies on child order: the car's third child holds the flag, and the flag's first
            // child holds the name text. Reordering the vehicle's children breaks this lookup.
            var flag = car.Transform.GetChild(2).GetChild(0);
            Assert.NotNull(flag.Object.GetComponent<MeshRenderer>()!.Material?.MainTexture);
            Assert.Equal(car.ObjectName, flag.GetChild(0).Object.GetComponent<Text3D>()!.Text);
        }
        // The map in the corner has a dot for every car, inside its frame even for a car far off the track.
        var map = host.FindObjectOfType<Game.Content.Race.MiniMap>()!;
        Assert.Equal(8, map.DotCount);
        // Every car stands on the road at its grid slot, none below it.
        foreach (var car in manager.Players.Values)
            Assert.InRange(car.Transform.Position.Y, -1f, 3f);
        manager.Players.Values.First().Teleport(new Vector3(5000, 40, -5000), Quaternion.Identity);
        // The dots are read only after a frame has run with the car at its new place.
        host.RunFrame();
        foreach (var dot in map.Object.GetComponentsInChildren<UiRect>().Where(r => r.Object.Name.StartsWith("Dot ", StringComparison.Ordinal)))
        {
            Assert.InRange(dot.AnchoredPosition.X, 0, map.MapSize);
            Assert.InRange(dot.AnchoredPosition.Y, 0, map.MapSize);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 90f, 90f)]
    [InlineData(0f, 1f, 4.5f, 175.5f)]
    [InlineData(-3f, 7f, 4.5f, 175.5f)]
    [InlineData(float.NaN, float.PositiveInfinity, 90f, 175.5f)]
    public void MinimapDot_StaysInsideTheFrame(float u, float v, float x, float y)
    {
        // In a frame of 180 the middle is 0.5 * 180 = 90. The limits lie 4.5, half of 9, inside
        // each edge: 4.5 and 175.5. NaN has no side to clamp to and is expected in the middle,
        // while infinity goes to the far limit.
        var at = Game.Content.Race.MiniMap.DotPosition(new Vector2(u, v), 180f, 9f);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
    }
}
