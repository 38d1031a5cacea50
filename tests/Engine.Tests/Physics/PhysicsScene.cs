using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small worlds for physics tests: a headless host stepping 50 frames a second (one physics step each).</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(double frameTime = 0.02)
    {
        Host = TestHost.Create(frameTime);
    }

    public EngineHost Host { get; }

    public PhysicsWorld Physics => Host.Physics;

    /// <summary>A static box whose top face lies at <paramref name="top"/>: 40 × 1 × 40 metres.</summary>
    public SceneObject Ground(float top = 0f, string name = "ground", int layer = 0)
    {
        var g = Host.ActiveScene.CreateObject(name);
        g.Layer = layer;
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>A dynamic 1 m box of <paramref name="mass"/> kilograms at <paramref name="position"/>.</summary>
    public SceneObject Box(Vector3 position, string name = "box", float mass = 1f, int layer = 0, bool frozen = false)
    {
        var o = Host.ActiveScene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsFrozen = frozen;
        return o;
    }

    /// <summary>A flat static triangle mesh: a square of 2 × <paramref name="half"/> metres at height <paramref name="y"/>, facing up.</summary>
    public SceneObject FlatMesh(float y = 0f, float half = 20f, string name = "track", int cells = 4) =>
        HeightMesh((_, _) => y, half, name, cells);

    /// <summary>A static triangle mesh over a square of 2 × <paramref name="half"/> metres, its height at (x, z) given, facing up.</summary>
    public SceneObject HeightMesh(Func<float, float, float> height, float half = 20f, string name = "track", int cells = 4)
    {
        var o = Host.ActiveScene.CreateObject(name);
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = -half + 2 * half * x / cells, pz = -half + 2 * half * z / cells;
                vertices[z * n + x] = new Vector3(px, height(px, pz), pz);
            }
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Anticlockwise seen from above.
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        o.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
        return o;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
