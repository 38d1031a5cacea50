using RacingKit;

namespace Game.Shell;

/// <summary>The player's controls that can be given another key or pad button.</summary>
public enum ControlAction
{
    SteerLeft,
    SteerRight,
    Accelerate,
    BrakeReverse,
    HandBrake,
    Respawn,
    Camera,
    Screenshot,
}
