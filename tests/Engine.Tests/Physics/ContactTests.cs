/*
 * Tests what happens when bodies touch: which layers collide, how friction and bounce combine, and
 * what collision callbacks report. Scenes are built from a ground, boxes and a few special shapes,
 * then run for a set time, and positions, contact friction or logged collisions are compared with
 * values from simple mechanics. Many tests let bodies settle before changing something, so that
 * the landing does not disturb the measurement. Several change materials, layers or the step
 * length in a live scene, where existing contacts must follow.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Stores the collision before calling OnBegin, so it is kept even when the handler throws or
    /// destroys something.
    /// </summary>
    private sealed class CollisionLog : Component
    {
        public readonly List<Collision> Begun = new();
        public Action<Collision>? OnBegin;
        protected override void OnCollisionBegin(Collision collision)
        {
            Begun.Add(collision);
            OnBegin?.Invoke(collision);
        }
    }

    [Fact]
    public void IgnoredLayerPair_PassesThrough_OtherPairsStillCollide()
    {
        using var w = new PhysicsScene();
        var actors = w.Host.Layers.Ensure("Actors");
        var ground = w.Host.Layers.Ensure("Ground");
        w.Ground(layer: ground);
        w.Host.Layers.IgnoreCollision("Actors", "Actors");
        Assert.True(w.Host.Layers.IsIgnored(actors, actors));
        Assert.False(w.Host.Layers.IsIgnored("Actors", "Ground"));
        // A misspelled layer name is refused with the name in the message instead of creating a
        // layer.
        var unknown = Assert.Throws<ArgumentException>(() => w.Host.Layers.IgnoreCollision("Actors", "Ghosts"));
        Assert.Contains("\"Ghosts\"", unknown.Message);
        // Two stacks: a and b share a layer that ignores itself, while c under d is on layer 0 and
        // still holds d up.
        var a = w.Box(new Vector3(0, 0.5f, 0), "a", layer: actors);
        var b = w.Box(new Vector3(0, 3f, 0), "b", layer: actors);
        var c = w.Box(new Vector3(3, 0.5f, 0), "c", layer: 0);
        var d = w.Box(new Vector3(3, 3f, 0), "d", layer: actors);
        var log = b.AddComponent<CollisionLog>();
        w.Run(3);
        // b fell through a onto the ground; d rests on c.
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(d.Transform.Position.Y, 1.45f, 1.55f);
        Assert.DoesNotContain(log.Begun, x => x.Other == a);
        Assert.Contains(log.Begun, x => x.Other.Layer == ground);

        // Ignoring a pair while bodies rest on each other drops the contact at once.
        w.Host.Layers.IgnoreCollision(0, actors);
        // In 0.5 s d can fall about 1.2 m from its height of 1.5. It sinks through c, while the
        // ground still collides with its layer.
        w.Run(0.5);
        Assert.True(d.Transform.Position.Y < 1.2f);

        // Moving an object to another layer counts too: c now ignores the ground and falls.
        w.Host.Layers.IgnoreCollision(actors, ground);
        c.Layer = actors;
        // Free fall for 0.5 s takes c from 0.5 to about -0.7, below the ground's surface.
        w.Run(0.5);
        Assert.True(c.Transform.Position.Y < 0f);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(new[] { 7, 6, 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 3, 6, 0, 5, 2, 7, 4, 1 })]
    public void ContactsBegunInOneStep_AreDeliveredInTheOrderTheBodiesWereMade(int[] order)
    {
        // A long plank lands flat on a row of blocks at once; the engine makes the contacts in an order of its own.
        using var w = new PhysicsScene();
        // The position depends on k, but creation follows the given order, so the cases tell
        // creation order apart from order along the row. Centres run from -5.25 to 5.25.
        foreach (var k in order)
        {
            var block = w.Host.ActiveScene.CreateObject("block" + k);
            block.Transform.Position = new Vector3(k * 1.5f - 5.25f, 0.5f, 0);
            block.AddComponent<BoxCollider>();
        }
        var plank = w.Box(new Vector3(0, 1.6f, 0), "plank");
        // The 12 m plank covers the whole row, whose outer edges are at ±5.75, and its underside
        // starts 0.5 m above the block tops.
        plank.GetComponent<BoxCollider>()!.Size = new Vector3(12, 0.2f, 1);
        var log = plank.AddComponent<CollisionLog>();
        w.Run(1);
        // Comparing the full sequence also requires exactly one begin per block.
        Assert.Equal(order.Select(k => "block" + k), log.Begun.Select(c => c.Other.Name));
    }

    /// <summary>
    /// Each row holds a friction and mode for both surfaces, then the expected result. For example,
    /// 0.05 with Minimum against 0.6 with Multiply gives 0.05 × 0.6 = 0.03, as Multiply outranks
    /// Minimum.
    /// </summary>
    public static TheoryData<float, PhysicsMaterialCombine, float, PhysicsMaterialCombine, float> CombineCases => new()
    {
        { 0.2f, PhysicsMaterialCombine.Average, 0.6f, PhysicsMaterialCombine.Average, 0.4f },
        { 0.2f, PhysicsMaterialCombine.Minimum, 0.6f, PhysicsMaterialCombine.Minimum, 0.2f },
        { 0.2f, PhysicsMaterialCombine.Multiply, 0.6f, PhysicsMaterialCombine.Multiply, 0.12f },
        { 0.2f, PhysicsMaterialCombine.Maximum, 0.6f, PhysicsMaterialCombine.Maximum, 0.6f },
        // Different modes: the later one in Average, Minimum, Multiply, Maximum wins, from either side.
        { 0.2f, PhysicsMaterialCombine.Average, 0.6f, PhysicsMaterialCombine.Minimum, 0.2f },
        { 0.2f, PhysicsMaterialCombine.Minimum, 0.6f, PhysicsMaterialCombine.Average, 0.2f },
        { 0.05f, PhysicsMaterialCombine.Minimum, 0.6f, PhysicsMaterialCombine.Multiply, 0.03f },
        { 0.2f, PhysicsMaterialCombine.Maximum, 0.6f, PhysicsMaterialCombine.Minimum, 0.6f },
        { 0.9f, PhysicsMaterialCombine.Multiply, 0.4f, PhysicsMaterialCombine.Maximum, 0.9f },
        { 0.9f, PhysicsMaterialCombine.Average, 0.4f, PhysicsMaterialCombine.Multiply, 0.36f },
    };

    [Theory]
    [MemberData(nameof(CombineCases))]
    public void FrictionCombine_FollowsTheModeTable(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB, float expected)
    {
        // Static and dynamic friction are equal here, so the sliding flag cannot change the
        // result, and the swapped call checks that the order of surfaces does not matter.
        var ma = new PhysicsMaterial("a", a, a, 0, modeA);
        var mb = new PhysicsMaterial("b", b, b, 0, modeB);
        Assert.Equal(expected, PhysicsMaterial.CombinedFriction(ma, mb, sliding: false), 5);
        Assert.Equal(expected, PhysicsMaterial.CombinedFriction(mb, ma, sliding: true), 5);
    }

    [Fact]
    public void Contacts_UseStaticFrictionWhileStill_DynamicWhileSliding()
    {
        using var w = new PhysicsScene();
        var road = new PhysicsMaterial("road", staticFriction: 0.8f, dynamicFriction: 0.5f);
        var tyre = new PhysicsMaterial("tyre", staticFriction: 1.0f, dynamicFriction: 0.7f, frictionCombine: PhysicsMaterialCombine.Multiply);
        var ground = w.Ground();
        ground.GetComponent<Collider>()!.Material = road;
        var box = w.Box(new Vector3(0, 0.5f, 0));
        var collider = box.GetComponent<Collider>()!;
        collider.Material = tyre;
        w.Run(0.5);
        // At rest the static values multiply: 1.0 × 0.8 = 0.8. The tyre's Multiply mode decides
        // for both. Once the box slides, the dynamic values give 0.7 × 0.5 = 0.35.
        Assert.Equal(0.8f, w.Physics.ContactFriction(collider, ground.GetComponent<Collider>()!)!.Value, 4);

        box.GetComponent<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        w.Host.RunFrame();
        Assert.Equal(0.35f, w.Physics.ContactFriction(collider, ground.GetComponent<Collider>()!)!.Value, 4);
    }

    [Fact]
    public void SlidingBox_StopsSoonerOnAGrippyRoadThanOnIce()
    {
        // Each road gets a scene of its own, so the runs cannot influence each other. The box
        // starts at x = 0, which makes its final X the distance slid.
        static float SlideDistance(PhysicsMaterial road)
        {
            using var w = new PhysicsScene();
            var ground = w.Ground();
            ground.GetComponent<Collider>()!.Material = road;
            var box = w.Box(new Vector3(0, 0.5f, 0));
            w.Run(0.5);
            box.GetComponent<RigidBody>()!.Velocity = new Vector3(4, 0, 0);
            w.Run(4);
            return box.Transform.Position.X;
        }
        // Road friction as a race sets it: ice uses the minimum of both surfaces, the dry road the average.
        var icy = SlideDistance(new PhysicsMaterial("icy", 0.05f, 0.05f, 0, PhysicsMaterialCombine.Minimum));
        var dry = SlideDistance(new PhysicsMaterial("dry", 0.4f, 0.4f, 0, PhysicsMaterialCombine.Average));
        // v² / (2 μ g): 1.63 m at μ = 0.5 (average of 0.4 and the default 0.6); at μ = 0.05 still sliding after 4 s, 12 m on.
        Assert.InRange(dry, 1.45f, 1.8f);
        Assert.InRange(icy, 11f, 12.5f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.05f)]
    [InlineData(0.9f, 0.9f, 1.0f, 1.9f)]
    [InlineData(0.9f, 0f, 0.3f, 0.8f)]
    public void Bounciness_SetsHowHighABallBouncesBack(float ball, float ground, float lowestPeak, float highestPeak)
    {
        using var w = new PhysicsScene();
        var floor = w.Ground();
        floor.GetComponent<Collider>()!.Material = new PhysicsMaterial("floor", bounciness: ground);
        var o = w.Host.ActiveScene.CreateObject("ball");
        o.Transform.Position = new Vector3(0, 2.5f, 0);
        o.AddComponent<SphereCollider>().Material = new PhysicsMaterial("ball", bounciness: ball);
        o.AddComponent<RigidBody>();
        // A fall of 2 m takes about 0.64 s, so by now the first impact is over and the drop itself
        // cannot count as the peak. The higher bounces are still rising.
        w.Run(0.8);
        var peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            // Subtracting the radius of 0.5 gives the height of the ball's underside above the
            // floor.
            peak = MathF.Max(peak, o.Transform.Position.Y - 0.5f);
        }
        // Dropped from 2 m: a bounce of e = 0.9 rises about e² × 2 m = 1.6 m, the average 0.45 about 0.4 m.
        Assert.InRange(peak, lowestPeak, highestPeak);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ContinuousCollision_StopsFastBodiesPassingThroughThinWalls(bool continuous, bool passesThrough)
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var wall = w.Host.ActiveScene.CreateObject("wall");
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 10, 10);
        var bullet = w.Host.ActiveScene.CreateObject("bullet");
        bullet.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = bullet.AddComponent<RigidBody>();
        rb.ContinuousCollision = continuous;
        // At 150 m/s a 0.02 s step moves 3 m, so the ball goes from x = 9 to x = 12 and never
        // overlaps the 0.1 m wall at a step's end. Only a continuous check can catch it.
        rb.Velocity = new Vector3(150, 0, 0);
        w.Run(0.3);
        Assert.Equal(passesThrough, bullet.Transform.Position.X > 10);
    }

    [Fact]
    public void ChangingASharedMaterial_ChangesLiveContacts()
    {
        using var w = new PhysicsScene();
        var road = new PhysicsMaterial("road", 0.4f, 0.4f);
        var ground = w.Ground();
        ground.GetComponent<Collider>()!.Material = road;
        var box = w.Box(new Vector3(0, 0.5f, 0));
        w.Run(0.5);
        road.FrictionCombine = PhysicsMaterialCombine.Minimum;
        road.StaticFriction = road.DynamicFriction = 0.05f;
        // The material is edited, not assigned again, and one frame must update the resting
        // contact. The minimum of 0.05 and the default 0.6 is 0.05; the old averaging mode would
        // give 0.325.
        w.Host.RunFrame();
        Assert.Equal(0.05f, w.Physics.ContactFriction(box.GetComponent<Collider>()!, ground.GetComponent<Collider>()!)!.Value, 4);
    }

    [Fact]
    public void CollisionBegin_ReportsTheOtherObjectAndTheRelativeVelocity_OnBothSides()
    {
        using var w = new PhysicsScene();
        var ground = w.Ground();
        var groundLog = ground.AddComponent<CollisionLog>();
        // Dropped from 1.25 m above contact: 5 m/s at impact (v² = 2 g h), a little less than a step's fall more.
        var box = w.Box(new Vector3(0, 0.5f + 1.274f, 0));
        var boxLog = box.AddComponent<CollisionLog>();
        w.Run(1.5);

        var hit = Assert.Single(boxLog.Begun);
        Assert.Same(ground, hit.Other);
        // The velocity is the receiver's relative to the other object, so it points down for the
        // falling box.
        Assert.InRange(hit.RelativeVelocity.Y, -5.4f, -4.6f);
        Assert.InRange(MathF.Abs(hit.RelativeVelocity.X) + MathF.Abs(hit.RelativeVelocity.Z), 0f, 0.01f);
        // The normal points from the other object towards the receiver: up for the box, and
        // reversed for the ground below.
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);

        var seen = Assert.Single(groundLog.Begun);
        Assert.Same(box, seen.Other);
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        Assert.Equal(-hit.Normal, seen.Normal);
    }

    [Fact]
    public void CollisionBegin_FiresOncePerTouch_AndAgainAfterABounce()
    {
        using var w = new PhysicsScene();
        w.Ground();
        var box = w.Box(new Vector3(0, 2, 0));
        var log = box.AddComponent<CollisionLog>();
        w.Run(2);
        // Lying on the ground for the rest of the run must not report the touch again.
        Assert.Single(log.Begun);
        // Thrown up at 4 m/s, the box is back after about 0.8 s at nearly the same speed, hence
        // the limit of 3 below.
        box.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 4, 0);
        w.Run(2);
        Assert.Equal(2, log.Begun.Count);
        Assert.True(log.Begun[1].RelativeVelocity.Length() > 3f);
    }

    [Fact]
    public void CollisionBegin_BetweenTwoMovingBodies_UsesBothVelocities()
    {
        using var w = new PhysicsScene();
        w.Physics.Gravity = Vector3.Zero;
        var a = w.Box(new Vector3(-2, 0, 0), "a");
        var b = w.Box(new Vector3(2, 0, 0), "b");
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(-1, 0, 0);
        var log = a.AddComponent<CollisionLog>();
        w.Run(2);
        var hit = Assert.Single(log.Begun);
        Assert.Same(b, hit.Other);
        // Own velocity minus the other's: 3 - (-1) = 4 m/s. The 3 m gap between the faces closes
        // in 0.75 s, well inside the run.
        Assert.InRange(hit.RelativeVelocity.X, 3.95f, 4.05f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void CollisionBegin_CanDestroyObjects_AndMisbehavingReceiversDoNotStopOthers()
    {
        using var w = new PhysicsScene();
        var ground = w.Ground();
        // With a gap of only 0.2 m, a lands well before b, so its handler throws while the ground
        // still exists. Box b falls 1.5 m and then destroys the ground from inside its callback.
        var a = w.Box(new Vector3(0, 0.7f, 0), "a");
        var b = w.Box(new Vector3(3, 2, 0), "b");
        a.AddComponent<CollisionLog>().OnBegin = _ => throw new InvalidOperationException("bad receiver");
        a.AddComponent<CollisionLog>();
        b.AddComponent<CollisionLog>().OnBegin = c => SceneObject.DestroyImmediate(c.Other);
        var groundLog = ground.AddComponent<CollisionLog>();
        w.Run(1.5);
        // The second log on a must still be called after the first one has thrown; index 1 follows
        // the order of adding.
        Assert.Single(a.GetComponents<CollisionLog>()[1].Begun);
        Assert.True(ground.IsDestroyed);
        Assert.True(w.Host.MemoryLog.Contains("bad receiver"));
        Assert.True(a.Transform.Position.Y < -1f, "the ground is gone for every body");
    }

    [Fact]
    public void FixedStep_Is50HzByDefault_AndASceneCanSetAnother()
    {
        // A frame of 1/60 s is not a multiple of the step, so frames carry differing numbers of
        // steps. Over 2 s that makes 2 / 0.02 = 100, give or take one at the ends.
        using var w = new PhysicsScene(frameTime: 1.0 / 60.0);
        Assert.Equal(0.02f, w.Host.Time.FixedDeltaTime);
        var start = w.Physics.StepCount;
        w.Run(2);
        Assert.InRange(w.Physics.StepCount - start, 99, 101);

        w.Host.Time.FixedDeltaTime = 0.01f;
        start = w.Physics.StepCount;
        w.Run(1);
        Assert.InRange(w.Physics.StepCount - start, 99, 101);

        // A body falls the same in game time whatever the step.
        var box = w.Box(new Vector3(0, 10, 0));
        w.Run(1);
        // Free fall for 1 s is ½ × 9.81 = 4.905 m; the 0.1 m margin covers the error of stepping.
        Assert.InRange(box.Transform.Position.Y, 10 - 4.905f - 0.1f, 10 - 4.905f + 0.1f);
    }
}
