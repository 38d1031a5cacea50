using Engine;
using Game.Content.Race;
using Game.Content.Tracks;
using Game.Content.Vehicles;
using RacingKit;

namespace Game.Content;

/// <summary>
/// The game's world: the physics layers, the vehicle templates "NCar00" to "NCar09", the flag materials
/// "Flag1" to "Flag8", the skid-mark trail "Particles/Skidmarks", and one race scene per track file of the
/// assets' "tracks" folder. A track file that cannot be read or raced is left out with an error that names it.
/// </summary>
public static class GameContent
{
    /// <summary>Folder of the track files under the assets folder.</summary>
    public const string TracksFolder = "tracks";

    /// <summary>Track files in lobby order; other files of the folder follow in name order.</summary>
    public static readonly IReadOnlyList<string> TrackOrder = new[] { "asia1", "europe1", "arctic1", "america1" };

    /// <summary>Flag materials made for the name labels ("Flag1" ... ), one per vehicle of a full grid.</summary>
    public const int FlagMaterialCount = 8;

    /// <summary>The tracks <see cref="Register"/> put into the host running on this thread, in lobby order.</summary>
    public static IReadOnlyList<TrackInfo> Tracks => TracksOf(EngineHost.Current);

    /// <summary>The tracks <see cref="Register"/> put into <paramref name="host"/>, in lobby order.</summary>
    public static IReadOnlyList<TrackInfo> TracksOf(EngineHost host)
    {
        var catalogue = HostServices.Of(host).Get<Catalogue>();
        lock (catalogue) return catalogue.Tracks.ToArray();
    }

    /// <summary>The scene names of <see cref="Tracks"/>.</summary>
    public static IReadOnlyList<string> TrackSceneNames => TrackSceneNamesOf(EngineHost.Current);

    /// <summary>The scene names of the tracks of <paramref name="host"/>.</summary>
    public static IReadOnlyList<string> TrackSceneNamesOf(EngineHost host) => TracksOf(host).Select(t => t.SceneName).ToArray();

    /// <summary>The layout of a track registered in the host running on this thread, by scene name, or none.</summary>
    public static TrackLayout? LayoutOf(string sceneName)
    {
        var catalogue = HostServices.Current.Get<Catalogue>();
        lock (catalogue) return catalogue.Layouts.TryGetValue(sceneName, out var l) ? l : null;
    }

    /// <summary>The tracks of one host.</summary>
    private sealed class Catalogue
    {
        public List<TrackInfo> Tracks = new();
        public readonly Dictionary<string, TrackLayout> Layouts = new(StringComparer.Ordinal);
    }

    /// <summary>Registers everything in <paramref name="host"/>. Safe to call again (it replaces what it made).</summary>
    public static void Register(EngineHost host)
    {
        host.Layers.Ensure("Actors");
        host.Layers.Ensure("Ground");

        Audio.VehicleSounds.Install(host);
        VehicleTemplates.Register(host);
        for (int i = 1; i <= FlagMaterialCount; i++)
            host.Resources.Register("Flag" + i, new Material("Flag" + i, Color.White) { Unlit = true });
        Skidmarks.RegisterTemplate(host.Resources);

        var tracks = new List<TrackInfo>();
        var layouts = new Dictionary<string, TrackLayout>(StringComparer.Ordinal);
        foreach (var file in TrackFiles(host))
        {
            var layout = LoadTrack(host, file);
            if (layout == null) continue;
            var data = layout.Data;
            if (layouts.ContainsKey(data.Name))
            {
                host.Log.Error($"Track file '{file}': another track is already named '{data.Name}'; this one is left out.");
                continue;
            }
            layouts[data.Name] = layout;
            tracks.Add(new TrackInfo(data.Id, data.Name, data.Name, data.Description, data.Theme, data.Icy, data.Boosts.Count > 0, layout.Path.Length)
            {
                Picture = PictureOf(layout),
            });
            var captured = layout;
            host.Scenes.Register(data.Name, scene => RaceScene.Build(scene, captured));
        }
        var catalogue = HostServices.Of(host).Get<Catalogue>();
        lock (catalogue)
        {
            catalogue.Tracks = tracks;
            catalogue.Layouts.Clear();
            foreach (var (k, v) in layouts) catalogue.Layouts[k] = v;
        }
        // The command line and tests name tracks by id or by name.
        Racing.RaceTracks.Of(host).SceneOfTrack = name => FindSceneOfTrack(host, name);
        if (tracks.Count == 0) host.Log.Error($"No track could be loaded from the '{TracksFolder}' folder of the assets; there is nothing to race on.");
    }

    private static readonly Dictionary<string, TrackLayout> ParsedLayouts = new(StringComparer.Ordinal);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TrackLayout, Texture> Pictures = new();

    private static Texture PictureOf(TrackLayout layout)
    {
        // Drawn when a chooser first shows it: a headless race never does.
        return Pictures.GetValue(layout, l => Texture.Deferred(l.Data.Name, TrackPictures.Size, TrackPictures.Size, () => TrackPictures.Draw(l).Pixels!));
    }

    /// <summary>The scene of a track given by its id ("asia1") or its name in any case ("asia 1"); none when unknown.</summary>
    public static string? FindSceneOfTrack(string idOrName) => FindSceneOfTrack(EngineHost.Current, idOrName);

    /// <summary>The scene of a track of <paramref name="host"/> given by its id or its name in any case; none when unknown.</summary>
    public static string? FindSceneOfTrack(EngineHost host, string idOrName)
    {
        foreach (var t in TracksOf(host))
            if (string.Equals(t.Id, idOrName, StringComparison.OrdinalIgnoreCase) || string.Equals(t.DisplayName, idOrName, StringComparison.OrdinalIgnoreCase))
                return t.SceneName;
        return null;
    }

    /// <summary>Reads and checks one track file; none (and an error naming the file) when it cannot be used.</summary>
    public static TrackLayout? LoadTrack(EngineHost host, string file)
    {
        var asset = host.Resources.Load<TextAsset>(TracksFolder + "/" + file);
        if (asset == null)
        {
            host.Log.Error($"Track file '{file}.track' is missing or unreadable; the track is left out.");
            return null;
        }
        try
        {
            // Hosts come and go (tests make many); the same file text always gives the same layout.
            lock (ParsedLayouts)
            {
                var key = file + "\n" + asset.Text;
                if (!ParsedLayouts.TryGetValue(key, out var layout))
                {
                    layout = new TrackLayout(TrackData.Parse(asset.Text, file + ".track"));
                    if (ParsedLayouts.Count > 64) ParsedLayouts.Clear();
                    ParsedLayouts[key] = layout;
                }
                return layout;
            }
        }
        catch (TrackFormatException e)
        {
            host.Log.Error($"Track left out: {e.Message}");
            return null;
        }
        catch (ArgumentException e)
        {
            host.Log.Error($"Track left out: {file}.track: {e.Message}");
            return null;
        }
    }

    /// <summary>Track file names (without extension) in lobby order.</summary>
    private static List<string> TrackFiles(EngineHost host)
    {
        var result = new List<string>(TrackOrder);
        try
        {
            var folder = Path.Combine(host.Resources.AssetsDirectory, TracksFolder);
            if (Directory.Exists(folder))
                foreach (var path in Directory.GetFiles(folder, "*.track").OrderBy(p => p, StringComparer.Ordinal))
                {
                    var name = Path.GetFileNameWithoutExtension(path);
                    if (!result.Contains(name)) result.Add(name);
                }
        }
        catch (IOException e) { host.Log.Warning($"The tracks folder could not be listed: {e.Message}"); }
        catch (UnauthorizedAccessException e) { host.Log.Warning($"The tracks folder could not be listed: {e.Message}"); }
        return result;
    }
}
