using Engine;

namespace Game.Shell;

/// <summary>
/// The player's controls for the whole run: the key bindings read from the settings store and bound at start-up,
/// rebound whenever the settings panel changes them, and the screenshot key, which saves the frame just drawn
/// into the user's pictures folder (or the data folder). One per host.
/// </summary>
public sealed class PlayerControls : EngineSystem
{
    private bool _started;

    /// <summary>The host's controls, bound on first use.</summary>
    public static PlayerControls Of(EngineHost host)
    {
        var controls = host.GetSystem<PlayerControls>() ?? host.AddSystem(new PlayerControls());
        controls.EnsureStarted();
        return controls;
    }

    public KeyBindings Bindings { get; } = new();

    /// <summary>The file the last screenshot went to, or none.</summary>
    public string? LastScreenshot { get; private set; }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Bindings.Load(Host.Settings, Host.Log);
        Bindings.Apply(Host.Input);
    }

    /// <summary>Stores the bindings and binds the input to them (after the settings panel changed them).</summary>
    public void Changed()
    {
        Bindings.Save(Host.Settings);
        Bindings.Apply(Host.Input);
    }

    protected override void OnFrameEnd()
    {
        if (!Host.Input.GetButtonDown(KeyBindings.ScreenshotButton)) return;
        var folder = UserFolders.Pictures(Host);
        var path = Path.Combine(folder, $"racegame-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Screenshot: the folder '{folder}' cannot be made: {e.Message}");
            return;
        }
        if (Host.Renderer.SaveScreenshot(path))
        {
            LastScreenshot = path;
            Host.Log.Info($"Screenshot saved to '{path}'.");
        }
        else Host.Log.Warning("Screenshot: nothing is drawn to save (no window).");
    }
}
