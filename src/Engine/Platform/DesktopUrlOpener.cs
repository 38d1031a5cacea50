using System.Diagnostics;

namespace Engine;

/// <summary>Opens URLs through xdg-open, open or the shell, depending on the desktop.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public DesktopUrlOpener(Log log) => _log = log;

    /// <summary>The last URL asked for (automation reads it).</summary>
    public string? LastUrl { get; private set; }

    public void Open(string url)
    {
        LastUrl = url;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // The URL is one argument, never parsed by a shell.
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
            psi.RedirectStandardError = !OperatingSystem.IsWindows();
            psi.RedirectStandardOutput = !OperatingSystem.IsWindows();
            using var p = Process.Start(psi);
            if (p == null) _log.Warning($"Could not open '{url}'.");
        }
        catch (Exception e)
        {
            _log.Warning($"Could not open '{url}': {e.Message}");
        }
    }
}
