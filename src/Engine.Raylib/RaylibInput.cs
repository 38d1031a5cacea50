/*
 * Answers the engine's key, mouse and gamepad queries by translating its enums into Raylib's and
 * asking Raylib at the moment of the call. Poll has to come first in a frame: it lets the renderer
 * present and read window events, then empties Raylib's character queue into a list, the one piece
 * of input state kept here between calls. Keys go through a lookup table built once, pad buttons
 * and axes through switches.
 */
using System.Numerics;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Engine.RaylibBackend;

/// <summary>The window's keyboard, mouse and gamepads (up to four), read from Raylib once per frame.</summary>
public sealed class RaylibInput : IInputDevice
{
    private const int MaxPads = 4;
    private static readonly RKey[] KeyMap = BuildKeyMap();
    private readonly RaylibRenderer? _renderer;
    private readonly List<char> _typed = new();

    /// <param name="renderer">The window the input belongs to: polling it first shows the last frame and reads fresh events.</param>
    public RaylibInput(RaylibRenderer? renderer = null) => _renderer = renderer;

    public void Poll()
    {
        // This has to precede the drain below, since reading window events is what refills
        // Raylib's character queue. BeginFrame acts once per rendered frame, so a second poll
        // before the next RenderFrame reads no new events yet still empties the typed list.
        _renderer?.BeginFrame();
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Control codes, DEL, surrogates and values past the Unicode range are dropped;
            // ConvertFromUtf32 would throw on the last two. U+1F600 passes and is stored as two
            // chars, D83D and DE00.
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (cp < 0x10000) _typed.Add((char)cp);
            else _typed.AddRange(char.ConvertFromUtf32(cp));
        }
    }

    public bool IsKeyDown(Key key)
    {
        // Zero, negative values, values past the table's end and unmapped slots (RKey.Null) count
        // as not down.
        var k = (int)key;
        return k > 0 && k < KeyMap.Length && KeyMap[k] != RKey.Null && Raylib.IsKeyDown(KeyMap[k]);
    }

    public bool IsMouseButtonDown(int button) => button switch
    {
        0 => Raylib.IsMouseButtonDown(MouseButton.Left),
        1 => Raylib.IsMouseButtonDown(MouseButton.Right),
        2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    public Vector2? MousePosition => Raylib.GetMousePosition();

    public float MouseWheel => Raylib.GetMouseWheelMove();

    public bool IsGamepadButtonDown(int pad, GamepadButton button) =>
        pad is >= 0 and < MaxPads && Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, ToRaylib(button));

    public float GetGamepadAxis(int pad, GamepadAxis axis)
    {
        // An absent pad returns 0 before the trigger conversion, which would otherwise turn that 0
        // into a half-pressed 0.5.
        if (pad is < 0 or >= MaxPads || !Raylib.IsGamepadAvailable(pad)) return 0;
        var v = Raylib.GetGamepadAxisMovement(pad, ToRaylib(axis));
        // Triggers rest at -1 and read 1 fully pressed; the engine wants 0..1.
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) v = (v + 1) * 0.5f;
        // A trigger at -1, 0 or 1 has become 0, 0.5 or 1 by now; the clamp bounds sticks and
        // triggers alike.
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// Hands out the live list, which the next Poll clears and refills, so a caller keeping
    /// characters longer must copy them.
    /// </summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Pads plugged in now (indices 0..3).</summary>
    public static IEnumerable<int> ConnectedPads()
    {
        for (int i = 0; i < MaxPads; i++) if (Raylib.IsGamepadAvailable(i)) yield return i;
    }

    internal static RPadButton ToRaylib(GamepadButton b) => b switch
    {
        GamepadButton.South => RPadButton.RightFaceDown,
        GamepadButton.East => RPadButton.RightFaceRight,
        GamepadButton.West => RPadButton.RightFaceLeft,
        GamepadButton.North => RPadButton.RightFaceUp,
        GamepadButton.LeftShoulder => RPadButton.LeftTrigger1,
        GamepadButton.RightShoulder => RPadButton.RightTrigger1,
        GamepadButton.LeftTrigger => RPadButton.LeftTrigger2,
        GamepadButton.RightTrigger => RPadButton.RightTrigger2,
        GamepadButton.Select => RPadButton.MiddleLeft,
        GamepadButton.Start => RPadButton.MiddleRight,
        GamepadButton.DpadUp => RPadButton.LeftFaceUp,
        GamepadButton.DpadDown => RPadButton.LeftFaceDown,
        GamepadButton.DpadLeft => RPadButton.LeftFaceLeft,
        GamepadButton.DpadRight => RPadButton.LeftFaceRight,
        GamepadButton.LeftStick => RPadButton.LeftThumb,
        GamepadButton.RightStick => RPadButton.RightThumb,
        _ => RPadButton.Unknown,
    };

    internal static RPadAxis ToRaylib(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => RPadAxis.LeftX,
        GamepadAxis.LeftY => RPadAxis.LeftY,
        GamepadAxis.RightX => RPadAxis.RightX,
        GamepadAxis.RightY => RPadAxis.RightY,
        GamepadAxis.LeftTrigger => RPadAxis.LeftTrigger,
        _ => RPadAxis.RightTrigger,
    };

    private static RKey[] BuildKeyMap()
    {
        // Slash has to stay the highest Key value mapped here: a larger one would index past the
        // array and throw while the class is initialised.
        var map = new RKey[(int)Key.Slash + 1];
        // The three loops rely on both enums numbering letters, digits and function keys
        // consecutively; i = 3 pairs Key.A + 3 with RKey.D.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RKey.F1 + i;
        map[(int)Key.Space] = RKey.Space;
        map[(int)Key.Enter] = RKey.Enter;
        map[(int)Key.Escape] = RKey.Escape;
        map[(int)Key.Tab] = RKey.Tab;
        map[(int)Key.Backspace] = RKey.Backspace;
        map[(int)Key.Delete] = RKey.Delete;
        map[(int)Key.Home] = RKey.Home;
        map[(int)Key.End] = RKey.End;
        map[(int)Key.Left] = RKey.Left;
        map[(int)Key.Right] = RKey.Right;
        map[(int)Key.Up] = RKey.Up;
        map[(int)Key.Down] = RKey.Down;
        map[(int)Key.LeftShift] = RKey.LeftShift;
        map[(int)Key.RightShift] = RKey.RightShift;
        map[(int)Key.LeftControl] = RKey.LeftControl;
        map[(int)Key.RightControl] = RKey.RightControl;
        map[(int)Key.LeftAlt] = RKey.LeftAlt;
        map[(int)Key.RightAlt] = RKey.RightAlt;
        map[(int)Key.Minus] = RKey.Minus;
        map[(int)Key.Equals] = RKey.Equal;
        map[(int)Key.Comma] = RKey.Comma;
        map[(int)Key.Period] = RKey.Period;
        map[(int)Key.Slash] = RKey.Slash;
        return map;
    }
}
