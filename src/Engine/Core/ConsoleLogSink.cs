/*
 * Filters entries by level and prints the rest with a tag that the file sink also uses.
 */
namespace Engine;

/// <summary>Writes to standard error (warnings and errors) and standard output (information).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        // Compares by enum order; an entry exactly at the minimum still prints.
        if (entry.Level < MinimumLevel) return;
        var line = $"[{Tag(entry.Level)}] {entry.Message}";
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>
    /// Any level not named here, even an undefined value, becomes "error".
    /// </summary>
    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
