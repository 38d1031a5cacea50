/*
 * Checks ray and sphere casts against known geometry: which object is hit, at what distance, and
 * how masks, layers and an ignored body change the answer. Most tests build a Range and query it
 * without running a frame, so its objects stand exactly where the constructor put them. The
 * expected distances follow from those positions and sizes, so changing the layout means
 * recalculating them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>A ground on layer "Ground", a wall on layer "Actors" 5 m along +X, and a frozen body on layer 0 above.</summary>
    private sealed class Range : IDisposable
    {
        public readonly PhysicsScene W = new();
        public readonly int GroundLayer, ActorLayer;
        public readonly SceneObject Ground, Wall, Crate;

        public Range()
        {
            GroundLayer = W.Host.Layers.Ensure("Ground");
            ActorLayer = W.Host.Layers.Ensure("Actors");
            Ground = W.Ground(layer: GroundLayer);
            Wall = W.Host.ActiveScene.CreateObject("wall");
            Wall.Layer = ActorLayer;
            // With the size below, the wall fills x 4.5 to 5.5, y 0 to 2 and z −5 to 5, so a ray
            // along +X from the origin's column meets it after 4.5 m.
            Wall.Transform.Position = new Vector3(5, 1, 0);
            Wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 10);
            // The crate fills y 2.5 to 3.5: above the sideways ray at height 1, but between the
            // downward ray and the ground.
            Crate = W.Box(new Vector3(0, 3, 0), "crate", frozen: true);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The third column is null where the ray must miss. An empty layer list must give a mask that
    /// hits nothing, not one that hits everything.
    /// </summary>
    public static TheoryData<string, string[], string?> MaskCases => new()
    {
        // ray name, layers in the mask, object hit (none for a miss)
        { "down", new[] { "Ground" }, "ground" },
        { "down", new[] { "Actors" }, null },
        { "down", new[] { "Default", "Ground" }, "crate" },
        { "down", new[] { "Default" }, "crate" },
        { "side", new[] { "Actors" }, "wall" },
        { "side", new[] { "Ground", "Default" }, null },
        { "side", Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Raycast_HitsOnlyLayersOfTheMask(string ray, string[] layers, string? expected)
    {
        using var r = new Range();
        var mask = r.W.Host.Layers.GetMask(layers);
        // The downward ray meets the crate first and the ground behind it, so a mask without the
        // crate's layer must let it through to the ground. The sideways ray has only the wall in
        // its way.
        var (origin, dir) = ray == "down" ? (new Vector3(0, 10, 0), -Vector3.UnitY) : (new Vector3(0, 1, 0), Vector3.UnitX);
        var found = r.W.Physics.Raycast(origin, dir, 100, mask, out var hit);
        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void Raycast_ReportsPointNormalDistanceAndCollider()
    {
        using var r = new Range();
        // The direction has length 2, yet the distance below is 4.5, not 2.25: distances are in
        // metres, whatever the length of the direction.
        Assert.True(r.W.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(2, 0, 0), 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(r.Wall.GetComponent<BoxCollider>(), hit.Collider);
        // The wall has a collider but no RigidBody, so the hit names none.
        Assert.Null(hit.RigidBody);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(4.5f, 1, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);

        // Beyond the maximum distance, or with a zero direction, nothing is hit.
        Assert.False(r.W.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 4.4f, PhysicsWorld.AllLayers, out _));
        Assert.False(r.W.Physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, 100, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void Raycast_SkipsTheIgnoredBody_AndTheIgnoreRaycastLayer()
    {
        using var r = new Range();
        var crate = r.Crate.GetComponent<RigidBody>()!;
        // The ray starts at the crate's centre. Starting inside a collider counts as a hit at
        // distance 0.
        Assert.True(r.W.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var fromInside));
        Assert.Same(r.Crate, fromInside.Object);
        Assert.Equal(0f, fromInside.Distance);

        // With the crate's body ignored, the same ray goes on to the ground's top face, 3 m below.
        Assert.True(r.W.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit, crate));
        Assert.Same(r.Ground, hit.Object);
        Assert.Equal(3f, hit.Distance, 3);

        r.Crate.Layer = r.W.Host.Layers.NameToLayer("Ignore Raycast");
        // This overload takes neither distance nor mask. The crate still stands in the ray's path,
        // so only its new layer can explain the hit on the ground.
        Assert.True(r.W.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(r.Ground, hit.Object);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst()
    {
        using var r = new Range();
        var hits = new List<RaycastHit>();
        Assert.Equal(2, r.W.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 100, PhysicsWorld.AllLayers, hits));
        Assert.Equal(new[] { "crate", "ground" }, hits.Select(h => h.Object.Name));
        hits.Clear();
        // Eight metres down from y = 10 reaches y = 2: past the crate's top at 3.5, short of the
        // ground at 0. The ground-only mask below therefore finds nothing.
        Assert.Equal(1, r.W.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 8, PhysicsWorld.AllLayers, hits));
        Assert.Equal(0, r.W.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 8, r.W.Host.Layers.GetMask("Ground"), hits));
    }

    [Fact]
    public void TriangleMesh_IsHitFromItsFrontSideOnly()
    {
        using var w = new PhysicsScene();
        var track = w.FlatMesh(y: 1f);
        // 4 × 4 cells of two triangles each make 32.
        Assert.Equal(32, track.GetComponent<MeshCollider>()!.TriangleCount);
        // The point lies inside a triangle, off the cell borders and the diagonal, so the result
        // does not hang on how shared edges are treated.
        Assert.True(w.Physics.Raycast(new Vector3(3.3f, 5, -7.1f), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(track, hit.Object);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        // The upward ray crosses the mesh after 6 m, well within its 10 m, and still misses
        // because it meets the back of the triangles.
        Assert.False(w.Physics.Raycast(new Vector3(3.3f, -5, -7.1f), Vector3.UnitY, 10, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void SphereCast_FindsTheSurfaceTheSphereTouches()
    {
        using var r = new Range();
        Assert.True(r.W.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(r.Wall, hit.Object);
        // The distance is how far the centre travels: the wall's face at 4.5 less the radius of
        // 0.5. The hit point below lies on the face itself.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-2f);
        Assert.Equal(4.5f, hit.Point.X, 2);
    }
}
