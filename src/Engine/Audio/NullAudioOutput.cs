namespace Engine;

/// <summary>The output without a device: it keeps time (voices move on and end as they would) and discards the sound.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private AudioMixer? _mixer;
    private double _owed;

    public string Name => "null";
    public bool IsRealtime => false;
    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double seconds)
    {
        if (_mixer == null || !(seconds > 0)) return;
        _owed += seconds * AudioMixer.SampleRate;
        var frames = (long)_owed;
        _owed -= frames;
        _mixer.Advance(frames);
    }

    public void Dispose() { }
}
