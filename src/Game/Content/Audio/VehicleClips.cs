using System.Collections.Concurrent;
using Engine;

namespace Game.Content.Audio;

/// <summary>
/// The vehicles' clips, kept for the rest of the run (clips never change, so every host and thread shares them).
/// Their samples are made by the synthesisers the first time a sound output reads them: a headless race never
/// makes them. Resource paths: "Audio/Engine/{voice}/{layer}" for the engine
/// loops, "Audio/Crash", "Audio/Skid", "Audio/Rock", "Audio/Scrape", "Audio/Snow" and "Audio/Wind" for the
/// effects.
/// </summary>
public static class VehicleClips
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>Resource path of an engine loop.</summary>
    public static string EnginePath(EngineVoice voice, EngineLayer layer) => $"Audio/Engine/{voice.Name}/{layer}";

    public const string CrashPath = "Audio/Crash";
    public const string SkidPath = "Audio/Skid";
    public const string RockPath = "Audio/Rock";
    public const string WindPath = "Audio/Wind";
    public const string ScrapePath = "Audio/Scrape";
    public const string SnowPath = "Audio/Snow";

    /// <summary>One engine loop of a voice.</summary>
    public static AudioClip Engine(EngineVoice voice, EngineLayer layer) =>
        Get(EnginePath(voice, layer), EngineSynth.LoopLength, () => EngineSynth.Layer(voice, layer));

    public static AudioClip Crash => Get(CrashPath, EffectSynth.CrashFrames, () => EffectSynth.Crash());
    public static AudioClip Skid => Get(SkidPath, EffectSynth.SkidFrames, () => EffectSynth.Skid());
    public static AudioClip Rock => Get(RockPath, EffectSynth.RockFrames, () => EffectSynth.Rock());
    public static AudioClip Wind => Get(WindPath, EffectSynth.WindFrames, () => EffectSynth.Wind());
    public static AudioClip Scrape => Get(ScrapePath, EffectSynth.ScrapeFrames, () => EffectSynth.Scrape());
    public static AudioClip Snow => Get(SnowPath, EffectSynth.SnowFrames, () => EffectSynth.Snow());

    /// <summary>
    /// Registers every clip under its path in <paramref name="resources"/> (their samples are made when first read).
    /// </summary>
    public static void Register(ResourceStore resources)
    {
        foreach (var voice in EngineVoice.All)
            foreach (var layer in Enum.GetValues<EngineLayer>())
                resources.Register(EnginePath(voice, layer), Engine(voice, layer));
        resources.Register(CrashPath, Crash);
        resources.Register(SkidPath, Skid);
        resources.Register(RockPath, Rock);
        resources.Register(WindPath, Wind);
        resources.Register(ScrapePath, Scrape);
        resources.Register(SnowPath, Snow);
    }

    private static AudioClip Get(string path, int frames, Func<float[]> make) =>
        Cache.GetOrAdd(path, p => new Lazy<AudioClip>(() => AudioClip.Deferred(NameOf(p), frames, 1, EngineSynth.SampleRate, make))).Value;

    private static string NameOf(string path) => path.Replace("Audio/", "").Replace('/', '-');
}
