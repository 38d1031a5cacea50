namespace Engine.RaylibBackend;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "RaceGame";
    public bool FullScreen { get; set; }
    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;
    public bool Resizable { get; set; } = true;
    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize { get; set; } = 2048;
    /// <summary>The TTF font of the UI; none looks for <see cref="FontSet.DefaultRelativePath"/> in the host's assets folder.</summary>
    public string? FontPath { get; set; }
    /// <summary>PNG the window shows as its icon (title bar, task bar); none or a missing file keeps the system's.</summary>
    public string? IconPath { get; set; }
    /// <summary>
    /// A command that opens a window in a process of its own first (see <see cref="WindowProbe"/>); the window
    /// opens here only when that one did. None opens it straight away, and a display without a working
    /// OpenGL context then ends this process.
    /// </summary>
    public System.Diagnostics.ProcessStartInfo? Probe { get; set; }
}
