using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sends the mix to the sound card through a raylib audio stream (48 kHz, stereo, 32-bit float). The mixer runs
/// on its own thread (<see cref="AudioStreamThread"/>) about 50 ms ahead; the device's callback only copies
/// from that ring, so neither the frame loop nor the device ever waits for the other. One device per process.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The device callback is a plain native function pointer, so what it reads lives in a static field.
    private static AudioStreamThread? _stream;
    private static RaylibAudioOutput? _open;

    private AudioStream _audioStream;
    private AudioStreamThread? _thread;
    private bool _disposed;
    private readonly int _latencyFrames;

    private RaylibAudioOutput(int latencyFrames) => _latencyFrames = latencyFrames;

    public string Name => "raylib";
    public bool IsRealtime => true;

    /// <summary>Times the device found no mixed samples waiting (each is a short gap of silence).</summary>
    public long Underruns => _thread?.Underruns ?? 0;

    /// <summary>
    /// Opens the default sound device and routes the host's mix to it. Without a device the host keeps its null
    /// output and logs one warning; the game runs on silently. Returns true when a device plays.
    /// </summary>
    /// <param name="host">The host whose mix is heard.</param>
    /// <param name="latencyMs">How far ahead the mixer works, milliseconds (more is safer, less is snappier).</param>
    public static bool Install(EngineHost host, int latencyMs = 50)
    {
        if (_open != null)
        {
            host.Audio.UseNullOutput("the sound device is already in use by another host");
            return false;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                host.Audio.UseNullOutput("the system has no usable sound device");
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            host.Audio.UseNullOutput(e.Message);
            return false;
        }
        var output = new RaylibAudioOutput(Math.Clamp(latencyMs, 10, 500) * AudioMixer.SampleRate / 1000);
        _open = output;
        try { host.Audio.SetOutput(output); }
        catch (Exception e)
        {
            output.Dispose();
            host.Audio.UseNullOutput(e.Message);
            return false;
        }
        return true;
    }

    public void Start(AudioMixer mixer)
    {
        if (_thread != null) return;
        _thread = new AudioStreamThread(mixer, _latencyFrames);
        _stream = _thread;
        _audioStream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        Raylib.SetAudioStreamCallback(_audioStream, &Fill);
        Raylib.PlayAudioStream(_audioStream);
    }

    public void Pump(double seconds) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var destination = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var stream = _stream;
        if (stream == null) destination.Clear();
        else stream.Read(destination);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_thread != null)
        {
            Raylib.StopAudioStream(_audioStream);
            Raylib.UnloadAudioStream(_audioStream);
        }
        _stream = null;
        _thread?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        if (_open == this) _open = null;
    }
}
