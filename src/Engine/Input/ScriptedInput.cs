using System.Numerics;

namespace Engine;

/// <summary>
/// Input driven by code or a script: keys held or tapped, the mouse moved and clicked, text typed.
/// A tap holds for exactly one frame.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapNext = new();
    private readonly HashSet<Key> _tapNow = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseTapNext = new bool[3];
    private readonly bool[] _mouseTapNow = new bool[3];
    private readonly List<char> _typedNext = new();
    private readonly List<char> _typedNow = new();
    private Vector2? _mousePosition;

    public void Hold(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    /// <summary>Holds the key for the next frame only.</summary>
    public void Tap(Key key) => _tapNext.Add(key);

    public void MoveMouse(Vector2 position) => _mousePosition = position;
    /// <summary>Presses the mouse button for the next frame only (released the frame after).</summary>
    public void Click(int button = 0) => _mouseTapNext[button] = true;
    public void HoldMouse(int button, bool down) => _mouse[button] = down;

    /// <summary>Types text over the next frame.</summary>
    public void Type(string text) => _typedNext.AddRange(text);

    public void Poll()
    {
        _tapNow.Clear();
        foreach (var k in _tapNext) _tapNow.Add(k);
        _tapNext.Clear();
        for (int i = 0; i < 3; i++) { _mouseTapNow[i] = _mouseTapNext[i]; _mouseTapNext[i] = false; }
        _typedNow.Clear();
        _typedNow.AddRange(_typedNext);
        _typedNext.Clear();
    }

    public bool IsKeyDown(Key key) => _held.Contains(key) || _tapNow.Contains(key);
    public bool IsMouseButtonDown(int button) => button is >= 0 and < 3 && (_mouse[button] || _mouseTapNow[button]);
    public Vector2? MousePosition => _mousePosition;
    public float MouseWheel => 0;
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => false;
    public float GetGamepadAxis(int pad, GamepadAxis axis) => 0;
    public IReadOnlyList<char> TypedCharacters => _typedNow;
}
