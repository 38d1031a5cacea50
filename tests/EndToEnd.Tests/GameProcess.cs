using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The game executable built beside the tests, run as a process of its own.</summary>
internal static class GameProcess
{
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
