using Engine;

namespace RacingKit;

/// <summary>
/// The input layer of races: named axes and buttons per human player (1-based n = controller id + 1) mapped from
/// the keyboard (player 1) and gamepad n - 1, read into driving amounts.
/// </summary>
/// <remarks>
/// Names, for player n: "Player{n}Steer" (axis), "Player{n}Gas" (axis: up is gas, down reverses),
/// "Player{n}Accelerate" and "Player{n}Reverse" (buttons: pad triggers), "Player{n}Brake", "Player{n}Respawn"
/// and "Player{n}CamAction" (buttons). Keyboard for player 1: arrows or WASD, Space brakes, R respawns, C changes
/// the camera; for player 2: IJKL, Right Shift brakes, P respawns, O changes the camera. Pads (pad n - 1 for
/// player n): left stick steers and drives, right trigger or A accelerates, left trigger or X reverses, right
/// shoulder brakes, Y respawns, B changes the camera.
/// </remarks>
public static class RaceInput
{
    /// <summary>Most human players the layer maps.</summary>
    public const int MaxPlayers = 4;

    public static string Steer(int player) => Name(player, 0, "Steer");
    public static string Gas(int player) => Name(player, 1, "Gas");
    public static string Accelerate(int player) => Name(player, 2, "Accelerate");
    public static string Reverse(int player) => Name(player, 3, "Reverse");
    public static string BrakeButton(int player) => Name(player, 4, "Brake");
    public static string RespawnButton(int player) => Name(player, 5, "Respawn");
    public static string CamAction(int player) => Name(player, 6, "CamAction");

    // The names are read every frame: those of the mapped players are made once.
    private static readonly string?[,] Names = new string?[MaxPlayers + 1, 7];

    private static string Name(int player, int action, string suffix)
    {
        if (player is < 0 or > MaxPlayers) return $"Player{player}{suffix}";
        return Names[player, action] ??= $"Player{player}{suffix}";
    }

    /// <summary>Adds the layer's bindings to an input system (again is harmless).</summary>
    public static void BindDefaults(InputSystem input)
    {
        if (input.HasAxis(Steer(1)) && input.HasButton(CamAction(MaxPlayers))) return;
        for (int n = 1; n <= MaxPlayers; n++)
        {
            int pad = n - 1;
            input.BindAxis(Steer(n), new AxisBinding(PadAxis: GamepadAxis.LeftX, Pad: pad));
            input.BindAxis(Gas(n), new AxisBinding(PadAxis: GamepadAxis.LeftY, Invert: true, Pad: pad));
            input.BindButton(Accelerate(n), new ButtonBinding(PadButton: GamepadButton.RightTrigger, Pad: pad));
            input.BindButton(Accelerate(n), new ButtonBinding(PadButton: GamepadButton.South, Pad: pad));
            input.BindButton(Reverse(n), new ButtonBinding(PadButton: GamepadButton.LeftTrigger, Pad: pad));
            input.BindButton(Reverse(n), new ButtonBinding(PadButton: GamepadButton.West, Pad: pad));
            input.BindButton(BrakeButton(n), new ButtonBinding(PadButton: GamepadButton.RightShoulder, Pad: pad));
            input.BindButton(RespawnButton(n), new ButtonBinding(PadButton: GamepadButton.North, Pad: pad));
            input.BindButton(CamAction(n), new ButtonBinding(PadButton: GamepadButton.East, Pad: pad));
        }
        input.BindAxis(Steer(1), new AxisBinding(Key.A, Key.D));
        input.BindAxis(Steer(1), new AxisBinding(Key.Left, Key.Right));
        input.BindAxis(Gas(1), new AxisBinding(Key.S, Key.W));
        input.BindAxis(Gas(1), new AxisBinding(Key.Down, Key.Up));
        input.BindButton(BrakeButton(1), new ButtonBinding(Key.Space));
        input.BindButton(RespawnButton(1), new ButtonBinding(Key.R));
        input.BindButton(CamAction(1), new ButtonBinding(Key.C));
        input.BindAxis(Steer(2), new AxisBinding(Key.J, Key.L));
        input.BindAxis(Gas(2), new AxisBinding(Key.K, Key.I));
        input.BindButton(BrakeButton(2), new ButtonBinding(Key.RightShift));
        input.BindButton(RespawnButton(2), new ButtonBinding(Key.P));
        input.BindButton(CamAction(2), new ButtonBinding(Key.O));
    }

    /// <summary>The driving amounts of human controller <paramref name="controllerId"/> (0 = player 1) this frame.</summary>
    public static VehicleInput Read(InputSystem input, int controllerId)
    {
        if (controllerId < 0 || controllerId >= MaxPlayers) return VehicleInput.None;
        BindDefaults(input);
        int n = controllerId + 1;
        var steer = input.GetAxis(Steer(n));
        var gas = input.GetAxis(Gas(n));
        if (input.GetButton(Accelerate(n))) gas = Math.Max(gas, 1f);
        if (input.GetButton(Reverse(n))) gas = Math.Min(gas, -1f);
        var brake = input.GetButton(BrakeButton(n)) ? 1f : 0f;
        return new VehicleInput(steer, gas, brake);
    }

    /// <summary>Makes sure the active scene has a <see cref="RaceInputLayer"/> (camera and respawn buttons).</summary>
    public static RaceInputLayer EnsureLayer(EngineHost host)
    {
        BindDefaults(host.Input);
        var layer = host.FindObjectOfType<RaceInputLayer>();
        if (layer != null) return layer;
        return host.ActiveScene.CreateObject("RaceInput").AddComponent<RaceInputLayer>();
    }

    internal static void StepCamera(EngineHost host, int viewIndex)
    {
        var hook = KitHooks.Of(host).CameraStep;
        if (hook != null) hook(host, viewIndex);
        else RaceDirectors.Find(host)?.OnCameraPlayerChange(viewIndex);
    }
}
