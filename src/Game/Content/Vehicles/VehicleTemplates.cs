using System.Numerics;
using Engine;
using Game.Shell;
using Game.Vehicle;
using RacingKit;

namespace Game.Content.Vehicles;

/// <summary>
/// Builds the vehicle templates "NCar00" to "NCar09": a rigid body and box collider on the "Actors" layer, the
/// kit's car (ray-cast wheels) or air car controller, an AI driver, the lobby information, and the object tree
/// the race expects: child 0 and 1 the engine-sound holders, child 2 the name label, then the body, wheels,
/// smoke and rock emitters (or the hover effects).
/// </summary>
public static class VehicleTemplates
{
    /// <summary>
    /// Called at the end of every vehicle build with its parts; the sound, effects and online parts of the game
    /// add their components here. Register before the first vehicle is built; lock the list to change it.
    /// </summary>
    public static List<Action<VehicleParts>> DecoratorsOf(EngineHost host) => HostServices.Of(host).Get<List<Action<VehicleParts>>>();

    /// <summary>Height of the name label above the car's origin, metres.</summary>
    public const float LabelHeight = 1.8f;

    /// <summary>Registers every template of <see cref="VehicleDesign.All"/> in the host's resources.</summary>
    public static void Register(EngineHost host)
    {
        foreach (var design in VehicleDesign.All)
        {
            var s = design;
            host.Resources.RegisterTemplate(s.ResourceName, scene => Build(scene, s));
        }
    }

    /// <summary>Builds one vehicle at the origin of <paramref name="scene"/>.</summary>
    public static SceneObject Build(Scene scene, VehicleDesign design)
    {
        var actors = scene.Host.Layers.Ensure("Actors");
        var root = scene.CreateObject(design.ResourceName);
        root.Layer = actors;
        // Built inactive so that nothing starts before the tree is complete.
        root.SetActive(false);

        var soundEngine = Child(scene, root, "SoundEngine", Vector3.Zero, actors);
        var soundEngineBot = Child(scene, root, "SoundEngineBot", Vector3.Zero, actors);
        var label = BuildLabel(scene, root, actors);

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = design.Mass;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = new Vector3(0, design.Hover ? -0.15f : -0.25f, 0);

        var parts = design.Hover ? BuildAirCar(scene, root, design, actors, soundEngine, soundEngineBot, label) : BuildCar(scene, root, design, actors, soundEngine, soundEngineBot, label);
        root.AddComponent(new AiDriver { IsActive = false });
        root.AddComponent(new VehicleLobbyInfo { LobbyName = design.LobbyName, LobbyPicture = LobbyPictures.For(design) });
        // Soft shade on the ground under the body: only drawn, so only in a window, and not at the lowest effects quality.
        if (scene.Host.Renderer.IsWindowed && GraphicsSettings.Of(scene.Host).EffectsQuality > 0 && root.GetComponent<BoxCollider>() is { } box)
            root.AddComponent(new ContactShadow
            {
                Size = new Vector2(box.Size.Z + 1.6f, box.Size.X + 1.4f),
                // Air cars hover a metre above their pads.
                RestHeight = design.Hover ? 1.25f : 0.65f,
                Darkness = design.Hover ? 0.45f : 0.55f,
            });
        Action<VehicleParts>[] decorators;
        var all = DecoratorsOf(scene.Host);
        lock (all) decorators = all.ToArray();
        foreach (var decorate in decorators)
        {
            try { decorate(parts); }
            catch (Exception e) { scene.Host.Log.Error($"Vehicle '{design.ResourceName}': a decorator failed: {e.Message}"); }
        }
        root.SetActive(true);
        return root;
    }

    private static SceneObject Child(Scene scene, SceneObject parent, string name, Vector3 at, int layer)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Layer = layer;
        return o;
    }

    /// <summary>The label: a holder above the car, the flag quad (0.7 m wide) and the name text beside it.</summary>
    private static SceneObject BuildLabel(Scene scene, SceneObject root, int layer)
    {
        var label = Child(scene, root, "Label", new Vector3(0, LabelHeight, 0), layer);
        label.AddComponent<NameLabel>();
        var flag = Child(scene, label, "Flag", Vector3.Zero, layer);
        flag.Transform.LocalScale = new Vector3(0.07f);
        flag.AddMesh(FlagQuad, new Material("Flag", Color.White) { Unlit = true }, castShadows: false);
        var text = Child(scene, flag, "Name", new Vector3(-8, 0, -5), layer);
        text.AddComponent(new Text3D { Text = "", LineHeight = 5f, FontSize = 48, Anchor = TextAnchor.MiddleRight, Color = Color.White });
        // A dark copy just behind the name keeps it readable over a bright sky or snow; the label copies the text.
        var shadow = Child(scene, text, "Shadow", new Vector3(0.35f, -0.35f, 0.8f), layer);
        shadow.AddComponent(new Text3D { Text = "", LineHeight = 5f, FontSize = 48, Anchor = TextAnchor.MiddleRight, Color = new Color(0, 0, 0, 0.75f) });
        return label;
    }

    /// <summary>The flag picture's quad: 10 × 6.6 units, seen from −Z (the label turns that side to the camera).</summary>
    private static readonly Mesh FlagQuad = MeshBuilder.Quad(10f, 6.6f);

    private readonly record struct Shape(float Length, float Width, float ChassisHeight, float CabinLength, float CabinHeight, float CabinWidth, float CabinOffset, float WheelRadius, bool Spoiler);

    private static Shape ShapeOf(BodyStyle style) => style switch
    {
        BodyStyle.Coupe => new(4.3f, 1.85f, 0.45f, 1.7f, 0.42f, 1.5f, -0.3f, 0.36f, true),
        BodyStyle.Muscle => new(4.5f, 1.95f, 0.55f, 1.8f, 0.45f, 1.6f, -0.45f, 0.38f, true),
        BodyStyle.Truck => new(4.4f, 2.0f, 0.75f, 1.9f, 0.7f, 1.8f, 0.45f, 0.45f, false),
        BodyStyle.Formula => new(4.2f, 1.1f, 0.38f, 0.9f, 0.3f, 0.7f, -0.2f, 0.36f, true),
        BodyStyle.Van => new(4.4f, 1.9f, 0.6f, 3.1f, 0.85f, 1.8f, -0.35f, 0.36f, false),
        _ => new(3.8f, 1.75f, 0.55f, 2.0f, 0.55f, 1.55f, -0.25f, 0.36f, false),
    };

    private static VehicleParts BuildCar(Scene scene, SceneObject root, VehicleDesign design, int layer, SceneObject soundEngine, SceneObject soundEngineBot, SceneObject label)
    {
        var shape = ShapeOf(design.Style);
        const float suspension = 0.35f;
        // The origin is at the wheel mounts; at rest the springs hold it this high above the road.
        var rest = suspension + shape.WheelRadius - 0.077f;
        var bottom = -rest + 0.2f;
        var top = bottom + shape.ChassisHeight;
        var cabinTop = top + shape.CabinHeight;

        var body = Child(scene, root, "Body", Vector3.Zero, layer);
        var axle = shape.Length * 0.5f - 0.75f;
        // The body's picture only (the collider is a box): a run nobody watches goes without.
        if (!scene.Host.Options.Unwatched)
            body.AddMesh(CarMeshes.Body(design, shape.Length, shape.Width, shape.ChassisHeight, shape.CabinLength, shape.CabinHeight, shape.CabinWidth, shape.CabinOffset, shape.Spoiler, bottom,
                shape.WheelRadius, axle, rest - shape.WheelRadius, GraphicsSettings.Of(scene.Host).EffectsQuality),
            new Material(design.LobbyName, Color.White), castShadows: true);

        var wheels = new List<Wheel>();
        SceneObject? frontLeft = null, frontRight = null;
        var tyre = CarMeshes.Tyre(shape.WheelRadius, design.Style == BodyStyle.Truck ? 0.4f : 0.3f, design.Accent);
        var tyreMaterial = new Material("Tyre", Color.White);
        // Half of each tyre stands out of the body, under its arch.
        var track = shape.Width * 0.5f + (design.Style == BodyStyle.Formula ? 0.3f : -0.06f);
        foreach (var (x, z, front, name) in new[] { (-track, axle, true, "Wheel FL"), (track, axle, true, "Wheel FR"), (-track, -axle, false, "Wheel RL"), (track, -axle, false, "Wheel RR") })
        {
            var mount = Child(scene, root, name, new Vector3(x, 0, z), layer);
            var visual = Child(scene, mount, "Tyre", new Vector3(0, -(rest - shape.WheelRadius), 0), layer);
            visual.AddMesh(tyre, tyreMaterial, castShadows: false);
            var wheel = mount.AddComponent(new Wheel { Radius = shape.WheelRadius, SuspensionDistance = suspension, Steered = front, Driven = true, Visual = visual });
            wheels.Add(wheel);
            if (front && x < 0) frontLeft = visual;
            if (front && x > 0) frontRight = visual;
        }

        var halfLength = shape.Length * 0.5f;
        var smokeLeft = Emitters.Smoke(Child(scene, root, "SmokeLeft", new Vector3(-track, bottom + 0.05f, -halfLength + 0.2f), layer));
        var smokeRight = Emitters.Smoke(Child(scene, root, "SmokeRight", new Vector3(track, bottom + 0.05f, -halfLength + 0.2f), layer));
        var rocksLeft = Emitters.Rocks(Child(scene, root, "RocksLeft", new Vector3(-track, -rest + 0.1f, -axle - 0.3f), layer));
        var rocksRight = Emitters.Rocks(Child(scene, root, "RocksRight", new Vector3(track, -rest + 0.1f, -axle - 0.3f), layer));

        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(shape.Width, cabinTop - (bottom + 0.15f), shape.Length),
            Center = new Vector3(0, (cabinTop + bottom + 0.15f) * 0.5f, 0),
        });
        var controller = root.AddComponent(new CarController
        {
            EngineForce = design.EngineForce,
            FullThrottleVelocity = design.FullThrottleVelocity,
            Grip = design.Grip,
            RespawnHeight = rest + 0.3f,
        });
        root.AddComponent(new CarBehaviour
        {
            SmokeLeft = smokeLeft, SmokeRight = smokeRight, RocksLeft = rocksLeft, RocksRight = rocksRight,
            FrontLeftWheel = frontLeft, FrontRightWheel = frontRight, CarBody = body,
        });
        foreach (var wheel in wheels) wheel.Object.AddComponent<SolidWheelSkidmarks>();
        return new VehicleParts
        {
            Design = design, Root = root, Controller = controller, SoundEngine = soundEngine, SoundEngineBot = soundEngineBot, Label = label,
            Body = body, FrontLeftWheel = frontLeft, FrontRightWheel = frontRight, Wheels = wheels,
            SmokeLeft = smokeLeft, SmokeRight = smokeRight, RocksLeft = rocksLeft, RocksRight = rocksRight,
        };
    }

    private static VehicleParts BuildAirCar(Scene scene, SceneObject root, VehicleDesign design, int layer, SceneObject soundEngine, SceneObject soundEngineBot, SceneObject label)
    {
        var mesh = Child(scene, root, "Mesh", Vector3.Zero, layer);
        // The body's picture only (it leans, but the collider does not): a run nobody watches goes without.
        if (!scene.Host.Options.Unwatched)
            mesh.AddMesh(CarMeshes.AirBody(design, GraphicsSettings.Of(scene.Host).EffectsQuality), new Material(design.LobbyName, Color.White) { Emission = new Color(0.05f, 0.05f, 0.08f) }, castShadows: true);

        var windLeft = Emitters.Wind(Child(scene, root, "WindLeft", new Vector3(-1.05f, 0f, -0.6f), layer));
        var windRight = Emitters.Wind(Child(scene, root, "WindRight", new Vector3(1.05f, 0f, -0.6f), layer));
        Sprite Reactor(string name, Vector3 at)
        {
            var o = Child(scene, mesh, name, at, layer);
            o.Transform.LocalScale = Vector3.Zero;
            return o.AddComponent(new Sprite { Size = new Vector2(4f, 4f), Color = new Color(0.4f, 0.7f, 1f, 0.9f), Additive = true });
        }
        var reactorLeft = Reactor("ReactorLeft", new Vector3(-0.55f, 0.05f, -1.95f));
        var reactorRight = Reactor("ReactorRight", new Vector3(0.55f, 0.05f, -1.95f));
        var reactor2Left = Reactor("Reactor2Left", new Vector3(-0.55f, -0.2f, -1.9f));
        var reactor2Right = Reactor("Reactor2Right", new Vector3(0.55f, -0.2f, -1.9f));
        var rearLeft = Emitters.Rear(Child(scene, root, "RearParticlesLeft", new Vector3(-0.55f, 0.05f, -2f), layer));
        var rearRight = Emitters.Rear(Child(scene, root, "RearParticlesRight", new Vector3(0.55f, 0.05f, -2f), layer));
        var tail = Emitters.Tail(Child(scene, root, "Tail", new Vector3(0, 0.1f, -2.05f), layer));

        root.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.6f, 3.8f), Center = new Vector3(0, 0.05f, 0) });
        var controller = root.AddComponent(new AirCarController
        {
            EngineForce = design.EngineForce,
            FullThrottleVelocity = design.FullThrottleVelocity,
            Grip = design.Grip,
            HoverPads = new[] { new Vector3(-0.9f, -0.25f, 1.6f), new Vector3(0.9f, -0.25f, 1.6f), new Vector3(-0.9f, -0.25f, -1.6f), new Vector3(0.9f, -0.25f, -1.6f) },
            RespawnHeight = 1.4f,
        });
        root.AddComponent(new AirCarBehaviour
        {
            Mesh = mesh, WindLeft = windLeft, WindRight = windRight,
            ReactorLeft = reactorLeft, ReactorRight = reactorRight, Reactor2Left = reactor2Left, Reactor2Right = reactor2Right,
            RearParticlesLeft = rearLeft, RearParticlesRight = rearRight, Tail = tail,
        });
        return new VehicleParts
        {
            Design = design, Root = root, Controller = controller, SoundEngine = soundEngine, SoundEngineBot = soundEngineBot, Label = label,
            Body = mesh, WindLeft = windLeft, WindRight = windRight,
            ReactorLeft = reactorLeft, ReactorRight = reactorRight, Reactor2Left = reactor2Left, Reactor2Right = reactor2Right,
            RearParticlesLeft = rearLeft, RearParticlesRight = rearRight, Tail = tail,
        };
    }
}
