using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>One step of an input script.</summary>
public abstract record ScriptCommand(int Line);

public sealed record WaitSecondsCommand(int Line, double Seconds) : ScriptCommand(Line);
public sealed record WaitFramesCommand(int Line, int Frames) : ScriptCommand(Line);
/// <summary>press/hold/release of a named button ("Submit") or a key ("key:Space").</summary>
public sealed record ButtonCommand(int Line, string Verb, string Target) : ScriptCommand(Line);
public sealed record AxisCommand(int Line, string Axis, float? Value) : ScriptCommand(Line);
public sealed record ClickLabelCommand(int Line, string Label) : ScriptCommand(Line);
public sealed record ClickAtCommand(int Line, float X, float Y) : ScriptCommand(Line);
public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);
public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);
public sealed record QuitCommand(int Line) : ScriptCommand(Line);

/// <summary>A script line that could not be read.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException(int line, string message) : base($"line {line}: {message}") => LineNumber = line;
    public int LineNumber { get; }
}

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

    private static ScriptCommand? ParseLine(string raw, int n)
    {
        var line = StripComment(raw).Trim();
        if (line.Length == 0) return null;
        var space = line.IndexOf(' ');
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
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
                if (rest.StartsWith("key:", StringComparison.OrdinalIgnoreCase) && !Enum.TryParse<Key>(rest[4..], true, out _))
                    throw new ScriptParseException(n, $"unknown key '{rest[4..]}'");
                return new ButtonCommand(n, verb, rest);
            case "axis":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new ScriptParseException(n, "axis needs a name and a value (or off)");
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

    private static string Unquote(string s, int n, string missing)
    {
        if (s.Length == 0) throw new ScriptParseException(n, missing);
        if (s[0] != '"') return s;
        if (s.Length < 2 || s[^1] != '"') throw new ScriptParseException(n, "unclosed quote");
        var inner = s[1..^1];
        if (inner.Length == 0) throw new ScriptParseException(n, missing);
        return inner;
    }

    private static double ParseDouble(string s, int n, string message, double min = double.MinValue, double max = double.MaxValue, bool whole = false)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max
            || (whole && v != Math.Floor(v)))
            throw new ScriptParseException(n, $"{message}, got '{s}'");
        return v;
    }
}

/// <summary>
/// Plays an input script into a host, one step after another, between frames. Clicks by label ask
/// <see cref="FindClickable"/> for the button's screen rectangle.
/// </summary>
public sealed class InputScriptRunner : EngineSystem
{
    private readonly List<ScriptCommand> _commands;
    private readonly ScriptedInput _input = new();
    private readonly HashSet<string> _pressedButtons = new();
    private int _next;
    private double _waitUntilReal = -1;
    private int _waitUntilFrame = -1;
    private double _clickDeadline = -1;
    private bool _quitArmed;

    public InputScriptRunner(List<ScriptCommand> commands) => _commands = commands;

    /// <summary>Finds a visible, clickable button by its label; none when there is no such button now.</summary>
    public Func<string, Rect?> FindClickable { get; set; } = _ => null;

    /// <summary>Seconds a click waits for its button to appear.</summary>
    public double ClickTimeout { get; set; } = 5;

    /// <summary>True once every command ran.</summary>
    public bool Finished => _next >= _commands.Count;

    /// <summary>Errors met while running (a click whose button never appeared, a failed screenshot).</summary>
    public List<string> Errors { get; } = new();

    protected override void OnFrameBegin()
    {
        if (!Host.Input.Devices.Contains(_input)) Host.Input.AddDevice(_input);
    }

    /// <summary>Runs the commands that are due; called at the end of each frame, so their input shows in the next one.</summary>
    protected override void OnFrameEnd()
    {
        foreach (var b in _pressedButtons) Host.Input.ForceButton(b, null);
        _pressedButtons.Clear();
        var clock = Host.Time;
        while (_next < _commands.Count)
        {
            if (_waitUntilReal >= 0 && clock.RealTimeSinceStartup < _waitUntilReal - 1e-9) return;
            if (_waitUntilFrame >= 0 && clock.FrameCount < _waitUntilFrame) return;
            _waitUntilReal = -1;
            _waitUntilFrame = -1;
            var cmd = _commands[_next];
            if (!Execute(cmd)) return;
            _next++;
        }
    }

    private bool Execute(ScriptCommand cmd)
    {
        var clock = Host.Time;
        switch (cmd)
        {
            case WaitSecondsCommand w:
                _waitUntilReal = clock.RealTimeSinceStartup + w.Seconds;
                _next++;
                return false;
            case WaitFramesCommand f:
                _waitUntilFrame = clock.FrameCount + f.Frames;
                _next++;
                return false;
            case ButtonCommand b:
                if (b.Target.StartsWith("key:", StringComparison.OrdinalIgnoreCase))
                {
                    var key = Enum.Parse<Key>(b.Target[4..], true);
                    if (b.Verb == "press") _input.Tap(key);
                    else if (b.Verb == "hold") _input.Hold(key);
                    else _input.Release(key);
                }
                else if (b.Verb == "press") { Host.Input.ForceButton(b.Target, true); _pressedButtons.Add(b.Target); }
                else Host.Input.ForceButton(b.Target, b.Verb == "hold" ? true : null);
                return true;
            case AxisCommand a:
                Host.Input.ForceAxis(a.Axis, a.Value);
                return true;
            case ClickLabelCommand c:
            {
                var rect = FindClickable(c.Label);
                if (rect is Rect r)
                {
                    _clickDeadline = -1;
                    _input.MoveMouse(r.Center);
                    _input.Click();
                    return true;
                }
                if (_clickDeadline < 0) _clickDeadline = clock.RealTimeSinceStartup + ClickTimeout;
                if (clock.RealTimeSinceStartup < _clickDeadline) return false;
                _clickDeadline = -1;
                Fail(c, $"no visible button labelled \"{c.Label}\"");
                return true;
            }
            case ClickAtCommand p:
                _input.MoveMouse(new Vector2(p.X, p.Y));
                _input.Click();
                return true;
            case TypeCommand t:
                _input.Type(t.Text);
                return true;
            case ScreenshotCommand s:
                if (!Host.Renderer.SaveScreenshot(s.Path)) Fail(s, $"screenshot '{s.Path}' not taken (no window)");
                return true;
            case QuitCommand:
                // One more frame first, so that input given just before takes effect.
                if (!_quitArmed) { _quitArmed = true; return false; }
                Host.Quit();
                return true;
        }
        return true;
    }

    private void Fail(ScriptCommand cmd, string message)
    {
        var text = $"input script line {cmd.Line}: {message}";
        Errors.Add(text);
        Host.Log.Error(text);
    }
}
