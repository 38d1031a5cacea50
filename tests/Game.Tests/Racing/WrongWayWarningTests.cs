using System.Numerics;
using Engine;
using Game.Content.Race;
using Game.Racing;
using Game.Tests.Content;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>
/// The wrong-way warning as the player sees it: a race on a real track with its HUD, the cars carried along the
/// track's racing line (placed every frame and given the velocity that goes with it, as if driven).
/// </summary>
public sealed class WrongWayWarningTests : IDisposable
{
    private const int FramesPerSecond = 50;
    private readonly EngineHost _host = ContentHost.Create();
    private AiPath _line = null!;
    private UiText _warning = null!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ThePlayerGoingTheWrongWay_SeesTheWarningUntilGoingTheRightWay_AndNothingElseRaisesIt()
    {
        Assert.True(QuickRace.Start(_host, "Asia 1", 0, 1, autopilot: false));
        Assert.True(_host.RunUntil(() => RaceManager.Of(_host) is { IsPlaying: true }, FramesPerSecond * 30));
        var manager = RaceManager.Of(_host)!;
        var timing = RaceTiming.Find(_host)!;
        _warning = _host.FindObjectOfType<TimingHud>()!.WrongWay!;
        _line = AiPath.FromWaypoints(manager.AIWaypoints!, manager.ClosedLoopTrack, out _)!;
        var player = manager.hplayers[0]!;
        var ai = manager.Players.Values.Single(c => !ReferenceEquals(c, player));
        Assert.Equal("Wrong way!", _warning.Text);

        // Where the track comes back past the grid the other way, far off to the side (on Asia 1 the stretch
        // beyond the valley, parallel to the main straight): a car put back there is beside the part of the line
        // it left, but must be found where it now is.
        var grid = _line.Locate(player.Transform.Position).Distance;
        var beside = Beside(grid);

        // An AI car driving the wrong way for three seconds (well before that stretch, out of everybody's way)
        // while the player waits on the grid: no warning. It is for the cars a player watches.
        var aiAt = beside - 60f;
        Assert.DoesNotContain(true, Carry(ai, ref aiAt, -15f, 3.0));
        Assert.False(timing.Of(ai)!.WrongWay.WrongWay);
        ai.Frozen = true;

        // The player turns round on the grid and drives back down the straight: the warning comes after a second
        // and a half, not before.
        var at = grid;
        var back = Carry(player, ref at, -15f, 2.5);
        Assert.DoesNotContain(true, During(back, 0, 1.4));
        Assert.Contains(true, During(back, 1.5, 2.5));

        // Turned round again, the right way: gone within half a second and not back.
        var again = Carry(player, ref at, 15f, 2.0);
        Assert.DoesNotContain(true, During(again, 0.6, 2.0));

        // Put back on the stretch beside it, standing and facing along the line as a respawn leaves a car, then
        // driving on the right way there: no warning.
        beside = Beside(at);
        var d = _line.DirectionAt(beside);
        player.Teleport(_line.PointAt(beside) + Vector3.UnitY * 0.5f, MathUtil.LookRotation(new Vector3(d.X, 0, d.Z), Vector3.UnitY));
        var standing = Frames(0.5);
        var there = Carry(player, ref beside, 15f, 3.0);
        Assert.DoesNotContain(true, standing.Concat(there));
        Assert.True(manager.IsPlaying);
    }

    /// <summary>
    /// The line's distance of the nearest point that lies abeam of the line at <paramref name="distance"/> (within
    /// 10 m along its direction) at least 40 m off to the side, where the line runs the other way.
    /// </summary>
    private float Beside(float distance)
    {
        var here = _line.PointAt(distance);
        var ahead = Flat(_line.DirectionAt(distance));
        float best = float.NaN, nearest = float.MaxValue;
        for (int i = 0; i < _line.Count; i++)
        {
            var at = _line.Locate(_line[i]).Distance;
            var offset = _line[i] - here;
            offset.Y = 0;
            if (Vector3.Dot(Flat(_line.DirectionAt(at)), ahead) > -0.7f || MathF.Abs(Vector3.Dot(offset, ahead)) > 10f) continue;
            var away = offset.Length();
            if (away > 40f && away < nearest) (best, nearest) = (at, away);
        }
        Assert.False(float.IsNaN(best), "the track has a stretch coming back beside the main straight");
        return best;
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>
    /// Carries <paramref name="car"/> along the line from <paramref name="distance"/> (moved on) at
    /// <paramref name="speed"/> metres a second, negative against the lap, facing where it goes, for
    /// <paramref name="seconds"/>; for each frame, whether the HUD showed the warning.
    /// </summary>
    private List<bool> Carry(VehicleController car, ref float distance, float speed, double seconds)
    {
        var shown = new List<bool>();
        for (int f = 0; f < seconds * FramesPerSecond; f++)
        {
            distance += speed / FramesPerSecond;
            var heading = Flat(_line.DirectionAt(distance)) * MathF.Sign(speed);
            car.Teleport(_line.PointAt(distance) + Vector3.UnitY * 0.5f, MathUtil.LookRotation(heading, Vector3.UnitY));
            car.Body!.Velocity = heading * MathF.Abs(speed);
            _host.RunFrame();
            shown.Add(_warning.Object.ActiveInHierarchy);
        }
        return shown;
    }

    private List<bool> Frames(double seconds)
    {
        var shown = new List<bool>();
        for (int f = 0; f < seconds * FramesPerSecond; f++)
        {
            _host.RunFrame();
            shown.Add(_warning.Object.ActiveInHierarchy);
        }
        return shown;
    }

    private static IEnumerable<bool> During(List<bool> frames, double from, double to) =>
        frames.Skip((int)(from * FramesPerSecond)).Take((int)((to - from) * FramesPerSecond));
}
