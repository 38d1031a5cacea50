/*
 * Checks the path of a track file from text to game: TrackData.Parse reads the settings,
 * TrackLayout tests whether the road can be built, and GameContent.Register loads a whole folder
 * of files. Parse and TrackLayout both refuse with a TrackFormatException, so the tests tell the
 * cases apart by the message. Registration instead logs an error for a bad file and carries on
 * with the rest.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Tracks;

namespace Game.Tests.Content;

public sealed class TrackFileTests
{
    /// <summary>
    /// Enough to parse, with a name and the minimum of four points, yet its layout is refused for
    /// lack of a straight and level start. The registration test uses it for a file that fails only
    /// at the second stage.
    /// </summary>
    private const string Minimal = "name Test 1\npoint 0 0 0\npoint 0 0 30\npoint 0 0 60\npoint 30 0 90\n";

    [Theory]
    [InlineData("point 0 0 0\npoint 0 0 30\npoint 0 0 60\npoint 30 0 90\n", "has no name")]
    [InlineData("name A\npoint 0 0 0\npoint 0 0 30\n", "needs at least 4")]
    [InlineData("name A\nwidth wide\n", "line 2: 'width' must be a number")]
    [InlineData("name A\nwidth 2\n", "outside 6..40")]
    [InlineData("name A\ntheme jungle\n", "unknown theme 'jungle'")]
    [InlineData("name A\ncolour red\n", "unknown setting 'colour'")]
    [InlineData("name A\npoint 1 2\n", "'point' needs 3 numbers, got 2")]
    [InlineData("name A\nicy maybe\n", "'icy' must be true or false")]
    [InlineData("name A\nboost 50 40\n", "must end after it starts")]
    [InlineData("name A\npoint 0 0 0\npoint 0 0 0\npoint 0 0 60\npoint 30 0 90\n", "points 0 and 1 stand in the same place")]
    // Found by fuzzing: a point a billion kilometres out made the racing line too long to hold in memory.
    [InlineData("name A\npoint 0 0 0\npoint 0 0 30\npoint 150 0 -1409999999999\npoint 30 0 90\n", "line 4: point 150 0 -1409999999999 is more than 20000 m")]
    public void Parse_RefusesBadFiles_NamingTheFileAndTheProblem(string text, string problem)
    {
        // The file name passed to Parse is only a label for messages; no file is read here.
        var e = Assert.Throws<TrackFormatException>(() => TrackData.Parse(text, "bad.track"));
        Assert.StartsWith("bad.track", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Parse_ReadsEverySetting()
    {
        // Comment lines and blank lines are skipped, and yes counts as true for icy.
        var t = TrackData.Parse("# a comment\n\nid t1\nname Test 1\ndescription Fast.\ntheme Desert\nwidth 12.5\nicy yes\nclosed true\nseed 9\nprops 10\n" +
            "point 0 0 0\npoint 0 1 30\npoint 0 2 60\npoint 30 0 90\nboost 10 20\n", "t.track");
        Assert.Equal(("t1", "Test 1", "Fast.", TrackTheme.Desert, 12.5f, true, 9, 10), (t.Id, t.Name, t.Description, t.Theme, t.Width, t.Icy, t.Seed, t.PropCount));
        Assert.Equal(4, t.Points.Count);
        Assert.Equal(new TrackSpan(10, 20), Assert.Single(t.Boosts));
    }

    [Fact]
    public void Layout_RefusesATrackWithoutRoomForTheGrid()
    {
        // Turns 20 m after the start line: the grid needs 40 m straight.
        var data = TrackData.Parse("name Short\npoint 0 0 0\npoint 0 0 20\npoint 60 0 40\npoint 60 0 -40\npoint 0 0 -20\n", "short.track");
        // Parsing happens outside the lambda, so the exception can only come from the layout: the
        // text is well formed and only the shape is wrong.
        var e = Assert.Throws<TrackFormatException>(() => new TrackLayout(data));
        Assert.Contains("short.track", e.Message);
        Assert.Contains("straight and level", e.Message);
    }

    [Fact]
    public void Layout_RefusesARoadThatRunsIntoItself()
    {
        // The road runs along x = 0 from z = -60 to z = 90. The stretch from (10, 40) to (-60, 20)
        // comes back over it, crossing x = 0 at about z = 37.
        var text = "name Knot\npoint 0 0 0\npoint 0 0 30\npoint 0 0 60\npoint 0 0 90\npoint 60 0 120\npoint 120 0 60\npoint 10 0 40\npoint -60 0 20\npoint -40 0 -60\npoint 0 0 -60\npoint 0 0 -30\n";
        var e = Assert.Throws<TrackFormatException>(() => new TrackLayout(TrackData.Parse(text, "knot.track")));
        Assert.Contains("runs into itself", e.Message);
    }

    [Fact]
    public void OpenTrack_BuildsFromStartToEnd_WithTheLastCheckpointAtTheEnd()
    {
        // The last point, (220, 4, 210), is where the open road must end.
        var text = "name Sprint\nclosed false\npoint 0 0 0\npoint 0 0 30\npoint 0 0 60\npoint 0 0 90\npoint 40 2 160\npoint 120 4 200\npoint 220 4 210\n";
        var layout = new TrackLayout(TrackData.Parse(text, "sprint.track"));
        using var host = ContentHost.Create();
        var built = TrackBuilder.Build(host.ActiveScene, layout);
        Assert.False(layout.Path.Closed);
        // On an open track the last checkpoint lies at the full path length, so passing it means
        // the whole road was driven.
        Assert.Equal(layout.Path.Length, layout.CheckpointDistances[^1], 3);
        // The expected height 4.5 is the end point's 4 plus 0.5, the same lift above the road that
        // the last waypoint is checked for below.
        Assert.True(Vector3.Distance(built.Checkpoints[^1].Transform.Position, new Vector3(220, 4.5f, 210)) < 1f);
        Assert.True(Vector3.Distance(layout.Waypoints[^1], layout.Path.PointAt(layout.Path.Length) + Vector3.UnitY * 0.5f) < 1f);
        Assert.Empty(ContentHost.Errors(host));
    }

    [Fact]
    public void Register_LeavesOutBrokenTrackFiles_AndKeepsTheOthers()
    {
        // A private assets folder, so the broken files never touch the repository's own. It must
        // be filled before the host is created, because creating the host registers the content.
        var assets = ContentHost.NewFolder();
        var tracks = Path.Combine(assets, GameContent.TracksFolder);
        Directory.CreateDirectory(tracks);
        // The one good file among them, proving that the failures around it do not stop it from
        // loading.
        File.Copy(Path.Combine(ContentHost.AssetsFolder, "tracks", "asia1.track"), Path.Combine(tracks, "asia1.track"));
        File.WriteAllText(Path.Combine(tracks, "europe1.track"), "name Europe 1\nwidth narrow\n");
        File.WriteAllText(Path.Combine(tracks, "zzz.track"), Minimal);
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it was given.
            using var host = ContentHost.Create(assets);
            Assert.Equal(new[] { "Asia 1" }, GameContent.Tracks.Select(t => t.SceneName));
            var errors = ContentHost.Errors(host);
            // Three different failures are expected in the log: a value that does not parse, a
            // shipped track whose file is absent, and a file that parses but gives no valid
            // layout.
            Assert.Contains(errors, e => e.Contains("europe1.track") && e.Contains("'width' must be a number"));
            Assert.Contains(errors, e => e.Contains("arctic1.track") && e.Contains("missing"));
            Assert.Contains(errors, e => e.Contains("zzz.track") && e.Contains("straight and level"));
            // A refused track must not leave a scene behind that could be loaded without a layout.
            Assert.False(host.Scenes.Contains("Europe 1"));
            Assert.True(host.Scenes.Contains("Asia 1"));
            // The rest of the game works: the vehicles are there.
            Assert.NotNull(host.Resources.Load<ObjectTemplate>("NCar01"));
        }
        finally { Directory.Delete(assets, recursive: true); }
    }
}
