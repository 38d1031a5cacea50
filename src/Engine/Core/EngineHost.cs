using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>Options of a host; the executable fills them from its command line.</summary>
public sealed class HostOptions
{
    /// <summary>Headless hosts run without a window, with a fixed frame time and no pacing.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Seconds each headless frame counts (default 1/60).</summary>
    public double FixedFrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>Seed of the random source; none picks one from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Folder of the settings file; none means the user's config folder.</summary>
    public string? SettingsDirectory { get; set; }

    /// <summary>Folder of the game's assets (images, sounds, tracks).</summary>
    public string AssetsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Name of the game (the settings folder is named after it).</summary>
    public string GameName { get; set; } = "racegame";

    /// <summary>Write log lines to the console.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Screen size of headless hosts, pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Screen density of headless hosts, dots per inch.</summary>
    public float ScreenDpi { get; set; } = 96;
}

/// <summary>
/// Runs the frame loop: input, fixed steps, first activations and updates, routines, late updates, drawing
/// (scene, widgets, immediate GUI), deferred destruction and scene switches. One host per game; tests make many.
/// Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _current;

    // Live components by the per-frame callback they override, each list in activation order; a component that
    // stops leaves a hole that the end of the frame closes, so passes never shift the lists under themselves.
    private readonly CallbackList _fixedSteps = new(Callback.FixedStep);
    private readonly CallbackList _updates = new(Callback.Update);
    private readonly CallbackList _lateUpdates = new(Callback.LateUpdate);
    private readonly CallbackList _guis = new(Callback.Gui);
    private readonly CallbackList[] _callbackLists;
    private int _activeCount;
    private readonly List<Component> _toStart = new();
    private List<SceneObject> _destroyQueue = new();
    private List<Component> _componentDestroyQueue = new();
    private List<SceneObject> _destroying = new();
    private List<Component> _componentsDestroying = new();
    private readonly List<(SceneObject obj, float at)> _delayedDestroy = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<Scene> _scenes = new();
    private readonly Stopwatch _stopwatch = new();
    private double _lastRealTime;
    private float _fixedAccumulator;
    private bool _inFrame;
    private bool _disposed;

    public EngineHost(HostOptions? options = null, IRenderer? renderer = null)
    {
        Options = options ?? new HostOptions();
        _callbackLists = new[] { _fixedSteps, _updates, _lateUpdates, _guis };
        _current = this;
        Time = new Clock();
        Log = new Log(() => Time.RealTimeSinceStartup);
        MemoryLog = new MemoryLogSink();
        Log.AddSink(MemoryLog);
        if (Options.ConsoleLog) Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Random = Options.Seed is int seed ? new RandomSource(seed) : new RandomSource();
        Layers = new Layers();
        Routines = new RoutineRunner(this);
        Screen = new Screen(Options.ScreenWidth, Options.ScreenHeight, Options.ScreenDpi);
        Settings = new SettingsStore(Options.SettingsDirectory ?? SettingsStore.DefaultDirectory(Options.GameName), Log);
        Resources = new ResourceStore(this, Options.AssetsDirectory);
        Scenes = new SceneManager(this);
        Services = new PlatformServices(Log);
        Input = new InputSystem(this);
        Renderer = renderer ?? new NullRenderer();
        PersistentScene = new Scene("DontDestroyOnLoad", this, persistent: true) { IsLoaded = true };
        ActiveScene = new Scene("Empty", this) { IsLoaded = true };
        _scenes.Add(ActiveScene);
        Physics = AddSystem(new PhysicsWorld());
        Audio = AddSystem(new AudioSystem());
        Ui = AddSystem(new UiSystem());
        Gui = AddSystem(new GuiSystem());
        foreach (var factory in SystemFactories) AddSystem(factory(this));
        _stopwatch.Start();
    }

    /// <summary>Builders of further systems every new host gets, after the built-in ones.</summary>
    public static readonly List<Func<EngineHost, EngineSystem>> SystemFactories = new();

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
    public Scene ActiveScene { get; internal set; }

    /// <summary>The scene of objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes (active first), without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>True when drawing into a real window.</summary>
    public bool IsWindowed => Renderer.IsWindowed;

    /// <summary>Set when the game asked to quit; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of live components that receive callbacks.</summary>
    public int ActiveComponentCount => _activeCount;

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
        _inFrame = true;
        Time.BeginFrame(realDelta);

        var profile = Profile;
        profile?.Start();
        Input.Poll();
        profile?.Mark("input");
        RunSystemHook(SystemHook.FrameBegin, profile);

        RunFixedSteps(profile);

        RunStarts();
        profile?.Mark("first activations");
        var frameDt = Time.FrameDeltaUnscaled;
        Time.DeltaTime = frameDt;
        RunCallbacks(_updates);
        profile?.Mark("updates");

        Routines.ResumeAll();
        profile?.Mark("routines");
        RunSystemHook(SystemHook.AfterUpdate, profile);

        RunCallbacks(_lateUpdates);
        profile?.Mark("late updates");
        RunSystemHook(SystemHook.LateFrame, profile);

        try { Renderer.RenderFrame(this); }
        catch (Exception e) { Log.Error($"Drawing failed: {e}"); }
        profile?.Mark("drawing");

        EndFrame();
        profile?.Mark("end of frame");
        RunSystemHook(SystemHook.FrameEnd, profile);
        Settings.AutoSave(Time.RealTimeSinceStartup);
        if (profile != null)
        {
            profile.Mark("settings");
            profile.Frames++;
        }
        _inFrame = false;
    }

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
            RunCallbacks(_fixedSteps);
            profile?.Mark("physics steps");
            RunSystemHook(SystemHook.FixedStep, profile, fixedDt);
            Time.FixedTime += fixedDt;
        }
        if (steps == 16) _fixedAccumulator = 0;
        Time.InFixedStep = false;
    }

    private void RunStarts()
    {
        // Components made active during a start are started in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.CallStart());
        }
        // Components that stopped before their first activation leave too; activating them again brings them back.
        if (_toStart.Count > 0) _toStart.RemoveAll(static c => c.Started || c.IsDestroyed || !c.Registered);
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
        InvokeGuiCallbacks();
        try { GuiPassEnd?.Invoke(drawer); }
        catch (Exception e) { Log.Error($"GUI pass failed: {e}"); }
        profile?.Mark("GUI pass");
    }

    private void InvokeGuiCallbacks() => RunCallbacks(_guis);

    /// <summary>
    /// Calls one callback on every started, active component that overrides it, in activation order. An exception
    /// is logged with the component's name and the loop goes on with the next component.
    /// </summary>
    private void RunCallbacks(CallbackList list)
    {
        var items = list.Items;
        var which = list.Which;
        int i = 0;
        while (i < items.Count)
        {
            Component? c = null;
            try
            {
                for (; i < items.Count; i++)
                {
                    c = items[i];
                    if (c == null || !c.Started) continue;
                    switch (which)
                    {
                        case Callback.Update: c.CallUpdate(); break;
                        case Callback.LateUpdate: c.CallLateUpdate(); break;
                        case Callback.FixedStep: c.CallFixedStep(); break;
                        case Callback.Gui: c.CallGui(); break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c?.GetType().Name} on '{c?.Object?.Name}': {e}");
                i++;
            }
        }
    }

    private void EndFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at <= Time.GameTime)
                {
                    var obj = _delayedDestroy[i].obj;
                    _delayedDestroy.RemoveAt(i);
                    SceneObject.Destroy(obj);
                }
            }
        }
        // Destruction callbacks may queue more: each round works on what was queued before it began.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            (_destroyQueue, _destroying) = (_destroying, _destroyQueue);
            foreach (var o in _destroying) o.DestroyNow();
            _destroying.Clear();
            (_componentDestroyQueue, _componentsDestroying) = (_componentsDestroying, _componentDestroyQueue);
            foreach (var c in _componentsDestroying) c.DestroyInternal();
            _componentsDestroying.Clear();
        }
        Scenes.ProcessPending();
        CompactActive();
    }

    private void CompactActive()
    {
        foreach (var list in _callbackLists) list.Compact();
    }

    /// <summary>The live components that override one callback, in activation order, with holes where some stopped.</summary>
    private sealed class CallbackList
    {
        public readonly Callback Which;
        public readonly List<Component?> Items = new();
        private int _holes;

        public CallbackList(Callback which) => Which = which;

        public void Add(Component c)
        {
            c.SlotFor(Which) = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref c.SlotFor(Which);
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int write = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (c == null) continue;
                c.SlotFor(Which) = write;
                Items[write++] = c;
            }
            Items.RemoveRange(write, Items.Count - write);
            _holes = 0;
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.CallCreate());
            // The creation callback may have disabled or destroyed it.
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.Registered) return;
        c.Registered = true;
        _activeCount++;
        foreach (var list in _callbackLists)
            if ((c.Overrides & list.Which) != 0) list.Add(c);
        if (!c.Started) _toStart.Add(c);
        c.EnabledCalled = true;
        Invoke(c, static x => x.CallEnabled());
    }

    /// <summary>
    /// Counts the times a component may have stopped being active and enabled (deactivations and destructions,
    /// even of components that never ran), so that routines look at their owners only after one.
    /// </summary>
    internal int StopCount;

    internal void DeactivateComponent(Component c)
    {
        StopCount++;
        if (!c.Registered) return;
        c.Registered = false;
        _activeCount--;
        foreach (var list in _callbackLists)
            if ((c.Overrides & list.Which) != 0) list.Remove(c);
        Routines.StopAll(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, static x => x.CallDisabled());
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(SceneObject obj, float delay) => _delayedDestroy.Add((obj, Time.GameTime + delay));

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene.IsPersistent) return;
        root.MoveToScene(PersistentScene);
    }

    /// <summary>Calls a component callback; an exception is logged with the component's name and the loop goes on.</summary>
    internal void Invoke(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Object?.Name}': {e}"); }
    }

    private void Guard(EngineSystem s, Action<EngineSystem> callback)
    {
        try { callback(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}: {e}"); }
    }

    // ---- scenes ----

    internal void SwitchScene(string name, Action<Scene> builder, LoadMode mode)
    {
        var previousActive = ActiveScene;
        if (mode == LoadMode.Single)
        {
            foreach (var old in _scenes.ToArray()) UnloadScene(old);
            _scenes.Clear();
            _delayedDestroy.RemoveAll(d => !d.obj.Scene.IsPersistent);
        }
        var scene = new Scene(name, this) { IsLoaded = true };
        if (mode == LoadMode.Single) { _scenes.Insert(0, scene); ActiveScene = scene; }
        else _scenes.Add(scene);
        ActiveScene = scene;
        try { builder(scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        if (mode == LoadMode.Additive) ActiveScene = previousActive;
        foreach (var s in _systems) Guard(s, x => x.CallSceneLoaded(scene, mode));
        Scenes.RaiseLoaded(scene, mode);
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var s in _systems) Guard(s, x => x.CallSceneUnloading(scene));
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
    }

    // ---- look-ups ----

    /// <summary>Visits every live object of every loaded scene, depth first.</summary>
    public void VisitObjects(Action<SceneObject> visitor, bool includeInactive = false)
    {
        for (int s = 0; s <= _scenes.Count; s++) SceneAt(s).Visit(visitor, activeOnly: !includeInactive);
    }

    // The look-ups below walk the scenes in place, without snapshots, closures or boxed enumerators: games call
    // them every frame. Children of an inactive object are inactive too, so searches for active objects skip them.

    private Scene SceneAt(int index) => index < _scenes.Count ? _scenes[index] : PersistentScene;

    /// <summary>First active object with the tag, or none.</summary>
    public SceneObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    /// <summary>Every active object with the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++) CollectWithTag(roots[r].Transform, tag, list);
        }
        return list;
    }

    /// <summary>First active object with the name, or none.</summary>
    public SceneObject? Find(string name) => FindFirst(name, byTag: false);

    private SceneObject? FindFirst(string value, bool byTag)
    {
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindFirst(roots[r].Transform, value, byTag);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindFirst(Transform t, string value, bool byTag)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return null;
        if ((byTag ? o.Tag : o.Name) == value) return o;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindFirst(t.GetChild(i), value, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectWithTag(Transform t, string tag, List<SceneObject> list)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        for (int i = 0; i < t.ChildCount; i++) CollectWithTag(t.GetChild(i), tag, list);
    }

    /// <summary>First component of the type on an active object, or none.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindComponent<T>(roots[r].Transform, includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindComponent<T>(Transform t, bool includeInactive) where T : class
    {
        var o = t.Object;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T found && !c.IsDestroyed && (includeInactive || c.Enabled)) return found;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindComponent<T>(t.GetChild(i), includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects (or on all objects).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++) CollectComponents(roots[r].Transform, includeInactive, list);
        }
        return list;
    }

    private static void CollectComponents<T>(Transform t, bool includeInactive, List<T> list) where T : class
    {
        var o = t.Object;
        if (!includeInactive && !o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T found && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(found);
        }
        for (int i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i), includeInactive, list);
    }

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
        foreach (var scene in _scenes.ToArray()) UnloadScene(scene);
        foreach (var root in PersistentScene.Roots.ToArray()) root.DestroyNow();
        foreach (var s in _systems) { try { s.Dispose(); } catch { } }
        Renderer.Dispose();
        foreach (var sink in Log.Sinks) (sink as IDisposable)?.Dispose();
        _disposed = true;
        if (_current == this) _current = null;
    }

    internal bool InFrame => _inFrame;
}
