using RacingKit;

namespace Game.Racing;

/// <summary>What the timing knows of one car: its clock, its finish time, the wrong-way warning and where it stands.</summary>
public sealed class CarTiming
{
    public required VehicleController Car { get; init; }
    public LapClock Clock { get; } = new();
    public WrongWayRule WrongWay { get; } = new();

    /// <summary>Race time at the finish, or none while racing (or when the car never finished).</summary>
    public float? FinishTime { get; internal set; }

    /// <summary>Segment of the racing line the car was near last (a hint for the next look-up).</summary>
    internal int PathSegment = -1;
}
