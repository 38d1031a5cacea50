using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where the time of the frame loop goes: the host adds the ticks between its phases (and each system's share of
/// them) while a profile is installed. For benchmarks; frames run without one cost nothing extra.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly List<long> _ticks = new();
    private readonly List<long> _bytes = new();
    private long _last;
    private long _lastBytes;

    /// <summary>Frames measured.</summary>
    public int Frames { get; internal set; }

    /// <summary>Phases in the order they were first seen, with their mean microseconds and bytes allocated per frame.</summary>
    public IReadOnlyList<(string Phase, double MicrosecondsPerFrame, double BytesPerFrame)> Summary()
    {
        var list = new List<(string, double, double)>(_names.Count);
        var frames = Math.Max(1, Frames);
        for (int i = 0; i < _names.Count; i++)
            list.Add((_names[i], _ticks[i] * 1e6 / Stopwatch.Frequency / frames, _bytes[i] / (double)frames));
        return list;
    }

    /// <summary>Forgets everything measured so far.</summary>
    public void Reset()
    {
        for (int i = 0; i < _ticks.Count; i++) _ticks[i] = _bytes[i] = 0;
        Frames = 0;
    }

    internal void Start()
    {
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the previous mark to <paramref name="phase"/>.</summary>
    internal void Mark(string phase)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (!_index.TryGetValue(phase, out var i))
        {
            i = _names.Count;
            _index[phase] = i;
            _names.Add(phase);
            _ticks.Add(0);
            _bytes.Add(0);
        }
        _ticks[i] += now - _last;
        _bytes[i] += bytes - _lastBytes;
        // The book-keeping above is charged to nobody.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _last = Stopwatch.GetTimestamp();
    }
}
