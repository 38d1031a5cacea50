using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when no display can be opened here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Problem() is string problem) Skip = $"no display to open a window on: {problem}";
    }
}

/// <summary>Whether a window can open: on X11 a connection to the display server is tried and closed.</summary>
public static class Display
{
    private static readonly Lazy<string?> Cached = new(Probe);

    public static string? Problem() => Cached.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The game's window needs an X display (XWayland on Wayland desktops).
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x)) return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the X display '{x}' cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
