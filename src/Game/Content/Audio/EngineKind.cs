namespace Game.Content.Audio;

/// <summary>How a voice makes its sound: firing pulses through an exhaust, or a spinning turbine.</summary>
public enum EngineKind
{
    Piston,
    Turbine,
}
