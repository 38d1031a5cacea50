using System.Numerics;

namespace Engine;

/// <summary>One binding of a named button.</summary>
public readonly record struct ButtonBinding(Key Key = Key.None, int MouseButton = -1, GamepadButton? PadButton = null, int Pad = 0);

/// <summary>One binding of a named axis: a pair of keys, a gamepad axis, or both.</summary>
public readonly record struct AxisBinding(Key Negative = Key.None, Key Positive = Key.None, GamepadAxis? PadAxis = null, bool Invert = false, int Pad = 0);

/// <summary>
/// Named buttons and axes ("Horizontal", "Submit", "Cancel", ...) over every input device. Held, pressed
/// (this frame) and released (this frame) are computed once per frame when the host polls.
/// </summary>
public sealed class InputSystem
{
    private readonly EngineHost _host;
    private readonly List<IInputDevice> _devices = new();
    private readonly Dictionary<string, List<ButtonBinding>> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AxisBinding>> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool now, bool before)> _buttonState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _forced = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _forcedAxes = new(StringComparer.Ordinal);
    private readonly bool[] _keysNow = new bool[(int)Key.Slash + 1];
    private readonly bool[] _keysBefore = new bool[(int)Key.Slash + 1];
    private readonly bool[] _mouseNow = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    private readonly List<char> _typed = new();
    private readonly List<string> _buttonNames = new();

    internal InputSystem(EngineHost host)
    {
        _host = host;
        BindDefaults();
    }

    /// <summary>Mouse position in screen pixels (y down).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Adds a device (the window's keyboard, mouse and pads; a script).</summary>
    public void AddDevice(IInputDevice device) => _devices.Add(device);
    public void RemoveDevice(IInputDevice device) => _devices.Remove(device);
    public IReadOnlyList<IInputDevice> Devices => _devices;

    /// <summary>Adds a binding to a named button (creating it).</summary>
    public void BindButton(string name, ButtonBinding binding)
    {
        if (!_buttons.TryGetValue(name, out var list))
        {
            _buttons[name] = list = new List<ButtonBinding>();
            _buttonNames.Add(name);
            _buttonState[name] = (false, false);
        }
        if (!list.Contains(binding)) list.Add(binding);
    }

    /// <summary>Adds a binding to a named axis (creating it).</summary>
    public void BindAxis(string name, AxisBinding binding)
    {
        if (!_axes.TryGetValue(name, out var list)) _axes[name] = list = new List<AxisBinding>();
        if (!list.Contains(binding)) list.Add(binding);
    }

    /// <summary>Removes every binding of a named button (it stays known, and reads as up).</summary>
    public void ClearButton(string name)
    {
        if (_buttons.TryGetValue(name, out var list)) list.Clear();
    }

    /// <summary>Removes every binding of a named axis (it reads 0 until bound again).</summary>
    public void ClearAxis(string name)
    {
        if (_axes.TryGetValue(name, out var list)) list.Clear();
    }

    /// <summary>The bindings of a named button, none when unknown.</summary>
    public IReadOnlyList<ButtonBinding> ButtonBindings(string name) =>
        _buttons.TryGetValue(name, out var list) ? list : Array.Empty<ButtonBinding>();

    /// <summary>The bindings of a named axis, none when unknown.</summary>
    public IReadOnlyList<AxisBinding> AxisBindings(string name) =>
        _axes.TryGetValue(name, out var list) ? list : Array.Empty<AxisBinding>();

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/> (for choosing a key to bind).</summary>
    public Key KeyPressedThisFrame()
    {
        for (int i = 1; i < _keysNow.Length; i++) if (_keysNow[i] && !_keysBefore[i]) return (Key)i;
        return Key.None;
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name);
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    /// <summary>Holds a named button down (true), releases it (false) or gives it back to the devices (none). Scripts use it.</summary>
    public void ForceButton(string name, bool? held)
    {
        if (!_buttons.ContainsKey(name)) BindButton(name, default);
        if (held is bool h) _forced[name] = h; else _forced.Remove(name);
    }

    /// <summary>Overrides a named axis with a value (none gives it back to the devices).</summary>
    public void ForceAxis(string name, float? value)
    {
        if (value is float v) _forcedAxes[name] = Math.Clamp(v, -1f, 1f); else _forcedAxes.Remove(name);
    }

    /// <summary>True while the named button is held. Unknown names are false.</summary>
    public bool GetButton(string name) => _buttonState.TryGetValue(name, out var s) && s.now;

    /// <summary>True in the frame the named button went down.</summary>
    public bool GetButtonDown(string name) => _buttonState.TryGetValue(name, out var s) && s.now && !s.before;

    /// <summary>True in the frame the named button came up.</summary>
    public bool GetButtonUp(string name) => _buttonState.TryGetValue(name, out var s) && !s.now && s.before;

    /// <summary>The named axis in -1..1: the strongest of its bindings. Unknown names are 0.</summary>
    public float GetAxis(string name)
    {
        if (_forcedAxes.TryGetValue(name, out var forced)) return forced;
        if (!_axes.TryGetValue(name, out var list)) return 0;
        float best = 0;
        foreach (var b in list)
        {
            float v = 0;
            if (b.Positive != Key.None && GetKey(b.Positive)) v += 1;
            if (b.Negative != Key.None && GetKey(b.Negative)) v -= 1;
            if (b.PadAxis is GamepadAxis axis)
            {
                float pad = 0;
                foreach (var d in _devices)
                {
                    var a = d.GetGamepadAxis(b.Pad, axis);
                    if (MathF.Abs(a) > MathF.Abs(pad)) pad = a;
                }
                if (MathF.Abs(pad) < 0.15f) pad = 0; // dead zone
                if (b.Invert) pad = -pad;
                if (MathF.Abs(pad) > MathF.Abs(v)) v = pad;
            }
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return Math.Clamp(best, -1f, 1f);
    }

    public bool GetKey(Key key) => _keysNow[(int)key];
    public bool GetKeyDown(Key key) => _keysNow[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseNow[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _mouseNow[button] && !_mouseBefore[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_mouseNow[button] && _mouseBefore[button];

    /// <summary>True when some device (a keyboard, a pointer, a script) feeds input; a headless run without a script has none.</summary>
    internal bool HasDevices => _devices.Count > 0;

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _keysNow.Length; i++) if (_keysNow[i] && !_keysBefore[i]) return true;
            for (int i = 0; i < 3; i++) if (_mouseNow[i] && !_mouseBefore[i]) return true;
            return false;
        }
    }

    internal void Poll()
    {
        foreach (var d in _devices) d.Poll();
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        Array.Copy(_mouseNow, _mouseBefore, _mouseNow.Length);
        for (int k = 1; k < _keysNow.Length; k++)
        {
            bool down = false;
            foreach (var d in _devices) if (d.IsKeyDown((Key)k)) { down = true; break; }
            _keysNow[k] = down;
        }
        float wheel = 0;
        _typed.Clear();
        for (int m = 0; m < 3; m++)
        {
            bool down = false;
            foreach (var d in _devices) if (d.IsMouseButtonDown(m)) { down = true; break; }
            _mouseNow[m] = down;
        }
        // The last device that drives the mouse wins (a script moves it over the window's own pointer).
        foreach (var d in _devices)
        {
            if (d.MousePosition is Vector2 p) MousePosition = p;
            wheel += d.MouseWheel;
            _typed.AddRange(d.TypedCharacters);
        }
        MouseWheel = wheel;
        foreach (var name in _buttonNames)
        {
            var before = _buttonState[name].now;
            bool now;
            if (_forced.TryGetValue(name, out var f)) now = f;
            else now = IsBindingHeld(_buttons[name]);
            _buttonState[name] = (now, before);
        }
    }

    private bool IsBindingHeld(List<ButtonBinding> bindings)
    {
        foreach (var b in bindings)
        {
            if (b.Key != Key.None && _keysNow[(int)b.Key]) return true;
            if (b.MouseButton is >= 0 and < 3 && _mouseNow[b.MouseButton]) return true;
            if (b.PadButton is GamepadButton pb)
                foreach (var d in _devices) if (d.IsGamepadButtonDown(b.Pad, pb)) return true;
        }
        return false;
    }

    private void BindDefaults()
    {
        BindAxis("Horizontal", new AxisBinding(Key.A, Key.D));
        BindAxis("Horizontal", new AxisBinding(Key.Left, Key.Right, GamepadAxis.LeftX));
        BindAxis("Vertical", new AxisBinding(Key.S, Key.W));
        BindAxis("Vertical", new AxisBinding(Key.Down, Key.Up, GamepadAxis.LeftY, Invert: true));
        BindButton("Submit", new ButtonBinding(Key.Enter));
        BindButton("Submit", new ButtonBinding(PadButton: GamepadButton.South));
        BindButton("Cancel", new ButtonBinding(Key.Escape));
        BindButton("Cancel", new ButtonBinding(PadButton: GamepadButton.Start));
    }
}
