/*
 * Turns the text of an input script into the ordered list of typed commands that InputScriptRunner
 * plays. Parse hands each line to ParseLine, which drops the comment, splits off the verb and
 * checks the arguments with Unquote and ParseDouble. The whole text is read before anything is
 * returned, so the first malformed line throws a ScriptParseException and the caller gets no
 * partial list. No state is kept between calls.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Reads input scripts: one command a line, '#' starts a comment.
/// <code>
/// wait 1.5              seconds of real time (simulated by headless hosts)
/// wait-frames 10
/// press Submit          tap a named button for one frame (or key:Space for a key)
/// hold key:W            hold until released
/// release key:W
/// axis Horizontal -1    hold a named axis at a value ("axis Horizontal off" gives it back)
/// click "Play"          click the visible button with this label (waits up to 5 s for it)
/// click-at 640 360      click a screen point
/// type "Player One"     type text into the focused field
/// screenshot shots/menu.png
/// quit
/// </code>
/// </summary>
public static class InputScript
{
    public const string Help =
        "wait SECONDS | wait-frames N | press|hold|release BUTTON|key:KEY | axis NAME VALUE|off | click \"LABEL\" | click-at X Y | type \"TEXT\" | screenshot PATH | quit";

    /// <summary>
    /// Blank and comment-only lines yield no command but still count, so a command's line number,
    /// starting at 1, matches the script text.
    /// </summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(lines[i], i + 1);
            if (cmd != null) list.Add(cmd);
        }
        return list;
    }

    /// <summary>
    /// Returns null for a line with nothing to run. The verb is lower-cased because the runner
    /// compares it exactly with "press" and "hold"; the arguments keep their case.
    /// </summary>
    private static ScriptCommand? ParseLine(string raw, int n)
    {
        var line = StripComment(raw).Trim();
        if (line.Length == 0) return null;
        var space = line.IndexOf(' ');
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        // Trimming lets extra spaces follow the verb: "wait   1.5" gives the rest "1.5".
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                return new WaitSecondsCommand(n, ParseDouble(rest, n, "wait needs a number of seconds", min: 0));
            case "wait-frames":
                return new WaitFramesCommand(n, (int)ParseDouble(rest, n, "wait-frames needs a whole number", min: 0, whole: true));
            case "press":
            case "hold":
            case "release":
                if (rest.Length == 0 || rest.Contains(' ')) throw new ScriptParseException(n, $"{verb} needs one button name or key:KEY");
                // Checked while parsing, because the runner later calls Enum.Parse on the same
                // text, which would throw in the middle of a run.
                if (rest.StartsWith("key:", StringComparison.OrdinalIgnoreCase) && !Enum.TryParse<Key>(rest[4..], true, out _))
                    throw new ScriptParseException(n, $"unknown key '{rest[4..]}'");
                return new ButtonCommand(n, verb, rest);
            case "axis":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new ScriptParseException(n, "axis needs a name and a value (or off)");
                // A null value stands for "off"; the runner passes it on to ForceAxis.
                if (parts[1].Equals("off", StringComparison.OrdinalIgnoreCase)) return new AxisCommand(n, parts[0], null);
                var v = ParseDouble(parts[1], n, "axis value must be a number from -1 to 1", min: -1, max: 1);
                return new AxisCommand(n, parts[0], (float)v);
            }
            case "click":
                return new ClickLabelCommand(n, Unquote(rest, n, "click needs a button label"));
            case "click-at":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new ScriptParseException(n, "click-at needs X and Y");
                return new ClickAtCommand(n, (float)ParseDouble(parts[0], n, "X must be a number"), (float)ParseDouble(parts[1], n, "Y must be a number"));
            }
            case "type":
                return new TypeCommand(n, Unquote(rest, n, "type needs a text"));
            case "screenshot":
                if (rest.Length == 0) throw new ScriptParseException(n, "screenshot needs a file path");
                return new ScreenshotCommand(n, Unquote(rest, n, "screenshot needs a file path"));
            case "quit":
                if (rest.Length > 0) throw new ScriptParseException(n, "quit takes nothing after it");
                return new QuitCommand(n);
            default:
                throw new ScriptParseException(n, $"unknown command '{verb}' (commands: {Help})");
        }
    }

    /// <summary>
    /// A '#' inside quotes is text: 'click "Slot #2" # second' keeps 'click "Slot #2" ', and
    /// ParseLine trims the end.
    /// </summary>
    private static string StripComment(string line)
    {
        bool inQuotes = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') inQuotes = !inQuotes;
            else if (line[i] == '#' && !inQuotes) return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Quotes are optional: without a leading quote the whole rest is taken, spaces included, so
    /// 'click New Game' looks for "New Game".
    /// </summary>
    private static string Unquote(string s, int n, string missing)
    {
        if (s.Length == 0) throw new ScriptParseException(n, missing);
        if (s[0] != '"') return s;
        // The length test catches a lone quote, which is both first and last character and would
        // break the slice below.
        if (s.Length < 2 || s[^1] != '"') throw new ScriptParseException(n, "unclosed quote");
        var inner = s[1..^1];
        if (inner.Length == 0) throw new ScriptParseException(n, missing);
        return inner;
    }

    /// <summary>
    /// Reads a finite number within min and max, both inclusive. Invariant culture makes "1.5" read
    /// alike on every machine, and a missing argument fails as an empty string.
    /// </summary>
    private static double ParseDouble(string s, int n, string message, double min = double.MinValue, double max = double.MaxValue, bool whole = false)
    {
        // The IsFinite test is needed for NaN, which would pass both range comparisons. With whole
        // set, "10" passes and "2.5" is refused.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max
            || (whole && v != Math.Floor(v)))
            throw new ScriptParseException(n, $"{message}, got '{s}'");
        return v;
    }
}
