/*
 * Checks the geometry of the four shipped tracks against what racing on them needs: gates in lap
 * order, an AI line that stays on the road, a grid that fits, and ground that stays below the road
 * surface. Most tests go through Build, which registers the content and then builds the chosen
 * track into the host's active scene. Distances along the lap come from the layout's path, while
 * gates, road and terrain are taken from the built objects.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Tracks;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Content;

public sealed class TrackLayoutTests
{
    public static TheoryData<string> Tracks() => new() { "Asia 1", "Europe 1", "Arctic 1", "America 1" };

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The host is created first because
    /// registering the content is what makes LayoutOf find the track.
    /// </summary>
    private static (EngineHost Host, TrackLayout Layout, BuiltTrack Built) Build(string track)
    {
        var host = ContentHost.Create();
        var layout = GameContent.LayoutOf(track)!;
        return (host, layout, TrackBuilder.Build(host.ActiveScene, layout));
    }

    /// <summary>
    /// Distance from the road's centre line seen from above: only X and Z are passed, so height
    /// plays no part. The list is scratch space for the search.
    /// </summary>
    private static float OffCentre(TrackLayout layout, Vector3 p)
    {
        var near = new List<int>();
        return layout.Path.NearestDistance(p.X, p.Z, 60f, near);
    }

    [Fact]
    public void ShippedTracks_AreRegisteredInLobbyOrder_WithTheirScenes()
    {
        using var host = ContentHost.Create();
        Assert.Equal(new[] { "Asia 1", "Europe 1", "Arctic 1", "America 1" }, GameContent.Tracks.Select(t => t.SceneName));
        Assert.All(GameContent.Tracks, t => Assert.True(host.Scenes.Contains(t.SceneName)));
        Assert.Contains(GameContent.Tracks, t => t.Icy);
        Assert.Contains(GameContent.Tracks, t => t.HasBoosts);
        // A track is found by its file-style id as well as by its name in another letter case, and
        // an unknown name gives null.
        Assert.Equal("Arctic 1", GameContent.FindSceneOfTrack("arctic1"));
        Assert.Equal("Asia 1", GameContent.FindSceneOfTrack("asia 1"));
        Assert.Null(GameContent.FindSceneOfTrack("Moon 1"));
        Assert.All(GameContent.Tracks, t => Assert.Equal((TrackPictures.Size, TrackPictures.Size), (t.Picture!.Width, t.Picture.Height)));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Checkpoints_RunInLapOrder_AndTheWaypointLineCrossesEveryOneInTurn(string track)
    {
        var (host, layout, built) = Build(track);
        using var _ = host;
        var d = layout.CheckpointDistances;
        Assert.True(d[0] > TrackLayout.GridFront + 5, "the first checkpoint must lie ahead of the whole grid");
        for (int i = 1; i < d.Length; i++) Assert.True(d[i] > d[i - 1], $"checkpoint {i} is not after checkpoint {i - 1}");
        // The last gate lies at the full lap length, which on a closed track is the finish line
        // again.
        Assert.Equal(layout.Path.Length, d[^1], 3);

        // Two laps along the AI line must pass the gates in order, each exactly once per lap.
        var gates = built.Checkpoints.Select(Checkpoint.GateOf).ToArray();
        var points = layout.Waypoints;
        int next = 0, passed = 0;
        // The modulo closes the loop: with 100 waypoints, k = 99 joins point 99 to point 0, and k
        // runs on to 199 for the second lap.
        for (int k = 0; k < points.Length * 2; k++)
        {
            var a = points[k % points.Length];
            var b = points[(k + 1) % points.Length];
            // Any gate other than the expected one fails at once, so a segment that skips a gate
            // or crosses two together is caught with its position.
            for (int g = 0; g < gates.Length; g++)
                if (g != next && gates[g].IsCrossedBy(a, b))
                    Assert.Fail($"the line crosses checkpoint {g} while heading for {next}, near {a}");
            if (gates[next].IsCrossedBy(a, b))
            {
                passed++;
                next = (next + 1) % gates.Length;
            }
        }
        // Catches a gate that is never reached: the loop above would simply end with too few
        // passes.
        Assert.Equal(2 * gates.Length, passed);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Waypoints_StayOnTheRoad_WithRoomForACar(string track)
    {
        var (host, layout, _) = Build(track);
        using var __ = host;
        // Keeps 1.5 m between the line and the road's edge: with a half-width of 6 m, a waypoint
        // may be at most 4.5 m off the centre.
        foreach (var w in layout.Waypoints)
            Assert.True(OffCentre(layout, w) <= layout.HalfWidth - 1.5f, $"waypoint {w} is {OffCentre(layout, w):0.0} m off the centre of a {layout.Data.Width} m road");
        // No gap in the line longer than twice the spacing.
        for (int i = 0; i < layout.Waypoints.Length; i++)
            Assert.InRange(Vector3.Distance(layout.Waypoints[i], layout.Waypoints[(i + 1) % layout.Waypoints.Length]), 1f, 2 * TrackLayout.WaypointSpacing);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void AllEightGridSlots_StandOnTheRoad_BetweenTheFinishLineAndTheFirstCheckpoint_WhereTheDirectorPutsThem(string track)
    {
        var (host, layout, _) = Build(track);
        using var __ = host;
        // Only the start positions are set, which is enough to ask the manager for its grid
        // positions without running a race.
        var manager = new RaceManager { StartPositions = layout.StartPositions };
        var finish = Checkpoint.GateOf(host.Find("Checkpoint Finish")!);
        var first = Checkpoint.GateOf(host.Find("Checkpoint 1")!);
        var slots = layout.StartPositions;
        Assert.Equal(8, slots.Length);
        for (int s = 0; s < 8; s++)
        {
            // Slots 4 to 7 are where the race director puts them from slots 0 to 3.
            Assert.True(Vector3.Distance(manager.GridPosition(s), slots[s]) < 1e-3f, $"slot {s}: director {manager.GridPosition(s)}, track {slots[s]}");
            Assert.True(OffCentre(layout, slots[s]) <= layout.HalfWidth - 1.2f, $"slot {s} at {slots[s]} is off the road");
            // Along is a signed distance from the gate, positive beyond it and negative before it.
            // The two checks place the slot more than 1 m past the finish and more than 5 m short
            // of the first checkpoint.
            Assert.True(finish.Along(slots[s]) > 1f, $"slot {s} is not past the finish line");
            Assert.True(first.Along(slots[s]) < -5f, $"slot {s} is not before the first checkpoint");
            // Uses the slot's Z offset from the start as its distance along the path. That holds
            // only while the start straight runs along +Z, which fits the start angle of 0 checked
            // at the end.
            var roadY = layout.Path.PointAt(slots[s].Z - layout.Path.PointAt(0).Z).Y;
            Assert.InRange(slots[s].Y - roadY, 0.2f, 1.5f);
            // Compares with the earlier slots only, so each of the 28 pairs is checked once.
            for (int o = 0; o < s; o++)
                Assert.True(Vector3.Distance(slots[s], slots[o]) > 4f, $"slots {o} and {s} overlap");
        }
        Assert.Equal(0, layout.StartAngleDegree);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void RoadAndGround_AreOnTheGroundLayer_AndTheGroundNeverCoversTheRoad(string track)
    {
        var (host, layout, built) = Build(track);
        using var __ = host;
        var ground = host.Layers.NameToLayer("Ground");
        Assert.Equal(ground, built.Road.Layer);
        Assert.Equal(ground, built.Terrain.Layer);
        Assert.NotNull(built.Road.GetComponent<MeshCollider>());
        Assert.True(built.Terrain.GetComponent<Surface>()!.OffRoad);
        // Samples every third path point at the left edge, the centre and the right edge, and
        // wants the ground more than 0.1 m below the road at each.
        for (int i = 0; i < layout.Path.Count; i += 3)
        {
            var p = layout.Path.Point(i);
            foreach (var side in new[] { -1f, 0f, 1f })
            {
                var q = p + layout.Path.Right(i) * side * layout.HalfWidth;
                Assert.True(built.GroundHeight(q.X, q.Z) < p.Y - 0.1f, $"the ground pokes through the road at {q}");
            }
        }
        // A ray from above lands on the road, not on the ground, all along the lap.
        host.RunFrame();
        // Starts a little past zero and steps 25 m, so the rays do not begin exactly on the seam
        // of the lap.
        for (float s = 1.3f; s < layout.Path.Length; s += 25f)
        {
            var p = layout.Path.PointAt(s);
            // The ray starts 3 m above the road and is 10 m long, so it still reaches 7 m below; a
            // hole in the road would show as a hit on the terrain or as no hit.
            Assert.True(host.Physics.Raycast(p + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f), $"nothing under the road at {p}");
            Assert.True(built.Road == hit.Object, $"the ray at {s:0} m ({p}) lands on {hit.Object.Name} at {hit.Point}");
        }
    }
}
