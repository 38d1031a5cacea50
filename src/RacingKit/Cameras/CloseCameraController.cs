using Engine;

namespace RacingKit;

/// <summary>Low and near, just behind the vehicle, hardly any lag.</summary>
public sealed class CloseCameraController : CameraController
{
    public CloseCameraController()
    {
        Distance = 3.8f;
        Height = 1.5f;
        LookHeight = 0.9f;
        LookAhead = 6f;
        PositionSmoothing = 25f;
        RotationSmoothing = 12f;
    }
}
