using System.Numerics;

namespace RacingKit;

/// <summary>
/// Decides when a car is going the wrong way round: moving (at least <see cref="MinSpeed"/>) against the track's
/// direction (more than about 105 degrees off it, seen from above) for <see cref="OnDelay"/> seconds turns the
/// warning on; moving along the track for <see cref="OffDelay"/> seconds turns it off. A car that stands still or
/// barely moves keeps what it had, so a spin that stops backwards stays flagged until it drives off the right way.
/// </summary>
public sealed class WrongWayRule
{
    /// <summary>Slowest speed that counts as driving, metres per second.</summary>
    public float MinSpeed = 2f;

    /// <summary>Cosine of the angle to the track beyond which a car goes against it.</summary>
    public float AgainstCosine = -0.25f;

    /// <summary>Seconds against the track before the warning shows.</summary>
    public float OnDelay = 1.5f;

    /// <summary>Seconds along the track before the warning goes.</summary>
    public float OffDelay = 0.5f;

    private float _against;
    private float _along;

    /// <summary>True while the warning shows.</summary>
    public bool WrongWay { get; private set; }

    public void Reset()
    {
        WrongWay = false;
        _against = 0;
        _along = 0;
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: the car's velocity (metres per second, world space) and the
    /// direction the track runs where the car is (any length). Only the horizontal parts count. Returns the warning.
    /// </summary>
    public bool Update(float dt, Vector3 velocity, Vector3 trackDirection)
    {
        var v = new Vector2(velocity.X, velocity.Z);
        var t = new Vector2(trackDirection.X, trackDirection.Z);
        var speed = v.Length();
        if (speed < MinSpeed || t.LengthSquared() < 1e-6f) return WrongWay;
        var cos = Vector2.Dot(v / speed, Vector2.Normalize(t));
        if (cos < AgainstCosine)
        {
            _along = 0;
            _against += dt;
            if (_against >= OnDelay) WrongWay = true;
        }
        else if (cos > 0)
        {
            _against = 0;
            _along += dt;
            if (_along >= OffDelay) WrongWay = false;
        }
        // Across the track (between the two): neither clock runs.
        return WrongWay;
    }
}
