using Engine;

namespace RacingKit;

/// <summary>High and far behind, showing the track ahead and the cars around.</summary>
public sealed class FarCameraController : CameraController
{
    public FarCameraController()
    {
        Distance = 15f;
        Height = 7f;
        LookHeight = 0.5f;
        LookAhead = 6f;
        PositionSmoothing = 4f;
        RotationSmoothing = 2.5f;
    }
}
