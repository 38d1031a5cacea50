namespace Rooms;

/// <summary>A rotation on the wire: a quaternion of four 32-bit floats (X, Y, Z imaginary, W real).</summary>
public readonly record struct NetQuaternion(float X, float Y, float Z, float W)
{
    /// <summary>No rotation.</summary>
    public static NetQuaternion Identity => new(0, 0, 0, 1);

    /// <summary>True when every component is a finite number.</summary>
    public bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z) && float.IsFinite(W);

    /// <summary>Normalised spherical interpolation along the shorter arc; <paramref name="t"/> in 0..1.</summary>
    public static NetQuaternion Slerp(NetQuaternion a, NetQuaternion b, float t)
    {
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        if (dot < 0)
        {
            // The two quaternions describe the same rotation; flipping one takes the short way round.
            b = new NetQuaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }
        float wa, wb;
        if (dot > 0.9995f)
        {
            wa = 1 - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1 - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return new NetQuaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized();
    }

    /// <summary>The same rotation with unit length; identity when the length is zero.</summary>
    public NetQuaternion Normalized()
    {
        float len = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
        return len > 1e-8f ? new NetQuaternion(X / len, Y / len, Z / len, W / len) : Identity;
    }
}
