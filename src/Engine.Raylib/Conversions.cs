using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Small conversions between the engine's types and Raylib's.</summary>
internal static class Conversions
{
    public static RColor ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public static Raylib_cs.Rectangle ToRaylib(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The engine's matrices act on row vectors (translation in the last row); Raylib and GLSL take column-vector
    /// matrices laid out the other way round, so every matrix crosses over transposed.
    /// </summary>
    public static Matrix4x4 ToGl(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector4 ToVector4(this Color c, float scale) => new(c.R * scale, c.G * scale, c.B * scale, c.A);

    public static Vector3 Rgb(this Color c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);
}
