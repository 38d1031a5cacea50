/*
 * Fills a scene through Build, which Register hands to the host under Name. Build sets the light
 * and fog, makes the camera and sun, then leaves ground, props and emitters to helpers and
 * finishes with the UI. The box spawner has to exist before BuildUi runs, because the two are
 * wired both ways: the spawner writes its counts into a UI text, and the button asks the spawner
 * for another wave. The class keeps no state of its own.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Showcase;

/// <summary>
/// A small scene that puts the engine's abilities on screen at once: a sunlit, fogged ground with soft shadows,
/// boxes that fall and tumble, particle fountains, a glow sprite, text in the world and a UI with a button.
/// The window smoke test and the renderer benchmark look at it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Text of the button that drops another wave of boxes.</summary>
    public const string DropButtonLabel = "Drop boxes";

    /// <summary>Adds the scene to the host's catalogue.</summary>
    public static void Register(EngineHost host) => host.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var lighting = scene.Lighting;
        lighting.Ambient = new Color(0.36f, 0.4f, 0.48f);
        lighting.SkyTop = new Color(0.2f, 0.42f, 0.82f);
        lighting.SkyHorizon = new Color(0.72f, 0.82f, 0.92f);
        lighting.SkyGround = new Color(0.4f, 0.38f, 0.34f);
        lighting.FogEnabled = true;
        lighting.FogMode = FogMode.ExponentialSquared;
        // Kept close to SkyHorizon (0.72, 0.82, 0.92), so distant ground fades into the sky
        // without a clear seam; change the two together.
        lighting.FogColor = new Color(0.72f, 0.8f, 0.9f);
        // With the usual exponential-squared falloff, exp(-(d × 0.012)²), about 0.3% of the
        // ground's own colour is left 200 m out, where the ground ends.
        lighting.FogDensity = 0.012f;

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        // The ground's corners lie about 283 m from the centre and the camera circles 16 m out, so
        // a far plane at 400 takes in the whole ground.
        cameraObj.AddComponent(new Camera { FieldOfView = 55, NearClip = 0.2f, FarClip = 400 });
        cameraObj.AddComponent(new ShowcaseOrbit { Target = new Vector3(0, 1.2f, 0), Distance = 16, Height = 6.5f });
        cameraObj.AddComponent(new AudioListener());
        cameraObj.AddComponent(new ShowcaseHud());

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48, -35, 0);
        // The farthest pillars are about 25 m from the camera (16 + 9), so a shadow distance of 45
        // covers the props with room to spare.
        sun.AddComponent(new Light { Intensity = 1.05f, Shadows = LightShadows.Soft, ShadowDistance = 45 });

        BuildGround(scene);
        BuildProps(scene);
        BuildEmitters(scene);

        var spawner = scene.CreateObject("Box Spawner").AddComponent(new BoxSpawner());

        var label = scene.CreateObject("Label");
        label.Transform.Position = new Vector3(0, 4.6f, 4);
        label.AddComponent(new Text3D { Text = "Engine showcase", FontSize = 64, LineHeight = 0.9f, Color = new Color(1f, 0.95f, 0.75f) });

        BuildUi(scene, spawner);
    }

    private static void BuildGround(Scene scene)
    {
        // Wide enough that the fog hides its edge; the painted pad repeats every few metres.
        var ground = scene.CreateMeshObject("Ground", MeshBuilder.Plane(400, 400, 16, 16, uvTile: StageSet.PadTile),
            StageSet.GroundMaterial(scene.Host), Vector3.Zero, castShadows: false);
        // One metre thick and centred half a metre down, which puts its top face at y = 0, level
        // with the drawn plane.
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });
        // The ring starts at 30 m, well outside the camera's 16 m orbit, so the camera doesn't run
        // through the scenery.
        StageSet.AddSurroundings(scene, 30, 80);
    }

    private static void BuildProps(Scene scene)
    {
        var stone = new Material("Stone", new Color(0.72f, 0.7f, 0.66f));
        var red = new Material("Red", new Color(0.85f, 0.25f, 0.2f));
        var pillar = MeshBuilder.Cylinder(0.5f, 3f, 20);
        var ball = MeshBuilder.Sphere(0.8f, 24, 16);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.PI * 2;
            // Six places on a circle of radius 9, 60 degrees apart: i = 1 gives about (4.5, 1.5,
            // 7.8). The height is half the pillar's 3 m, so its foot meets the ground.
            var p = new Vector3(MathF.Cos(a) * 9, 1.5f, MathF.Sin(a) * 9);
            var obj = scene.CreateMeshObject("Pillar", pillar, stone, p);
            obj.AddComponent(new BoxCollider { Size = new Vector3(1, 3, 1) });
            // The centre is at 1.5 + 2.3 = 3.8, one ball radius (0.8) above the pillar's top at 3,
            // so the ball rests on it.
            scene.CreateMeshObject("Ball", ball, red, p + new Vector3(0, 2.3f, 0));
        }
        var ramp = scene.CreateMeshObject("Ramp", MeshBuilder.Box(new Vector3(4, 0.4f, 6)), stone, new Vector3(-4, 0.8f, 2));
        ramp.Transform.Rotation = MathUtil.Euler(-14, 20, 0);
        // Repeats the mesh's size and sits on the same object, so it tilts with the ramp; resize
        // both together.
        ramp.AddComponent(new BoxCollider { Size = new Vector3(4, 0.4f, 6) });
    }

    private static void BuildEmitters(Scene scene)
    {
        var fountain = scene.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(4.5f, 0.1f, 3);
        // A quarter turn back about X points local +Z upwards, so the particles rise. The smoke
        // and the fire are turned the same way.
        fountain.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        var f = fountain.AddComponent(new ParticleEmitter());
        f.Main.StartLifetime = 1.6f;
        f.Main.StartSpeed = 7;
        f.Main.StartSize = 0.35f;
        f.Main.StartColor = new Color(0.55f, 0.8f, 1f, 0.9f);
        f.Main.GravityModifier = 0.9f;
        f.Main.SimulationSpace = ParticleSpace.World;
        f.Main.Variation = 0.2f;
        // Rate times lifetime gives the rough number alive at once: 60 × 1.6 = 96 here, 49 for the
        // smoke and 28 for the fire.
        f.Emission.RateOverTime = 60;
        f.Shape.Angle = 12;
        f.EndSizeFactor = 0.4f;

        var smoke = scene.CreateObject("Smoke");
        smoke.Transform.Position = new Vector3(-6, 0.2f, 6);
        smoke.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        var s = smoke.AddComponent(new ParticleEmitter());
        s.Main.StartLifetime = 3.5f;
        s.Main.StartSpeed = 1.4f;
        s.Main.StartSize = 0.8f;
        s.Main.StartSizeMultiplier = 1.2f;
        s.Main.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.7f);
        s.Main.SimulationSpace = ParticleSpace.World;
        s.Main.Variation = 0.3f;
        s.Emission.RateOverTime = 14;
        s.Shape.Angle = 20;
        s.Shape.Radius = 0.4f;
        // Above 1, so the puffs swell as they age, while the fountain (0.4) and the fire (0.3)
        // shrink.
        s.EndSizeFactor = 3.5f;
        s.Drag = 0.3f;

        var fire = scene.CreateObject("Fire");
        fire.Transform.Position = new Vector3(-6, 0.1f, 6);
        fire.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        var fl = fire.AddComponent(new ParticleEmitter { Additive = true });
        fl.Main.StartLifetime = 0.7f;
        fl.Main.StartSpeed = 2.2f;
        fl.Main.StartSize = 0.7f;
        fl.Main.StartColor = new Color(1f, 0.5f, 0.15f, 0.8f);
        fl.Main.Variation = 0.25f;
        fl.Emission.RateOverTime = 40;
        fl.Shape.Angle = 15;
        fl.Shape.Radius = 0.3f;
        fl.EndSizeFactor = 0.3f;

        var glow = scene.CreateObject("Glow");
        // Shares x and z with the fire and the smoke, so the three have to be moved together.
        glow.Transform.Position = new Vector3(-6, 0.6f, 6);
        glow.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1);
        glow.AddComponent(new Sprite { Color = new Color(1f, 0.6f, 0.25f, 0.45f), Additive = true });
    }

    private static void BuildUi(Scene scene, BoxSpawner spawner)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new UiCanvas());
        canvas.AddComponent(new UiRect()).Stretch();

        var panel = scene.CreateObject("Panel", canvas);
        panel.AddComponent(new UiRect()).Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(430, 96));
        panel.AddComponent(new UiImage { Color = new Color(0.05f, 0.07f, 0.12f, 0.65f) });

        var title = scene.CreateObject("Title", panel);
        title.AddComponent(new UiRect()).Place(new Vector2(0, 0), new Vector2(16, 10), new Vector2(400, 40));
        title.AddComponent(new UiText { Text = "Showcase", FontSize = 34, Color = Color.White });

        var info = scene.CreateObject("Info", panel);
        info.AddComponent(new UiRect()).Place(new Vector2(0, 0), new Vector2(16, 54), new Vector2(400, 30));
        var infoText = info.AddComponent(new UiText { Text = "", FontSize = 20, Color = new Color(0.8f, 0.88f, 1f) });
        // The text stays empty until the spawner's first update, which then rewrites it every
        // frame.
        spawner.Info = infoText;

        var buttonObj = scene.CreateObject("Drop", canvas);
        // Anchored to the corner opposite the panel's, so the offset is negative to bring the
        // button inwards.
        buttonObj.AddComponent(new UiRect()).Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(220, 56));
        var button = buttonObj.AddComponent(new UiButton { BackgroundColor = new Color(0.85f, 0.42f, 0.12f, 0.95f) });
        var caption = scene.CreateObject("Text", buttonObj);
        caption.AddComponent(new UiRect()).Stretch();
        caption.AddComponent(new UiText { Text = DropButtonLabel, FontSize = 24, Alignment = TextAnchor.MiddleCenter });
        // A click only adds to the spawner's pending count. With its defaults, 12 boxes follow
        // 0.15 s apart, about 1.8 s in all, and quick clicks add up.
        button.OnClick.AddListener(spawner.DropWave);
    }
}
