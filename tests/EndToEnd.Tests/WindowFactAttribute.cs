using Engine.RaylibBackend;

namespace EndToEnd.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when no display can be opened here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Problem = new(RaylibRenderer.DisplayProblem);

    public WindowFactAttribute()
    {
        if (Problem.Value is string problem) Skip = $"no display to open a window on: {problem}";
    }
}
