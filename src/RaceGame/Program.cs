using Engine;

namespace RaceGame;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine.AddExtra("race", "SCENE", "start a race in this track scene at once, skipping the menus");
        CommandLine.AddExtra("vehicle", "N", "with --race: the player's car, 0 for the first (default 0)");
        CommandLine.AddExtra("bots", "K", "with --race: number of AI drivers, 0 to 7 (default 3)");
        CommandLine.AddExtra("autopilot", null, "with --race: an AI drives the player's car too, and no ad is shown");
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
