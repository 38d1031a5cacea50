using System.Numerics;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Small clips and measurements for the mixer tests.</summary>
internal static class AudioFixture
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>A mono clip holding one value throughout (easy to read levels from).</summary>
    public static AudioClip Dc(float value, double seconds, int rate = Rate) =>
        AudioClip.Generate("dc", (int)Math.Round(seconds * rate), 1, rate, (_, _) => value);

    /// <summary>A mono sine of whole cycles (so that it loops without a seam).</summary>
    public static AudioClip Sine(double hz, int cycles, float amplitude = 0.5f, int rate = Rate)
    {
        var frames = (int)Math.Round(cycles * rate / hz);
        var exact = cycles / (double)frames; // cycles per frame, so the clip holds whole cycles exactly
        return AudioClip.Generate("sine", frames, 1, rate, (f, _) => amplitude * (float)Math.Sin(2 * Math.PI * exact * f));
    }

    /// <summary>A source on a new object at <paramref name="position"/>, playing <paramref name="clip"/>.</summary>
    public static AudioSource Play(EngineHost host, AudioClip clip, Vector3 position = default, float spatialBlend = 0, bool loop = true)
    {
        var obj = host.ActiveScene.CreateObject("source");
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatialBlend;
        s.Play();
        return s;
    }

    /// <summary>A listener at the origin looking along +Z.</summary>
    public static AudioListener Listener(EngineHost host, Vector3 position = default)
    {
        var obj = host.ActiveScene.CreateObject("listener");
        obj.Transform.Position = position;
        return obj.AddComponent<AudioListener>();
    }

    public static float Left(float[] stereo, int frame) => stereo[frame * 2];
    public static float Right(float[] stereo, int frame) => stereo[frame * 2 + 1];

    /// <summary>Frames whose left sample is not silent.</summary>
    public static int SoundingFrames(float[] stereo)
    {
        int n = 0;
        for (int i = 0; i < stereo.Length / 2; i++) if (MathF.Abs(stereo[i * 2]) > 1e-4f) n++;
        return n;
    }

    /// <summary>Root mean square of the left channel over frames [from, to).</summary>
    public static double Rms(float[] stereo, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += stereo[i * 2] * (double)stereo[i * 2];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>Frequency of the left channel from its upward zero crossings, Hz.</summary>
    public static double Frequency(float[] stereo)
    {
        int first = -1, last = -1, crossings = 0;
        for (int i = 1; i < stereo.Length / 2; i++)
        {
            if (stereo[(i - 1) * 2] < 0 && stereo[i * 2] >= 0)
            {
                if (first < 0) first = i; else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * (double)Rate / (last - first);
    }
}
