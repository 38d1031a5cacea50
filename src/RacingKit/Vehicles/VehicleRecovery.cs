using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>Why a vehicle was put back on the track.</summary>
public enum RecoveryReason
{
    /// <summary>The driver asked for it (the respawn button).</summary>
    Asked,
    /// <summary>No headway along the track for a while although the driver wanted to go.</summary>
    Stuck,
    /// <summary>On its side or its roof.</summary>
    Flipped,
    /// <summary>Far from the track, or fallen below it.</summary>
    OutOfBounds,
}

/// <summary>
/// Watches where a vehicle is along the track's line and says when it is lost: stuck (no headway although the
/// driver wants to go), flipped, or out of the track's bounds. It also remembers the furthest point of the line the
/// vehicle reached, which is where it is put back: on the line, facing along it.
/// </summary>
public sealed class VehicleRecovery
{
    private int _segment = -1;
    private float _lastDistance = float.NaN;
    private float _progress;       // unwrapped metres along the line
    private float _best = float.NegativeInfinity;
    private float _bestDistance;   // wrapped distance of the furthest point reached
    private float _anchor;         // progress at the last metre of headway
    private float _sinceHeadway;
    private float _flipped;
    private float _outside;

    /// <summary>The line followed (the track's AI line), once known.</summary>
    public AiPath? Line { get; private set; }

    /// <summary>Seconds without headway that count as stuck.</summary>
    public float StuckSeconds = 3.5f;

    /// <summary>Seconds on its side or roof before the vehicle is put back.</summary>
    public float FlippedSeconds = 1.5f;

    /// <summary>Distance from the line, metres, beyond which the vehicle is out of the track's bounds.</summary>
    public float OutOfBoundsDistance = 25f;

    /// <summary>Seconds out of bounds before the vehicle is put back.</summary>
    public float OutOfBoundsSeconds = 1f;

    /// <summary>Where on the line the vehicle was at the last check.</summary>
    public PathLocation Location { get; private set; }

    /// <summary>Seconds since the vehicle last gained a metre of headway along the line while its driver wanted to go.</summary>
    public float SecondsWithoutHeadway => _sinceHeadway;

    /// <summary>Distance along the line of the furthest point reached since the last placement, metres.</summary>
    public float FurthestDistance => _bestDistance;

    /// <summary>Follows <paramref name="line"/> from now on.</summary>
    public void SetLine(AiPath? line)
    {
        Line = line;
        Restart();
    }

    /// <summary>Forgets the watch (after a placement, or when the controls come back): the vehicle starts afresh where it is.</summary>
    public void Restart()
    {
        _segment = -1;
        _lastDistance = float.NaN;
        _best = float.NegativeInfinity;
        _sinceHeadway = 0;
        _flipped = 0;
        _outside = 0;
    }

    /// <summary>
    /// One physics step: updates the place on the line and the timers; returns why the vehicle must be put back,
    /// or none. <paramref name="wantsToGo"/>: the driver asks for gas (a driver who waits is not stuck).
    /// </summary>
    public RecoveryReason? Check(Vector3 position, Vector3 up, bool wantsToGo, float dt)
    {
        var line = Line;
        if (line == null) return null;
        var loc = line.Locate(position, _segment);
        if (_segment >= 0 && loc.Offset > 25f) loc = line.Locate(position); // lost the line: search it all
        _segment = loc.Segment;
        Location = loc;
        if (!float.IsNaN(_lastDistance))
        {
            var delta = loc.Distance - _lastDistance;
            if (line.ClosedLoop)
            {
                if (delta < -line.Length / 2) delta += line.Length;
                else if (delta > line.Length / 2) delta -= line.Length;
            }
            _progress += delta;
        }
        _lastDistance = loc.Distance;
        var onTrack = loc.Offset <= OutOfBoundsDistance;
        if (_best == float.NegativeInfinity)
        {
            _best = _anchor = _progress;
            _bestDistance = loc.Distance;
        }
        else if (_progress > _best && onTrack)
        {
            _best = _progress;
            _bestDistance = loc.Distance;
        }
        // Headway: a metre further than at the last headway; creeping and rocking on the spot are none.
        if (_progress > _anchor + 1f && onTrack)
        {
            _anchor = _progress;
            _sinceHeadway = 0;
        }
        else if (wantsToGo || !onTrack) _sinceHeadway += dt;
        else
        {
            // A driver who waits is not stuck: the watch starts again from here.
            _anchor = _progress;
            _sinceHeadway = 0;
        }

        if (position.Y < line.LowestY - 15f) return RecoveryReason.OutOfBounds;
        _outside = onTrack ? 0 : _outside + dt;
        if (_outside > OutOfBoundsSeconds) return RecoveryReason.OutOfBounds;
        _flipped = up.Y < 0.3f ? _flipped + dt : 0;
        if (_flipped > FlippedSeconds) return RecoveryReason.Flipped;
        if (_sinceHeadway > StuckSeconds && (line.ClosedLoop || line.RemainingFrom(loc.Distance) > 2f)) return RecoveryReason.Stuck;
        return null;
    }

    /// <summary>
    /// Where to put the vehicle back: the furthest point of the line it reached (its place now when that is
    /// unknown), but never past <paramref name="nextGate"/> (the line distance of the checkpoint it heads for,
    /// which it must still cross), facing along the line.
    /// </summary>
    public bool TryPlacement(Vector3 position, float? nextGate, out Vector3 point, out Vector3 forward)
    {
        point = default;
        forward = default;
        var line = Line;
        if (line == null) return false;
        var distance = _best == float.NegativeInfinity ? line.Locate(position, _segment).Distance : _bestDistance;
        if (nextGate is float gate)
        {
            var toGate = line.Ahead(distance, gate);
            var pastGate = line.ClosedLoop ? toGate > line.Length / 2 : toGate < 0;
            // Put back just before the gate rather than past it, so that the gate still counts.
            if (pastGate || toGate < 3f) distance = gate - 3f;
        }
        distance = line.Wrap(distance);
        point = line.PointAt(distance);
        var d = line.DirectionAt(distance);
        forward = new Vector3(d.X, 0, d.Z);
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        return true;
    }
}
