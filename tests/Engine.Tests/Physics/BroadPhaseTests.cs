using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics engine's pair table is cut to a race's size and keeps no pairs of scenery with scenery: boxes must
/// still land on a track however many pairs they make, the table growing when they make more than it holds.
/// </summary>
public class BroadPhaseTests
{
    [Fact]
    public void OverlappingScenery_MakesNoPairs_AndTheTableStaysSmall()
    {
        using var w = new PhysicsScene();
        var tree = w.Physics.JitterWorld.DynamicTree;
        Assert.Equal(BroadPhase.PairTableSize, tree.HashSetInfo.TotalSize);
        // Two meshes over the same ground, a wall through them: every triangle's box meets several of the other's.
        w.FlatMesh(0f, name: "ground", cells: 16);
        w.FlatMesh(0.05f, name: "road", cells: 16);
        var wall = w.Host.ActiveScene.CreateObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3, 40);
        w.Run(0.1);
        Assert.Equal(0, tree.HashSetInfo.Count);
        Assert.Equal(BroadPhase.PairTableSize, tree.HashSetInfo.TotalSize);
    }

    [Fact]
    public void BoxesMakingMorePairsThanTheTableHolds_StillLandOnTheTrack()
    {
        using var w = new PhysicsScene();
        // Triangles of 0.3 m: each resting box overlaps dozens of them.
        w.FlatMesh(0f, half: 12f, cells: 80);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
            boxes.Add(w.Box(new Vector3(-10 + 2 * (i % 10), 0.6f + 0.02f * i, -10 + 2 * (i / 10)), "box" + i));
        w.Run(2.0);
        var info = w.Physics.JitterWorld.DynamicTree.HashSetInfo;
        Assert.True(info.TotalSize > BroadPhase.PairTableSize, $"the table did not grow: {info.Count} pairs in {info.TotalSize} slots");
        foreach (var b in boxes)
            Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
    }
}
