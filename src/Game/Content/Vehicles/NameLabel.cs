using Engine;
using RacingKit;

namespace Game.Content.Vehicles;

/// <summary>
/// Keeps a vehicle's name label (its flag and name) upright over the car and turned to the camera its vehicle
/// names as main camera; with the vehicle's camera-rotator flag set it keeps the car's heading instead.
/// </summary>
public sealed class NameLabel : Component
{
    private VehicleController? _vehicle;

    protected override void OnStart() => _vehicle = GetComponentInParent<VehicleController>();

    protected override void OnLateUpdate()
    {
        var vehicle = _vehicle;
        if (vehicle == null) return;
        var camera = vehicle.MainCamera;
        if (vehicle.CameraRotator || camera == null || camera.IsDestroyed)
        {
            var f = vehicle.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(f), System.Numerics.Vector3.UnitY);
            return;
        }
        // The flag's picture faces -Z: look the same way as the camera, so that its front is turned to it.
        var look = Transform.Position - camera.Transform.Position;
        look.Y = 0;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(look), System.Numerics.Vector3.UnitY);
    }
}
