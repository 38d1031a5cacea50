using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// Lays skid marks under one wheel while its vehicle slides faster than <see cref="MinimalSkidMarksSlideSpeed"/>,
/// darker the faster it slides, through the scene's skid marks manager. Sits on the wheel's object.
/// </summary>
public class SolidWheelSkidmarks : Component
{
    /// <summary>Slide speed above which the wheel leaves marks, metres per second.</summary>
    public float MinimalSkidMarksSlideSpeed = 5f;

    /// <summary>Slide speed at which the marks are at full intensity, metres per second.</summary>
    public float MaxSkidIntensity = 10f;

    /// <summary>The scene's skid marks manager.</summary>
    public Skidmarks? SkidMarksObject;

    internal Wheel? _wheel;

    /// <summary>The mark section this wheel laid last; −1 after a frame without marks, so the next starts a new strip.</summary>
    public int lastSkid;

    protected override void OnStart()
    {
        SkidMarksObject = Host.FindObjectOfType<Skidmarks>();
        if (SkidMarksObject == null)
            Log.Warning($"{Object.Name}: SolidWheelSkidmarks needs a skid marks manager in the scene; please add one.");
        _wheel = GetComponent<Wheel>();
    }

    protected override void OnUpdate()
    {
        if (SkidMarksObject == null || SkidMarksObject.IsDestroyed || Host.Options.Unwatched) return;
        var vehicle = _wheel?.Vehicle;
        if (_wheel == null || vehicle == null)
        {
            lastSkid = -1;
            return;
        }
        var slide = MathF.Abs(vehicle.SlideSpeed);
        if (_wheel.IsGrounded && slide > MinimalSkidMarksSlideSpeed)
        {
            var intensity = MaxSkidIntensity > 0 ? MathUtil.Clamp01(slide / MaxSkidIntensity) : 1f;
            lastSkid = SkidMarksObject.AddSkidMark(_wheel.ContactPoint, _wheel.ContactNormal, intensity, lastSkid);
        }
        else lastSkid = -1;
    }
}
