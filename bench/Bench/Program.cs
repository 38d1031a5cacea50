using System.Reflection;

namespace Bench;

/// <summary>A benchmark that prints its own figures. Benchmarks are found by reflection: add a class, nothing else.</summary>
public interface IBench
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line on what it measures.</summary>
    string Description { get; }

    /// <summary>Runs and prints figures; returns the exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Engine.RaylibBackend.WindowProbe.Flag]) return Engine.RaylibBackend.WindowProbe.RunHere();
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Bench -- <name> [options]   (or 'all')");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            var code = 0;
            foreach (var b in benches)
            {
                Console.WriteLine($"== {b.Name}");
                code = Math.Max(code, b.Run(args[1..]));
            }
            return code;
        }
        var bench = benches.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
            return 2;
        }
        return bench.Run(args[1..]);
    }
}
