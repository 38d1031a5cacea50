namespace Rooms;

/// <summary>
/// The received poses of a remote object, each with the server time at which the owner sent it and the owner's
/// velocity then, and the pose to show for a given time: between two samples a curve that follows both
/// velocities, past the newest sample carried on along its velocity for at most <see cref="MaxExtrapolationMs"/>,
/// then held. <see cref="TryPredict"/> shows the object where its owner has it now: it samples a little in the
/// past (by how late samples arrive, plus a margin from how much that varies) and carries that state on to
/// the present. Times are server-clock milliseconds (<see cref="RoomClient.ServerTimeMs"/>,
/// <see cref="RoomStream.Timestamp"/>), compared by difference so that the clock may wrap.
/// </summary>
public sealed class TransformBuffer
{
    private readonly record struct Sample(int Time, NetVector3 Position, NetQuaternion Rotation, NetVector3 Velocity);

    private readonly Sample[] _samples;
    private int _start, _count;
    private double _lateness, _latenessDeviation;
    private bool _heardLateness;

    /// <summary>A buffer of the last <paramref name="capacity"/> samples (one second at 20 ticks a second by default).</summary>
    public TransformBuffer(int capacity = 20)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), "at least two samples are needed to interpolate");
        _samples = new Sample[capacity];
    }

    /// <summary>How far past the newest sample the pose is carried on along its velocity (milliseconds).</summary>
    public int MaxExtrapolationMs { get; set; } = 250;

    /// <summary>A jump between two samples longer than this (metres) is shown as a jump, not as a fast slide.</summary>
    public float TeleportDistance { get; set; } = 20f;

    /// <summary>Number of samples held.</summary>
    public int Count => _count;

    /// <summary>Server time of the newest sample; 0 when empty.</summary>
    public int NewestTime => _count == 0 ? 0 : At(_count - 1).Time;

    /// <summary>How late samples arrive on average (milliseconds from sending to arrival, as the clocks tell it).</summary>
    public double LatenessMs => _lateness;

    /// <summary>How much the lateness varies (mean deviation, milliseconds): the jitter.</summary>
    public double JitterMs => _latenessDeviation;

    /// <summary>
    /// How far in the past <see cref="TryPredict"/> samples before carrying on to the present: the mean
    /// lateness and twice the jitter, so that the sample after that time has nearly always arrived.
    /// </summary>
    public int PredictionBaseMs => (int)Math.Round(Math.Max(0, _lateness) + 2 * _latenessDeviation);

    private ref Sample At(int i) => ref _samples[(_start + i) % _samples.Length];

    /// <summary>Forgets every sample and what was learnt of their lateness.</summary>
    public void Clear()
    {
        _start = _count = 0;
        _heardLateness = false;
        _lateness = _latenessDeviation = 0;
    }

    /// <summary>
    /// Adds a sample sent at <paramref name="time"/>. Without <paramref name="velocity"/> the velocity is taken
    /// from the previous sample. With <paramref name="arrivedAt"/> (the local idea of the server clock at
    /// arrival) the lateness and jitter are learnt. One not newer than the newest is dropped (a late or
    /// repeated packet); non-finite values are dropped too.
    /// </summary>
    public bool Add(int time, NetVector3 position, NetQuaternion rotation, NetVector3? velocity = null, int? arrivedAt = null)
    {
        if (!position.IsFinite || !rotation.IsFinite || velocity is { IsFinite: false }) return false;
        if (_count > 0 && unchecked(time - NewestTime) <= 0) return false;
        if (arrivedAt is int arrival) Learn(unchecked(arrival - time));
        var v = velocity ?? (_count > 0 ? VelocityFrom(At(_count - 1), time, position) : NetVector3.Zero);
        var sample = new Sample(time, position, rotation.Normalized(), v);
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

    private NetVector3 VelocityFrom(in Sample previous, int time, NetVector3 position)
    {
        int span = unchecked(time - previous.Time);
        var step = position - previous.Position;
        return span <= 0 || step.Length > TeleportDistance ? NetVector3.Zero : step * (1000f / span);
    }

    private void Learn(int lateness)
    {
        if (!_heardLateness)
        {
            _heardLateness = true;
            _lateness = lateness;
            _latenessDeviation = 0;
            return;
        }
        double error = lateness - _lateness;
        _lateness += error / 16;
        _latenessDeviation += (Math.Abs(error) - _latenessDeviation) / 8;
    }

    /// <summary>The pose to show at <paramref name="time"/>; false when no sample arrived yet.</summary>
    public bool TrySample(int time, out NetVector3 position, out NetQuaternion rotation) =>
        TrySample(time, out position, out rotation, out _);

    /// <summary>The pose and velocity at <paramref name="time"/>; false when no sample arrived yet.</summary>
    public bool TrySample(int time, out NetVector3 position, out NetQuaternion rotation, out NetVector3 velocity)
    {
        if (_count == 0)
        {
            position = velocity = NetVector3.Zero;
            rotation = NetQuaternion.Identity;
            return false;
        }
        ref var oldest = ref At(0);
        if (unchecked(time - oldest.Time) <= 0)
        {
            (position, rotation, velocity) = (oldest.Position, oldest.Rotation, oldest.Velocity);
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
                (position, rotation, velocity) = (a.Position, a.Rotation, NetVector3.Zero);
                return true;
            }
            float span = unchecked(b.Time - a.Time) / 1000f;
            float t = unchecked(time - a.Time) / 1000f / span;
            position = Hermite(a.Position, a.Velocity * span, b.Position, b.Velocity * span, t);
            velocity = NetVector3.Lerp(a.Velocity, b.Velocity, t);
            rotation = NetQuaternion.Slerp(a.Rotation, b.Rotation, t);
            return true;
        }
        ref var newest = ref At(_count - 1);
        float ahead = Math.Min(unchecked(time - newest.Time), MaxExtrapolationMs) / 1000f;
        position = newest.Position + newest.Velocity * ahead;
        velocity = newest.Velocity;
        rotation = newest.Rotation;
        if (_count >= 2)
        {
            ref var previous = ref At(_count - 2);
            float span = unchecked(newest.Time - previous.Time) / 1000f;
            // The turn of the last interval, carried on at the same rate.
            if (span > 0 && (newest.Position - previous.Position).Length <= TeleportDistance)
                rotation = Turn(previous.Rotation, newest.Rotation, ahead / span);
        }
        return true;
    }

    /// <summary>
    /// The pose to show now (<paramref name="now"/>) so that the object is where its owner has it: the state
    /// <see cref="PredictionBaseMs"/> in the past, carried on to the present along its velocity. False when no
    /// sample arrived yet.
    /// </summary>
    public bool TryPredict(int now, out NetVector3 position, out NetQuaternion rotation, out NetVector3 velocity)
    {
        int baseTime = unchecked(now - PredictionBaseMs);
        if (_count > 0 && unchecked(baseTime - NewestTime) > 0)
            return TrySample(now, out position, out rotation, out velocity);
        if (!TrySample(baseTime, out var basePosition, out var baseRotation, out velocity))
        {
            position = basePosition;
            rotation = baseRotation;
            return false;
        }
        // No further past the newest sample than extrapolation may go.
        int ahead = Math.Min(unchecked(now - baseTime), Math.Max(0, unchecked(NewestTime + MaxExtrapolationMs - baseTime)));
        position = basePosition + velocity * (ahead / 1000f);
        rotation = baseRotation;
        if (_count >= 2)
        {
            ref var newest = ref At(_count - 1);
            ref var previous = ref At(_count - 2);
            float span = unchecked(newest.Time - previous.Time) / 1000f;
            if (span > 0) rotation = Turn(previous.Rotation, newest.Rotation, ahead / 1000f / span, baseRotation);
        }
        return true;
    }

    private static NetVector3 Hermite(NetVector3 p0, NetVector3 m0, NetVector3 p1, NetVector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return p0 * (2 * t3 - 3 * t2 + 1) + m0 * (t3 - 2 * t2 + t) + p1 * (-2 * t3 + 3 * t2) + m1 * (t3 - t2);
    }

    /// <summary><paramref name="from"/> (else <paramref name="b"/>) turned on by <paramref name="times"/> the turn from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static NetQuaternion Turn(NetQuaternion a, NetQuaternion b, float times, NetQuaternion? from = null)
    {
        var qa = new System.Numerics.Quaternion(a.X, a.Y, a.Z, a.W);
        var qb = new System.Numerics.Quaternion(b.X, b.Y, b.Z, b.W);
        var f = from ?? b;
        var start = new System.Numerics.Quaternion(f.X, f.Y, f.Z, f.W);
        var delta = qb * System.Numerics.Quaternion.Conjugate(qa);
        if (delta.W < 0) delta = -delta;
        float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(Math.Max(0, 1 - delta.W * delta.W));
        if (s < 1e-5f || angle * times > MathF.PI) return f;
        var axis = new System.Numerics.Vector3(delta.X, delta.Y, delta.Z) / s;
        var turned = System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.CreateFromAxisAngle(axis, angle * times) * start);
        return new NetQuaternion(turned.X, turned.Y, turned.Z, turned.W);
    }
}
