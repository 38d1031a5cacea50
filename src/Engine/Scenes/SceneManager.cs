namespace Engine;

/// <summary>
/// The scene catalogue (names to builders), scene loading, and the loaded scenes with the persistent one.
/// Switches happen at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _catalogue = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _loading = new();
    private readonly List<Scene> _loaded = new();
    private (string name, LoadMode mode)? _pending;

    /// <summary>How much progress a background load makes each frame before it reaches 0.9.</summary>
    public float ProgressPerFrame { get; set; } = 0.15f;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        PersistentScene = new Scene("DontDestroyOnLoad", host, persistent: true) { IsLoaded = true };
        ActiveScene = new Scene("Empty", host) { IsLoaded = true };
        _loaded.Add(ActiveScene);
        Query = new SceneQuery(_loaded, PersistentScene);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes (active first), without the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Look-ups over the loaded scenes and the persistent one.</summary>
    public SceneQuery Query { get; }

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
            _host.Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{ActiveScene.Name}'.");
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
            _host.Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{ActiveScene.Name}'.");
            return false;
        }
        SwitchScene(name, builder, mode);
        return true;
    }

    /// <summary>Starts a background load. An unknown name logs an error and gives an operation that is done with an error.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        if (!_catalogue.ContainsKey(name))
        {
            op.Error = $"Scene '{name}' is not in the scene catalogue.";
            _host.Log.Error(op.Error + $" Staying in '{ActiveScene.Name}'.");
            op.IsDone = true;
            return op;
        }
        _loading.Add(op);
        return op;
    }

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => ActiveScene.Name;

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
            SwitchScene(op.SceneName, _catalogue[op.SceneName], op.Mode);
            op.Complete();
            // One switch per frame: the rest waits for the next end of frame.
            return;
        }
        if (_pending is { } p)
        {
            _pending = null;
            SwitchScene(p.name, _catalogue[p.name], p.mode);
        }
    }

    private void SwitchScene(string name, Action<Scene> builder, LoadMode mode)
    {
        var previousActive = ActiveScene;
        if (mode == LoadMode.Single)
        {
            foreach (var old in _loaded.ToArray()) UnloadScene(old);
            _loaded.Clear();
            _host.Lifecycle.DropDelayedDestroysOutsidePersistent();
        }
        var scene = new Scene(name, _host) { IsLoaded = true };
        if (mode == LoadMode.Single) { _loaded.Insert(0, scene); ActiveScene = scene; }
        else _loaded.Add(scene);
        ActiveScene = scene;
        try { builder(scene); }
        catch (Exception e) { _host.Log.Error($"Building scene '{name}' failed: {e}"); }
        if (mode == LoadMode.Additive) ActiveScene = previousActive;
        foreach (var s in _host.Systems) Guard(s, x => x.CallSceneLoaded(scene, mode));
        SceneLoaded?.Invoke(scene, mode);
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var s in _host.Systems) Guard(s, x => x.CallSceneUnloading(scene));
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
    }

    /// <summary>The host ends: every scene goes, the persistent one too.</summary>
    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray()) UnloadScene(scene);
        foreach (var root in PersistentScene.Roots.ToArray()) root.DestroyNow();
    }

    /// <summary>Moves a root object to the persistent scene.</summary>
    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene.IsPersistent) return;
        root.MoveToScene(PersistentScene);
    }

    private void Guard(EngineSystem s, Action<EngineSystem> callback)
    {
        try { callback(s); }
        catch (Exception e) { _host.Log.Error($"{s.GetType().Name}: {e}"); }
    }
}
