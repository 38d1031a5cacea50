/*
 * Runs bodies through a headless world and checks their motion, sleep and lifetime: falling and
 * resting, freezing, moves made through the transform, forces, drag, and removal. By default one
 * frame is one physics step of 0.02 s, so expected speeds and distances can be worked out by
 * counting steps. Several tests first let the scene settle and assert that a body sleeps, since
 * what follows only means something from that state. Boxes are 1 m cubes, so one at rest has its
 * centre 0.5 m above its support.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void FallingBox_LandsAndRestsOnStaticBox()
    {
        using var w = new PhysicsScene();
        w.Ground();
        var box = w.Box(new Vector3(0, 3, 0));
        var rb = box.GetComponent<RigidBody>()!;
        w.Run(0.3);
        Assert.True(box.Transform.Position.Y < 3f - 0.3f, "gravity pulls the box down");
        w.Run(2.7);
        // The centre rests half a box height above the ground's top at 0; the 2 cm either way
        // allow for contact softness.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X) + MathF.Abs(box.Transform.Position.Z), 0f, 0.01f);
    }

    [Fact]
    public void FrozenBody_StaysWhereItIs_AndFollowsItsTransform()
    {
        using var w = new PhysicsScene();
        var box = w.Box(new Vector3(0, 5, 0), frozen: true);
        var rb = box.GetComponent<RigidBody>()!;
        // Neither the force nor the impulse may move a frozen body, and the velocity must read
        // exactly zero afterwards.
        rb.AddForce(new Vector3(0, 1000, 0));
        rb.AddImpulse(new Vector3(50, 0, 0));
        w.Run(1);
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Another box falls onto the frozen one and rests on it; the frozen one does not give way.
        var top = w.Box(new Vector3(0, 7, 0), "top");
        w.Run(2);
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
        // The frozen box's top face is at 5.5, so the box resting on it has its centre at 6.
        Assert.InRange(top.Transform.Position.Y, 5.95f, 6.05f);

        // Code moves the frozen body; the physics body goes with it, so a ray finds it there.
        box.Transform.Position = new Vector3(10, 5, 0);
        // No frame runs between the move and the ray, so the query itself must already see the new
        // transform.
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, 20, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(box, hit.Object);
        Assert.InRange(hit.Point.Y, 5.49f, 5.51f);

        // Unfrozen, it falls from rest.
        rb.IsFrozen = false;
        w.Run(0.5);
        // A drop of over 0.5 m in half a second shows that the body is simulated again, from the
        // place code gave it.
        Assert.True(box.Transform.Position.Y < 4.5f);
        Assert.True(rb.Velocity.Y < -3f);
    }

    [Fact]
    public void MovingTransformByCode_TeleportsTheBody_KeepingItsVelocity()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var box = w.Box(new Vector3(0, 2, 0));
        var rb = box.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        w.Run(1);
        // One second at 1 m/s, give or take one step of 0.02 m.
        Assert.InRange(box.Transform.Position.X, 0.98f, 1.02f);

        box.Transform.Position = new Vector3(100, 2, 0);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Velocity is in world space: turning the box a quarter turn about Y leaves it along +X.
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.True(w.Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, 20, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(box, hit.Object);
        w.Host.RunFrame();
        // One frame is one step: 100 + 1 × 0.02 = 100.02. Motion goes on from the new place, not
        // from the old one near 1.
        Assert.InRange(box.Transform.Position.X, 100.01f, 100.03f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) > 0.9999f);
    }

    [Fact]
    public void SleepingBody_TeleportedIntoTheAir_FallsAgain()
    {
        using var w = new PhysicsScene();
        w.Ground();
        // Placed at its resting height, so it has no fall to recover from before it sleeps.
        var box = w.Box(new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<RigidBody>()!;
        w.Run(3);
        Assert.True(rb.IsSleeping);
        // A sleeping body is not moved by gravity, so writing the transform has to wake it or it
        // would hang at 4 m.
        box.Transform.Position = new Vector3(0, 4, 0);
        w.Run(0.5);
        Assert.True(box.Transform.Position.Y < 3.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SleepingBody_WakesWhenWhatItRestsOnMovesAway(bool frozenSupport)
    {
        using var w = new PhysicsScene();
        w.Ground();
        // The support is either a frozen body or a bare static collider. Both must wake what lies
        // on them when code moves them away.
        var support = frozenSupport ? w.Box(new Vector3(0, 2, 0), "support", frozen: true) : w.Host.ActiveScene.CreateObject("support");
        if (!frozenSupport)
        {
            support.Transform.Position = new Vector3(0, 2, 0);
            support.AddComponent<BoxCollider>();
        }
        var box = w.Box(new Vector3(0, 3, 0));
        w.Run(3);
        // Without this check the test could pass with a box that never slept and so needed no
        // waking.
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        support.Transform.Position = new Vector3(10, 2, 0);
        w.Run(1);
        // The box drops from 3 to the ground, where its centre rests at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DestroyingAnObject_RemovesItsBody()
    {
        using var w = new PhysicsScene();
        var ground = w.Ground();
        var lower = w.Box(new Vector3(0, 0.5f, 0), "lower");
        var upper = w.Box(new Vector3(0, 1.5f, 0), "upper");
        w.Run(3);
        // Counts the static ground as well as the two boxes, as the last count in this test shows.
        var count = w.Physics.BodyCount;
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(upper.GetComponent<RigidBody>()!.IsSleeping);

        SceneObject.Destroy(lower);
        // Destroy is given a frame to take effect before the count is read; DestroyImmediate
        // further down is checked without one.
        w.Host.RunFrame();
        Assert.Equal(count - 1, w.Physics.BodyCount);
        // The ray passes at height 0.5, where the lower box stood and beneath the upper one, so a
        // leftover collider would be hit.
        Assert.False(w.Physics.Raycast(new Vector3(3, 0.5f, 0), -Vector3.UnitX, 10, PhysicsWorld.AllLayers, out _));
        w.Run(1.5);
        // The upper box was asleep on the removed one. Reaching 0.5 proves that the removal woke
        // it.
        Assert.InRange(upper.Transform.Position.Y, 0.45f, 0.55f);

        // A static collider goes too, and immediate destruction works as well.
        SceneObject.DestroyImmediate(ground);
        Assert.Equal(count - 2, w.Physics.BodyCount);
        w.Run(0.5);
        // With the ground gone nothing holds the box, so it falls below where the surface was.
        Assert.True(upper.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void ForceAtAPoint_PushesAndTurns_ImpulseChangesVelocityAtOnce()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var box = w.Box(Vector3.Zero, mass: 2f);
        var rb = box.GetComponent<RigidBody>()!;
        // Without angular drag the spin stays constant between steps, so it can be compared before
        // and after the second force.
        rb.AngularDrag = 0;

        // 10 N for one 0.02 s step on 2 kg: 0.1 m/s; applied above the centre, it also turns the box about −Z.
        rb.AddForce(new Vector3(10, 0, 0), new Vector3(0, 0.5f, 0));
        w.Host.RunFrame();
        Assert.InRange(rb.Velocity.X, 0.099f, 0.101f);
        // An arm of 0.5 m up and 10 N along +X give a torque of −5 N·m about Z and none about X or
        // Y.
        Assert.True(rb.AngularVelocity.Z < -0.05f);
        Assert.InRange(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Y), 0f, 1e-4f);

        // A force through the centre does not turn it.
        var spin = rb.AngularVelocity;
        rb.AddForce(new Vector3(0, 0, 10));
        w.Host.RunFrame();
        // A force lasts for one step only: 10 N × 0.02 s / 2 kg = 0.1 m/s along Z.
        Assert.InRange(rb.Velocity.Z, 0.099f, 0.101f);
        Assert.True(Vector3.Distance(spin, rb.AngularVelocity) < 1e-3f);

        rb.AddImpulse(new Vector3(0, 4, 0));
        // 4 N·s on 2 kg is 2 m/s, read before another frame runs: an impulse does not wait for the
        // step.
        Assert.InRange(rb.Velocity.Y, 1.99f, 2.01f);
    }

    [Fact]
    public void Mass_SetsHowHardAForcePushes()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var light = w.Box(new Vector3(0, 0, 0), "light", mass: 1f).GetComponent<RigidBody>()!;
        // Five metres apart along Z and both pushed along X, the boxes cannot touch.
        var heavy = w.Box(new Vector3(0, 0, 5), "heavy", mass: 1000f).GetComponent<RigidBody>()!;
        for (int i = 0; i < 50; i++)
        {
            // Added again before each frame, as a force acts for one step. Over 50 steps, or 1 s,
            // 1000 N gives 1 kg a speed of 1000 m/s and 1000 kg a speed of 1 m/s.
            light.AddForce(new Vector3(1000, 0, 0));
            heavy.AddForce(new Vector3(1000, 0, 0));
            w.Host.RunFrame();
        }
        Assert.InRange(light.Velocity.X, 999f, 1001f);
        Assert.InRange(heavy.Velocity.X, 0.999f, 1.001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => heavy.Mass = 0);
    }

    [Fact]
    public void Drag_SlowsTheBodyEveryStep()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var rb = w.Box(Vector3.Zero).GetComponent<RigidBody>()!;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        // Drag divides the speed by 1.02 in each step, which leaves about 3.7 of the 10 m/s after
        // 50 steps.
        w.Run(1);
        // 50 steps of 1 / (1 + 1 × 0.02).
        Assert.InRange(rb.Velocity.X, 10f / MathF.Pow(1.02f, 50) - 0.05f, 10f / MathF.Pow(1.02f, 50) + 0.05f);
    }

    [Fact]
    public void DisablingTheRigidBody_LeavesItsCollidersStatic_AndReenablingContinuesTheMotion()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var box = w.Box(Vector3.Zero);
        var rb = box.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0, 0, 2);
        w.Run(0.5);
        rb.Enabled = false;
        var stopped = box.Transform.Position;
        w.Run(0.5);
        Assert.Equal(stopped, box.Transform.Position);
        // The collider is still found where the box stopped, but the hit names no body: it now
        // counts as static scenery.
        Assert.True(w.Physics.Raycast(stopped + new Vector3(0, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Null(hit.RigidBody);
        rb.Enabled = true;
        // The velocity from before the disabling is kept and in force again at once; the next half
        // second adds another metre.
        Assert.InRange(rb.Velocity.Z, 1.99f, 2.01f);
        w.Run(0.5);
        Assert.InRange(box.Transform.Position.Z, stopped.Z + 0.98f, stopped.Z + 1.02f);
    }

    [Fact]
    public void ChildColliders_MoveWithTheirRigidBody_AroundItsCentreOfMass()
    {
        using var w = new PhysicsScene();
        w.Ground();
        var car = w.Host.ActiveScene.CreateObject("car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 1200;
        rb.CenterOfMass = new Vector3(0, -0.3f, 0);
        var body = w.Host.ActiveScene.CreateObject("body", car);
        // The child sits 0.25 m up and its box is 0.5 m high, so the bottom face lies level with
        // the car's origin.
        body.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
        w.Run(3);
        // The box's bottom rests on the ground: the car's origin is half the box height above it, less the child's offset.
        Assert.InRange(car.Transform.Position.Y, -0.02f, 0.02f);
        Assert.InRange(body.Transform.Position.Y, 0.23f, 0.27f);
        // The ray comes down near a corner, inside the half sizes of 1 and 2 m, so the box must
        // have kept its full size and stayed level.
        Assert.True(w.Physics.Raycast(new Vector3(0.9f, 5, 1.9f), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        // The hit gives the parent's body but the child's object, as the collider sits on the
        // child.
        Assert.Same(rb, hit.RigidBody);
        Assert.Same(body, hit.Object);
        // The car's origin rests at about 0, so the centre of mass, set 0.3 m below it, ends near
        // −0.3.
        Assert.InRange(rb.WorldCenterOfMass.Y, -0.32f, -0.28f);
    }
}
