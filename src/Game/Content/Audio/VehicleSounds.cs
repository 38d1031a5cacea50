using Engine;
using Game.Content.Race;
using Game.Content.Vehicles;
using Game.Vehicle;
using RacingKit;

namespace Game.Content.Audio;

/// <summary>
/// Gives every vehicle template its sound: a race engine sound of the vehicle's voice on both engine-sound
/// children (the human's and the AI's), authored for the vehicle's top speed and routed to the effects group,
/// the link that feeds it revolutions and crashes, and its tyre, scrape and wind sounds. Gives every race
/// scene's sound manager the crash clip and the skid, rock, scrape, snow and wind loops.
/// </summary>
public static class VehicleSounds
{
    private static readonly Action<VehicleParts> DecorateVehicle = Decorate;
    private static readonly Action<RaceSceneParts> DecorateRace = Decorate;

    /// <summary>Names under which the race scene's sound manager keeps the effect loops.</summary>
    public const string SkidClip = "Skid", RockClip = "Rock", WindClip = "Wind", ScrapeClip = "Scrape", SnowClip = "Snow";

    /// <summary>Hooks the vehicle and race scene builders of <paramref name="host"/>; calling it again changes nothing.</summary>
    public static void Install(EngineHost host)
    {
        var vehicles = VehicleTemplates.DecoratorsOf(host);
        lock (vehicles)
            if (!vehicles.Contains(DecorateVehicle)) vehicles.Add(DecorateVehicle);
        var races = RaceScene.DecoratorsOf(host);
        lock (races)
            if (!races.Contains(DecorateRace)) races.Add(DecorateRace);
    }

    /// <summary>The engine voice of a vehicle: its body style, or the turbine of an air car.</summary>
    public static EngineVoice VoiceOf(VehicleDesign design) => design.Hover
        ? EngineVoice.Jet
        : design.Style switch
        {
            BodyStyle.Muscle => EngineVoice.Muscle,
            BodyStyle.Coupe or BodyStyle.Formula => EngineVoice.Sport,
            BodyStyle.Truck => EngineVoice.Rally,
            _ => EngineVoice.Compact,
        };

    /// <summary>Adds the engine sounds and their link to a vehicle being built.</summary>
    public static void Decorate(VehicleParts parts)
    {
        var voice = VoiceOf(parts.Design);
        foreach (var child in new[] { parts.SoundEngine, parts.SoundEngineBot })
            EngineSoundProfile.AddRaceEngineSound(child, voice, parts.Design.FullThrottleVelocity);
        // The crash is the engine sound's: the car's own crash sound stays unset, so a hit is heard once.
        parts.Root.AddComponent(new SolidSoundBehaviour { CrashSound = VehicleClips.Crash });
        parts.Root.AddComponent(new VehicleEffectSounds
        {
            Tyres = !parts.Design.Hover, SkidClip = SkidClip, ScrapeClip = ScrapeClip, WindClip = WindClip,
        });
    }

    /// <summary>Gives the race scene's sound manager its clips.</summary>
    public static void Decorate(RaceSceneParts parts)
    {
        SoundManager? manager = null;
        parts.Scene.Visit(o => manager ??= o.GetComponent<SoundManager>());
        if (manager == null) return;
        manager.CrashClip = VehicleClips.Crash;
        manager.Clips[SkidClip] = VehicleClips.Skid;
        manager.Clips[RockClip] = VehicleClips.Rock;
        manager.Clips[WindClip] = VehicleClips.Wind;
        manager.Clips[ScrapeClip] = VehicleClips.Scrape;
        manager.Clips[SnowClip] = VehicleClips.Snow;
        // Made while the race loads rather than in the frame of the first skid, crash or gust.
        parts.Scene.Host.Audio.Prepare(manager.CrashClip);
        foreach (var clip in manager.Clips.Values) parts.Scene.Host.Audio.Prepare(clip);
    }
}
