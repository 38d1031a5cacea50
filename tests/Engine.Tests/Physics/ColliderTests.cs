/*
 * Checks that collider components give the physics world the right shape, and that the shape
 * follows later edits. Each test builds its own small scene, then either lets bodies fall and
 * slide, or casts rays whose hit distance follows from the dimensions. Ray checks made without
 * running a frame also show that a change reaches the physics world at once. Contact reports go to
 * a shared list through a small logging component.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Three points form the base at y = 0 and the fourth is the apex, so an object resting on its
    /// base has its origin at ground height.
    /// </summary>
    private static Vector3[] Tetrahedron(float size) => new[]
    {
        new Vector3(-size, 0, -size), new Vector3(size, 0, -size), new Vector3(0, 0, size), new Vector3(0, size, 0),
    };

    /// <summary>Each shape dropped on a static triangle mesh comes to rest with its lowest point on the mesh.</summary>
    public static TheoryData<string, float> RestingCases => new()
    {
        { "box", 0.5f },      // 1 m cube, origin at its centre
        { "sphere", 0.4f },   // radius 0.4
        { "convex", 0f },     // tetrahedron standing on its base, origin at the base
        { "scaled box", 1f }, // 1 m cube on an object scaled by 2
    };

    [Theory]
    [MemberData(nameof(RestingCases))]
    public void Shapes_LandAndRestOnATriangleMesh(string shape, float restingHeight)
    {
        using var w = new PhysicsScene();
        w.FlatMesh();
        var o = w.Host.ActiveScene.CreateObject(shape);
        o.Transform.Position = new Vector3(1.3f, 3, -0.7f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            case "convex": o.AddComponent<ConvexCollider>().Points = Tetrahedron(0.6f); break;
            // The scale is set before the collider is added, because a later scale change would
            // need a Refresh.
            case "scaled box": o.Transform.LocalScale = new Vector3(2); o.AddComponent<BoxCollider>(); break;
        }
        var rb = o.AddComponent<RigidBody>();
        // A uniform tetrahedron has its centroid at a quarter of its height: 0.6 / 4 = 0.15.
        rb.CenterOfMass = shape == "convex" ? new Vector3(0, 0.15f, 0) : Vector3.Zero;
        w.Run(3);
        Assert.InRange(o.Transform.Position.Y, restingHeight - 0.03f, restingHeight + 0.03f);
        // The speed check tells a body at rest from one that merely passes through the right
        // height.
        Assert.InRange(rb.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void TriangleMesh_InnerEdgesDoNotTripASlidingBox()
    {
        using var w = new PhysicsScene();
        var track = w.FlatMesh(cells: 40);
        // Very low friction keeps the box sliding, so it crosses many triangle edges.
        track.GetComponent<Collider>()!.Material = new PhysicsMaterial("ice", 0.02f, 0.02f);
        var box = w.Box(new Vector3(-15, 0.5f, 0.37f));
        var rb = box.GetComponent<RigidBody>()!;
        // Lets the box settle first, so its landing does not count as a bump.
        w.Run(0.3);
        rb.Velocity = new Vector3(12, 0, 3);
        float bump = 0, tumble = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Host.RunFrame();
            // Peaks are kept, since a knock from an edge can be over before the last frame. Spin
            // about Y is left out because it is not tumbling.
            bump = MathF.Max(bump, MathF.Abs(rb.Velocity.Y));
            tumble = MathF.Max(tumble, MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Z));
        }
        Assert.True(bump < 0.5f, $"bumped up at {bump} m/s");
        Assert.True(tumble < 0.5f, $"tumbled at {tumble} rad/s");
        // The box must have covered at least 15 m; one that stuck early would also show no bump.
        Assert.True(box.Transform.Position.X > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurnedChildCollider_KeepsItsTurnOnTheBody(bool turnedBody)
    {
        using var w = new PhysicsScene();
        // Without gravity the car stays put, so the centre taken below remains valid after the
        // run.
        w.Physics.Gravity = Vector3.Zero;
        var car = w.Host.ActiveScene.CreateObject("car");
        car.Transform.Position = new Vector3(3, 0, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnedBody ? MathF.PI / 6 : 0);
        car.AddComponent<RigidBody>();
        // The wing has no rigid body of its own; its collider belongs to the car's body, so its
        // turn must be carried into that body's frame.
        var wing = w.Host.ActiveScene.CreateObject("wing", car);
        wing.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        // Together the two turns make 45 degrees about +Y: the wing's long local X axis points along (1, 0, -1).
        wing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnedBody ? MathF.PI / 12 : MathF.PI / 4);
        wing.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 0.2f);
        var centre = wing.Transform.Position;
        // Casts straight down from 5 m above a point given relative to the wing's centre.
        bool Hits(Vector3 offset) => w.Physics.Raycast(centre + offset + new Vector3(0, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out _);
        // The offset is 1.2 × √2 = 1.7 m long. Along the wing that is inside its half length of 2;
        // across it, as two checks below, it is far beyond the half width of 0.1.
        Assert.True(Hits(new Vector3(1.2f, 0, -1.2f)));
        Assert.True(Hits(new Vector3(-1.2f, 0, 1.2f)));
        Assert.False(Hits(new Vector3(1.2f, 0, 1.2f)));
        // The same rays are cast again after some steps, to show that simulation does not lose the
        // turn.
        w.Run(0.2);
        Assert.True(Hits(new Vector3(1.2f, 0, -1.2f)));
        Assert.False(Hits(new Vector3(-1.2f, 0, -1.2f)));
    }

    [Fact]
    public void ChangingSizeCentreOrRadius_RebuildsTheShape()
    {
        using var w = new PhysicsScene();
        var o = w.Host.ActiveScene.CreateObject("wall");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 6);
        box.Center = new Vector3(0, 1, 0);
        // The box now spans y from 0 to 2 and z from -3 to 3, so the ray from z = -10 travels 7 m.
        // At a height of 1.9 it would pass over a box that had kept its old centre.
        Assert.True(w.Physics.Raycast(new Vector3(0, 1.9f, -10), Vector3.UnitZ, 20, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(7f, hit.Distance, 3);

        var ball = w.Host.ActiveScene.CreateObject("ball");
        ball.Transform.Position = new Vector3(10, 0, 0);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 2;
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, 20, PhysicsWorld.AllLayers, out hit));
        // From y = 10 to the top of a 2 m radius is 8 m; doubled by the scale below, the radius is
        // 4 and the distance 6.
        Assert.Equal(8f, hit.Distance, 3);

        // A scale change needs an explicit refresh.
        ball.Transform.LocalScale = new Vector3(2);
        sphere.Refresh();
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, 20, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void BadShapeData_IsLoggedAndLeavesNoShape_UntilFixed()
    {
        using var w = new PhysicsScene();
        var o = w.Host.ActiveScene.CreateObject("track");
        var mesh = o.AddComponent<MeshCollider>();
        // A mesh collider that has no mesh yet is not an error.
        Assert.DoesNotContain(w.Host.MemoryLog.Entries, e => e.Level == LogLevel.Error);

        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });
        Assert.True(w.Host.MemoryLog.Contains("index 7 is outside the 3 vertices", LogLevel.Error));
        Assert.False(w.Physics.Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 5, PhysicsWorld.AllLayers, out _));

        // This index order turns the face upwards, towards the ray. Valid data is enough to bring
        // the shape back.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 1 });
        Assert.True(w.Physics.Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 5, PhysicsWorld.AllLayers, out _));

        var flat = w.Host.ActiveScene.CreateObject("flat").AddComponent<ConvexCollider>();
        // All four points lie in the plane y = 0, so they enclose nothing.
        flat.Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) };
        w.Host.RunFrame();
        Assert.True(w.Host.MemoryLog.Contains("do not span a volume", LogLevel.Error));

        var zero = w.Host.ActiveScene.CreateObject("zero").AddComponent<BoxCollider>();
        zero.Size = new Vector3(1, 0, 1);
        w.Host.RunFrame();
        Assert.True(w.Host.MemoryLog.Contains("size of zero", LogLevel.Error));
    }

    [Fact]
    public void StaticAndFrozenBodies_DoNotCollideWithEachOther()
    {
        using var w = new PhysicsScene();
        var log = new List<string>();
        var ground = w.Ground();
        // Box a reaches 0.1 m into the ground, and b overlaps a while staying 0.1 m above the
        // ground. Every pair that touches is static or frozen, so nothing may be logged.
        var a = w.Box(new Vector3(0, 0.4f, 0), "a", frozen: true);
        var b = w.Box(new Vector3(0.5f, 0.6f, 0), "b", frozen: true);
        foreach (var o in new[] { ground, a, b }) o.AddComponent<Logger>().Hits = log;
        w.Run(0.5);
        Assert.Empty(log);

        // Once a can move, its pairs with the ground and with b count, and b is told too. Frozen b
        // still does not touch the ground.
        a.GetComponent<RigidBody>()!.IsFrozen = false;
        w.Run(0.5);
        Assert.Contains("a hit ground", log);
        Assert.Contains("a hit b", log);
        Assert.Contains("b hit a", log);
        Assert.DoesNotContain("b hit ground", log);
    }

    /// <summary>
    /// Writes receiver first, then the other object, so the two sides of one contact give different
    /// lines. Hits must be set before a contact arrives.
    /// </summary>
    private sealed class Logger : Component
    {
        public List<string> Hits = null!;
        protected override void OnCollisionBegin(Collision collision) => Hits.Add($"{Name} hit {collision.Other.Name}");
    }

    [Fact]
    public void ObjectLayer_ChangesWhichRaysSeeIt()
    {
        using var w = new PhysicsScene();
        var props = w.Host.Layers.Ensure("Props");
        var o = w.Host.ActiveScene.CreateObject("prop");
        o.AddComponent<BoxCollider>();
        var mask = w.Host.Layers.GetMask("Props");
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, out _));
        // The ray sees the new layer without a frame in between.
        o.Layer = props;
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, out _));
    }
}
