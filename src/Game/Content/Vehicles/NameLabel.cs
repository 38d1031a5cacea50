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

    protected override void OnStart()
    {
        _vehicle = GetComponentInParent<VehicleController>();
        // The label's tree: this object, the flag (child 0), the name (its child 0), the name's shadow (below it).
        if (Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0)
        {
            var name = Transform.GetChild(0).GetChild(0);
            _name = name.Object.GetComponent<Text3D>();
            if (name.ChildCount > 0) _shadow = name.GetChild(0).Object.GetComponent<Text3D>();
        }
    }

    private void CopyNameToShadow()
    {
        if (_name == null || _shadow == null) return;
        if (_shadow.Text != _name.Text) _shadow.Text = _name.Text;
    }

    private Text3D? _name;
    private Text3D? _shadow;

    /// <summary>Distance from the camera, metres, from which the label has its full size; nearer, it shrinks.</summary>
    public float FullSizeDistance = 14f;

    /// <summary>Smallest scale of a label right next to the camera.</summary>
    public float MinimumScale = 0.25f;

    protected override void OnLateUpdate()
    {
        if (Host.Options.Unwatched) return;
        CopyNameToShadow();
        var vehicle = _vehicle;
        if (vehicle == null) return;
        var camera = vehicle.MainCamera;
        // From the close camera behind the player's own car the own tag would hang over the road ahead.
        var ownClose = vehicle.CameraIndex >= 0 && camera is { IsDestroyed: false }
            && camera.GetComponent<CloseCameraController>() is { } close && ReferenceEquals(close.Target, vehicle.Object);
        if (Transform.ChildCount > 0)
        {
            var tag = Transform.GetChild(0).Object;
            if (tag.ActiveSelf == ownClose) tag.SetActive(!ownClose);
        }
        if (ownClose) return;
        if (vehicle.CameraRotator || camera == null || camera.IsDestroyed)
        {
            Transform.LocalScale = System.Numerics.Vector3.One;
            var f = vehicle.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(f), System.Numerics.Vector3.UnitY);
            return;
        }
        // The flag's picture faces -Z: look the same way as the camera, so that its front is turned to it.
        var look = Transform.Position - camera.Transform.Position;
        // Close to the camera the label shrinks with the distance, so that it never covers the screen.
        var scale = Math.Clamp(look.Length() / FullSizeDistance, MinimumScale, 1f);
        Transform.LocalScale = new System.Numerics.Vector3(scale);
        look.Y = 0;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(look), System.Numerics.Vector3.UnitY);
    }
}
