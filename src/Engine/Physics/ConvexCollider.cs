using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The convex hull of a set of points in local space (points inside the hull are allowed). Best for up to a few
/// hundred points, such as a simplified car body.
/// </summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>
    /// Points of the hull in local space, metres before the object's scale: none (no shape yet), or at least 4 that
    /// span a volume. Assign a new array to change the hull; changing the elements of the array needs <see cref="Collider.Refresh"/>.
    /// </summary>
    public Vector3[] Points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (Points.Length == 0) return;
        if (Points.Length < 4)
            throw new InvalidOperationException($"Convex collider on '{Name}' needs at least 4 points, has {Points.Length}.");
        var points = new JVector[Points.Length];
        for (int i = 0; i < points.Length; i++) points[i] = (Points[i] + Center) * scale;
        try
        {
            shapes.Add(new PointCloudShape(points));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new InvalidOperationException($"Convex collider on '{Name}': the points do not span a volume ({e.Message}).", e);
        }
    }
}
