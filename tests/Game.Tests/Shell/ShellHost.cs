using Engine;

namespace Game.Tests.Shell;

/// <summary>A headless host with its own settings and assets folders and a scripted input device.</summary>
internal sealed class ShellHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));

    public ShellHost(float dpi = 96, int width = 1280, int height = 720)
    {
        Host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            ScreenDpi = dpi,
            ScreenWidth = width,
            ScreenHeight = height,
            SettingsDirectory = Path.Combine(_root, "settings"),
            AssetsDirectory = Path.Combine(_root, "assets"),
        });
        Host.Input.AddDevice(Input);
    }

    public EngineHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public string SettingsFolder => Path.Combine(_root, "settings");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The immediate-GUI buttons of the last frame, top to bottom.</summary>
    public List<string> GuiButtons() =>
        Host.Gui.LastPassControls.Where(c => c.Kind == GuiControlKind.Button).Select(c => c.Text).ToList();

    /// <summary>Clicks the immediate-GUI button with this label (it must be on screen), over two frames.</summary>
    public void ClickGui(string label)
    {
        var bounds = Host.Gui.FindClickable(label) ?? throw new InvalidOperationException($"no GUI button '{label}'");
        Input.MoveMouse(bounds.Center);
        Input.Click();
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
