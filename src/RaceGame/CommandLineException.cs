namespace RaceGame;

/// <summary>A command line that could not be read.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
