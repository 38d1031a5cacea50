using System.Globalization;
using System.Text;
using Engine;

namespace RaceGame;

/// <summary>
/// What the game leaves behind when it stops on an error it did not expect: a text file with the version, the
/// platform, the exception and the last lines of the log, in the user's data folder, and one message on the
/// console saying where that file is.
/// </summary>
public static class CrashReport
{
    /// <summary>Lines of the log the report keeps, the newest last.</summary>
    public const int LogLines = 60;

    /// <summary>
    /// The game's data folder: $XDG_DATA_HOME/racegame or ~/.local/share/racegame on Linux, the local
    /// application-data folder elsewhere (%LOCALAPPDATA%\racegame, ~/Library/Application Support/racegame).
    /// </summary>
    public static string DataDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "racegame");
            var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "racegame");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "racegame");
    }

    /// <summary>The report's text.</summary>
    public static string Format(Exception error, IEnumerable<LogEntry> log, DateTime utcNow, IReadOnlyList<string> args)
    {
        var text = new StringBuilder();
        text.AppendLine("Race Game stopped on an error.");
        text.AppendLine();
        text.AppendLine($"Version:  {AppVersion.Current}");
        text.AppendLine($"Platform: {AppVersion.Platform}");
        text.AppendLine($"Time:     {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine($"Options:  {(args.Count == 0 ? "(none)" : string.Join(' ', args))}");
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        List<LogEntry> lines;
        // A crash on another thread may meet the log while the game writes to it.
        try { lines = log.TakeLast(LogLines).ToList(); }
        catch (InvalidOperationException) { lines = new(); }
        text.AppendLine(lines.Count == 0 ? "Log: (empty)" : $"Last {lines.Count} lines of the log:");
        foreach (var e in lines)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{e.RealTime,10:0.000} [{Tag(e.Level)}] {e.Message}"));
        return text.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="directory"/> as crash-&lt;time&gt;.txt and returns its path; none
    /// when the folder cannot be written (the caller then shows the text itself).
    /// </summary>
    public static string? Write(string directory, string report, DateTime utcNow)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(directory, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(directory, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, report);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the report for <paramref name="error"/> and tells the player where it is; returns the exit code 3.</summary>
    public static int Handle(Exception error, IEnumerable<LogEntry> log, IReadOnlyList<string> args, TextWriter console, string? directory = null)
    {
        var now = DateTime.UtcNow;
        var report = Format(error, log, now, args);
        var path = Write(directory ?? DataDirectory(), report, now);
        console.WriteLine($"RaceGame stopped on an error: {error.GetType().Name}: {error.Message}");
        if (path != null)
            console.WriteLine($"A crash report is in {path} (please attach it when you report the problem).");
        else
        {
            console.WriteLine("The crash report could not be saved; here it is:");
            console.WriteLine(report);
        }
        return ExitCode;
    }

    /// <summary>Exit code of a run that stopped on an unexpected error.</summary>
    public const int ExitCode = 3;

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
