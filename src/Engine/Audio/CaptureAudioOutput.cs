namespace Engine;

/// <summary>
/// An output that records the real mix of every frame into memory, so that a test or a tool can listen to what
/// a scene sounds like while it runs (faster than real time).
/// </summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    private AudioMixer? _mixer;
    private double _owed;
    private float[] _samples = new float[AudioMixer.SampleRate * AudioMixer.Channels];
    private int _count;

    public string Name => "capture";
    public bool IsRealtime => false;
    public void Start(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Interleaved stereo samples recorded so far.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _count / AudioMixer.Channels;

    public void Pump(double seconds)
    {
        if (_mixer == null || !(seconds > 0)) return;
        _owed += seconds * AudioMixer.SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        var need = _count + frames * AudioMixer.Channels;
        if (need > _samples.Length) Array.Resize(ref _samples, Math.Max(need, _samples.Length * 2));
        _mixer.Render(_samples.AsSpan(_count, frames * AudioMixer.Channels));
        _count = need;
    }

    /// <summary>A copy of the recording.</summary>
    public float[] ToArray() => Samples.ToArray();

    public void Dispose() { }
}
