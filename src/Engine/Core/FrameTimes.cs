using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// How long the host's frames take on the wall clock: a histogram of 10 µs bins (up to 250 ms, longer ones in the
/// last bin), the worst frame, the loop's total, the processor time the process spent over the loop, the draw calls
/// per frame and the bytes allocated per frame once the first <see cref="SettleFrames"/> frames are behind.
/// The first <see cref="StartFrames"/> frames are also kept apart (they compile shaders and upload the scene), so
/// that a stall while playing shows on its own. Recording a frame allocates nothing.
/// </summary>
public sealed class FrameTimes
{
    private const double BinSeconds = 10e-6;
    private const int Bins = 25_000;
    private readonly int[] _bins = new int[Bins];
    private long _loopTicks;
    private long _worstTicks;
    private long _startTicks;
    private long _worstAfterStartTicks;
    private TimeSpan _cpuAtFirstFrame;
    private long _bytesAfterSettling = -1;
    private long _drawCalls;
    private int _mostDrawCalls;

    /// <summary>Frames left out of the bytes-per-frame figure: loading and the first frames allocate by design.</summary>
    public const int SettleFrames = 300;

    /// <summary>Frames that draw a new scene for the first time: their shader builds and uploads are start-up, not play.</summary>
    public const int StartFrames = 3;

    /// <summary>Frames recorded.</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds from the process's start to the beginning of the first frame.</summary>
    public double StartupSeconds { get; private set; }

    /// <summary>Seconds the recorded frames took together (the loop alone, without start-up).</summary>
    public double LoopSeconds => _loopTicks / (double)Stopwatch.Frequency;

    /// <summary>The longest frame, milliseconds.</summary>
    public double WorstMilliseconds => _worstTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The first <see cref="StartFrames"/> frames together, milliseconds.</summary>
    public double StartFramesMilliseconds => _startTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The longest frame after the first <see cref="StartFrames"/>, milliseconds (0 before then).</summary>
    public double WorstAfterStartMilliseconds => _worstAfterStartTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Called by the host as its first frame begins.</summary>
    internal void FirstFrameBegins()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            StartupSeconds = Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            StartupSeconds = 0;
        }
        _cpuAtFirstFrame = Environment.CpuUsage.TotalTime;
    }

    /// <summary>Adds a frame that took <paramref name="ticks"/> stopwatch ticks and made <paramref name="drawCalls"/> draw calls.</summary>
    public void Record(long ticks, int drawCalls = 0)
    {
        Frames++;
        _drawCalls += drawCalls;
        if (drawCalls > _mostDrawCalls) _mostDrawCalls = drawCalls;
        _loopTicks += ticks;
        if (ticks > _worstTicks) _worstTicks = ticks;
        if (Frames <= StartFrames) _startTicks += ticks;
        else if (ticks > _worstAfterStartTicks) _worstAfterStartTicks = ticks;
        var bin = (int)Math.Min(Bins - 1, ticks / (BinSeconds * Stopwatch.Frequency));
        _bins[Math.Max(0, bin)]++;
        if (Frames == SettleFrames) _bytesAfterSettling = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>The frame time under which <paramref name="fraction"/> of the frames fall, milliseconds (upper edge of its bin).</summary>
    public double Percentile(double fraction)
    {
        if (Frames == 0) return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Frames);
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _bins[i];
            if (seen >= Math.Max(1, rank)) return i == Bins - 1 ? WorstMilliseconds : Math.Min((i + 1) * BinSeconds * 1000, WorstMilliseconds);
        }
        return WorstMilliseconds;
    }

    /// <summary>Draw calls per frame on average.</summary>
    public double DrawCallsPerFrame => Frames == 0 ? 0 : _drawCalls / (double)Frames;

    /// <summary>The most draw calls one frame made.</summary>
    public int MostDrawCalls => _mostDrawCalls;

    /// <summary>Processor time of the whole process (every thread) per frame since the first frame, milliseconds.</summary>
    public double CpuMillisecondsPerFrame =>
        Frames == 0 ? 0 : (Environment.CpuUsage.TotalTime - _cpuAtFirstFrame).TotalMilliseconds / Frames;

    /// <summary>Bytes allocated (every thread) per frame after the first <see cref="SettleFrames"/>; none before that many frames ran.</summary>
    public double? AllocatedBytesPerFrame =>
        _bytesAfterSettling < 0 || Frames <= SettleFrames ? null
            : (GC.GetTotalAllocatedBytes(precise: false) - _bytesAfterSettling) / (double)(Frames - SettleFrames);

    /// <summary>The figures as the run report's section.</summary>
    public JsonObject ToJson() => new()
    {
        ["frames"] = Frames,
        ["startupSeconds"] = Math.Round(StartupSeconds, 3),
        ["loopSeconds"] = Math.Round(LoopSeconds, 3),
        ["medianMs"] = Math.Round(Percentile(0.5), 3),
        ["p95Ms"] = Math.Round(Percentile(0.95), 3),
        ["p99Ms"] = Math.Round(Percentile(0.99), 3),
        ["worstMs"] = Math.Round(WorstMilliseconds, 3),
        ["startFramesMs"] = Math.Round(StartFramesMilliseconds, 3),
        ["worstAfterStartMs"] = Math.Round(WorstAfterStartMilliseconds, 3),
        ["cpuMsPerFrame"] = Math.Round(CpuMillisecondsPerFrame, 3),
        ["drawCallsPerFrame"] = Math.Round(DrawCallsPerFrame, 1),
        ["mostDrawCalls"] = MostDrawCalls,
        ["allocatedBytesPerFrame"] = AllocatedBytesPerFrame is double b ? Math.Round(b, 1) : null,
    };
}
