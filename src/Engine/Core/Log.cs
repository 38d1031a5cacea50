namespace Engine;

/// <summary>Levels of the log.</summary>
public enum LogLevel { Information, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log with its three levels; every line goes to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _clock;

    public Log(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _clock());
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the game */ }
        }
    }
}

/// <summary>Writes to standard error (warnings and errors) and standard output (information).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = $"[{Tag(entry.Level)}] {entry.Message}";
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>Appends lines to a file, flushing each one so that a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{entry.RealTime,10:0.000} [{ConsoleLogSink.Tag(entry.Level)}] {entry.Message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory (tests and reports read them).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    /// <summary>True when some line at <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        _entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
}
