/*
 * Compares a moving body's shown transform with its physics pose when frames come at 60 a second
 * and physics steps at 50, so that some frames contain no step. Each test takes a gravity-free box
 * sliding at 6 m/s from Sliding, runs frames and measures positions. The caller owns the world
 * that comes back and must dispose it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Records the transform each physics callback sees.</summary>
    private sealed class StepProbe : Component
    {
        public readonly List<Vector3> Seen = new();
        /// <summary>
        /// Adds one entry per physics step, not per frame, so neighbouring entries lie one step's
        /// motion apart.
        /// </summary>
        protected override void OnFixedStep() => Seen.Add(Transform.Position);
    }

    private static (PhysicsScene World, SceneObject Box, RigidBody Body) Sliding(bool interpolate)
    {
        // A frame of 0.0167 s is shorter than a step of 0.02 s: 60 frames hold about 50 steps.
        // With the default frame time each frame would have its step and interpolation would not
        // show.
        var w = new PhysicsScene(frameTime: 1.0 / 60.0);
        w.Physics.Gravity = Vector3.Zero;
        var box = w.Box(Vector3.Zero);
        var rb = box.GetComponent<RigidBody>()!;
        rb.AngularDrag = 0;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(6, 0, 0);
        return (w, box, rb);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InterpolatedBody_MovesEveryFrame_OthersStandStillOnFramesWithoutAStep(bool interpolate)
    {
        var (w, box, _) = Sliding(interpolate);
        using var _w = w;
        w.Run(0.5);
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            xs.Add(box.Transform.Position.X);
        }
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        if (interpolate)
            // 6 m/s at 60 frames a second: 0.1 m every frame.
            Assert.All(steps, d => Assert.InRange(d, 0.099f, 0.101f));
        else
        {
            // A frame without a step leaves the position exactly unchanged; one with a step moves
            // it 6 × 0.02 = 0.12 m.
            Assert.Contains(0f, steps);
            Assert.Contains(steps, d => d > 0.11f);
        }
    }

    [Fact]
    public void InterpolatedBody_ShowsAtMostOneStepBehind_WhileStepsAndQueriesUseThePhysicsPose()
    {
        var (w, box, rb) = Sliding(interpolate: true);
        using var _w = w;
        var probe = box.AddComponent<StepProbe>();
        for (int i = 0; i < 45; i++)
        {
            w.Host.RunFrame();
            var physics = rb.WorldCenterOfMass;
            Assert.InRange(physics.X - box.Transform.Position.X, -1e-4f, 6 * 0.02f + 1e-4f);
            // The ray falls 0.05 m inside the leading face of the physics pose. Against a shown
            // pose lagging by up to 0.12 m it would miss on some frames.
            Assert.True(w.Physics.Raycast(new Vector3(physics.X + 0.45f, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
            Assert.Same(box, hit.Object);
        }
        // Every physics callback saw the body where the physics had it: 0.12 m further each step.
        var seen = probe.Seen.Skip(1).ToList();
        Assert.All(seen.Zip(seen.Skip(1), (a, b) => b.X - a.X), d => Assert.InRange(d, 0.1199f, 0.1201f));
    }

    [Fact]
    public void InterpolatedBody_MovedByCode_StaysWhereCodePutIt()
    {
        var (w, box, rb) = Sliding(interpolate: true);
        using var _w = w;
        w.Run(0.5);
        box.Transform.Position = new Vector3(-50, 0, 0);
        w.Host.RunFrame();
        // The lower bound rules out any blend with the old place near +3; the upper one leaves
        // room for a single 0.12 m step.
        Assert.InRange(box.Transform.Position.X, -50f, -49.8f);
        w.Run(0.5);
        Assert.InRange(box.Transform.Position.X, -47.2f, -46.8f);
        Assert.Equal(6f, rb.Velocity.X, 3);

        // Freezing puts the body at its physics pose and keeps it there.
        rb.IsFrozen = true;
        var frozen = box.Transform.Position;
        Assert.Equal(rb.WorldCenterOfMass.X, frozen.X, 4);
        w.Run(0.2);
        Assert.Equal(frozen, box.Transform.Position);
    }
}
