using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>The way vehicles use the physics: a chassis held up by springs on ray-cast wheels, run by the frame loop.</summary>
public class WheelRayTests
{
    private sealed class SpringWheels : Component
    {
        public const float Rest = 0.8f, Stiffness = 30000f, Damping = 3500f;
        public static readonly Vector3[] Mounts =
        {
            // Inside the chassis box, as wheel centres are.
            new(-0.8f, -0.1f, 1.3f), new(0.8f, -0.1f, 1.3f), new(-0.8f, -0.1f, -1.3f), new(0.8f, -0.1f, -1.3f),
        };
        public bool IgnoreOwnBody = true;
        public int Grounded;
        public SceneObject? LastGround;

        protected override void OnFixedStep()
        {
            var rb = GetComponent<RigidBody>()!;
            var down = -Transform.Up;
            Grounded = 0;
            foreach (var mount in Mounts)
            {
                var origin = Transform.TransformPoint(mount);
                if (!Host.Physics.Raycast(origin, down, Rest, PhysicsWorld.DefaultRaycastLayers, out var hit, IgnoreOwnBody ? rb : null)) continue;
                Grounded++;
                LastGround = hit.Object;
                var closing = Vector3.Dot(rb.PointVelocity(hit.Point), hit.Normal);
                var push = MathF.Max(0, Stiffness * (Rest - hit.Distance) - Damping * closing);
                rb.AddForce(hit.Normal * push, hit.Point);
            }
        }
    }

    private static SceneObject Car(PhysicsScene w, Vector3 position)
    {
        var car = w.Host.ActiveScene.CreateObject("car");
        car.Transform.Position = position;
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.6f, 4.2f) });
        car.AddComponent(new RigidBody { Mass = 1200, CenterOfMass = new Vector3(0, -0.2f, 0), AngularDrag = 0.5f });
        car.AddComponent<SpringWheels>();
        return car;
    }

    [Fact]
    public void CarOnSpringWheels_SettlesLevelAtItsRideHeight_OnATrackMesh()
    {
        using var w = new PhysicsScene(frameTime: 1.0 / 60.0);
        w.FlatMesh(y: 0.25f, cells: 8);
        var car = Car(w, new Vector3(0.3f, 1.5f, -0.6f));
        w.Run(4);
        // Each spring carries a quarter of the weight: compressed by m g / 4 k.
        var compression = 1200 * 9.81f / (4 * SpringWheels.Stiffness);
        var rideHeight = 0.25f + SpringWheels.Rest - compression + 0.1f;
        Assert.Equal(4, car.GetComponent<SpringWheels>()!.Grounded);
        Assert.InRange(car.Transform.Position.Y, rideHeight - 0.01f, rideHeight + 0.01f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9999f);
        var v = car.GetComponent<RigidBody>()!.Velocity;
        Assert.True(v.Length() < 0.01f, $"still moving at {v}");
    }

    [Fact]
    public void WheelRays_ThatDoNotSkipTheirCar_HitTheCarItself()
    {
        // Rays that start inside the car's own box hit the car at once (distance 0, no normal), so the springs
        // never push and the car drops onto its belly: wheels pass their car's rigid body as the body to ignore.
        using var w = new PhysicsScene(frameTime: 1.0 / 60.0);
        w.FlatMesh(y: 0.25f, cells: 8);
        var car = Car(w, new Vector3(0.3f, 1.5f, -0.6f));
        var wheels = car.GetComponent<SpringWheels>()!;
        wheels.IgnoreOwnBody = false;
        w.Run(2);
        Assert.Same(car, wheels.LastGround);
        Assert.InRange(car.Transform.Position.Y, 0.25f + 0.3f - 0.02f, 0.25f + 0.3f + 0.02f);
    }
}
