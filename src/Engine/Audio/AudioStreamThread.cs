namespace Engine;

/// <summary>
/// Runs the mixer on its own thread ahead of a device: it keeps a lock-free ring of mixed samples filled to the
/// target latency, and the device's thread takes samples from it with <see cref="Read"/> (no locks, no
/// allocation). When the ring runs dry the device gets silence and <see cref="Underruns"/> counts it.
/// </summary>
public sealed class AudioStreamThread : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly float[] _ring;
    private readonly int _capacityFrames;
    private readonly int _targetFrames;
    private readonly float[] _block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private readonly Thread _thread;
    private long _written; // frames, written by the mixing thread
    private long _read;    // frames, written by the device thread
    private volatile bool _stop;
    private long _underruns;

    /// <param name="mixer">The host's mixer.</param>
    /// <param name="latencyFrames">Frames to keep mixed ahead of the device (2,400 = 50 ms).</param>
    public AudioStreamThread(AudioMixer mixer, int latencyFrames = 2400)
    {
        _mixer = mixer;
        _targetFrames = Math.Max(AudioMixer.BlockFrames, latencyFrames);
        _capacityFrames = 1;
        while (_capacityFrames < _targetFrames * 2 + AudioMixer.BlockFrames) _capacityFrames <<= 1;
        _ring = new float[_capacityFrames * AudioMixer.Channels];
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Times the device found the ring empty.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>Frames mixed and waiting for the device.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    private void Run()
    {
        while (!_stop)
        {
            var buffered = Volatile.Read(ref _written) - Volatile.Read(ref _read);
            if (buffered + AudioMixer.BlockFrames > _targetFrames)
            {
                Thread.Sleep(2);
                continue;
            }
            _mixer.Render(_block);
            var w = Volatile.Read(ref _written);
            for (int i = 0; i < AudioMixer.BlockFrames; i++)
            {
                var at = (int)((w + i) & (_capacityFrames - 1)) * 2;
                _ring[at] = _block[i * 2];
                _ring[at + 1] = _block[i * 2 + 1];
            }
            Volatile.Write(ref _written, w + AudioMixer.BlockFrames);
        }
    }

    /// <summary>Fills <paramref name="destination"/> (interleaved stereo) from the ring; called on the device's thread.</summary>
    public void Read(Span<float> destination)
    {
        int frames = destination.Length / 2;
        var r = Volatile.Read(ref _read);
        var available = (int)Math.Min(frames, Volatile.Read(ref _written) - r);
        for (int i = 0; i < available; i++)
        {
            var at = (int)((r + i) & (_capacityFrames - 1)) * 2;
            destination[i * 2] = _ring[at];
            destination[i * 2 + 1] = _ring[at + 1];
        }
        if (available < frames)
        {
            destination[(available * 2)..].Clear();
            Interlocked.Increment(ref _underruns);
        }
        Volatile.Write(ref _read, r + available);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(500);
    }
}
