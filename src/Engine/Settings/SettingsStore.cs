using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store of ints, floats and strings. Every read names its default. Saved as JSON in
/// the settings folder; writes go to a temporary file that replaces the old one in one rename, under a lock
/// file, merging what another process of the game saved meanwhile, so that no process ever sees a torn file.
/// A file that does not parse is kept aside under another name and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const string LockName = "settings.lock";

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Log _log;
    private double _lastSave;
    private bool _saveFailedLogged;

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, float Float, string? Text);

    public SettingsStore(string directory, Log log)
    {
        Folder = directory;
        _log = log;
        Load();
    }

    /// <summary>The folder holding the settings file.</summary>
    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The user's config folder for the game: $XDG_CONFIG_HOME/&lt;game&gt; or ~/.config/&lt;game&gt;.</summary>
    public static string DefaultDirectory(string game)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, game);
    }

    /// <summary>True when unsaved changes exist.</summary>
    public bool IsDirty => _dirty.Count > 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    /// <summary>Removes a key (saved like a write).</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        foreach (var k in _values.Keys) _dirty.Add(k);
        _values.Clear();
    }

    private void Set(string key, Value value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty.Add(key);
    }

    /// <summary>Writes unsaved changes now. Failures are logged; the values stay in memory.</summary>
    public void Save()
    {
        if (_dirty.Count == 0) return;
        try
        {
            Directory.CreateDirectory(Folder);
            using var lockFile = AcquireLock();
            var onDisk = ReadFile(FilePath, out _) ?? new Dictionary<string, Value>(StringComparer.Ordinal);
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var v)) onDisk[key] = v;
                else onDisk.Remove(key);
            }
            var tmp = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize(onDisk);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            // Take over what other processes saved.
            foreach (var (k, v) in onDisk) if (!_values.ContainsKey(k)) _values[k] = v;
            _dirty.Clear();
            _saveFailedLogged = false;
        }
        catch (Exception e)
        {
            if (!_saveFailedLogged) _log.Error($"Settings could not be saved to '{FilePath}': {e.Message}");
            _saveFailedLogged = true;
        }
    }

    /// <summary>Saves when there are changes and a second of real time passed since the last save.</summary>
    internal void AutoSave(double realTime)
    {
        if (_dirty.Count == 0 || realTime - _lastSave < 1.0) return;
        _lastSave = realTime;
        Save();
    }

    private FileStream AcquireLock()
    {
        var path = Path.Combine(Folder, LockName);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(10);
            }
        }
    }

    private void Load()
    {
        _values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        var parsed = ReadFile(path, out var error);
        if (parsed != null)
        {
            foreach (var (k, v) in parsed) _values[k] = v;
            return;
        }
        var aside = Path.Combine(Folder, $"{FileName}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}");
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) { _log.Error($"Could not move the corrupt settings file aside: {e.Message}"); }
        _log.Warning($"Settings file '{path}' is corrupt ({error}); kept as '{Path.GetFileName(aside)}', starting with empty settings.");
    }

    private static Dictionary<string, Value>? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, Value>(StringComparer.Ordinal);
            var text = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(text);
            var result = new Dictionary<string, Value>(StringComparer.Ordinal);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name == "version") continue;
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section.Name}' is not an object");
                foreach (var p in section.Value.EnumerateObject())
                {
                    result[p.Name] = section.Name switch
                    {
                        "int" => new Value(Kind.Int, p.Value.GetInt32(), 0, null),
                        "float" => new Value(Kind.Float, 0, p.Value.GetSingle(), null),
                        "string" => new Value(Kind.String, 0, 0, p.Value.GetString() ?? ""),
                        _ => throw new FormatException($"unknown section '{section.Name}'"),
                    };
                }
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private static byte[] Serialize(Dictionary<string, Value> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
            {
                w.WriteStartObject(kind.ToString().ToLowerInvariant());
                foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (v.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(k, v.Int); break;
                        case Kind.Float:
                            // Non-finite floats have no JSON form; they are stored as 0.
                            w.WriteNumber(k, float.IsFinite(v.Float) ? v.Float : 0f); break;
                        default: w.WriteString(k, v.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
