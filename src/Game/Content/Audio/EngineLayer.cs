namespace Game.Content.Audio;

/// <summary>The nine engine loops a vehicle class has, one per layer of the layered engine sound.</summary>
public enum EngineLayer
{
    Idle,
    LowOff,
    LowOn,
    MedOff,
    MedOn,
    HighOff,
    HighOn,
    Limiter,
    Reverse,
}
