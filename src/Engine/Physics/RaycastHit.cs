using System.Numerics;

namespace Engine;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in world space (for sphere casts, the point on the surface that was hit).</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit in world space, unit length; zero when the cast started inside the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres travelled along the cast direction to the hit; 0 when the cast started inside the shape.</summary>
    public float Distance { get; }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body of the collider hit, or none for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The object of the collider hit.</summary>
    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{Object.Name} at {Point} (distance {Distance:0.###}, normal {Normal})";
}
