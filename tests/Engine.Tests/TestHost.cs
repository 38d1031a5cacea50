/*
 * Builds hosts with a fixed frame time and seed, so that runs repeat, and with folders of their
 * own, so that tests do not share files.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Headless hosts for tests, each with its own settings folder.</summary>
internal static class TestHost
{
    /// <summary>
    /// Returns a unique path without creating the folder.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "racegame-tests", Guid.NewGuid().ToString("N"));

    public static EngineHost Create(double frameTime = 1.0 / 60.0, string? settings = null, int seed = 1) =>
        new(new HostOptions
        {
            ConsoleLog = false,
            FixedFrameTime = frameTime,
            Seed = seed,
            SettingsDirectory = settings ?? NewFolder(),
            AssetsDirectory = NewFolder(),
        });
}
