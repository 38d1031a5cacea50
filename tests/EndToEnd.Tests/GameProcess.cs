using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The game executable built beside the tests, run as a process of its own.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Runs the game in a window: as <see cref="Run"/>, tried again (three tries in all) when the window could not
    /// be had: the game's window probe found that the display could not open one, or the process died of a signal
    /// (a loaded virtual display with software OpenGL now and then crashes the window layer while it makes its
    /// context, even after a good probe). A crash of the game's own making repeats and still fails the test.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) RunWindowed(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = Run(null, args);
            bool noWindow = result.Exit == 1 && result.Stderr.Contains(NoWindowMessage);
            // 128 + the signal's number: SIGSEGV (11) or SIGABRT (6).
            bool killedBySignal = result.Exit is 139 or 134;
            if (attempt == 3 || !(noWindow || killedBySignal)) return result;
        }
    }

    /// <summary>
    /// Starts <paramref name="dll"/> with <paramref name="args"/> on the dotnet host running the tests, its output
    /// redirected, in the tests' folder.
    /// </summary>
    public static ProcessStartInfo DotnetStartInfo(string dll, IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>What the game says when its window probe failed.</summary>
    public const string NoWindowMessage = "no window can open here";

    /// <summary>Runs the game with <paramref name="args"/>; returns its exit code and output. Two minutes at most.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RaceGame.dll");
        var psi = DotnetStartInfo(dll, args);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
