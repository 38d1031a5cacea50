using System.Globalization;
using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>
/// A track as its data file gives it: the centre line through control points (x, height, z in metres), the road
/// width, the theme, the race flags, and stretches with speed-boost pads. Point 0 lies on the start and finish
/// line; the lap runs towards point 1. The grid needs a straight, level run after point 0.
/// </summary>
public sealed class TrackData
{
    /// <summary>Short stable id ("asia1").</summary>
    public string Id { get; set; } = "";

    /// <summary>The name the lobby shows; also the name of the race scene.</summary>
    public string Name { get; set; } = "";

    /// <summary>One line for the track chooser.</summary>
    public string Description { get; set; } = "";

    public TrackTheme Theme { get; set; } = TrackTheme.Forest;

    /// <summary>Road width, metres.</summary>
    public float Width { get; set; } = 14f;

    /// <summary>Icy road: the race director makes the road slippery.</summary>
    public bool Icy { get; set; }

    /// <summary>The track is a loop (laps count); open tracks run once from point 0 to the last point.</summary>
    public bool Closed { get; set; } = true;

    /// <summary>Seed of the scenery's placement: the same seed always gives the same scenery.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>How many trees, rocks and other props stand around the track.</summary>
    public int PropCount { get; set; } = 220;

    /// <summary>Control points of the centre line: x, height (y) and z in metres.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Stretches of the lap with speed-boost pads on the road.</summary>
    public List<TrackSpan> Boosts { get; } = new();

    /// <summary>Name of the file the track came from (for messages).</summary>
    public string SourceName { get; set; } = "";

    /// <summary>Fewest control points a track needs.</summary>
    public const int MinimumPoints = 4;

    /// <summary>Farthest a point may lie from the origin along any axis, metres.</summary>
    public const float MaxCoordinate = 20_000f;

    /// <summary>
    /// Reads a track file: one setting per line ("name Asia 1", "width 14", "point 0 0 0", "boost 300 340"),
    /// blank lines and lines starting with '#' ignored. Throws <see cref="TrackFormatException"/> naming the file,
    /// the line and the problem.
    /// </summary>
    public static TrackData Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var track = new TrackData { SourceName = sourceName };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.IndexOfAny(new[] { ' ', '\t' });
            var key = space < 0 ? line : line[..space];
            var value = space < 0 ? "" : line[(space + 1)..].Trim();
            var where = $"{sourceName}, line {n + 1}";
            switch (key.ToLowerInvariant())
            {
                case "id": track.Id = Required(value, key, where); break;
                case "name": track.Name = Required(value, key, where); break;
                case "description": track.Description = value; break;
                case "theme":
                    if (!Enum.TryParse<TrackTheme>(value, ignoreCase: true, out var theme) || !Enum.IsDefined(theme))
                        throw new TrackFormatException($"{where}: unknown theme '{value}' (forest, arctic, desert or coast).");
                    track.Theme = theme;
                    break;
                case "width":
                    track.Width = Number(value, key, where);
                    if (track.Width < 6 || track.Width > 40) throw new TrackFormatException($"{where}: road width {value} is outside 6..40 metres.");
                    break;
                case "icy": track.Icy = Bool(value, key, where); break;
                case "closed": track.Closed = Bool(value, key, where); break;
                case "seed": track.Seed = (int)Number(value, key, where); break;
                case "props":
                    var props = Number(value, key, where);
                    if (props < 0 || props > 5000) throw new TrackFormatException($"{where}: props {value} is outside 0..5000.");
                    track.PropCount = (int)props;
                    break;
                case "point":
                    var p = Numbers(value, 3, key, where);
                    // A track is a few kilometres across: a point far beyond that is a typing slip, and would make
                    // the racing line and the ground millions of points long.
                    if (p.Any(c => MathF.Abs(c) > MaxCoordinate))
                        throw new TrackFormatException($"{where}: point {value} is more than {MaxCoordinate:0} m from the origin.");
                    track.Points.Add(new Vector3(p[0], p[1], p[2]));
                    break;
                case "boost":
                    var b = Numbers(value, 2, key, where);
                    if (b[1] <= b[0]) throw new TrackFormatException($"{where}: a boost stretch must end after it starts.");
                    track.Boosts.Add(new TrackSpan(b[0], b[1]));
                    break;
                default:
                    throw new TrackFormatException($"{where}: unknown setting '{key}'.");
            }
        }
        if (track.Name.Length == 0) throw new TrackFormatException($"{sourceName}: the track has no name.");
        if (track.Id.Length == 0) track.Id = track.Name.Replace(" ", "").ToLowerInvariant();
        if (track.Points.Count < MinimumPoints)
            throw new TrackFormatException($"{sourceName}: the track has {track.Points.Count} points; it needs at least {MinimumPoints} for its checkpoints and start positions.");
        for (int i = 0; i < track.Points.Count; i++)
        {
            var next = track.Points[(i + 1) % track.Points.Count];
            if (!track.Closed && i == track.Points.Count - 1) break;
            if (Vector3.Distance(track.Points[i], next) < 1f)
                throw new TrackFormatException($"{sourceName}: points {i} and {(i + 1) % track.Points.Count} stand in the same place.");
        }
        return track;
    }

    private static string Required(string value, string key, string where) =>
        value.Length > 0 ? value : throw new TrackFormatException($"{where}: '{key}' needs a value.");

    private static bool Bool(string value, string key, string where) => value.ToLowerInvariant() switch
    {
        "true" or "yes" or "1" => true,
        "false" or "no" or "0" => false,
        _ => throw new TrackFormatException($"{where}: '{key}' must be true or false, not '{value}'."),
    };

    private static float Number(string value, string key, string where)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new TrackFormatException($"{where}: '{key}' must be a number, not '{value}'.");
        return f;
    }

    private static float[] Numbers(string value, int count, string key, string where)
    {
        var parts = value.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) throw new TrackFormatException($"{where}: '{key}' needs {count} numbers, got {parts.Length}.");
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = Number(parts[i], key, where);
        return result;
    }
}
