using System.Globalization;

namespace Engine;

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
