using Engine;
using RacingKit;

namespace Game.Shell;

/// <summary>
/// The first player's keys and pad buttons, as the player set them in the settings panel and kept in the
/// settings store ("key.&lt;action&gt;" and "pad.&lt;action&gt;", by name). Giving an action a key that another action
/// has swaps the two, so no key ever drives two things. The arrow keys and the left stick always steer and drive
/// as well, and the pad triggers always accelerate and reverse. A stored name this game does not know is read as
/// the default and reported.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The named input button that saves a screenshot.</summary>
    public const string ScreenshotButton = "Screenshot";

    public static readonly IReadOnlyDictionary<ControlAction, (Key Key, GamepadButton? Pad)> Defaults =
        new Dictionary<ControlAction, (Key, GamepadButton?)>
        {
            [ControlAction.SteerLeft] = (Key.A, null),
            [ControlAction.SteerRight] = (Key.D, null),
            [ControlAction.Accelerate] = (Key.W, GamepadButton.South),
            [ControlAction.BrakeReverse] = (Key.S, GamepadButton.West),
            [ControlAction.HandBrake] = (Key.Space, GamepadButton.RightShoulder),
            [ControlAction.Respawn] = (Key.R, GamepadButton.North),
            [ControlAction.Camera] = (Key.C, GamepadButton.East),
            [ControlAction.Screenshot] = (Key.F12, GamepadButton.Select),
        };

    /// <summary>Keys kept for menus and the arrows' fixed steering; never given to an action.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.Escape, Key.Enter, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down,
    };

    private readonly Dictionary<ControlAction, Key> _keys = new();
    private readonly Dictionary<ControlAction, GamepadButton?> _pads = new();

    public KeyBindings() => ResetToDefaults();

    public static IReadOnlyList<ControlAction> Actions { get; } = Enum.GetValues<ControlAction>();

    public Key KeyOf(ControlAction action) => _keys[action];
    public GamepadButton? PadOf(ControlAction action) => _pads[action];

    public void ResetToDefaults()
    {
        foreach (var (action, (key, pad)) in Defaults)
        {
            _keys[action] = key;
            _pads[action] = pad;
        }
    }

    /// <summary>Gives an action a key; the action that had it takes this one's old key. False (nothing changes) for a reserved key.</summary>
    public bool SetKey(ControlAction action, Key key)
    {
        if (key == Key.None || Reserved.Contains(key)) return false;
        var old = _keys[action];
        foreach (var other in Actions)
            if (other != action && _keys[other] == key) _keys[other] = old;
        _keys[action] = key;
        return true;
    }

    /// <summary>Gives an action a pad button (none takes it off the pad); the action that had it takes this one's old button.</summary>
    public void SetPad(ControlAction action, GamepadButton? button)
    {
        var old = _pads[action];
        if (button != null)
            foreach (var other in Actions)
                if (other != action && _pads[other] == button) _pads[other] = old;
        _pads[action] = button;
    }

    /// <summary>Reads the stored choices; unknown or doubled names fall back to the defaults, with a warning.</summary>
    public void Load(SettingsStore store, Log log)
    {
        ResetToDefaults();
        foreach (var action in Actions)
        {
            var keyName = store.GetString("key." + action, "");
            if (keyName != "")
            {
                if (Enum.TryParse<Key>(keyName, ignoreCase: false, out var key) && key != Key.None && !Reserved.Contains(key)) _keys[action] = key;
                else log.Warning($"Controls: '{keyName}' is not a key this game can bind; {action} keeps {_keys[action]}.");
            }
            var padName = store.GetString("pad." + action, "");
            if (padName == "none") _pads[action] = null;
            else if (padName != "")
            {
                if (Enum.TryParse<GamepadButton>(padName, ignoreCase: false, out var pad)) _pads[action] = pad;
                else log.Warning($"Controls: '{padName}' is not a pad button; {action} keeps {Describe(_pads[action])}.");
            }
        }
        var keys = _keys.Values.ToList();
        var pads = _pads.Values.Where(p => p != null).ToList();
        if (keys.Distinct().Count() != keys.Count || pads.Distinct().Count() != pads.Count)
        {
            log.Warning("Controls: the stored keys give one key to two actions; back to the default keys.");
            ResetToDefaults();
        }
    }

    public void Save(SettingsStore store)
    {
        foreach (var action in Actions)
        {
            store.SetString("key." + action, _keys[action].ToString());
            store.SetString("pad." + action, _pads[action]?.ToString() ?? "none");
        }
    }

    /// <summary>Binds the first player's race controls and the screenshot button to these keys (replacing what they had).</summary>
    public void Apply(InputSystem input)
    {
        RaceInput.BindDefaults(input);
        const int player = 1;
        input.ClearAxis(RaceInput.Steer(player));
        input.BindAxis(RaceInput.Steer(player), new AxisBinding(_keys[ControlAction.SteerLeft], _keys[ControlAction.SteerRight]));
        input.BindAxis(RaceInput.Steer(player), new AxisBinding(Key.Left, Key.Right, GamepadAxis.LeftX));
        input.ClearAxis(RaceInput.Gas(player));
        input.BindAxis(RaceInput.Gas(player), new AxisBinding(_keys[ControlAction.BrakeReverse], _keys[ControlAction.Accelerate]));
        input.BindAxis(RaceInput.Gas(player), new AxisBinding(Key.Down, Key.Up, GamepadAxis.LeftY, Invert: true));
        Button(input, RaceInput.Accelerate(player), ControlAction.Accelerate, includeKey: false, GamepadButton.RightTrigger);
        Button(input, RaceInput.Reverse(player), ControlAction.BrakeReverse, includeKey: false, GamepadButton.LeftTrigger);
        Button(input, RaceInput.BrakeButton(player), ControlAction.HandBrake, includeKey: true);
        Button(input, RaceInput.RespawnButton(player), ControlAction.Respawn, includeKey: true);
        Button(input, RaceInput.CamAction(player), ControlAction.Camera, includeKey: true);
        Button(input, ScreenshotButton, ControlAction.Screenshot, includeKey: true);
    }

    private void Button(InputSystem input, string name, ControlAction action, bool includeKey, GamepadButton? always = null)
    {
        input.ClearButton(name);
        if (includeKey) input.BindButton(name, new ButtonBinding(_keys[action]));
        if (_pads[action] is GamepadButton pad) input.BindButton(name, new ButtonBinding(PadButton: pad));
        if (always is GamepadButton fixedPad) input.BindButton(name, new ButtonBinding(PadButton: fixedPad));
    }

    /// <summary>How a pad button is named on screen.</summary>
    public static string Describe(GamepadButton? button) => button switch
    {
        null => "-",
        GamepadButton.South => "A (south)",
        GamepadButton.East => "B (east)",
        GamepadButton.West => "X (west)",
        GamepadButton.North => "Y (north)",
        GamepadButton b => b.ToString(),
    };

    /// <summary>How an action is named on screen.</summary>
    public static string Describe(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.Accelerate => "Accelerate",
        ControlAction.BrakeReverse => "Brake / reverse",
        ControlAction.HandBrake => "Hand brake",
        ControlAction.Respawn => "Back on the track",
        ControlAction.Camera => "Change camera",
        ControlAction.Screenshot => "Screenshot",
        _ => action.ToString(),
    };
}
