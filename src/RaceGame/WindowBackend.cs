using Engine;

namespace RaceGame;

/// <summary>Creates the window, its input devices and the sound output.</summary>
internal static class WindowBackend
{
    public static IRenderer? TryCreate(GameOptions options, out string why)
    {
        why = "the window backend is not available yet; run with --headless";
        return null;
    }

    public static void AttachDevices(EngineHost host)
    {
    }
}
