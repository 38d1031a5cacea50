using Engine;
using Game.Content.Tracks;
using Game.Shell;

namespace Game.Content.Audio;

/// <summary>
/// The race music: one synthesised loop per track theme (bass, a lead voice, a pad and drums over a four-chord
/// progression), in the mood of the track's surroundings, that repeats without a seam. The music follows the
/// track, never a random draw. The same theme always gives the same samples; they are made once per run, the
/// first time a sound output reads them, so a headless race never makes them.
/// </summary>
public static class MusicTracks
{
    private const int Rate = 22050;

    /// <summary>The whole loop's gain: the music sits under the engines and never pushes the race's mix into clipping.</summary>
    private const float Level = 0.55f;

    /// <summary>How the lead voice sounds: a soft triangle, a glassy bell, or a bright plucked saw.</summary>
    private enum Voice { Triangle, Bell, Pluck }

    /// <summary>The beat: four on the floor with snare and hats, a heavy half-time groove, or a sparse pulse.</summary>
    private enum Groove { Drive, HalfTime, Sparse }

    /// <summary>
    /// A loop's recipe. Four chords, in semitones from A2 (110 Hz), two bars each; the lead plays
    /// <paramref name="NotesPerBeat"/> notes a beat up and down the chord; <paramref name="Swing"/> delays every
    /// other note by that share of its length.
    /// </summary>
    private sealed record Track(string Name, float Bpm, int[][] Chords, float Brightness, Voice Lead, int NotesPerBeat, Groove Drums, float Swing, float PadLevel);

    // Each theme's mood: a bright, quick drive through the green valley; a dusty, heavy swagger across the
    // canyon; a slow, glassy shimmer over the frozen lake; a warm, easy roll along the coast at dusk.
    private static readonly Dictionary<TrackTheme, Track> Catalogue = new()
    {
        [TrackTheme.Forest] = new("Valley Run", 136, new[] { new[] { 5, 9, 12 }, new[] { 0, 4, 7 }, new[] { -3, 0, 4 }, new[] { -2, 2, 5 } }, 0.75f, Voice.Triangle, 4, Groove.Drive, 0f, 0.03f),
        [TrackTheme.Desert] = new("Canyon Heat", 108, new[] { new[] { 7, 10, 14 }, new[] { 8, 12, 15 }, new[] { 7, 10, 14 }, new[] { 5, 8, 12 } }, 0.5f, Voice.Pluck, 2, Groove.HalfTime, 0.18f, 0.025f),
        [TrackTheme.Arctic] = new("Frozen Lake", 96, new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { -7, -3, 0 }, new[] { -5, -1, 2 } }, 0.35f, Voice.Bell, 2, Groove.Sparse, 0f, 0.06f),
        [TrackTheme.Coast] = new("Coast Road", 116, new[] { new[] { 5, 9, 12 }, new[] { 0, 4, 7 }, new[] { 2, 5, 9 }, new[] { -2, 2, 5 } }, 0.45f, Voice.Triangle, 4, Groove.Drive, 0.12f, 0.04f),
    };

    // The clips never change: each is made once for the whole process, its samples on first read.
    private static readonly Dictionary<TrackTheme, AudioClip> Made = Catalogue.Keys.ToDictionary(k => k, Make);

    /// <summary>The music of a track of <paramref name="theme"/>.</summary>
    public static AudioClip For(TrackTheme theme) => Made.TryGetValue(theme, out var clip) ? clip : Made[TrackTheme.Forest];

    /// <summary>Every theme's music, by theme.</summary>
    public static IReadOnlyDictionary<TrackTheme, AudioClip> All => Made;

    /// <summary>Bars in every loop (four chords of two bars); the music may start at any of them.</summary>
    public const int Bars = Settings.MusicBars;

    private static int BeatFrames(Track t) => (int)MathF.Round(60f / t.Bpm * Rate);

    /// <summary>A new clip of <paramref name="theme"/>'s music, its samples made when first read.</summary>
    internal static AudioClip Make(TrackTheme theme)
    {
        var t = Catalogue[theme];
        var beatFrames = BeatFrames(t);
        var frames = beatFrames * 4 * Bars;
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
        var chordFrames = beatFrames * 8;
        var chord = t.Chords[frame / chordFrames % t.Chords.Length];
        // Every voice holding a pitch through the chord fades at its edges, so a chord change never clicks.
        var inChord = (frame % chordFrames) / (float)chordFrames;
        var chordEdge = MathF.Min(1, MathF.Min(inChord, 1 - inChord) * 60);

        return Math.Clamp(Level * (Bass(t, chord, frame, beatIndex, beatFrames, time)
            + Lead(t, chord, frame, beatFrames, time)
            + Pad(t, chord, time) * chordEdge
            + Drums(t, frame, beatIndex, inBeat, beatFrames)), -1f, 1f);
    }

    private static float Bass(Track t, int[] chord, int frame, int beatIndex, int beatFrames, float time)
    {
        var half = beatFrames / 2;
        var eighth = (frame % half) / (float)half;
        var eighthIndex = frame / half % 8;
        float level = 0.22f;
        var root = chord[0] - 12;
        int note = root;
        switch (t.Drums)
        {
            case Groove.HalfTime:
                // Long root notes that drop an octave on the last eighth of the bar and slide back.
                note = eighthIndex == 7 ? root - 12 : root;
                level = eighthIndex is 0 or 3 or 6 or 7 ? 0.26f : 0.12f;
                break;
            case Groove.Sparse:
                // One held note a beat, soft.
                eighth = (frame % beatFrames) / (float)beatFrames;
                level = 0.16f;
                break;
            default:
                note = root + ((beatIndex % 4 == 3 && eighthIndex % 2 == 1) ? 7 : 0);
                break;
        }
        var wave = MathF.Tanh(3f * MathF.Sin(2 * MathF.PI * Freq(note) * time));
        var decay = t.Drums == Groove.Sparse ? 1.5f : 4f;
        return wave * Envelope(eighth, decay) * level;
    }

    private static float Lead(Track t, int[] chord, int frame, int beatFrames, float time)
    {
        var noteFrames = beatFrames / t.NotesPerBeat;
        var step = frame / noteFrames;
        var inNote = (frame % noteFrames) / (float)noteFrames;
        // Swing: every other note starts late, shortened by as much.
        if (t.Swing > 0 && step % 2 == 1)
        {
            if (inNote < t.Swing) return 0;
            inNote = (inNote - t.Swing) / (1 - t.Swing);
        }
        // Up the chord and back down over a bar, the top note an octave above.
        int[] pattern = { 0, 1, 2, 3, 2, 1 };
        var p = pattern[step % pattern.Length];
        var note = (p == 3 ? chord[0] + 12 : chord[p]) + 12;
        var phase = Freq(note) * time;
        float wave, decay;
        switch (t.Lead)
        {
            case Voice.Bell:
                // Inharmonic partials ringing out: a glassy chime.
                wave = MathF.Sin(2 * MathF.PI * phase * 2) * 0.6f + MathF.Sin(2 * MathF.PI * phase * 5.4f) * 0.25f * MathF.Exp(-inNote * 6)
                    + MathF.Sin(2 * MathF.PI * phase * 8.9f) * 0.15f * MathF.Exp(-inNote * 10);
                decay = 2.5f;
                break;
            case Voice.Pluck:
                // A saw darkening as it dies: twang.
                var saw = 2 * (phase - MathF.Floor(phase + 0.5f));
                wave = saw * MathF.Exp(-inNote * 3) + MathF.Sin(2 * MathF.PI * phase) * (1 - MathF.Exp(-inNote * 3));
                decay = 5f;
                break;
            default:
                wave = 4 * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1;
                decay = 6f;
                break;
        }
        return wave * Envelope(inNote, decay) * 0.12f * (0.5f + t.Brightness);
    }

    private static float Pad(Track t, int[] chord, float time)
    {
        var pad = 0f;
        foreach (var n in chord)
        {
            pad += MathF.Sin(2 * MathF.PI * Freq(n) * time);
            // A slightly detuned second voice makes the pad breathe.
            pad += 0.5f * MathF.Sin(2 * MathF.PI * Freq(n) * 1.004f * time);
        }
        return pad * t.PadLevel * 0.7f;
    }

    private static float Drums(Track t, int frame, int beatIndex, float inBeat, int beatFrames)
    {
        var beatInBar = beatIndex % 4;
        var kickTime = inBeat * beatFrames / Rate;
        var kickWave = MathF.Sin(2 * MathF.PI * (50 * kickTime + 60 * (1 - MathF.Exp(-kickTime * 30)) / 30)) * MathF.Exp(-kickTime * 12);
        var offBeat = (inBeat + 0.5f) % 1f;
        var hat = offBeat < 0.15f ? Noise(frame) * MathF.Exp(-offBeat * 40) * 0.08f * t.Brightness : 0f;
        var snare = Noise(frame + 7919) * MathF.Exp(-inBeat * 18) * 0.16f + MathF.Sin(2 * MathF.PI * 190 * kickTime) * MathF.Exp(-inBeat * 25) * 0.08f;
        switch (t.Drums)
        {
            case Groove.HalfTime:
                // Kick on one and on the "and" of two, snare on three, a tom on the last beat of every other bar.
                var kick = beatInBar == 0 ? kickWave : 0f;
                var late = (inBeat + 0.5f) % 1f * beatFrames / Rate;
                if (beatInBar == 1 && inBeat >= 0.5f)
                    kick += MathF.Sin(2 * MathF.PI * (50 * late + 60 * (1 - MathF.Exp(-late * 30)) / 30)) * MathF.Exp(-late * 12);
                var tom = beatInBar == 3 && beatIndex / 4 % 2 == 1 ? MathF.Sin(2 * MathF.PI * (120 - 40 * inBeat) * kickTime) * MathF.Exp(-inBeat * 8) * 0.18f : 0f;
                return kick * 0.5f + (beatInBar == 2 ? snare * 1.2f : 0f) + tom + hat * 0.6f;
            case Groove.Sparse:
                // A soft kick on one and three, and a rim tick on four.
                var rim = beatInBar == 3 ? Noise(frame + 104729) * MathF.Exp(-inBeat * 60) * 0.05f : 0f;
                return (beatInBar % 2 == 0 ? kickWave * 0.3f : 0f) + rim;
            default:
                return kickWave * 0.45f + (beatInBar % 2 == 1 ? snare : 0f) + hat;
        }
    }

    private static float Freq(int semitonesFromA2) => 110f * MathF.Pow(2, semitonesFromA2 / 12f);

    /// <summary>A note's shape over its length: a quick rise, a decay, and a short release before the next note.</summary>
    private static float Envelope(float x, float k) => MathF.Exp(-x * k) * MathF.Min(1, x * 200) * MathF.Min(1, (1 - x) * 80);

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
