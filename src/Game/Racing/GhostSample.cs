using System.Numerics;

namespace Game.Racing;

/// <summary>One recorded moment of a lap: where the car was and how it was turned.</summary>
public readonly record struct GhostSample(Vector3 Position, Quaternion Rotation);
