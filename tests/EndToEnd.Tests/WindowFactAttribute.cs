using System.Diagnostics;
using Engine.RaylibBackend;

namespace EndToEnd.Tests;

/// <summary>
/// A test that needs a window: skipped, with the reason, when no display answers here or when the game's
/// window probe (a process of its own) cannot open a window on it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Problem = new(() => RaylibRenderer.DisplayProblem() ?? WindowProbe.Check(GameProbe()));

    public WindowFactAttribute()
    {
        if (Problem.Value is string problem) Skip = $"no window can open here: {problem}";
    }

    /// <summary>The game executable built beside the tests, started as its own window probe.</summary>
    private static ProcessStartInfo GameProbe()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RaceGame.dll"));
        psi.ArgumentList.Add(WindowProbe.Flag);
        return psi;
    }
}
