using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// Moves its object (which carries the camera) after a vehicle, in the late update. It follows the human vehicle
/// at <see cref="HumanCarIndex"/> of <see cref="HumanTargets"/>, or else the first AI vehicle of
/// <see cref="AiTargets"/>. Position and heading are smoothed by linear interpolation with the factor
/// frame time × rate, clamped to 0..1. <see cref="ChaseCameraController"/>, <see cref="CloseCameraController"/>
/// and <see cref="FarCameraController"/> are the three set-ups of a race view.
/// </summary>
public abstract class CameraController : Component
{
    private SceneObject? _target;
    private bool _snap = true;
    private float _yaw;
    private Vector3 _position;

    /// <summary>Vehicles of human players to follow.</summary>
    public SceneObject[] HumanTargets = Array.Empty<SceneObject>();

    /// <summary>AI vehicles, followed when there is no human vehicle.</summary>
    public SceneObject[] AiTargets = Array.Empty<SceneObject>();

    /// <summary>Which of <see cref="HumanTargets"/> this camera follows.</summary>
    public int HumanCarIndex;

    /// <summary>False before the race starts: the camera then stands exactly at its place behind the vehicle, without lag.</summary>
    public bool GameStarted;

    /// <summary>Distance behind the vehicle, metres.</summary>
    public float Distance = 7f;

    /// <summary>Height above the vehicle, metres.</summary>
    public float Height = 2.6f;

    /// <summary>Height above the vehicle's origin that the camera looks at, metres.</summary>
    public float LookHeight = 1.0f;

    /// <summary>Metres ahead of the vehicle that the camera looks at.</summary>
    public float LookAhead = 2f;

    /// <summary>Rate at which the camera's position catches up, per second.</summary>
    public float PositionSmoothing = 8f;

    /// <summary>Rate at which the camera swings round behind the vehicle's heading, per second.</summary>
    public float RotationSmoothing = 4f;

    /// <summary>The vehicle followed now, or none.</summary>
    public SceneObject? Target => _target;

    /// <summary>Picks the vehicle to follow again from the target lists and jumps straight to it.</summary>
    public void RefreshTargets()
    {
        _target = PickTarget();
        _snap = true;
    }

    /// <summary>Follows one vehicle: it becomes the only human target.</summary>
    public void Follow(SceneObject vehicle)
    {
        HumanTargets = new[] { vehicle };
        HumanCarIndex = 0;
        RefreshTargets();
    }

    private SceneObject? PickTarget()
    {
        if (HumanCarIndex >= 0 && HumanCarIndex < HumanTargets.Length && IsAlive(HumanTargets[HumanCarIndex]))
            return HumanTargets[HumanCarIndex];
        foreach (var h in HumanTargets) if (IsAlive(h)) return h;
        foreach (var a in AiTargets) if (IsAlive(a)) return a;
        return null;
    }

    private static bool IsAlive(SceneObject? o) => o != null && !o.IsDestroyed;

    protected override void OnLateUpdate()
    {
        if (!IsAlive(_target))
        {
            _target = PickTarget();
            _snap = true;
            if (_target == null) return;
        }
        var t = _target!.Transform;
        var heading = FlatHeading(t);
        var dt = Time.DeltaTime;
        var snap = _snap || !GameStarted;
        _yaw = snap ? heading : LerpAngle(_yaw, heading, dt * RotationSmoothing);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad);
        Place(t, rotation, out var wanted, out var lookAt);
        _position = snap ? wanted : MathUtil.Lerp(_position, wanted, dt * PositionSmoothing);
        _snap = false;
        Transform.Position = _position;
        if ((lookAt - _position).LengthSquared() > 1e-6f) Transform.LookAt(lookAt);
    }

    /// <summary>Where the camera wants to be and what it looks at, for a vehicle and the smoothed heading.</summary>
    protected virtual void Place(Transform vehicle, Quaternion heading, out Vector3 position, out Vector3 lookAt)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, heading);
        var forward = -back;
        position = vehicle.Position + back * Distance + Vector3.UnitY * Height;
        lookAt = vehicle.Position + Vector3.UnitY * LookHeight + forward * LookAhead;
    }

    /// <summary>The vehicle's heading about the vertical axis, degrees.</summary>
    protected static float FlatHeading(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return MathUtil.ToEuler(t.Rotation).Y;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        var delta = MathUtil.Wrap180(to - from);
        return from + delta * MathUtil.Clamp01(t);
    }
}
