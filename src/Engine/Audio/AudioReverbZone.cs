namespace Engine;

/// <summary>Reverb presets of <see cref="AudioReverbZone"/>; 0 is no reverb.</summary>
public enum AudioReverbPreset
{
    Off = 0,
    Generic = 1,
    Room = 2,
    Bathroom = 3,
    Hallway = 4,
    StoneCorridor = 5,
    Cave = 6,
    Arena = 7,
    Hangar = 8,
    Alley = 9,
    Forest = 10,
    City = 11,
    Mountains = 12,
    Plain = 13,
    ParkingLot = 14,
    Underwater = 15,
}

/// <summary>Parameters of the reverb a zone asks for.</summary>
/// <param name="Level">Gain of the reverberated sound, linear (0 = none).</param>
/// <param name="DecayTime">Seconds for the tail to fall by 60 dB.</param>
/// <param name="Damping">0..1: how much faster high frequencies die away than low ones.</param>
/// <param name="PreDelay">Seconds between the dry sound and the start of the tail.</param>
/// <param name="Size">0..1: room size, which spreads the echo delays.</param>
public readonly record struct ReverbSettings(float Level, float DecayTime, float Damping, float PreDelay, float Size)
{
    /// <summary>The parameters of a preset.</summary>
    public static ReverbSettings For(AudioReverbPreset preset) => preset switch
    {
        AudioReverbPreset.Off => new(0f, 0.1f, 0.5f, 0f, 0f),
        AudioReverbPreset.Generic => new(0.30f, 1.49f, 0.50f, 0.007f, 0.55f),
        AudioReverbPreset.Room => new(0.25f, 0.40f, 0.45f, 0.002f, 0.25f),
        AudioReverbPreset.Bathroom => new(0.40f, 1.49f, 0.20f, 0.007f, 0.20f),
        AudioReverbPreset.Hallway => new(0.30f, 1.49f, 0.45f, 0.007f, 0.45f),
        AudioReverbPreset.StoneCorridor => new(0.35f, 2.70f, 0.25f, 0.013f, 0.50f),
        AudioReverbPreset.Cave => new(0.45f, 2.91f, 0.15f, 0.015f, 0.90f),
        AudioReverbPreset.Arena => new(0.35f, 7.24f, 0.55f, 0.020f, 0.95f),
        AudioReverbPreset.Hangar => new(0.35f, 10.05f, 0.45f, 0.020f, 1.00f),
        AudioReverbPreset.Alley => new(0.25f, 1.49f, 0.35f, 0.007f, 0.40f),
        AudioReverbPreset.Forest => new(0.15f, 1.49f, 0.70f, 0.088f, 0.60f),
        AudioReverbPreset.City => new(0.15f, 1.49f, 0.50f, 0.011f, 0.60f),
        AudioReverbPreset.Mountains => new(0.12f, 1.49f, 0.75f, 0.100f, 1.00f),
        AudioReverbPreset.Plain => new(0.08f, 1.49f, 0.80f, 0.100f, 0.90f),
        AudioReverbPreset.ParkingLot => new(0.25f, 1.65f, 0.40f, 0.008f, 0.55f),
        AudioReverbPreset.Underwater => new(0.45f, 1.49f, 0.90f, 0.007f, 0.35f),
        _ => new(0f, 0.1f, 0.5f, 0f, 0f),
    };
}

/// <summary>
/// A region that gives the listener a reverb: full strength within <see cref="MinDistance"/> of the zone's
/// position, fading to none at <see cref="MaxDistance"/>. The strongest zone around the listener wins. Sources
/// that set <see cref="AudioSource.BypassReverbZones"/> are not reverberated.
/// </summary>
public sealed class AudioReverbZone : Component
{
    private float _minDistance = 10f;
    private float _maxDistance = 15f;

    /// <summary>The kind of reverb; <see cref="AudioReverbPreset.Off"/> makes the zone do nothing.</summary>
    public AudioReverbPreset ReverbPreset { get; set; } = AudioReverbPreset.Generic;

    /// <summary>Metres from the zone within which the reverb is at full strength.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 0 : MathF.Max(0, value);
    }

    /// <summary>Metres from the zone beyond which there is no reverb.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 0 : MathF.Max(0, value);
    }

    /// <summary>The preset's parameters.</summary>
    public ReverbSettings Settings => ReverbSettings.For(ReverbPreset);

    /// <summary>0..1: how strongly the zone applies to a listener at <paramref name="listener"/>.</summary>
    public float InfluenceAt(System.Numerics.Vector3 listener)
    {
        if (ReverbPreset == AudioReverbPreset.Off) return 0;
        var d = System.Numerics.Vector3.Distance(listener, Transform.Position);
        if (d <= _minDistance) return 1;
        if (d >= _maxDistance) return 0;
        return 1 - (d - _minDistance) / (_maxDistance - _minDistance);
    }

    protected override void OnEnabled() => Host.Audio.Register(this);
    protected override void OnDisabled() => Host.Audio.Unregister(this);
}
