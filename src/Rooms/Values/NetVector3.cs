namespace Rooms;

/// <summary>A position or direction on the wire: three 32-bit floats (metres when it is a position).</summary>
public readonly record struct NetVector3(float X, float Y, float Z)
{
    /// <summary>The origin.</summary>
    public static NetVector3 Zero => default;

    /// <summary>True when every component is a finite number.</summary>
    public bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);

    public static NetVector3 operator +(NetVector3 a, NetVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static NetVector3 operator -(NetVector3 a, NetVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static NetVector3 operator *(NetVector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);

    /// <summary>Linear interpolation; <paramref name="t"/> is not clamped.</summary>
    public static NetVector3 Lerp(NetVector3 a, NetVector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Length of the vector.</summary>
    public float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
}
