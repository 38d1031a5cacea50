using Engine;

namespace RaceGame;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"RaceGame: {e.Message}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }
        return new GameRunner(options).Run();
    }
}
