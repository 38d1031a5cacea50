using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The JSON report an automated run writes: the program's version, the current scene, the visible UI texts, the log lines of warning
/// level and above, and whatever sections scenes and systems add.
/// </summary>
public sealed class RunReport
{
    private readonly Dictionary<string, Func<JsonNode?>> _sections = new(StringComparer.Ordinal);

    /// <summary>Lists the visible UI texts (the UI system provides it).</summary>
    public Func<IEnumerable<string>>? UiTexts { get; set; }

    /// <summary>Adds or replaces a section, computed when the report is written.</summary>
    public void SetSection(string key, Func<JsonNode?> section) => _sections[key] = section;

    public void RemoveSection(string key) => _sections.Remove(key);

    /// <summary>Builds the report object for <paramref name="host"/>.</summary>
    public JsonObject Build(EngineHost host)
    {
        var root = new JsonObject
        {
            ["version"] = AppVersion.Current,
            ["scene"] = host.ActiveScene.Name,
            ["frames"] = host.Time.FrameCount,
            ["gameTime"] = Math.Round(host.Time.GameTime, 3),
        };
        var texts = new JsonArray();
        if (UiTexts != null) foreach (var t in UiTexts()) texts.Add(t);
        root["uiTexts"] = texts;
        var log = new JsonArray();
        foreach (var e in host.MemoryLog.Entries)
            if (e.Level >= LogLevel.Warning) log.Add($"{(e.Level == LogLevel.Warning ? "warning" : "error")}: {e.Message}");
        root["log"] = log;
        foreach (var (key, section) in _sections)
        {
            try { root[key] = section(); }
            catch (Exception ex) { root[key] = $"section failed: {ex.Message}"; }
        }
        return root;
    }

    /// <summary>Writes the report as indented JSON.</summary>
    public void Write(EngineHost host, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Build(host).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
