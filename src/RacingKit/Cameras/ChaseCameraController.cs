using Engine;

namespace RacingKit;

/// <summary>The usual race view: behind and above the vehicle, with a little lag.</summary>
public sealed class ChaseCameraController : CameraController
{
}
