using System.Diagnostics;
using System.Text;

namespace Fuzz;

/// <summary>
/// Feeds each parser of outside input a fixed budget of inputs made from good ones (see <see cref="Mutator"/>) and
/// counts the inputs that end in anything but the parser's own refusal; then sends as many requests to a live room
/// server (see <see cref="RoomHandlersTarget"/>) and to the live game services (see <see cref="ServicesHttpTarget"/>). Crashing inputs are written to the output folder as files named
/// after their target, to become regression tests.
///
///   dotnet run -c Release --project tools/Fuzz -- [--inputs N] [--seed S] [--only TARGET] [--out DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long inputs = 1_000_000;
        int seed = 1;
        string? only = null;
        var outDir = Path.Combine(Path.GetTempPath(), "racegame-fuzz");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs" when i + 1 < args.Length: inputs = long.Parse(args[++i]); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i]); break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Fuzz [--inputs N] [--seed S] [--only TARGET] [--out DIR]; targets: " +
                                            string.Join(", ", Targets.All(FindRoot()).Select(t => t.Name).Concat(LiveTargets().Select(t => t.Name))));
                    return 2;
            }
        }
        var root = FindRoot();
        Directory.CreateDirectory(outDir);
        int failedTargets = 0;
        Console.WriteLine($"{"target",-22} {"inputs",10} {"refused",10} {"crashes",8} {"distinct",8} {"seconds",8}");
        foreach (var target in Targets.All(root))
        {
            if (only != null && target.Name != only) continue;
            var mutator = new Mutator(seed, target.Corpus);
            long refused = 0, crashes = 0;
            var distinct = new Dictionary<string, byte[]>();
            var sw = Stopwatch.StartNew();
            for (long n = 0; n < inputs; n++)
            {
                var input = n < target.Corpus.Count ? target.Corpus[(int)n] : mutator.Next();
                try
                {
                    target.Run(input);
                }
                catch (Exception e) when (target.Refusal(e))
                {
                    refused++;
                }
                catch (Exception e)
                {
                    crashes++;
                    var key = e.GetType().Name + " at " + (e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "");
                    if (distinct.TryAdd(key, input))
                    {
                        var file = Path.Combine(outDir, $"{target.Name}-{distinct.Count}.bin");
                        File.WriteAllBytes(file, input);
                        Console.WriteLine($"  {target.Name}: {e.GetType().Name}: {e.Message} -> {file}");
                    }
                }
            }
            Console.WriteLine($"{target.Name,-22} {inputs,10} {refused,10} {crashes,8} {distinct.Count,8} {sw.Elapsed.TotalSeconds,8:F1}");
            if (crashes > 0) failedTargets++;
        }
        foreach (var (name, run) in LiveTargets())
        {
            if (only != null && name != only) continue;
            var sw = Stopwatch.StartNew();
            var live = run(inputs, seed, outDir);
            Console.WriteLine($"{name,-22} {live.Inputs,10} {live.Refused,10} {live.Crashes,8} {live.Distinct,8} {sw.Elapsed.TotalSeconds,8:F1}");
            if (live.Crashes > 0) failedTargets++;
        }
        try { Directory.Delete(Targets.ScratchFolder, recursive: true); } catch (DirectoryNotFoundException) { }
        return failedTargets == 0 ? 0 : 1;
    }

    /// <summary>The targets that are live services, each run with the budget, the seed and the output folder.</summary>
    private static IEnumerable<(string Name, Func<long, int, string, LiveResult> Run)> LiveTargets()
    {
        yield return (RoomHandlersTarget.Name, RoomHandlersTarget.Run);
        yield return (ServicesHttpTarget.Name, (inputs, seed, outDir) => ServicesHttpTarget.Run(inputs, seed, outDir, Targets.ScratchFolder));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RaceGame.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's root (RaceGame.slnx) was not found above the tool");
    }

    internal static string Text(byte[] input) => Encoding.UTF8.GetString(input);
}
