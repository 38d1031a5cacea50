namespace Engine;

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
