namespace Game.Content.Audio;

/// <summary>
/// The character of one vehicle class's engine: the synthesiser reads it to make the nine loops, and the
/// engine-sound profile reads it to key the pitch curves (each loop is recorded at a known engine speed, so
/// the pitch that sounds like a given engine speed is that speed over the loop's own).
/// </summary>
public sealed record EngineVoice
{
    /// <summary>Stable name; seeds the synthesiser and names the clips ("Audio/Engine/{Name}/...").</summary>
    public required string Name { get; init; }

    public EngineKind Kind { get; init; } = EngineKind.Piston;

    /// <summary>Cylinders (even); firing pulses per crank turn are half of it.</summary>
    public int Cylinders { get; init; } = 4;

    /// <summary>Engine speed at standstill, revolutions per minute.</summary>
    public float IdleRpm { get; init; } = 900;

    /// <summary>Engine speed at the rev limit, revolutions per minute.</summary>
    public float RedlineRpm { get; init; } = 7000;

    /// <summary>Centre of the exhaust's resonance, hertz: low for a big rumble, high for a rasp.</summary>
    public float ExhaustHz { get; init; } = 180;

    /// <summary>How fast a firing pulse dies away, seconds.</summary>
    public float PulseDecay { get; init; } = 0.006f;

    /// <summary>Unevenness between cylinders, 0..1: the lope of a cross-plane V8.</summary>
    public float Lope { get; init; } = 0.1f;

    /// <summary>Share of intake and mechanical noise, 0..1.</summary>
    public float Noise { get; init; } = 0.25f;

    /// <summary>Saturation under load; 0 is clean.</summary>
    public float Drive { get; init; } = 1.5f;

    /// <summary>Turbine only: whine partial over the spin frequency.</summary>
    public float WhineRatio { get; init; } = 9f;

    /// <summary>Gear whine of the reverse layer, hertz at its own speed.</summary>
    public float ReverseWhineHz { get; init; } = 720;

    /// <summary>Engine speed each band's loops are recorded at, revolutions per minute.</summary>
    public float LowRpm => IdleRpm + (RedlineRpm - IdleRpm) * 0.22f;
    public float MedRpm => IdleRpm + (RedlineRpm - IdleRpm) * 0.5f;
    public float HighRpm => IdleRpm + (RedlineRpm - IdleRpm) * 0.82f;

    /// <summary>The voices of the game's vehicle classes.</summary>
    public static readonly EngineVoice Compact = new()
    {
        Name = "Compact", Cylinders = 4, IdleRpm = 950, RedlineRpm = 7800, ExhaustHz = 260, PulseDecay = 0.0045f,
        Lope = 0.06f, Noise = 0.3f, Drive = 1.6f,
    };

    public static readonly EngineVoice Sport = new()
    {
        Name = "Sport", Cylinders = 6, IdleRpm = 900, RedlineRpm = 8200, ExhaustHz = 220, PulseDecay = 0.005f,
        Lope = 0.05f, Noise = 0.22f, Drive = 2.0f,
    };

    public static readonly EngineVoice Muscle = new()
    {
        Name = "Muscle", Cylinders = 8, IdleRpm = 750, RedlineRpm = 6500, ExhaustHz = 120, PulseDecay = 0.009f,
        Lope = 0.35f, Noise = 0.18f, Drive = 2.4f,
    };

    public static readonly EngineVoice Rally = new()
    {
        Name = "Rally", Cylinders = 4, IdleRpm = 1000, RedlineRpm = 7500, ExhaustHz = 300, PulseDecay = 0.004f,
        Lope = 0.12f, Noise = 0.4f, Drive = 2.8f,
    };

    public static readonly EngineVoice Jet = new()
    {
        Name = "Jet", Kind = EngineKind.Turbine, Cylinders = 2, IdleRpm = 3000, RedlineRpm = 24000, ExhaustHz = 500,
        Noise = 0.45f, Drive = 0.8f, WhineRatio = 11f, ReverseWhineHz = 1100,
    };

    public static IReadOnlyList<EngineVoice> All { get; } = new[] { Compact, Sport, Muscle, Rally, Jet };

    /// <summary>The voice named <paramref name="name"/>, or none.</summary>
    public static EngineVoice? Find(string name)
    {
        foreach (var v in All) if (v.Name == name) return v;
        return null;
    }
}
