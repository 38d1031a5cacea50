namespace Engine;

/// <summary>
/// Resources by path and kind: object templates, textures, materials, clips and anything registered in code,
/// and files under the assets folder ("200percent/flags/FR" finds "200percent/flags/FR.png"). A missing path,
/// or a resource of another kind, gives none.
/// </summary>
public sealed class ResourceStore
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fileCache = new(StringComparer.Ordinal);
    private readonly List<(Type kind, string[] extensions, Func<string, object?> load)> _fileLoaders = new();
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);

    internal ResourceStore(EngineHost host, string assetsDirectory)
    {
        _host = host;
        AssetsDirectory = assetsDirectory;
        AddFileLoader<Texture>(new[] { ".png", ".jpg" }, path => Texture.FromFile(path));
        AddFileLoader<TextAsset>(new[] { ".txt", ".json", ".track" }, path => new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path)));
    }

    /// <summary>The folder that file resources are read from.</summary>
    public string AssetsDirectory { get; set; }

    /// <summary>Registers a resource made in code under a path (replacing any earlier one).</summary>
    public void Register(string path, object resource) => _registered[Normalize(path)] = resource;

    /// <summary>Registers an object template built by <paramref name="build"/>.</summary>
    public ObjectTemplate RegisterTemplate(string path, Func<Scene, SceneObject> build)
    {
        var t = new ObjectTemplate(Path.GetFileName(path), build);
        Register(path, t);
        return t;
    }

    /// <summary>Teaches the store to read files of a kind (the audio module adds WAV clips).</summary>
    public void AddFileLoader<T>(string[] extensions, Func<string, T?> load) where T : class =>
        _fileLoaders.Add((typeof(T), extensions, p => load(p)));

    /// <summary>Every registered path that starts with <paramref name="prefix"/>.</summary>
    public IEnumerable<string> RegisteredPaths(string prefix = "") =>
        _registered.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>The resource at <paramref name="path"/> of kind <typeparamref name="T"/>, or none.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        if (_registered.TryGetValue(key, out var r)) return r as T;
        foreach (var (kind, extensions, load) in _fileLoaders)
        {
            if (!typeof(T).IsAssignableFrom(kind)) continue;
            foreach (var ext in extensions)
            {
                var cacheKey = key + ext;
                if (_fileCache.TryGetValue(cacheKey, out var cached))
                {
                    if (cached is T hit) return hit;
                    continue;
                }
                var file = ResolveFile(key + ext);
                if (file == null) continue;
                object? loaded;
                try { loaded = load(file); }
                catch (Exception e)
                {
                    _host.Log.Error($"Resource '{path}' could not be read from '{Path.GetFileName(file)}': {e.Message}");
                    loaded = null;
                }
                _fileCache[cacheKey] = loaded;
                if (loaded is T t) return t;
            }
        }
        if (_missingLogged.Add(key + "|" + typeof(T).Name))
            _host.Log.Info($"Resource '{path}' ({typeof(T).Name}) not found.");
        return null;
    }

    /// <summary>The full path of a file under the assets folder, or none. Paths may not leave the folder.</summary>
    public string? ResolveFile(string relative)
    {
        var root = Path.GetFullPath(AssetsDirectory);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
