/*
 * Checks what CrashReport.Handle leaves behind after an exception, and which folder DataDirectory
 * picks. The report tests hand in the exception, log lines, arguments, a StringWriter as console
 * and a target folder, then read back the file or the console text. xUnit builds a new instance
 * for each test case and disposes it afterwards, so no case sees another's reports.
 */
using Engine;
using RaceGame;

namespace EndToEnd.Tests;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the first test leaves it to Handle to create the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "racegame-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The data folder cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Throws for real, because an exception that was only constructed has no stack trace, and the
    /// report must name this method.
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the track has no start line"); }
        catch (InvalidOperationException e) { return e; }
    }

    private static List<LogEntry> Lines(int count) =>
        Enumerable.Range(1, count).Select(i => new LogEntry(i % 7 == 0 ? LogLevel.Warning : LogLevel.Information, $"line {i}", i * 0.5)).ToList();

    [Fact]
    public void Report_HoldsVersionPlatformErrorAndTheLastLogLines_AndThePlayerIsToldWhere()
    {
        var console = new StringWriter();
        var exit = CrashReport.Handle(Thrown(), Lines(100), ["--race", "asia1"], console, _dir);

        Assert.Equal(CrashReport.ExitCode, exit);
        var file = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"));
        Assert.Contains($"A crash report is in {file}", console.ToString());
        var text = File.ReadAllText(file);
        Assert.Contains($"Version:  {AppVersion.Current}", text);
        Assert.Contains(AppVersion.Platform, text);
        Assert.Contains("--race asia1", text);
        Assert.Contains("System.InvalidOperationException: the track has no start line", text);
        Assert.Contains(nameof(Thrown), text);
        Assert.Contains($"Last {CrashReport.LogLines} lines of the log:", text);
        Assert.Contains("[warn] line 98", text);
        Assert.Contains("line 100", text);
        // The line break ends the match at the whole line, and dropping "\r" makes it work with
        // Windows line endings too.
        Assert.DoesNotContain("line 40\n", text.Replace("\r", ""));

        // A second crash in the same second gets a file of its own.
        CrashReport.Handle(Thrown(), [], [], new StringWriter(), _dir);
        Assert.Equal(2, Directory.GetFiles(_dir, "crash-*.txt").Length);
    }

    [Fact]
    public void AFolderThatCannotBeWritten_PutsTheReportOnTheConsole()
    {
        Directory.CreateDirectory(_dir);
        // A plain file used as a parent folder makes the save fail without changing permissions.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        CrashReport.Handle(Thrown(), Lines(3), [], console, Path.Combine(blocker, "racegame"));
        var text = console.ToString();
        Assert.Contains("could not be saved", text);
        Assert.Contains("the track has no start line", text);
        Assert.Contains("line 3", text);
    }

    [Theory]
    [InlineData("/data/home", "/home/p", "/data/home/racegame")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/racegame")]
    [InlineData(null, "/home/p", "/home/p/.local/share/racegame")]
    public void DataFolder_FollowsXdgDataHome(string? xdg, string home, string expected)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup reads the dictionary, so the real environment stays untouched; a relative
        // XDG_DATA_HOME gives the same HOME fallback as a missing one.
        Assert.Equal(expected, CrashReport.DataDirectory(k => env.GetValueOrDefault(k)));
    }
}
