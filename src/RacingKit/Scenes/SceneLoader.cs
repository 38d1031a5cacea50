using Engine;

namespace RacingKit;

/// <summary>
/// Loads scenes in the background behind a loading screen (a progress bar and a spinning indicator). The new
/// scene is held at 90 % until the screen has been up for <see cref="MinimumShowSeconds"/>, so that it is seen
/// and not just flashed. Lives on a persistent object; one load at a time.
/// </summary>
public sealed class SceneLoader : Component
{
    [ThreadStatic] private static SceneLoader? _instance;

    private SceneLoadOperation? _operation;
    private double _shownAt;

    /// <summary>Name of the object that holds the loader.</summary>
    public const string ObjectName = "SceneLoader";

    /// <summary>Real seconds the loading screen stays up at least.</summary>
    public float MinimumShowSeconds = 0.5f;

    /// <summary>Degrees per second of the spinning indicator.</summary>
    public float SpinSpeed = 270f;

    /// <summary>The loader of the game on this thread, or none.</summary>
    public static SceneLoader? Instance =>
        _instance is { IsDestroyed: false } l && l.Object != null && !l.Object.IsDestroyed && l.Host == EngineHost.CurrentOrNull ? l : null;

    /// <summary>The loader of <paramref name="host"/>, made on a persistent object when there is none.</summary>
    public static SceneLoader Ensure(EngineHost host)
    {
        var existing = Instance;
        if (existing != null && existing.Host == host) return existing;
        existing = host.FindObjectOfType<SceneLoader>();
        if (existing != null) return _instance = existing;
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
        var current = Instance;
        if (current != null && current != this)
        {
            SceneObject.Destroy(Object);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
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
}
