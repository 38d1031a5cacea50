using System.Numerics;

namespace Engine;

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
