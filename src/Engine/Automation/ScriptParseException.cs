namespace Engine;

/// <summary>A script line that could not be read.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException(int line, string message) : base($"line {line}: {message}") => LineNumber = line;
    public int LineNumber { get; }
}
