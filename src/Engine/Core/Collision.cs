using System.Numerics;

namespace Engine;

/// <summary>A contact that began between two objects, seen from the receiving object. A value: handing one out allocates nothing.</summary>
public readonly struct Collision
{
    public Collision(SceneObject other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The object hit.</summary>
    public SceneObject Other { get; }

    /// <summary>Velocity of the receiver relative to the other object at the contact, metres per second, before the impact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal in world space, pointing from the other object towards the receiver.</summary>
    public Vector3 Normal { get; }
}
