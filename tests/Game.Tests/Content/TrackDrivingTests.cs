/*
 * Lets the AI drive one lap on each listed pairing of track and vehicle, on a bare scene with only
 * the built track, a director and one car. TrackDirector takes the race manager's place and hands
 * the car the checkpoints and waypoints TrackBuilder made. The test then runs frames until the
 * car's progress reaches the number of checkpoints or time runs out.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Tracks;
using Game.Content.Vehicles;
using RacingKit;

namespace Game.Tests.Content;

/// <summary>A race director for a bare track scene: the built track's checkpoints and waypoints, one lap.</summary>
internal sealed class TrackDirector : Component, IRaceDirector
{
    public SceneObject[] Gates = Array.Empty<SceneObject>();
    public SceneObject? Waypoints;
    public int LapCount = 1;

    public IReadOnlyList<SceneObject>? Checkpoints => Gates;
    public bool ClosedLoopTrack => true;
    public int Laps => LapCount;
    public SceneObject? AIWaypoints => Waypoints;
    public void OnCameraPlayerChange(int viewIndex) { }
}

public sealed class TrackDrivingTests
{
    public static TheoryData<string, string> Drives() => new()
    {
        { "Asia 1", "NCar01" },
        { "Europe 1", "NCar02" },
        { "Arctic 1", "NCar04" },
        { "America 1", "NCar05" },
        { "America 1", "NCar07" },
        { "Europe 1", "NCar08" },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void AiDriver_CompletesALap_FromTheFrontOfTheGrid(string track, string vehicle)
    {
        using var host = ContentHost.Create();
        var layout = GameContent.LayoutOf(track)!;
        var scene = host.ActiveScene;
        var built = TrackBuilder.Build(scene, layout);
        if (layout.Data.Icy)
        {
            // What the race director does to the road of an icy track.
            built.RoadMaterial.FrictionCombine = PhysicsMaterialCombine.Minimum;
            // With the Minimum combine mode the lower friction of a contact counts, so 0.05 holds
            // whatever the other surface has.
            built.RoadMaterial.StaticFriction = built.RoadMaterial.DynamicFriction = 0.05f;
        }
        // The fields are filled before the director is attached and handed to the car, so the car
        // does not meet the empty defaults.
        var director = scene.CreateObject("Director").AddComponent(new TrackDirector { Gates = built.Checkpoints, Waypoints = built.AIWaypoints });
        var template = host.Resources.Load<ObjectTemplate>(vehicle)!;
        var car = host.Instantiate(template, layout.StartPositions[0], Quaternion.Identity).GetComponent<VehicleController>()!;
        car.UseRaceDirector(director);
        car.Ai!.IsActive = true;
        host.RunFrame();
        car.EnableControls(-1);

        // One lap is one passed checkpoint for each gate, so the goal equals the number of gates.
        var lapGoal = built.Checkpoints.Length;
        // 50 frames a second for 150 seconds gives 7500 frames; RunUntil reports false if the lap
        // is not done by then.
        var ok = host.RunUntil(() => car.ProgressScore >= lapGoal, maxFrames: 50 * 150);

        Assert.True(ok, $"{vehicle} on {track}: reached checkpoint {car.ProgressScore} of {lapGoal} in 150 s, at {car.Transform.Position}; respawned {car.RecoveryCount} times.");
        // One recovery is tolerated; a second means the driver cannot hold this track, even if the
        // lap was completed.
        Assert.True(car.RecoveryCount <= 1, $"{vehicle} on {track} needed {car.RecoveryCount} recoveries.");
    }
}
