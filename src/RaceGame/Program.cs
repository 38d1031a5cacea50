using Engine;

namespace RaceGame;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window is first opened by a copy of the game started with this flag alone (see WindowBackend).
        if (args is [Engine.RaylibBackend.WindowProbe.Flag]) return Engine.RaylibBackend.WindowProbe.RunHere();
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
        if (options.ShowVersion)
        {
            Console.WriteLine($"RaceGame {AppVersion.Current}");
            return 0;
        }
        var runner = new GameRunner(options);
        // An error nobody handled ends the game with a crash report instead of a bare stack trace; one on
        // another thread cannot be stopped from ending the process, but it still leaves its report.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) CrashReport.Handle(error, runner.Log, args, Console.Error);
        };
        if (System.Diagnostics.Debugger.IsAttached) return runner.Run();
        try
        {
            return runner.Run();
        }
        catch (Exception error)
        {
            return CrashReport.Handle(error, runner.Log, args, Console.Error);
        }
    }
}
