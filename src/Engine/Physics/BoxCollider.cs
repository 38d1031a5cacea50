using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A box collider: <see cref="Size"/> full edge lengths in local space around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in metres before the object's scale (default 1 × 1 × 1).</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; MarkChanged(); } } }

    private Vector3 _size = Vector3.One;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset)
    {
        var size = Abs(Size * scale);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
            throw new InvalidOperationException($"Box collider on '{Name}' has a size of zero ({size}).");
        shapes.Add(new BoxShape(size.X, size.Y, size.Z));
        offset = Center * scale;
    }
}
