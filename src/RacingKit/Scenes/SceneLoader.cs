using Engine;

namespace RacingKit;

/// <summary>
/// Loads scenes in the background behind a loading screen (a progress bar and a spinning indicator). The new
/// scene is held at 90 % until the screen has been up for <see cref="MinimumShowSeconds"/>, so that it is seen
/// and not just flashed. Lives on a persistent object; one load at a time.
/// </summary>
public sealed class SceneLoader : Component
{
    private SceneLoadOperation? _operation;
    private double _shownAt;

    /// <summary>Name of the object that holds the loader.</summary>
    public const string ObjectName = "SceneLoader";

    /// <summary>Real seconds the loading screen stays up at least.</summary>
    public float MinimumShowSeconds = 0.5f;

    /// <summary>Degrees per second of the spinning indicator.</summary>
    public float SpinSpeed = 270f;

    /// <summary>The loader of the game on this thread, or none.</summary>
    public static SceneLoader? Instance => EngineHost.CurrentOrNull is { } host ? Of(host) : null;

    /// <summary>The loader of <paramref name="host"/>, or none.</summary>
    public static SceneLoader? Of(EngineHost host) =>
        HostServices.Of(host).Find<Slot>()?.Loader is { IsDestroyed: false } l && l.Object != null && !l.Object.IsDestroyed ? l : null;

    /// <summary>The loader of <paramref name="host"/>, made on a persistent object when there is none.</summary>
    public static SceneLoader Ensure(EngineHost host)
    {
        var existing = Of(host);
        if (existing != null) return existing;
        existing = host.FindObjectOfType<SceneLoader>();
        if (existing != null) return HostServices.Of(host).Get<Slot>().Loader = existing;
        var obj = host.PersistentScene.CreateObject(ObjectName);
        return obj.AddComponent<SceneLoader>();
    }

    /// <summary>Loads <paramref name="sceneName"/> behind the loading screen of <paramref name="host"/>; false for an unknown scene.</summary>
    public static bool LoadScene(EngineHost host, string sceneName) => Ensure(host).Load(sceneName);

    /// <summary>Loads <paramref name="sceneName"/> behind the loading screen of the current host.</summary>
    public static bool LoadScene(string sceneName) => LoadScene(EngineHost.Current, sceneName);

    /// <summary>True while a load is under way (the loading screen is up).</summary>
    public bool IsLoading => _operation != null;

    /// <summary>Scene being loaded, or none.</summary>
    public string? LoadingSceneName => _operation?.SceneName;

    /// <summary>Progress of the current load, 0..1 (0 when idle).</summary>
    public float Progress => _operation?.Progress ?? 0f;

    /// <summary>Current angle of the spinning indicator, degrees.</summary>
    public float IndicatorAngle { get; private set; }

    /// <summary>Raised when a load finished and the new scene is active.</summary>
    public event Action<string>? Loaded;

    protected override void OnCreate()
    {
        var current = Of(Host);
        if (current != null && current != this)
        {
            SceneObject.Destroy(Object);
            return;
        }
        HostServices.Of(Host).Get<Slot>().Loader = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnDestroyed()
    {
        var slot = HostServices.Of(Host).Get<Slot>();
        if (slot.Loader == this) slot.Loader = null;
    }

    /// <summary>The host's loader.</summary>
    private sealed class Slot
    {
        public SceneLoader? Loader;
    }

    /// <summary>Starts loading a scene. False (and an error in the log) for an unknown scene, or when another load runs.</summary>
    public bool Load(string sceneName)
    {
        if (_operation != null)
        {
            if (_operation.SceneName == sceneName) return true;
            Log.Warning($"Scene loader: '{sceneName}' asked while '{_operation.SceneName}' is loading; ignored.");
            return false;
        }
        if (!Host.Scenes.Contains(sceneName))
        {
            Log.Error($"Scene loader: scene '{sceneName}' is not in the scene catalogue; staying in '{Host.Scenes.ActiveSceneName}'.");
            return false;
        }
        var op = Host.Scenes.LoadAsync(sceneName);
        if (op.IsDone && op.Error != null) return false;
        op.AllowSceneActivation = false;
        op.Completed += OnCompleted;
        _operation = op;
        _shownAt = Time.RealTimeSinceStartup;
        // Re-enabling puts the loader last in the drawing order, so its screen covers the scene's own GUI.
        Enabled = false;
        Enabled = true;
        return true;
    }

    private void OnCompleted(SceneLoadOperation op)
    {
        if (_operation != op) return;
        _operation = null;
        Loaded?.Invoke(op.SceneName);
    }

    protected override void OnUpdate()
    {
        if (_operation == null) return;
        IndicatorAngle = MathUtil.Wrap360(IndicatorAngle + SpinSpeed * Time.UnscaledDeltaTime);
        if (_operation.Progress >= 0.9f && Time.RealTimeSinceStartup - _shownAt >= MinimumShowSeconds)
            _operation.AllowSceneActivation = true;
    }

    /// <summary>Text above the progress bar.</summary>
    public string LoadingText = "Loading...";

    /// <summary>Colours of the loading screen: background, bar frame, bar fill, indicator.</summary>
    public Color BackgroundColor = new(0.05f, 0.06f, 0.09f, 1f);
    public Color BarColor = new(0.25f, 0.27f, 0.32f, 1f);
    public Color FillColor = new(0.95f, 0.62f, 0.12f, 1f);
    public Color IndicatorColor = new(1f, 1f, 1f, 1f);

    /// <summary>Number of dots of the spinning indicator.</summary>
    public const int IndicatorDots = 10;

    /// <summary>The loading screen over everything: the text, a progress bar and a ring of dots that turns.</summary>
    protected override void OnGui()
    {
        if (_operation == null) return;
        var gui = Gui;
        var saved = gui.Matrix;
        gui.Matrix = System.Numerics.Matrix4x4.Identity;
        try
        {
            float w = Host.Screen.Width, h = Host.Screen.Height;
            gui.DrawRect(new Rect(0, 0, w, h), BackgroundColor);
            var barWidth = MathF.Min(w * 0.6f, 720f);
            var barHeight = MathF.Max(10f, h * 0.025f);
            var bar = new Rect((w - barWidth) / 2, h * 0.62f, barWidth, barHeight);
            gui.Label(new Rect(bar.X, bar.Y - barHeight * 3.2f, barWidth, barHeight * 2.5f), LoadingText,
                MathF.Max(16f, h * 0.04f), IndicatorColor, TextAnchor.MiddleCenter);
            gui.DrawRect(bar, BarColor);
            var inset = MathF.Max(2f, barHeight * 0.2f);
            var fill = MathUtil.Clamp01(Progress);
            gui.DrawRect(new Rect(bar.X + inset, bar.Y + inset, (barWidth - 2 * inset) * fill, barHeight - 2 * inset), FillColor);

            // The indicator: a ring of dots, the brightest at the current angle, fading behind it.
            var centre = new System.Numerics.Vector2(w / 2, h * 0.45f);
            var radius = MathF.Max(14f, h * 0.05f);
            var dot = MathF.Max(4f, radius * 0.28f);
            for (int i = 0; i < IndicatorDots; i++)
            {
                var angle = (IndicatorAngle - i * 360f / IndicatorDots) * MathUtil.Deg2Rad;
                var p = centre + new System.Numerics.Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * radius;
                var c = IndicatorColor;
                var alpha = 1f - i / (float)IndicatorDots;
                gui.DrawRect(new Rect(p.X - dot / 2, p.Y - dot / 2, dot, dot), new Color(c.R, c.G, c.B, c.A * alpha));
            }
        }
        finally { gui.Matrix = saved; }
    }
}
