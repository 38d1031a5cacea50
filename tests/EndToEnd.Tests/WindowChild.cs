using System.Diagnostics;
using Engine.RaylibBackend;

namespace EndToEnd.Tests;

/// <summary>
/// Window work of a test run in a process of its own (this test assembly, started by its <see cref="Program"/>),
/// so that a display that crashes the window layer ends that process and not the test run. A crash before the
/// window opened is the display's, not the code's: it is tried again a few times before the test fails.
/// </summary>
internal static class WindowChild
{
    /// <summary>The work a child process can be asked to do, by name; it is given a folder of its own.</summary>
    public static readonly Dictionary<string, Action<string>> Works = new()
    {
        [nameof(RendererWindowTests)] = RendererWindowTests.DrawInWindow,
    };

    /// <summary>Printed by the child once its window is open.</summary>
    public const string OpenedMark = "window-child: window open";

    private const string Flag = "--window-work";
    private const int Attempts = 3;

    /// <summary>Runs the named work in a child process and fails the test with the child's message when it fails.</summary>
    public static void Run(string work, string dir)
    {
        string? lastCrash = null;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var (exit, stdout, stderr) = Start(work, dir);
            if (exit == 0) return;
            if (!stdout.Contains(OpenedMark) && exit > 128)
            {
                lastCrash = WindowProbe.Explain(exit, stdout + stderr);
                continue;
            }
            Assert.Fail($"the window work '{work}' failed (exit {exit}):\n{stderr}\n{stdout}");
        }
        Assert.Fail($"the window work '{work}' could not open its window in {Attempts} tries: {lastCrash}");
    }

    /// <summary>The child's side: runs the work named in <paramref name="args"/>; 0 when it held.</summary>
    public static int RunHere(string[] args)
    {
        if (args is not [Flag, var work, var dir] || !Works.TryGetValue(work, out var action))
        {
            Console.Error.WriteLine($"usage: {Flag} <{string.Join("|", Works.Keys)}> <folder>");
            return 2;
        }
        try
        {
            action(dir);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static (int Exit, string Stdout, string Stderr) Start(string work, string dir)
    {
        var psi = GameProcess.DotnetStartInfo(typeof(WindowChild).Assembly.Location, [Flag, work, dir]);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window work '{work}' did not end within two minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
