using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or an
/// ancestor; without one it is static and stays where its transform puts it (moving the transform moves it).
/// The shape is built when the collider is enabled; changing its size, centre or points rebuilds it before the next
/// physics step or query. A change of the object's scale needs <see cref="Refresh"/>.
/// Its physics layer is its object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsMaterial? _material;
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space, metres (scaled with the object).</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; MarkChanged(); } } }

    /// <summary>Surface of the collider; none means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material { get => _material; set => _material = value; }

    /// <summary>The material contacts use: <see cref="Material"/> or the default one.</summary>
    public PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.RigidBody;

    /// <summary>The physics body the collider's shapes are part of while enabled.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The shapes this collider added to its body (one, or one per triangle for meshes).</summary>
    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>The object's layer when the world last looked (a change re-checks the layer ignore table).</summary>
    internal int LastLayer;

    /// <summary>Set while the collider waits in the world's list of shapes to rebuild.</summary>
    internal bool RebuildQueued;

    /// <summary>True for colliders that can only be static (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Builds the collider's shapes in its own object's space, with the object's scale applied; <paramref name="offset"/>
    /// is where the shapes' origin lies in that space (shapes with their points baked in give zero).
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset);

    /// <summary>Rebuilds the shapes now (after the object's scale changed, say).</summary>
    public void Refresh()
    {
        if (IsActiveAndEnabled) Host.Physics.RefreshCollider(this);
    }

    /// <summary>Asks for the shapes to be rebuilt before the next physics step or query.</summary>
    private protected void MarkChanged()
    {
        if (Object != null && IsActiveAndEnabled) Host.Physics.QueueRebuild(this);
    }

    protected override void OnEnabled() => Host.Physics.AddCollider(this);

    protected override void OnDisabled() => Host.Physics.RemoveCollider(this);

    /// <summary>The absolute value of each component: shapes cannot be mirrored.</summary>
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
