namespace Engine;

/// <summary>
/// Sound data held in memory: interleaved float samples in −1..1, one or two channels, at its own sample rate
/// (the mixer resamples). Clips come from 16-bit PCM WAV files or from generated samples. A clip's samples are
/// never changed after creation, so the mixer thread reads them without locking. A deferred clip knows its length
/// at once and makes its samples the first time they are read: a run whose sound goes nowhere never makes them.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private Func<float[]>? _make;
    private readonly object _making = new();
    private int _queued;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    private AudioClip(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        Name = name;
        _make = make;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
    }

    /// <summary>The clip's name (a file's name without its extension).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate, frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (one frame is one sample per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0;

    /// <summary>The interleaved samples (made now if the clip is deferred and they were not yet); the mixer reads them.</summary>
    internal float[] Data => Volatile.Read(ref _data) ?? MakeData();

    /// <summary>The samples if they exist already, none for a deferred clip not read yet.</summary>
    internal float[]? DataIfMade => Volatile.Read(ref _data);

    /// <summary>Whether the samples exist (always, except for a deferred clip not read yet).</summary>
    public bool SamplesMade => Volatile.Read(ref _data) != null;

    /// <summary>
    /// Starts making a deferred clip's samples on a worker thread, so that the first frame that plays it does not
    /// wait for all of them. Reading <see cref="Data"/> meanwhile waits for the worker; a maker that fails there is
    /// run again by the reader, which sees its error.
    /// </summary>
    internal void MakeSoon()
    {
        if (Volatile.Read(ref _data) != null || Interlocked.Exchange(ref _queued, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip =>
        {
            try { clip.MakeData(); }
            catch (Exception) { /* the reader makes it again and reports the error where the clip is used */ }
        }, this, preferLocal: false);
    }

    private float[] MakeData()
    {
        lock (_making)
        {
            if (_data != null) return _data;
            var made = _make!();
            if (made.Length != Samples * Channels)
                throw new InvalidOperationException($"The clip '{Name}' was made with {made.Length} samples instead of the {Samples * Channels} it announced.");
            for (int i = 0; i < made.Length; i++)
            {
                var s = made[i];
                made[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
            }
            Volatile.Write(ref _data, made);
            _make = null;
            return made;
        }
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose interleaved samples <paramref name="make"/> gives the first time
    /// they are needed (it must give exactly that many; they are clamped to −1..1 as for <see cref="Create"/>).
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate out of range.");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentNullException.ThrowIfNull(make);
        return new AudioClip(name, frames, channels, frequency, make);
    }

    /// <summary>A clip from interleaved float samples (copied), clamped to −1..1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate out of range.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        var data = new float[samples.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var s = samples[i];
            data[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="generate"/> gives for each frame and channel.</summary>
    public static AudioClip Generate(string name, int frames, int channels, int frequency, Func<int, int, float> generate)
    {
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                data[f * channels + c] = generate(f, c);
        return Create(name, data, channels, frequency);
    }

    /// <summary>Copies the samples from frame <paramref name="offsetFrames"/> on into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        var start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        var data = Data;
        var count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return count;
    }

    /// <summary>Reads a 16-bit PCM WAV file. Throws <see cref="InvalidDataException"/> naming the file when it is not one.</summary>
    public static AudioClip FromWavFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { throw new InvalidDataException($"'{Path.GetFileName(path)}' could not be read: {e.Message}", e); }
        return FromWav(bytes, Path.GetFileNameWithoutExtension(path), Path.GetFileName(path));
    }

    /// <summary>Reads 16-bit PCM WAV data. Throws <see cref="InvalidDataException"/> naming <paramref name="fileName"/> when it is not one.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> bytes, string name, string? fileName = null) =>
        WavFile.Read(bytes, name, fileName ?? name);

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
