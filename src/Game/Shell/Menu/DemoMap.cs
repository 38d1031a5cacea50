using System.Numerics;
using Engine;
using Game.Content.Showcase;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>
/// The showcase scene "DemoGlobalMap": an open yard with every vehicle of the garage, three cameras and the
/// <see cref="DemonstratorManager"/> (drive with the race keys; its buttons switch camera and vehicle). The
/// boot screen leads here; "Main menu" (or Enter) goes on to the menu.
/// </summary>
public static class DemoMap
{
    public const string SceneName = LoadController.NextScene;

    /// <summary>Label of the button that goes on to the main menu.</summary>
    public const string MenuButton = "Main menu";

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var lighting = scene.Lighting;
        lighting.FogEnabled = true;
        lighting.FogDensity = 0.008f;

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent(new Light { Intensity = 1.05f, Shadows = LightShadows.Soft, ShadowDistance = 50 });

        var groundLayer = host.Layers.Ensure("Ground");
        var ground = scene.CreateMeshObject("Ground", MeshBuilder.Plane(240, 240, 12, 12, uvTile: StageSet.PadTile), StageSet.GroundMaterial(host), Vector3.Zero, castShadows: false);
        ground.Layer = groundLayer;
        ground.AddComponent(new BoxCollider { Size = new Vector3(240, 1, 240), Center = new Vector3(0, -0.5f, 0) });
        var kerb = new Material("Kerb", new Color(0.85f, 0.2f, 0.18f));
        for (int i = 0; i < 4; i++)
        {
            // A low wall round the yard keeps the cars in.
            var a = i * MathF.PI / 2;
            var wall = scene.CreateMeshObject("Wall", MeshBuilder.Box(new Vector3(240, 1.2f, 1)), kerb, new Vector3(MathF.Sin(a) * 120, 0.6f, MathF.Cos(a) * 120));
            wall.Transform.Rotation = MathUtil.Euler(0, a * MathUtil.Rad2Deg, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(240, 1.2f, 1) });
        }
        // Outside the wall (the yard's corners reach 170 m), so no car drives through them.
        StageSet.AddSurroundings(scene, 124, 200);

        // The cars' wheels lay their marks through the scene's skid marks.
        scene.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        var names = RaceSetup.VehicleTemplateNames(host);
        for (int i = 0; i < names.Count; i++)
        {
            var template = host.Resources.Load<ObjectTemplate>(names[i]);
            try
            {
                var car = template!.Instantiate(scene);
                car.Transform.Position = new Vector3((i - (names.Count - 1) * 0.5f) * 5f, 0.6f, 0);
                RaceSetup.HideNameLabel(car);
            }
            catch (Exception e)
            {
                host.Log.Error($"Showcase: vehicle '{names[i]}' could not be built: {e.Message}");
            }
        }

        AddCamera(scene, "FarCamera", new FarCameraController());
        AddCamera(scene, "CloseCamera", new CloseCameraController());
        AddCamera(scene, "ChaseCamera", new ChaseCameraController());
        scene.CreateObject("Demonstrator").AddComponent<DemonstratorManager>();

        var canvas = MenuUi.Canvas(scene, "ShowcaseMenu");
        var hint = MenuUi.Panel(canvas, "Hint", MenuUi.Bottom, new Vector2(0, -20), new Vector2(760, 44), new Color(0.06f, 0.07f, 0.1f, 0.75f));
        MenuUi.Label(hint, "Keys", MenuUi.Centre, Vector2.Zero, new Vector2(740, 40),
            "Arrows or W A S D drive; Enter or Escape goes to the menu", 20, TextAnchor.MiddleCenter, MenuUi.TextColor);
        var go = MenuUi.Button(canvas, "MainMenu", MenuUi.TopRight, new Vector2(-24, 24), new Vector2(220, 56), MenuButton,
            () => SceneLoader.LoadScene(host, MainMenu.SceneName));
        go.Object.AddComponent<FirstSelected>();
        canvas.AddComponent<MenuOnCancel>();
    }

    private static void AddCamera(Scene scene, string name, CameraController controller)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 4, -10);
        obj.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.2f, FarClip = 500 });
        obj.AddComponent(controller);
    }
}
