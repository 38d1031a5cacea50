namespace Engine;

/// <summary>A background scene load. Progress climbs to exactly 0.9 and stays there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }

    /// <summary>0 to 0.9 while loading, 0.9 while activation is held, 1 once done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load holds at 0.9; set it to let the scene switch.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or none.</summary>
    public string? Error { get; internal set; }

    /// <summary>Raised when the scene switched in.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The scene catalogue (names to builders) and scene loading. Switches happen at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _catalogue = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _loading = new();
    private (string name, LoadMode mode)? _pending;

    /// <summary>How much progress a background load makes each frame before it reaches 0.9.</summary>
    public float ProgressPerFrame { get; set; } = 0.15f;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>Raised after a scene was built, with the scene and its load mode.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Adds or replaces a scene in the catalogue.</summary>
    public void Register(string name, Action<Scene> builder) => _catalogue[name] = builder;

    public bool Contains(string name) => _catalogue.ContainsKey(name);

    /// <summary>Names in the catalogue, in registration order.</summary>
    public IEnumerable<string> Names => _catalogue.Keys;

    /// <summary>Loads a scene at the end of this frame. An unknown name logs an error and the current scene stays.</summary>
    public bool Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_catalogue.ContainsKey(name))
        {
            _host.Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{_host.ActiveScene.Name}'.");
            return false;
        }
        _pending = (name, mode);
        return true;
    }

    /// <summary>Loads a scene now (tests and start-up; inside a frame prefer <see cref="Load"/>).</summary>
    public bool LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_catalogue.TryGetValue(name, out var builder))
        {
            _host.Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{_host.ActiveScene.Name}'.");
            return false;
        }
        _host.SwitchScene(name, builder, mode);
        return true;
    }

    /// <summary>Starts a background load. An unknown name logs an error and gives an operation that is done with an error.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        if (!_catalogue.ContainsKey(name))
        {
            op.Error = $"Scene '{name}' is not in the scene catalogue.";
            _host.Log.Error(op.Error + $" Staying in '{_host.ActiveScene.Name}'.");
            op.IsDone = true;
            return op;
        }
        _loading.Add(op);
        return op;
    }

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => _host.ActiveScene.Name;

    internal void ProcessPending()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + ProgressPerFrame);
                continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            _loading.RemoveAt(i);
            _host.SwitchScene(op.SceneName, _catalogue[op.SceneName], op.Mode);
            op.Complete();
            // One switch per frame: the rest waits for the next end of frame.
            return;
        }
        if (_pending is { } p)
        {
            _pending = null;
            _host.SwitchScene(p.name, _catalogue[p.name], p.mode);
        }
    }

    internal void RaiseLoaded(Scene scene, LoadMode mode) => SceneLoaded?.Invoke(scene, mode);
}
