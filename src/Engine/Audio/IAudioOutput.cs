namespace Engine;

/// <summary>
/// Where the mix goes. A real-time output pulls samples on its own thread (through an
/// <see cref="AudioStreamThread"/>); the others are pumped by the main loop at the end of every frame.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs and reports.</summary>
    string Name { get; }

    /// <summary>True when a device pulls the mix on its own thread; the main loop then never renders.</summary>
    bool IsRealtime { get; }

    /// <summary>Connects the output to the host's mixer (called once, on the main loop).</summary>
    void Start(AudioMixer mixer);

    /// <summary>End of a frame on the main loop: <paramref name="seconds"/> of real time passed.</summary>
    void Pump(double seconds);
}
