namespace Engine;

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
