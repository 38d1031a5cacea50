using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Short ray casts go through the scenery grid instead of the physics engine's tree: every cast must give the very
/// same hit (collider, point, normal, distance, to the bit) either way, also after the scenery moved or lost a collider.
/// </summary>
public class SceneryGridTests
{
    /// <summary>Hilly ground and a road mesh over it, walls, a wide floor, falling boxes, a frozen crate.</summary>
    private sealed class Terrain : IDisposable
    {
        public readonly PhysicsScene W = new();
        public readonly int ActorLayer;
        public readonly SceneObject Wall;
        public readonly SceneObject Road;
        public readonly List<RigidBody> Bodies = new();

        public Terrain()
        {
            ActorLayer = W.Host.Layers.Ensure("Actors");
            var random = new Random(7);
            W.HeightMesh((x, z) => 2f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + (float)random.NextDouble() * 0.3f, 60f, "hills", 24);
            Road = W.HeightMesh((x, z) => 2f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.35f, 30f, "road", 9);
            var floor = W.Host.ActiveScene.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -4, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            Wall = W.Host.ActiveScene.CreateObject("wall");
            Wall.Layer = ActorLayer;
            Wall.Transform.Position = new Vector3(6, 1, -3);
            Wall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0.1f);
            Wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3, 12);
            for (int i = 0; i < 12; i++)
            {
                var box = W.Box(new Vector3(-20 + 3.5f * i, 4 + i % 3, -10 + 2 * (i % 5)), "box" + i, layer: i % 4 == 0 ? ActorLayer : 0);
                Bodies.Add(box.GetComponent<RigidBody>()!);
            }
            W.Box(new Vector3(2, 3, 2), "crate", frozen: true);
        }

        public void Dispose() => W.Dispose();
    }

    private static void CastBothWays(Terrain t, int seed, int rays, Vector3 around = default, float half = 70)
    {
        var physics = t.W.Physics;
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            // Mostly wheel-like probes (short, downwards), some sideways and some long enough to be left to the tree.
            var origin = around + new Vector3(R(-half, half), R(-3, 5), R(-half, half));
            var dir = i % 5 == 0 ? new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) : new Vector3(R(-0.2f, 0.2f), -1, R(-0.2f, 0.2f));
            var length = i % 7 == 0 ? R(10, 80) : R(0.2f, 6f);
            var mask = i % 3 == 0 ? ~(1 << t.ActorLayer) : PhysicsWorld.AllLayers;
            var ignore = i % 4 == 0 ? t.Bodies[i % t.Bodies.Count] : null;
            physics.SceneryGrid = true;
            var a = physics.Raycast(origin, dir, length, mask, out var ha, ignore);
            physics.SceneryGrid = false;
            var b = physics.Raycast(origin, dir, length, mask, out var hb, ignore);
            physics.SceneryGrid = true;
            Assert.True(a == b, $"ray {i} from {origin} along {dir}: the grid says {(a ? "hit" : "miss")}, the tree {(b ? "hit" : "miss")}");
            if (!a) continue;
            hits++;
            Assert.True(ha.Collider == hb.Collider && ha.Point == hb.Point && ha.Normal == hb.Normal && ha.Distance == hb.Distance,
                $"ray {i} from {origin} along {dir}: the grid hit {ha.Object.Name} at {ha.Point} ({ha.Normal}, {ha.Distance}), " +
                $"the tree {hb.Object.Name} at {hb.Point} ({hb.Normal}, {hb.Distance})");
        }
        Assert.True(hits > rays / 3, $"only {hits} of {rays} rays hit something");
    }

    [Fact]
    public void ShortRays_HitTheSameThroughTheGridAsThroughTheTree_AsTheSceneryChanges()
    {
        using var t = new Terrain();
        t.W.Run(0.5);
        CastBothWays(t, seed: 1, rays: 4000);

        // Scenery moved by code, and a collider taken away: the grid follows.
        t.Wall.Transform.Position += new Vector3(-4, 0.5f, 2);
        CastBothWays(t, seed: 4, rays: 2000, around: t.Wall.Transform.Position, half: 8);
        t.Road.GetComponent<MeshCollider>()!.Enabled = false;
        t.W.Run(0.5);
        CastBothWays(t, seed: 2, rays: 2000);
        t.Road.GetComponent<MeshCollider>()!.Enabled = true;
        CastBothWays(t, seed: 3, rays: 2000);
        Assert.InRange(t.W.Physics.SceneryGridBuilds, 3, 10);
    }
}
