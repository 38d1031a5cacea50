using Engine;

namespace RacingKit;

/// <summary>
/// What a ground object is to the vehicles on it: road or not, and how well tyres grip it. Sits on the ground
/// object (or a parent). Ground without one is road with the grip of its physics material.
/// </summary>
public sealed class Surface : Component
{
    /// <summary>True for grass, sand, gravel: the vehicle reports itself off road.</summary>
    public bool OffRoad;

    /// <summary>Multiplies the tyres' grip on this surface (1 = normal, 0.4 = ice).</summary>
    public float GripFactor = 1f;

    /// <summary>Rolling resistance on this surface, metres per second squared of slow-down at full speed.</summary>
    public float Drag;

    /// <summary>Name of the sound manager's loop heard while tyres roll on it (gravel, snow); none for quiet ground.</summary>
    public string? Sound;
}
