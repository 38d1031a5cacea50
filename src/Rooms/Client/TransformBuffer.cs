namespace Rooms;

/// <summary>
/// The received poses of a remote object with the server time at which the owner sent each, and the pose to
/// show at a given time: interpolated between the two samples around it, extrapolated along the last
/// velocity for at most <see cref="MaxExtrapolationMs"/> past the newest, and held after that. Times are
/// server-clock milliseconds (<see cref="RoomClient.ServerTimeMs"/>, <see cref="RoomStream.Timestamp"/>),
/// compared by difference so that the clock may wrap.
/// </summary>
public sealed class TransformBuffer
{
    private readonly record struct Sample(int Time, NetVector3 Position, NetQuaternion Rotation);

    private readonly Sample[] _samples;
    private int _start, _count;

    /// <summary>A buffer of the last <paramref name="capacity"/> samples (one second at 20 ticks a second by default).</summary>
    public TransformBuffer(int capacity = 20)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), "at least two samples are needed to interpolate");
        _samples = new Sample[capacity];
    }

    /// <summary>How far past the newest sample the pose is carried on along the last velocity (milliseconds).</summary>
    public int MaxExtrapolationMs { get; set; } = 250;

    /// <summary>A jump between two samples longer than this (metres) is shown as a jump, not as a fast slide.</summary>
    public float TeleportDistance { get; set; } = 20f;

    /// <summary>Number of samples held.</summary>
    public int Count => _count;

    /// <summary>Server time of the newest sample; 0 when empty.</summary>
    public int NewestTime => _count == 0 ? 0 : At(_count - 1).Time;

    private ref Sample At(int i) => ref _samples[(_start + i) % _samples.Length];

    /// <summary>Forgets every sample.</summary>
    public void Clear() => _start = _count = 0;

    /// <summary>
    /// Adds a sample. One not newer than the newest is dropped (a late or repeated packet); non-finite values
    /// are dropped too.
    /// </summary>
    public bool Add(int time, NetVector3 position, NetQuaternion rotation)
    {
        if (!position.IsFinite || !rotation.IsFinite) return false;
        if (_count > 0 && unchecked(time - NewestTime) <= 0) return false;
        var sample = new Sample(time, position, rotation.Normalized());
        if (_count == _samples.Length)
        {
            _samples[_start] = sample;
            _start = (_start + 1) % _samples.Length;
        }
        else
        {
            _count++;
            At(_count - 1) = sample;
        }
        return true;
    }

    /// <summary>The pose to show at <paramref name="time"/>; false when no sample arrived yet.</summary>
    public bool TrySample(int time, out NetVector3 position, out NetQuaternion rotation)
    {
        if (_count == 0)
        {
            position = NetVector3.Zero;
            rotation = NetQuaternion.Identity;
            return false;
        }
        ref var oldest = ref At(0);
        if (unchecked(time - oldest.Time) <= 0)
        {
            position = oldest.Position;
            rotation = oldest.Rotation;
            return true;
        }
        for (int i = 1; i < _count; i++)
        {
            ref var b = ref At(i);
            if (unchecked(time - b.Time) > 0) continue;
            ref var a = ref At(i - 1);
            if ((b.Position - a.Position).Length > TeleportDistance)
            {
                // The object jumped (respawn, reset): show the earlier pose until the later one is due.
                position = a.Position;
                rotation = a.Rotation;
                return true;
            }
            float t = unchecked(time - a.Time) / (float)unchecked(b.Time - a.Time);
            position = NetVector3.Lerp(a.Position, b.Position, t);
            rotation = NetQuaternion.Slerp(a.Rotation, b.Rotation, t);
            return true;
        }
        ref var newest = ref At(_count - 1);
        position = newest.Position;
        rotation = newest.Rotation;
        if (_count < 2) return true;
        ref var previous = ref At(_count - 2);
        int span = unchecked(newest.Time - previous.Time);
        var step = newest.Position - previous.Position;
        if (span <= 0 || step.Length > TeleportDistance) return true;
        int ahead = Math.Min(unchecked(time - newest.Time), MaxExtrapolationMs);
        position = newest.Position + step * (ahead / (float)span);
        return true;
    }
}
