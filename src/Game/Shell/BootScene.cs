using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// The boot scene "Start": the game's name, a spinning indicator and a bar that follows the background load of
/// the showcase scene, which <see cref="LoadController"/> begins after its pause.
/// </summary>
public static class BootScene
{
    /// <summary>Name of the indicator image in base size; the density copy lives under the density prefix.</summary>
    public const string SpinnerName = "LoadingSpinner";

    /// <summary>Fills <paramref name="scene"/> with the boot screen.</summary>
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        RegisterSpinner(host);

        var root = scene.CreateObject("Boot");
        root.AddComponent<ScreenCtrl>();
        root.AddComponent<LoadController>();

        var canvasObj = scene.CreateObject("BootCanvas");
        canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent(new UiRect()).Stretch();
        canvasObj.AddComponent(new UiImage { Color = new Color(0.07f, 0.08f, 0.11f), RaycastTarget = false });

        var title = scene.CreateObject("Title", canvasObj);
        title.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(900, 80));
        title.AddComponent(new UiText { Text = "Race Game", FontSize = 64, Alignment = TextAnchor.MiddleCenter, Color = new Color(1f, 0.85f, 0.3f) });

        var status = scene.CreateObject("Status", canvasObj);
        status.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(600, 30));
        status.AddComponent(new UiText { Text = "Loading", FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.8f, 0.82f, 0.88f) });

        var barBack = scene.CreateObject("ProgressBar", canvasObj);
        barBack.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(420, 10));
        barBack.AddComponent(new UiImage { Color = new Color(0.2f, 0.22f, 0.28f), RaycastTarget = false });
        var barFront = scene.CreateObject("Foreground", barBack);
        var front = barFront.AddComponent(new UiRect()).Stretch();
        front.Pivot = new Vector2(0, 0.5f);   // grows from the left edge
        barFront.AddComponent(new UiImage { Color = new Color(1f, 0.85f, 0.3f), RaycastTarget = false });
        var bar = barBack.AddComponent(new ProgressBar { ForegroundBar = barFront.Transform });
        bar.UpdateBar(0, 0, 1);

        var indicator = root.AddComponent(new LoadingIndicator { loadingIndicatorTex = host.Resources.Load<Texture>(SpinnerName) });
        root.AddComponent(new BootScreen { Indicator = indicator, Bar = bar });
    }

    /// <summary>Registers the indicator image in base size and in the density prefix's double size, once per host.</summary>
    public static void RegisterSpinner(EngineHost host)
    {
        if (host.Resources.RegisteredPaths(SpinnerName).Any()) return;
        host.Resources.Register(SpinnerName, Spinner(32, SpinnerName));
        host.Resources.Register("200percent/" + SpinnerName, Spinner(64, SpinnerName));
    }

    /// <summary>A ring with a fading tail, <paramref name="size"/> pixels square.</summary>
    public static Texture Spinner(int size, string name)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        var outer = size * 0.48f;
        var inner = size * 0.32f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var dx = x - centre;
            var dy = y - centre;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var edge = MathUtil.Clamp01(MathF.Min(outer - r, r - inner) + 0.5f);
            // The tail fades over three quarters of the turn, so the spin is easy to see.
            var angle = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 1f) % 1f;
            var alpha = edge * MathUtil.Clamp01(angle * 1.33f);
            var i = (y * size + x) * 4;
            pixels[i] = 255;
            pixels[i + 1] = 217;
            pixels[i + 2] = 77;
            pixels[i + 3] = (byte)(alpha * 255);
        }
        return new Texture(name, size, size, pixels);
    }
}
