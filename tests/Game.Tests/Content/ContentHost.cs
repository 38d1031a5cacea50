using Engine;
using Game.Content;
using Game.Racing;
using Game.Shell;

namespace Game.Tests.Content;

/// <summary>Headless hosts with the game's content registered from the repository's assets folder.</summary>
internal static class ContentHost
{
    /// <summary>The repository's assets folder, found upwards from the test binaries.</summary>
    public static string AssetsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "tracks");
                if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
            }
            throw new DirectoryNotFoundException("The assets folder with the track files was not found above the test binaries.");
        }
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "racegame-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A host at 50 frames a second (one physics step a frame) with the content registered.</summary>
    public static EngineHost Create(string? assets = null, double frameTime = 0.02)
    {
        var host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            FixedFrameTime = frameTime,
            Seed = 1,
            SettingsDirectory = NewFolder(),
            AssetsDirectory = assets ?? AssetsFolder,
        });
        GameContent.Register(host);
        return host;
    }

    /// <summary>Error lines of the host's log.</summary>
    public static List<string> Errors(EngineHost host) =>
        host.MemoryLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
}
