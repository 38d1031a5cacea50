/*
 * Checks KeyBindings on its own, through the settings store, and as the race input sees it. A
 * binding set is a plain object: it changes nothing outside itself until Save writes it to a store
 * or Apply hands it to the host's input. Two actions never end up sharing a key in these cases,
 * because a key already in use is swapped when set and falls back to the default when loaded. The
 * expected values rest on the defaults, such as R for Respawn and C for Camera.
 */
using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Tests.Shell;

/// <summary>The first player's keys and pad buttons: remapping, storing and what the race input then reads.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void KeyTakenFromAnotherAction_SwapsWithIt()
    {
        var keys = new KeyBindings();
        // C belongs to Camera by default, so Camera receives Respawn's old key R in exchange and
        // neither action is left without one.
        Assert.True(keys.SetKey(ControlAction.Respawn, Key.C));
        Assert.Equal(Key.C, keys.KeyOf(ControlAction.Respawn));
        Assert.Equal(Key.R, keys.KeyOf(ControlAction.Camera));

        // Pad buttons swap in the same way: North was Respawn's, which now gets the hand brake's
        // RightShoulder.
        keys.SetPad(ControlAction.HandBrake, GamepadButton.North);
        Assert.Equal(GamepadButton.North, keys.PadOf(ControlAction.HandBrake));
        Assert.Equal(GamepadButton.RightShoulder, keys.PadOf(ControlAction.Respawn));

        Assert.False(keys.SetKey(ControlAction.Camera, Key.Escape)); // the menus' keys stay theirs
        Assert.Equal(Key.R, keys.KeyOf(ControlAction.Camera));
    }

    [Fact]
    public void Choices_AreStoredAndReadBack()
    {
        var keys = new KeyBindings();
        keys.SetKey(ControlAction.SteerLeft, Key.J);
        keys.SetKey(ControlAction.Screenshot, Key.F9);
        // Null leaves the action without a pad button, and it must load as none, not as the
        // default.
        keys.SetPad(ControlAction.Camera, null);
        keys.Save(_shell.Host.Settings);
        _shell.Host.Settings.Save();

        // Keys go to the store and the store goes to disk; a second store on the same folder then
        // proves that the file holds them.
        var store = new SettingsStore(_shell.SettingsFolder, _shell.Host.Log);
        var back = new KeyBindings();
        back.Load(store, _shell.Host.Log);
        Assert.Equal(Key.J, back.KeyOf(ControlAction.SteerLeft));
        Assert.Equal(Key.F9, back.KeyOf(ControlAction.Screenshot));
        Assert.Null(back.PadOf(ControlAction.Camera));
        // An action that was not changed still has its default after loading.
        Assert.Equal(Key.D, back.KeyOf(ControlAction.SteerRight));
    }

    /// <summary>
    /// The rows are an unknown key name, a key reserved for the menus, an unknown pad button, and a
    /// key that Camera already has by default.
    /// </summary>
    [Theory]
    [InlineData("key.Respawn", "Banana", "not a key")]
    [InlineData("key.Respawn", "Escape", "not a key")]
    [InlineData("pad.Respawn", "Trigger9", "not a pad button")]
    [InlineData("key.Respawn", "C", "one key to two actions")]
    public void UnusableStoredChoice_FallsBack_WithAWarning(string key, string value, string warning)
    {
        var store = _shell.Host.Settings;
        store.SetString(key, value);
        var keys = new KeyBindings();
        keys.Load(store, _shell.Host.Log);
        // Both defaults are checked in every row, so one bad entry must not disturb the other
        // device's binding.
        Assert.Equal(Key.R, keys.KeyOf(ControlAction.Respawn));
        Assert.Equal(GamepadButton.North, keys.PadOf(ControlAction.Respawn));
        Assert.True(_shell.Host.MemoryLog.Contains(warning, LogLevel.Warning));
    }

    [Fact]
    public void Race_ReadsTheRemappedKeys_AndTheArrowsStillDrive()
    {
        var keys = new KeyBindings();
        keys.SetKey(ControlAction.SteerLeft, Key.J);
        keys.SetKey(ControlAction.HandBrake, Key.B);
        keys.Apply(_shell.Host.Input);

        _shell.Input.Hold(Key.J);
        _shell.Input.Hold(Key.B);
        // Held keys are seen by the input after a frame has run, so each change is followed by
        // one.
        _shell.Frames(1);
        var input = RaceInput.Read(_shell.Host.Input, 0);
        // -1 is full steering to the left.
        Assert.Equal(-1f, input.Steering);
        Assert.Equal(1f, input.Brake);

        _shell.Input.Release(Key.J);
        _shell.Input.Release(Key.B);
        _shell.Input.Hold(Key.A);   // no longer steers
        // Space no longer brakes either, now that the hand brake is on B.
        _shell.Input.Hold(Key.Space);
        _shell.Frames(1);
        input = RaceInput.Read(_shell.Host.Input, 0);
        Assert.Equal(0f, input.Steering);
        Assert.Equal(0f, input.Brake);

        _shell.Input.Hold(Key.Left);
        _shell.Frames(1);
        Assert.Equal(-1f, RaceInput.Read(_shell.Host.Input, 0).Steering);
    }
}
