namespace Engine;

/// <summary>Gamepad axes, each in -1..1 (triggers 0..1 where the pad reports them so).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
