using Engine;
using Engine.RaylibBackend;

namespace RaceGame;

/// <summary>Creates the window, its input devices and the sound output.</summary>
internal static class WindowBackend
{
    private static RaylibRenderer? _renderer;

    /// <summary>Opens the game window; none (with the reason) when no window can open here.</summary>
    public static IRenderer? TryCreate(GameOptions options, string assetsDirectory, out string why)
    {
        _renderer = RaylibRenderer.TryCreate(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            VSync = !options.NoVsync,
            IconPath = Path.Combine(assetsDirectory, "icon.png"),
            // A display that cannot give an OpenGL context crashes the process that opens the window: a
            // copy of the game tries first, so that this one can say why and stop.
            Probe = WindowProbe.ForThisProgram(),
        }, out why);
        return _renderer;
    }

    /// <summary>Connects the window's keyboard, mouse and gamepads, and the sound output, to the host.</summary>
    public static void AttachDevices(EngineHost host)
    {
        host.Input.AddDevice(new RaylibInput(_renderer));
        AttachAudio(host);
    }

    /// <summary>Where the Raylib sound output (Engine.Raylib/Audio) is plugged into the host's mixer.</summary>
    private static void AttachAudio(EngineHost host) => RaylibAudioOutput.Install(host);
}
