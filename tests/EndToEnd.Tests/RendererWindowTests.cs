using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Image = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace EndToEnd.Tests;

/// <summary>
/// The Raylib renderer in a window (of a child process, see <see cref="WindowChild"/>): what reaches the screen for
/// meshes, materials and viewports.
/// </summary>
public sealed class RendererWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "renderer-" + Guid.NewGuid().ToString("N"));

    public RendererWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Renderer_DrawsMeshesTexturesAndViewports_OnTheScreen() => WindowChild.Run(nameof(RendererWindowTests), _dir);

    /// <summary>The window work, in the child process; its pictures go to <paramref name="dir"/>.</summary>
    internal static void DrawInWindow(string dir)
    {
        var renderer = RaylibRenderer.TryCreate(new WindowOptions { Width = 320, Height = 240, VSync = false, Resizable = false }, out var why);
        Assert.True(renderer != null, why);
        Console.Out.WriteLine(WindowChild.OpenedMark);
        using var host = new EngineHost(new HostOptions { Headless = false, ConsoleLog = false, Seed = 1 }, renderer);
        var green = TextureFactory.Solid(4, 4, new EColor(0, 1, 0), "Green");
        var blue = TextureFactory.Solid(4, 4, new EColor(0, 0, 1), "Blue");
        var material = new Material("Floor", EColor.White, green) { Unlit = true };
        Camera? side = null, main = null;
        // A mark that changes every frame, as skid marks do: one square at first, then moved, then a second added.
        var mark = new Mesh("Mark") { Dynamic = true };
        mark.SetData(Square(new Vector3(-3, 1, -3)), null, null, new[] { 0, 2, 1, 0, 3, 2 });
        host.Scenes.Register("Test", scene =>
        {
            // Tiles with gaps between them, in one mesh of far more vertices than a 16-bit index buffer holds,
            // seen from straight above: a triangle lost or joined to the wrong vertices shows as a hole or a bridge.
            var tile = MeshBuilder.Box(new Vector3(0.5f, 0.2f, 0.5f));
            var tiles = new List<(Mesh, Matrix4x4)>();
            for (int i = 0; i < 55; i++)
                for (int j = 0; j < 55; j++) tiles.Add((tile, Matrix4x4.CreateTranslation(i - 27, 0, j - 27)));
            var floor = MeshBuilder.Merge(tiles, "Tiles");
            Assert.True(floor.VertexCount > 65535);
            scene.CreateMeshObject("Floor", floor, material, Vector3.Zero, castShadows: false);
            var cam = scene.CreateObject("Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 20, 0);
            cam.Transform.Rotation = MathUtil.Euler(90, 0, 0);
            main = cam.AddComponent(new Camera { FieldOfView = 60, ClearMode = CameraClearMode.SolidColor, BackgroundColor = EColor.Black });
            scene.CreateMeshObject("Mark", mark, new Material("Mark", new EColor(1, 1, 0)) { Unlit = true }, Vector3.Zero, castShadows: false);
            var second = scene.CreateObject("Side camera");
            second.Transform.Position = new Vector3(0, 20, 0);
            side = second.AddComponent(new Camera
            {
                Depth = 1, Viewport = new Engine.Rect(0.75f, 0, 0.25f, 1),
                ClearMode = CameraClearMode.SolidColor, BackgroundColor = new EColor(1, 0, 0), CullingMask = 0,
            });
        });
        host.Scenes.LoadNow("Test");
        host.RunFrame();
        host.RunFrame();

        var first = Capture(renderer!, dir, "first.png");
        for (int i = -8; i <= 4; i += 2) // the right quarter belongs to the side camera
            for (int j = -6; j <= 6; j += 3)
            {
                Assert.Equal((0, 255, 0), At(first, main!, new Vector3(i, 0.1f, j)));
                Assert.Equal((0, 0, 0), At(first, main!, new Vector3(i + 0.5f, 0.1f, j + 0.5f)));
            }
        // The side camera draws only its own quarter, in its background colour, over the main camera's picture.
        Assert.Equal((255, 0, 0), At(first, main!, new Vector3(12, 0.1f, 0)));

        var yellow = (255, 255, 0);
        Assert.Equal(yellow, At(first, main!, new Vector3(-3, 1, -3)));

        material.MainTexture = blue;
        side!.Enabled = false;
        mark.SetData(Square(new Vector3(2, 1, 3)), null, null, new[] { 0, 2, 1, 0, 3, 2 });
        host.RunFrame();
        var second2 = Capture(renderer!, dir, "second.png");
        Assert.Equal(yellow, At(second2, main!, new Vector3(2, 1, 3)));
        Assert.NotEqual(yellow, At(second2, main!, new Vector3(-3, 1, -3)));

        var both = Square(new Vector3(2, 1, 3)).Concat(Square(new Vector3(-6, 1, 2))).ToArray();
        mark.SetData(both, null, null, new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 });
        host.RunFrame();
        var third = Capture(renderer!, dir, "third.png");
        Assert.Equal(yellow, At(third, main!, new Vector3(2, 1, 3)));
        Assert.Equal(yellow, At(third, main!, new Vector3(-6, 1, 2)));
        // The swapped texture shows at once, and with the side camera off the main one fills the window.
        Assert.Equal((0, 0, 255), At(second2, main!, new Vector3(0, 0.1f, 0)));
        Assert.Equal((0, 0, 255), At(second2, main!, new Vector3(12, 0.1f, 0)));
    }

    /// <summary>The corners of a flat 1 m square centred on <paramref name="c"/>, facing up.</summary>
    private static Vector3[] Square(Vector3 c) => new[]
    {
        c + new Vector3(-0.5f, 0, -0.5f), c + new Vector3(0.5f, 0, -0.5f), c + new Vector3(0.5f, 0, 0.5f), c + new Vector3(-0.5f, 0, 0.5f),
    };

    private static (int, int, int) At(Func<float, float, (int, int, int)> frame, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return frame(p.X / camera.Host.Screen.Width, p.Y / camera.Host.Screen.Height);
    }

    /// <summary>Saves the last frame and returns a look-up of its colours at fractions of its size.</summary>
    private static Func<float, float, (int, int, int)> Capture(RaylibRenderer renderer, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(renderer.SaveScreenshot(path));
        var image = Raylib.LoadImage(path);
        int w = image.Width, h = image.Height;
        var colours = new (int, int, int)[w * h];
        unsafe
        {
            var px = Raylib.LoadImageColors(image);
            for (int i = 0; i < colours.Length; i++) colours[i] = (px[i].R, px[i].G, px[i].B);
            Raylib.UnloadImageColors(px);
        }
        Raylib.UnloadImage(image);
        return (fx, fy) => colours[Math.Min(h - 1, (int)(fy * h)) * w + Math.Min(w - 1, (int)(fx * w))];
    }
}
