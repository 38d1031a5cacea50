using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A sphere collider around <see cref="Collider.Center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in metres before the object's scale (default 0.5).</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; MarkChanged(); } } }

    private float _radius = 0.5f;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset)
    {
        var s = Abs(scale);
        var r = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (r <= 0) throw new InvalidOperationException($"Sphere collider on '{Name}' has a radius of zero.");
        shapes.Add(new SphereShape(r));
        offset = Center * scale;
    }
}
