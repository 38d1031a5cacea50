using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// Lays skid marks where its object goes: every frame it looks for the ground just under itself and, when it
/// finds it, adds a mark there to its strip. Held above the ground it marks; moved well below (as the car's
/// behaviour does while the car does not slide) it finds nothing and the strip ends.
/// </summary>
public sealed class SkidmarkTrail : Component
{
    private Skidmarks? _marks;
    private int _last = -1;
    private RigidBody? _ignore;

    /// <summary>Intensity of the marks, 0..1.</summary>
    public float Intensity = 0.8f;

    /// <summary>How far above or below the object the ground may be for a mark, metres.</summary>
    public float Reach = 0.5f;

    /// <summary>Index of the last section this trail laid, or -1 after a frame without marks.</summary>
    public int LastIndex => _last;

    protected override void OnStart()
    {
        _marks = Skidmarks.Ensure(Host);
        _ignore = Object.GetComponentInParent<RigidBody>();
    }

    protected override void OnLateUpdate()
    {
        if (_marks == null || _marks.IsDestroyed || Host.Options.Unwatched) { _last = -1; return; }
        var p = Transform.Position;
        if (Host.Physics.Raycast(p + Vector3.UnitY * Reach, -Vector3.UnitY, 2 * Reach, PhysicsWorld.DefaultRaycastLayers, out var hit, _ignore)
            && hit.Normal != Vector3.Zero && hit.Distance > 0)
            _last = _marks.AddSkidMark(hit.Point, hit.Normal, Intensity, _last);
        else _last = -1;
    }
}
