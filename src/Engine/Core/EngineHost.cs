using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the frame loop: input, fixed steps, first activations and updates, routines, late updates, drawing
/// (scene, widgets, immediate GUI), deferred destruction and scene switches, and holds the parts of a running
/// game (clock, log, scenes, resources, systems). The book of live components is its
/// <see cref="ComponentLifecycle"/>; the loaded scenes and their look-ups are the <see cref="SceneManager"/>'s.
/// One host per game; tests make many. Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly Stopwatch _stopwatch = new();
    private double _lastRealTime;
    private float _fixedAccumulator;
    private bool _disposed;

    public EngineHost(HostOptions? options = null, IRenderer? renderer = null)
    {
        Options = options ?? new HostOptions();
        _current = this;
        Time = new Clock();
        Log = new Log(() => Time.RealTimeSinceStartup);
        MemoryLog = new MemoryLogSink();
        Log.AddSink(MemoryLog);
        if (Options.ConsoleLog) Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Random = Options.Seed is int seed ? new RandomSource(seed)
            : Options.Headless ? new RandomSource(HostOptions.DefaultHeadlessSeed) : new RandomSource();
        Layers = new Layers();
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineRunner(this);
        Screen = new Screen(Options.ScreenWidth, Options.ScreenHeight, Options.ScreenDpi);
        Settings = new SettingsStore(Options.SettingsDirectory ?? SettingsStore.DefaultDirectory(Options.GameName), Log);
        Resources = new ResourceStore(this, Options.AssetsDirectory);
        Scenes = new SceneManager(this);
        Services = new PlatformServices(Log);
        // Headless, the local date and time move on with the simulated clock from a fixed start, as everything else does.
        if (Options.Headless) Services.LocalClock = new SimulatedLocalClock(Time);
        Input = new InputSystem(this);
        Renderer = renderer ?? new NullRenderer();
        Physics = AddSystem(new PhysicsWorld());
        Audio = AddSystem(new AudioSystem());
        Ui = AddSystem(new UiSystem());
        Gui = AddSystem(new GuiSystem());
        AddSystem(new FrameTimeOverlay());
        Report.SetSection("frameTimes", () => FrameTimes.ToJson());
        _stopwatch.Start();
    }

    /// <summary>The host of the calling thread (the last one created or run on it).</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host runs on this thread.");

    /// <summary>The host of the calling thread, or none.</summary>
    public static EngineHost? CurrentOrNull => _current;

    public HostOptions Options { get; }
    public Clock Time { get; }
    public Log Log { get; }
    /// <summary>Every log line of this host, kept for reports and tests.</summary>
    public MemoryLogSink MemoryLog { get; }
    public RandomSource Random { get; }
    public Layers Layers { get; }
    internal ComponentLifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public Screen Screen { get; }
    public SettingsStore Settings { get; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }
    public PlatformServices Services { get; }
    public InputSystem Input { get; }
    /// <summary>The report automated runs write; scenes add their sections.</summary>
    public RunReport Report { get; } = new();
    public IRenderer Renderer { get; private set; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public GuiSystem Gui { get; }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>The scene of objects that survive scene changes.</summary>
    public Scene PersistentScene => Scenes.PersistentScene;

    /// <summary>Loaded scenes (active first), without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => Scenes.LoadedScenes;

    /// <summary>True when drawing into a real window.</summary>
    public bool IsWindowed => Renderer.IsWindowed;

    /// <summary>Set when the game asked to quit; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of live components that receive callbacks.</summary>
    public int ActiveComponentCount => Lifecycle.ActiveCount;

    /// <summary>Engine systems in order.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Raised after the 3D scene is drawn, with the renderer's 2D drawer (none when headless): widgets draw here.</summary>
    public event Action<object?>? WidgetPass;

    /// <summary>Raised before and after the components' GUI callbacks, with the renderer's 2D drawer (the GUI system subscribes).</summary>
    public event Action<object?>? GuiPassBegin;
    public event Action<object?>? GuiPassEnd;

    /// <summary>Asks the loop to stop.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Replaces the renderer (the windowed executable installs its own before the first frame).</summary>
    public void SetRenderer(IRenderer renderer)
    {
        Renderer.Dispose();
        Renderer = renderer;
        Renderer.SetTargetFrameRate(Time.TargetFrameRate);
    }

    /// <summary>Adds an engine system; it takes part in every later frame.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        _systems.Add(system);
        return system;
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or none.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs frames until the window closes or the game quits (windowed), or for <paramref name="maxFrames"/>.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && !QuitRequested && !Renderer.CloseRequested; i++) RunFrame();
    }

    /// <summary>Runs one frame. Headless frames count <see cref="HostOptions.FixedFrameTime"/>; windowed ones the real time that passed.</summary>
    public void RunFrame()
    {
        double delta;
        if (Renderer.IsWindowed)
        {
            var now = _stopwatch.Elapsed.TotalSeconds;
            delta = Time.FrameCount == 0 ? 1.0 / 60.0 : now - _lastRealTime;
            _lastRealTime = now;
        }
        else delta = Options.FixedFrameTime;
        RunFrame(delta);
    }

    /// <summary>Runs one frame that counts <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(double realDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        _current = this;
        if (FrameTimes.Frames == 0) FrameTimes.FirstFrameBegins();
        var frameStart = Stopwatch.GetTimestamp();
        Time.BeginFrame(realDelta);

        var profile = Profile;
        profile?.Start();
        Input.Poll();
        profile?.Mark("input");
        RunSystemHook(SystemHook.FrameBegin, profile);

        RunFixedSteps(profile);

        Lifecycle.RunStarts();
        profile?.Mark("first activations");
        var frameDt = Time.FrameDeltaUnscaled;
        Time.DeltaTime = frameDt;
        Lifecycle.RunUpdates();
        profile?.Mark("updates");

        Routines.ResumeAll();
        profile?.Mark("routines");
        RunSystemHook(SystemHook.AfterUpdate, profile);

        Lifecycle.RunLateUpdates();
        profile?.Mark("late updates");
        RunSystemHook(SystemHook.LateFrame, profile);

        try { Renderer.RenderFrame(this); }
        catch (Exception e) { Log.Error($"Drawing failed: {e}"); }
        profile?.Mark("drawing");

        Lifecycle.EndFrame();
        Scenes.ProcessPending();
        Lifecycle.CompactLists();
        profile?.Mark("end of frame");
        RunSystemHook(SystemHook.FrameEnd, profile);
        Settings.AutoSave(Time.RealTimeSinceStartup);
        if (profile != null)
        {
            profile.Mark("settings");
            profile.Frames++;
        }
        FrameTimes.Record(Stopwatch.GetTimestamp() - frameStart, Renderer.DrawCalls);
    }

    /// <summary>The game-wide services of this host (see <see cref="HostServices.Of"/>).</summary>
    internal HostServices GameServices { get; } = new();

    /// <summary>How long frames take (the run report's "frameTimes", the frame-time overlay).</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>When set, every frame adds the time of its phases to it (benchmarks read it).</summary>
    public FrameProfile? Profile { get; set; }

    private enum SystemHook { FrameBegin, AfterUpdate, LateFrame, FrameEnd, FixedStep }

    private static readonly string[] HookNames = { "frame begin", "after update", "late frame", "frame end", "fixed step" };

    private void RunSystemHook(SystemHook hook, FrameProfile? profile, float fixedDt = 0)
    {
        for (int k = 0; k < _systems.Count; k++)
        {
            var s = _systems[k];
            try
            {
                switch (hook)
                {
                    case SystemHook.FrameBegin: s.CallFrameBegin(); break;
                    case SystemHook.AfterUpdate: s.CallAfterUpdate(); break;
                    case SystemHook.LateFrame: s.CallLateFrame(); break;
                    case SystemHook.FrameEnd: s.CallFrameEnd(); break;
                    case SystemHook.FixedStep: s.CallFixedStep(fixedDt); break;
                }
            }
            catch (Exception e) { Log.Error($"{s.GetType().Name}: {e}"); }
            if (profile != null) profile.Mark(ProfileLabel(s, hook));
        }
    }

    private static string ProfileLabel(EngineSystem s, SystemHook hook)
    {
        s.ProfileLabels ??= new string[HookNames.Length];
        return s.ProfileLabels[(int)hook] ??= $"{s.GetType().Name} {HookNames[(int)hook]}";
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of simulated real time.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Time.RealTimeSinceStartup + seconds - 1e-9;
        while (Time.RealTimeSinceStartup < end) RunFrame();
    }

    /// <summary>Game seconds gathered towards the next fixed step (physics interpolates the poses it shows with it).</summary>
    internal float FixedStepRemainder => _fixedAccumulator;

    private void RunFixedSteps(FrameProfile? profile)
    {
        var fixedDt = Time.FixedDeltaTime;
        if (fixedDt <= 0) return;
        _fixedAccumulator += Time.FrameDeltaUnscaled;
        var steps = 0;
        Time.InFixedStep = true;
        while (_fixedAccumulator >= fixedDt - 1e-6f && steps < 16)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.DeltaTime = fixedDt;
            Lifecycle.RunFixedSteps();
            profile?.Mark("physics steps");
            RunSystemHook(SystemHook.FixedStep, profile, fixedDt);
            Time.FixedTime += fixedDt;
        }
        if (steps == 16) _fixedAccumulator = 0;
        Time.InFixedStep = false;
    }

    /// <summary>Draws widgets and runs the GUI pass; renderers call this after the 3D scene.</summary>
    public void RunOverlay(object? drawer)
    {
        var profile = Profile;
        profile?.Mark("drawing the scene");
        try { WidgetPass?.Invoke(drawer); }
        catch (Exception e) { Log.Error($"Drawing widgets failed: {e}"); }
        profile?.Mark("widgets");
        try { GuiPassBegin?.Invoke(drawer); }
        catch (Exception e) { Log.Error($"GUI pass failed: {e}"); }
        Lifecycle.RunGuis();
        try { GuiPassEnd?.Invoke(drawer); }
        catch (Exception e) { Log.Error($"GUI pass failed: {e}"); }
        profile?.Mark("GUI pass");
    }

    // ---- look-ups: the scene manager's, here too so that game code asks its host ----

    /// <summary>Visits every live object of every loaded scene, depth first.</summary>
    public void VisitObjects(Action<SceneObject> visitor, bool includeInactive = false) => Scenes.Query.VisitObjects(visitor, includeInactive);

    /// <summary>First active object with the tag, or none.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.Query.FindWithTag(tag);

    /// <summary>Every active object with the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => Scenes.Query.FindAllWithTag(tag);

    /// <summary>First active object with the name, or none.</summary>
    public SceneObject? Find(string name) => Scenes.Query.Find(name);

    /// <summary>First component of the type on an active object, or none.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scenes.Query.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of the type on active objects (or on all objects).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scenes.Query.FindObjectsOfType<T>(includeInactive);

    /// <summary>Fills <paramref name="into"/> (cleared first) with every component of the type on active objects (or on all objects).</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class => Scenes.Query.FindObjectsOfType(into, includeInactive);

    /// <summary>Builds an object tree from a template in the active scene at a pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var obj = template.Instantiate(ActiveScene, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { Settings.Save(); } catch (Exception e) { Log.Error($"Saving settings failed: {e.Message}"); }
        Physics.Closing = true;
        Scenes.UnloadAll();
        foreach (var s in _systems) { try { s.Dispose(); } catch { } }
        Renderer.Dispose();
        foreach (var sink in Log.Sinks) (sink as IDisposable)?.Dispose();
        _disposed = true;
        if (_current == this) _current = null;
    }
}
