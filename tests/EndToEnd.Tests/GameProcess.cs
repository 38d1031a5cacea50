using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The game executable built beside the tests, run as a process of its own.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Runs the game in a window: as <see cref="Run"/>, tried again (three tries in all) when the game's window
    /// probe found that the display could not open a window, which a loaded virtual display sometimes does.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) RunWindowed(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = Run(null, args);
            if (attempt == 3 || result.Exit != 1 || !result.Stderr.Contains(NoWindowMessage)) return result;
        }
    }

    /// <summary>What the game says when its window probe failed.</summary>
    public const string NoWindowMessage = "no window can open here";

    /// <summary>Runs the game with <paramref name="args"/>; returns its exit code and output. Two minutes at most.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "RaceGame.dll");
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
