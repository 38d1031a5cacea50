using System.Numerics;
using System.Text;

namespace Game.Racing;

/// <summary>
/// A recorded lap that a translucent car can drive again: samples taken every <see cref="Interval"/> seconds of
/// lap time from the start line. Saved as a small binary file: the magic "RGGH", a format version, the track and
/// car, the lap time, the interval and the samples (position and rotation as single-precision floats).
/// </summary>
public sealed class GhostLap
{
    public const uint Magic = 0x48474752; // "RGGH" read as little-endian
    public const int FormatVersion = 1;

    /// <summary>Most samples a file may hold (ten minutes at 20 a second).</summary>
    public const int MaxSamples = 12_000;

    public required string Track { get; init; }
    public required string Car { get; init; }

    /// <summary>Time of the lap, seconds.</summary>
    public required float LapTime { get; init; }

    /// <summary>Seconds between samples.</summary>
    public required float Interval { get; init; }

    public required IReadOnlyList<GhostSample> Samples { get; init; }

    /// <summary>Where the car was <paramref name="lapTime"/> seconds into the lap: between the two samples around it, the last one after the end.</summary>
    public GhostSample At(float lapTime)
    {
        if (Samples.Count == 0) return new GhostSample(Vector3.Zero, Quaternion.Identity);
        var f = Math.Max(0f, lapTime) / Interval;
        var i = (int)f;
        if (i >= Samples.Count - 1) return Samples[^1];
        var t = f - i;
        var a = Samples[i];
        var b = Samples[i + 1];
        return new GhostSample(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(Track);
        w.Write(Car);
        w.Write(LapTime);
        w.Write(Interval);
        w.Write(Samples.Count);
        foreach (var s in Samples)
        {
            w.Write(s.Position.X); w.Write(s.Position.Y); w.Write(s.Position.Z);
            w.Write(s.Rotation.X); w.Write(s.Rotation.Y); w.Write(s.Rotation.Z); w.Write(s.Rotation.W);
        }
    }

    /// <summary>Reads a lap; <see cref="FormatException"/> names what is wrong with a file that is not one.</summary>
    public static GhostLap Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadUInt32() != Magic) throw new FormatException("not a ghost file");
            var version = r.ReadInt32();
            if (version != FormatVersion) throw new GhostVersionException(version);
            var track = r.ReadString();
            var car = r.ReadString();
            var lapTime = r.ReadSingle();
            var interval = r.ReadSingle();
            var count = r.ReadInt32();
            if (!(float.IsFinite(lapTime) && lapTime > 0)) throw new FormatException($"a lap time of {lapTime}");
            if (!(float.IsFinite(interval) && interval > 0)) throw new FormatException($"a sample interval of {interval}");
            if (count < 1 || count > MaxSamples) throw new FormatException($"{count} samples");
            var samples = new GhostSample[count];
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(q.LengthSquared()) && q.LengthSquared() > 1e-6f))
                    throw new FormatException($"sample {i} is not a place");
                samples[i] = new GhostSample(p, Quaternion.Normalize(q));
            }
            if (stream.CanSeek && stream.Position != stream.Length) throw new FormatException("data after the last sample");
            return new GhostLap { Track = track, Car = car, LapTime = lapTime, Interval = interval, Samples = samples };
        }
        catch (EndOfStreamException) { throw new FormatException("the file ends too soon"); }
    }
}
