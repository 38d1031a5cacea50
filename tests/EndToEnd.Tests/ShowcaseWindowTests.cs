using System.Text.Json.Nodes;
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>The game executable in a real window: the engine's showcase scene drawn, captured and looked at.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "showcase-" + Guid.NewGuid().ToString("N"));

    public ShowcaseWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Showcase_DrawsALitScene_WithItsUi()
    {
        var shot = Path.Combine(_dir, "showcase.png");
        var report = Path.Combine(_dir, "report.json");
        var (exit, _, stderr) = GameProcess.RunWindowed("--scene", "Showcase", "--frames", "90", "--width", "1280", "--height", "720",
            "--screenshot", shot, "--report", report, "--settings-dir", Path.Combine(_dir, "settings"), "--seed", "3");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var texts = JsonNode.Parse(File.ReadAllText(report))!["uiTexts"]!.AsArray().Select(t => (string)t!).ToList();
        Assert.Contains("Showcase", texts);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var stats = Sample(image, new Rect(0, 0, 1, 1));
            // A blank or single-colour frame has few colours and no spread of brightness.
            Assert.True(stats.Colours > 200, $"only {stats.Colours} colours in the frame");
            Assert.True(stats.LumaSpread > 20, $"brightness spread {stats.LumaSpread:F1} is too flat");
            // Sky above (bluish), lit ground below (not the sky's colours), and the orange button at the bottom right.
            var sky = Sample(image, new Rect(0.3f, 0.0f, 0.4f, 0.08f));
            Assert.True(sky.Mean.B > sky.Mean.R + 0.05f, $"the top of the frame is not sky: {sky.Mean}");
            var ground = Sample(image, new Rect(0.0f, 0.88f, 0.25f, 0.1f));
            Assert.True(ground.Mean.G > ground.Mean.B, $"the bottom left of the frame is not lit ground: {ground.Mean}");
            var button = Sample(image, new Rect(0.83f, 0.9f, 0.12f, 0.05f));
            Assert.True(button.Mean.R > 0.6f && button.Mean.R > button.Mean.G + 0.2f && button.Mean.G > button.Mean.B,
                $"the button is not there: {button.Mean}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void Game_SaysToRunHeadless_WithoutADisplay(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        // No display at all, and one that names a display server that is not there.
        var (exit, _, stderr) = GameProcess.Run(env =>
            {
                env.Remove("WAYLAND_DISPLAY");
                if (display == null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
            },
            "--scene", "Showcase", "--frames", "2", "--settings-dir", Path.Combine(_dir, "settings"));
        Assert.Equal(1, exit);
        Assert.Contains("--headless", stderr);
    }

    [Fact]
    public void Game_GivesAClearMessageInsteadOfACrash_OnADisplayWithoutOpenGl()
    {
        // A virtual display of our own without the GLX extension: X answers, but no OpenGL context can be made,
        // which crashes the window layer of the process that opens the window.
        if (!OperatingSystem.IsLinux() || FindOnPath("Xvfb") is not string xvfb) return;
        using var server = StartDisplay(xvfb, "-extension", "GLX");
        var (exit, _, stderr) = GameProcess.Run(env =>
            {
                env.Remove("WAYLAND_DISPLAY");
                env["DISPLAY"] = server.Display;
            },
            "--scene", "Showcase", "--frames", "2", "--settings-dir", Path.Combine(_dir, "settings"));
        Assert.Equal(1, exit);
        Assert.Contains(GameProcess.NoWindowMessage, stderr);
        Assert.Contains("OpenGL", stderr);
        Assert.Contains("--headless", stderr);
    }

    /// <summary>An Xvfb server on a display number it picks itself, stopped on dispose.</summary>
    private sealed class VirtualDisplay(System.Diagnostics.Process process, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(10_000); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    private static VirtualDisplay StartDisplay(string xvfb, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display number and writes it on its standard output once it answers.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }.Concat(args)) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(60_000) || line.Result is not { Length: > 0 } number)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualDisplay(p, ":" + number.Trim());
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private readonly record struct Rect(float X, float Y, float W, float H);

    private readonly record struct Stats(int Colours, double LumaSpread, (float R, float G, float B) Mean);

    /// <summary>Colours (to 4 bits a channel), brightness spread and mean colour of a part of the picture (fractions of its size).</summary>
    private static unsafe Stats Sample(Image image, Rect part)
    {
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            int x0 = (int)(part.X * image.Width), y0 = (int)(part.Y * image.Height);
            int x1 = Math.Min(image.Width, x0 + Math.Max(1, (int)(part.W * image.Width)));
            int y1 = Math.Min(image.Height, y0 + Math.Max(1, (int)(part.H * image.Height)));
            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0, r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = pixels[y * image.Width + x];
                    colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
                    double luma = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    sum += luma;
                    sumSq += luma * luma;
                    r += c.R; g += c.G; b += c.B;
                    n++;
                }
            var mean = sum / n;
            var spread = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
            return new Stats(colours.Count, spread, ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255)));
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
    }
}
