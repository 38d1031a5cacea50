using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The windowed renderer: a Raylib window drawing the host's scene (see <see cref="SceneRenderer"/>), then the
/// UI widgets and the immediate GUI through <see cref="RaylibOverlayDrawer"/>. A finished frame is shown at
/// the start of the next one (by the input device's poll or the next draw), so a screenshot taken between
/// frames reads the complete picture. F11 toggles full screen.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private static bool _windowOpen;
    private readonly WindowOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TextureCache _textures = new();
    private readonly MeshCache _meshes = new();
    private FontSet? _fonts;
    private RaylibOverlayDrawer? _overlay;
    private SceneRenderer? _scene;
    private bool _framePending;
    private bool _frameBegun;
    private bool _fullScreen;
    private bool _firstFrame = true;
    private int _targetFps;
    private double _lastPresent;
    private long _frame;
    private bool _disposed;

    private RaylibRenderer(WindowOptions options)
    {
        _options = options;
    }

    /// <summary>
    /// Opens the window, or gives none and says why (no display, no OpenGL 3.3). Only one window can be open
    /// in a process at a time.
    /// </summary>
    public static RaylibRenderer? TryCreate(WindowOptions options, out string why)
    {
        if (_windowOpen)
        {
            why = "a window is already open in this process";
            return null;
        }
        if (DisplayProblem() is string problem)
        {
            why = $"no display to open a window on ({problem}); run with --headless to play without a window";
            return null;
        }
        if (options.Probe != null && WindowProbe.Check(options.Probe) is string failed)
        {
            why = $"no window can open here ({failed}); run with --headless to play without a window";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            why = "the window could not be opened (no display or no OpenGL 3.3 driver); run with --headless to play without a window";
            return null;
        }
        _windowOpen = true;
        SetIcon(options.IconPath);
        var renderer = new RaylibRenderer(options);
        try
        {
            renderer.Initialise();
        }
        catch (Exception e)
        {
            renderer.Dispose();
            why = $"{e.Message} Run with --headless to play without a window.";
            return null;
        }
        why = "";
        return renderer;
    }

    /// <summary>
    /// Why no window can open here, or none when one can. On Linux the window needs an X display (Raylib's
    /// window layer speaks X11, through XWayland on Wayland desktops); a connection is tried and closed first,
    /// because Raylib cannot recover from a display that fails to open.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x)) return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the X display '{x}' cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed";
        }
    }

    private static void SetIcon(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) return;
        // The window layer wants 8-bit RGBA pixels.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private void Initialise()
    {
        // Escape is the game's "Cancel", not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.FullScreen) SetFullScreen(true);
        // Compiling the scene's shaders now turns a driver that cannot run them into a clear refusal to open.
        _scene = new SceneRenderer(_textures, _meshes, _options.ShadowMapSize);
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public bool IsWindowed => true;

    /// <summary>The caches of uploaded textures and meshes.</summary>
    public TextureCache Textures => _textures;
    public MeshCache Meshes => _meshes;

    /// <summary>Objects drawn in the last frame, shadow pass included.</summary>
    public int DrawCalls => _scene?.DrawCalls ?? 0;

    /// <summary>Shadow casters drawn in the last frame.</summary>
    public int ShadowCasters => _scene?.ShadowCasters ?? 0;

    /// <summary>Window size in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool IsFullScreen => _fullScreen;

    /// <summary>Milliseconds the last frame spent handing the 3D scene to the driver (software drivers shade some of it here).</summary>
    public double SceneMilliseconds { get; private set; }

    /// <summary>Milliseconds the last frame took to show (the driver finishing its drawing, and the wait for the display).</summary>
    public double PresentMilliseconds { get; private set; }

    /// <summary>Side of the shadow map in texels (changing it re-creates the map).</summary>
    public int ShadowMapSize
    {
        get => _scene?.ShadowMapSize ?? _options.ShadowMapSize;
        set
        {
            _options.ShadowMapSize = value;
            if (_scene != null) _scene.ShadowMapSize = Math.Clamp(value, 256, 8192);
        }
    }

    public void SetTargetFrameRate(int fps) => _targetFps = Math.Max(0, fps);

    /// <summary>
    /// Shows the frame drawn last (paced to the target frame rate) and reads the window's events. Runs once a
    /// frame: the input device calls it when polled, and drawing calls it if nothing did.
    /// </summary>
    public void BeginFrame()
    {
        if (_frameBegun || _disposed) return;
        _frameBegun = true;
        if (_framePending)
        {
            var t0 = _clock.Elapsed.TotalMilliseconds;
            Raylib.SwapScreenBuffer();
            PresentMilliseconds = _clock.Elapsed.TotalMilliseconds - t0;
            _framePending = false;
            Pace();
        }
        Raylib.PollInputEvents();
    }

    private void Pace()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_targetFps > 0)
        {
            var wait = _lastPresent + 1.0 / _targetFps - now;
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
                now = _clock.Elapsed.TotalSeconds;
            }
        }
        _lastPresent = now;
    }

    public void RenderFrame(EngineHost host)
    {
        if (_disposed) return;
        BeginFrame();
        _frameBegun = false;
        _frame++;
        _textures.Log = host.Log;
        _meshes.Log = host.Log;
        _textures.Frame = _frame;
        // The game may change its target rate at any time (a race asks for more); pacing follows the clock.
        _targetFps = Math.Max(0, host.Time.TargetFrameRate);
        EnsureResources(host);

        SyncScreen(host);

        var t0 = _clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        _scene!.Draw(host, w, h, _frame);
        SceneMilliseconds = _clock.Elapsed.TotalMilliseconds - t0;

        Rlgl.DisableBackfaceCulling();
        host.RunOverlay(_overlay);
        _overlay!.Reset();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _framePending = true;

        if (_frame % 600 == 0)
        {
            // The meshes of renderers still in the scene stay uploaded while out of view (the stretch behind the
            // car, seen again next lap): only those of renderers gone are freed, instead of uploading again each lap.
            foreach (var mr in RenderRegistry.For(host).MeshRenderers)
                if (mr.Mesh is { } mesh) _meshes.KeepAlive(mesh, _frame);
            _meshes.Sweep(_frame - 600);
            _textures.Sweep(_frame - 600);
        }
    }

    private void EnsureResources(EngineHost host)
    {
        if (_fonts != null) return;
        // The font lives with the host's assets, known from the first frame on.
        var fontPath = _options.FontPath ?? Path.Combine(host.Options.AssetsDirectory, FontSet.DefaultRelativePath);
        _fonts = new FontSet(fontPath, host.Log);
        _overlay = new RaylibOverlayDrawer(_fonts, _textures);
        _scene!.Fonts = _fonts;
    }

    private void SyncScreen(EngineHost host)
    {
        var screen = host.Screen;
        if (_firstFrame)
        {
            _firstFrame = false;
            screen.FullScreenRequested = _fullScreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
            (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            screen.FullScreenRequested = !screen.FullScreenRequested;
        if (screen.FullScreenRequested != _fullScreen) SetFullScreen(screen.FullScreenRequested);
        screen.FullScreen = _fullScreen;
        ApplyRequests(screen);
        // A minimised window reports no size; the layout keeps the last real one.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) screen.SetSize(w, h);
        var dpi = Raylib.GetWindowScaleDPI().X * 96f;
        if (dpi > 0 && MathF.Abs(dpi - screen.Dpi) > 0.5f) screen.SetDpi(dpi);
    }

    /// <summary>The window size, vsync and shadow map the game asked for through the screen, once each.</summary>
    private void ApplyRequests(Screen screen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        screen.DisplaySize = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.SizeRequested is (int w, int h))
        {
            screen.SizeRequested = null;
            if (!_fullScreen && w >= 64 && h >= 64 && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()))
                Raylib.SetWindowSize(w, h);
        }
        if (screen.VSyncRequested is bool vsync)
        {
            screen.VSyncRequested = null;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (screen.ShadowMapSizeRequested is int size)
        {
            screen.ShadowMapSizeRequested = null;
            if (size != ShadowMapSize) ShadowMapSize = size;
        }
    }

    private void SetFullScreen(bool on)
    {
        if (on == _fullScreen) return;
        // Borderless full screen keeps the desktop's video mode, so switching is quick and safe.
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = on;
    }

    public bool SaveScreenshot(string path)
    {
        if (_disposed || _frame == 0) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception)
        {
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            unsafe
            {
                if (image.Data == null) return false;
            }
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene?.Dispose();
        _fonts?.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
