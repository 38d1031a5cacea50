using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// Optional size of a checkpoint gate. A checkpoint object without it is a gate <see cref="DefaultWidth"/>
/// metres wide and <see cref="DefaultHeight"/> metres high.
/// </summary>
public sealed class Checkpoint : Component
{
    public const float DefaultWidth = 40f;
    public const float DefaultHeight = 20f;

    /// <summary>Width of the gate across the road, metres.</summary>
    public float Width = DefaultWidth;

    /// <summary>Height of the gate above and below its position, metres.</summary>
    public float Height = DefaultHeight;

    /// <summary>The gate of a checkpoint object.</summary>
    public static Gate GateOf(SceneObject checkpoint)
    {
        var size = checkpoint.GetComponent<Checkpoint>();
        var t = checkpoint.Transform;
        var forward = t.Forward;
        // Gates stand upright whatever the object's pitch: only the heading counts.
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
        return new Gate(t.Position, flat, size?.Width ?? DefaultWidth, size?.Height ?? DefaultHeight);
    }
}

/// <summary>A checkpoint gate: centre, horizontal driving direction, width and height in metres.</summary>
public readonly record struct Gate(Vector3 Center, Vector3 Forward, float Width, float Height)
{
    /// <summary>Signed distance of a point along the driving direction, metres (negative before the gate).</summary>
    public float Along(Vector3 point) => Vector3.Dot(point - Center, Forward);

    /// <summary>True when the segment from <paramref name="from"/> to <paramref name="to"/> goes through the gate forwards.</summary>
    public bool IsCrossedBy(Vector3 from, Vector3 to)
    {
        var a = Along(from);
        var b = Along(to);
        if (!(a < 0 && b >= 0)) return false;
        var t = a / (a - b);
        var hit = from + (to - from) * t;
        var offset = hit - Center;
        var right = new Vector3(Forward.Z, 0, -Forward.X);
        return MathF.Abs(Vector3.Dot(offset, right)) <= Width * 0.5f && MathF.Abs(offset.Y) <= Height;
    }
}
