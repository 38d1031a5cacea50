using Engine;

namespace Game.Shell;

/// <summary>
/// The race music: short synthesised loops (bass, arpeggio and drums over a four-chord progression) that repeat
/// without a seam. The same track always gives the same samples; they are made once per run, the first time a
/// sound output reads them.
/// </summary>
public static class MusicTracks
{
    private const int Rate = 22050;

    private sealed record Track(string Name, float Bpm, int[][] Chords, float Brightness);

    // Chords as semitones from A2 (110 Hz): root, third, fifth.
    private static readonly Track[] Catalogue =
    {
        new("Night Circuit", 128, new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { 3, 7, 10 }, new[] { -2, 2, 5 } }, 0.6f),
        new("Coast Road", 116, new[] { new[] { 5, 9, 12 }, new[] { 0, 4, 7 }, new[] { 2, 5, 9 }, new[] { -2, 2, 5 } }, 0.45f),
    };

    // The clips never change: they are made once for the whole process, on first use.
    private static readonly Lazy<List<AudioClip>> Made = new(() => Catalogue.Select(Make).ToList());

    /// <summary>Every track, made on first use.</summary>
    public static List<AudioClip> All() => new(Made.Value);

    private static AudioClip Make(Track t)
    {
        var beat = 60f / t.Bpm;
        var beatFrames = (int)MathF.Round(beat * Rate);
        var bars = t.Chords.Length * 2;
        var frames = beatFrames * 4 * bars;
        return AudioClip.Deferred(t.Name, frames, 1, Rate, () =>
        {
            var samples = new float[frames];
            for (int f = 0; f < frames; f++) samples[f] = Sample(t, f, beatFrames);
            return samples;
        });
    }

    private static float Sample(Track t, int frame, int beatFrames)
    {
        var beatIndex = frame / beatFrames;
        var inBeat = (frame % beatFrames) / (float)beatFrames;
        var time = frame / (float)Rate;
        var chord = t.Chords[(beatIndex / 8) % t.Chords.Length];

        // Bass: eighth notes on the root, a soft square.
        var eighth = (frame % (beatFrames / 2)) / (float)(beatFrames / 2);
        var bassFreq = Freq(chord[0] - 12 + ((beatIndex % 4 == 3 && eighth > 0.5f) ? 7 : 0));
        var bass = MathF.Tanh(3f * MathF.Sin(2 * MathF.PI * bassFreq * time)) * Decay(eighth, 4f) * 0.22f;

        // Arpeggio: sixteenth notes up the chord, a triangle.
        var sixteenth = (frame * 4 / beatFrames) % 4;
        var inSixteenth = (frame % (beatFrames / 4)) / (float)(beatFrames / 4);
        var note = chord[sixteenth % 3] + 12 * (sixteenth == 3 ? 2 : 1);
        var phase = Freq(note) * time;
        var triangle = 4 * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1;
        var arp = triangle * Decay(inSixteenth, 6f) * 0.12f * (0.5f + t.Brightness);

        // Pad: the chord held softly.
        var pad = 0f;
        foreach (var n in chord) pad += MathF.Sin(2 * MathF.PI * Freq(n) * time);
        pad *= 0.035f;

        // Drums: kick on every beat, hat on the off-beats.
        var kickTime = inBeat * beatFrames / Rate;
        var kick = MathF.Sin(2 * MathF.PI * (50 * kickTime + 60 * (1 - MathF.Exp(-kickTime * 30)) / 30)) * MathF.Exp(-kickTime * 12) * 0.45f;
        var offBeat = (inBeat + 0.5f) % 1f;
        var hat = offBeat < 0.15f ? Noise(frame) * MathF.Exp(-offBeat * 40) * 0.08f * t.Brightness : 0f;

        return Math.Clamp(bass + arp + pad + kick + hat, -1f, 1f);
    }

    private static float Freq(int semitonesFromA2) => 110f * MathF.Pow(2, semitonesFromA2 / 12f);

    private static float Decay(float x, float k) => MathF.Exp(-x * k) * MathF.Min(1, x * 200);

    private static float Noise(int n)
    {
        unchecked
        {
            var h = (uint)n * 2654435761u;
            h ^= h >> 13;
            h *= 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 32768f - 1f;
        }
    }
}
