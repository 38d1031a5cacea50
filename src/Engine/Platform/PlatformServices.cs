using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Opens URLs (web pages, store pages, mail) with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the URL; a failure is logged, never thrown.</summary>
    void Open(string url);
}

/// <summary>Local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>
/// The local date and time of a headless host: <see cref="Start"/> plus the host's simulated real time, so that a
/// headless run writes the same dates whenever it runs.
/// </summary>
public sealed class SimulatedLocalClock : ILocalClock
{
    private readonly Clock _clock;

    public SimulatedLocalClock(Clock clock) => _clock = clock;

    /// <summary>The local time at start-up.</summary>
    public static readonly DateTime Start = new(2000, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now => Start.AddSeconds(_clock.RealTimeSinceStartup);
}

/// <summary>The desktop's services: URL opener, system language and local time. Each can be replaced (tests do).</summary>
public sealed class PlatformServices
{
    public PlatformServices(Log log)
    {
        UrlOpener = new DesktopUrlOpener(log);
    }

    public IUrlOpener UrlOpener { get; set; }
    public ILocalClock LocalClock { get; set; } = new SystemLocalClock();

    /// <summary>The system language as an English name ("English", "French", ...), from the current culture unless set.</summary>
    public string SystemLanguage
    {
        get => _language ?? LanguageName(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    private string? _language;

    /// <summary>English name of a culture's language; "Unknown" for the invariant culture.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c != CultureInfo.InvariantCulture) c = c.Parent;
        if (c == CultureInfo.InvariantCulture || string.IsNullOrEmpty(c.Name)) return "Unknown";
        var name = c.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    private sealed class SystemLocalClock : ILocalClock
    {
        public DateTime Now => DateTime.Now;
    }
}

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
