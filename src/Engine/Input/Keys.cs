namespace Engine;

/// <summary>Keyboard keys the game can bind.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
}

/// <summary>Gamepad buttons, by position (south is A on most pads).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStick, RightStick,
}

/// <summary>Gamepad axes, each in -1..1 (triggers 0..1 where the pad reports them so).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>A source of raw input state: the window's devices, or a script.</summary>
public interface IInputDevice
{
    /// <summary>Called once at the start of each frame, before the state is read.</summary>
    void Poll();
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(int button);
    /// <summary>Mouse position in screen pixels, or none when this source does not drive the mouse.</summary>
    System.Numerics.Vector2? MousePosition { get; }
    float MouseWheel { get; }
    bool IsGamepadButtonDown(int pad, GamepadButton button);
    float GetGamepadAxis(int pad, GamepadAxis axis);
    /// <summary>Characters typed since the last poll.</summary>
    IReadOnlyList<char> TypedCharacters { get; }
}
