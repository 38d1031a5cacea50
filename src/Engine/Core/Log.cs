namespace Engine;

/// <summary>Levels of the log.</summary>
public enum LogLevel { Information, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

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
