using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the main loop asks of one voice slot for the coming blocks.</summary>
internal struct VoiceState
{
    /// <summary>Identity of the source in the slot (0 = empty); a new identity resets the voice.</summary>
    public long SourceId;
    /// <summary>Identity of the current play (0 = stopped); a new one starts from <see cref="SeekFrame"/>.</summary>
    public long PlayToken;
    /// <summary>Identity of the last jump; a new one moves the voice to <see cref="SeekFrame"/>.</summary>
    public long SeekToken;
    public double SeekFrame;
    public float[]? Data;
    public int Channels;
    public int Frames;
    public bool Loop;
    /// <summary>A new play rises from silence over its first block instead of starting at its level.</summary>
    public bool FadeIn;
    public bool Paused;
    /// <summary>Clip frames advanced per output frame (clip rate ÷ mix rate × pitch × doppler).</summary>
    public double Step;
    public float GainL;
    public float GainR;
    /// <summary>Level sent to the reverb.</summary>
    public float Send;
}

/// <summary>Everything the mixer needs for a block, published by the main loop once per frame.</summary>
internal sealed class MixSnapshot
{
    public readonly VoiceState[] Voices = new VoiceState[AudioMixer.MaxSlots];
    public int Count;
    public ReverbSettings Reverb;
    /// <summary>0..1: how strongly the reverb applies (the zone's influence at the listener).</summary>
    public float ReverbWeight;
}

/// <summary>What the mixer reports back for a slot.</summary>
internal struct VoiceFeedback
{
    public long PositionToken;
    /// <summary>The jump the position already includes.</summary>
    public long SeekToken;
    public double Position;
    public long EndedToken;
}

/// <summary>
/// The software mixer: 48 kHz stereo float, voices resampled by linear interpolation, volume ramps across each
/// block, a reverb bus, and a soft limit at full scale. The main loop publishes the wanted state of every voice
/// through a lock-free triple buffer (<see cref="Publish"/>); one other thread at a time renders
/// (<see cref="Render"/>), either the output's own thread or, without a device, the main loop. Rendering never
/// allocates and never waits for the main loop.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Output sample rate, frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output channels (interleaved left, right).</summary>
    public const int Channels = 2;

    /// <summary>Frames mixed at a time (10 ms); state published by the main loop is taken up at block starts.</summary>
    public const int BlockFrames = 480;

    /// <summary>Most sources that can be registered at once.</summary>
    public const int MaxSlots = 1024;

    private struct Voice
    {
        public long SourceId;
        public long PlayToken;
        public long SeekToken;
        public double Position;
        public bool Active;
        public float GainL, GainR, Send;
        public float[]? Data;
        public int Channels, Frames;
        public bool Loop;
        public double Step;
    }

    private readonly MixSnapshot[] _buffers = { new(), new(), new() };
    private int _shared = 1;
    private int _back;
    private int _front = 2;
    private readonly Voice[] _voices = new Voice[MaxSlots];
    private readonly VoiceFeedback[] _feedback = new VoiceFeedback[MaxSlots];
    private readonly float[] _mix = new float[BlockFrames * Channels];
    private readonly float[] _send = new float[BlockFrames];
    private readonly Reverb _reverb = new(SampleRate);
    private int _activeVoices;
    private int _voiceEnd; // one past the last slot with a voice (mixing thread's view)

    /// <summary>Voices that were playing in the last block (mixing thread's view).</summary>
    public int ActiveVoices => Volatile.Read(ref _activeVoices);

    // ---- main loop side ----

    /// <summary>The snapshot the main loop fills next.</summary>
    internal MixSnapshot BackBuffer => _buffers[_back];

    /// <summary>Hands the filled snapshot to the mixer; the mixer takes the latest one at its next block.</summary>
    internal void Publish()
    {
        var old = Interlocked.Exchange(ref _shared, _back | 4);
        _back = old & 3;
    }

    /// <summary>The mixer's report on a slot (read on the main loop).</summary>
    internal VoiceFeedback ReadFeedback(int slot)
    {
        ref var f = ref _feedback[slot];
        var token = Volatile.Read(ref f.PositionToken);
        return new VoiceFeedback
        {
            PositionToken = token,
            SeekToken = Volatile.Read(ref f.SeekToken),
            Position = Volatile.Read(ref f.Position),
            EndedToken = Volatile.Read(ref f.EndedToken),
        };
    }

    // ---- mixing side ----

    private MixSnapshot Acquire()
    {
        if ((Volatile.Read(ref _shared) & 4) != 0)
        {
            var s = Interlocked.Exchange(ref _shared, _front);
            _front = s & 3;
        }
        return _buffers[_front];
    }

    /// <summary>Mixes into <paramref name="output"/> (interleaved stereo; its length ÷ 2 frames).</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / Channels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(output.Slice(done * Channels, n * Channels), n, discard: false);
            done += n;
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without producing sound (the output without a device).</summary>
    public void Advance(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(BlockFrames, frames);
            RenderBlock(default, n, discard: true);
            frames -= n;
        }
    }

    private void RenderBlock(Span<float> output, int n, bool discard)
    {
        var snap = Acquire();
        var mix = _mix.AsSpan(0, n * Channels);
        var send = _send.AsSpan(0, n);
        if (!discard)
        {
            mix.Clear();
            send.Clear();
        }
        int active = 0;
        int count = snap.Count;
        // Slots past both the published count and the last voice still sounding hold nothing.
        int end = Math.Max(count, _voiceEnd);
        for (int slot = 0; slot < end; slot++)
        {
            ref var v = ref _voices[slot];
            if (slot >= count)
            {
                if (v.SourceId == 0) continue;
                // A slot past the published count was released: let it fade out.
                Release(ref v, slot, mix, send, n, discard);
                continue;
            }
            ref var st = ref snap.Voices[slot];
            if (st.SourceId != v.SourceId)
            {
                if (v.Active) Release(ref v, slot, mix, send, n, discard);
                v = default;
                v.SourceId = st.SourceId;
            }
            if (st.SourceId == 0) continue;
            // Discarding, a voice needs only its length (a deferred clip's samples may not be made).
            if (st.PlayToken == 0 || (st.Data == null && !discard) || st.Frames <= 0 || st.Channels is not (1 or 2)
                || (st.Data != null && st.Data.Length < st.Frames * st.Channels))
            {
                if (v.Active) FadeOut(ref v, mix, send, n, discard);
                v.PlayToken = st.PlayToken;
                continue;
            }
            if (st.PlayToken != v.PlayToken)
            {
                v.PlayToken = st.PlayToken;
                v.SeekToken = st.SeekToken;
                v.Position = StartFrame(st.SeekFrame, st.Frames);
                v.Active = true;
                // A new play starts at its level at once (a ramp would soften every hit), unless it asks to
                // fade in: a loop joining a playing mix rises over one block so that it does not click.
                v.GainL = st.FadeIn ? 0 : st.GainL;
                v.GainR = st.FadeIn ? 0 : st.GainR;
                v.Send = st.FadeIn ? 0 : st.Send;
            }
            else if (st.SeekToken != v.SeekToken)
            {
                v.SeekToken = st.SeekToken;
                v.Position = StartFrame(st.SeekFrame, st.Frames);
            }
            if (!v.Active) continue; // this play has ended
            v.Data = st.Data;
            v.Channels = st.Channels;
            v.Frames = st.Frames;
            v.Loop = st.Loop;
            v.Step = st.Step;
            active++;
            if (st.Paused)
            {
                // Paused: silent and still; the level comes back with a ramp.
                v.GainL = v.GainR = v.Send = 0;
            }
            else
            {
                bool ended = MixVoice(ref v, mix, send, n, st.GainL, st.GainR, st.Send, discard);
                if (ended)
                {
                    v.Active = false;
                    Volatile.Write(ref _feedback[slot].EndedToken, v.PlayToken);
                }
            }
            Volatile.Write(ref _feedback[slot].Position, v.Position);
            Volatile.Write(ref _feedback[slot].SeekToken, v.SeekToken);
            Volatile.Write(ref _feedback[slot].PositionToken, v.PlayToken);
        }
        Volatile.Write(ref _activeVoices, active);
        while (end > 0 && _voices[end - 1].SourceId == 0) end--;
        _voiceEnd = end;

        if (!discard)
        {
            _reverb.Process(send, mix, snap.Reverb, snap.ReverbWeight, n);
            for (int i = 0; i < mix.Length; i++)
            {
                output[i] = Limit(mix[i]);
            }
        }
        else _reverb.Skip(n);
    }

    private static double StartFrame(double seek, int frames) =>
        double.IsNaN(seek) ? 0 : Math.Clamp(seek, 0, frames - 1);

    private void Release(ref Voice v, int slot, Span<float> mix, Span<float> send, int n, bool discard)
    {
        if (v.Active) FadeOut(ref v, mix, send, n, discard);
        v = default;
        _feedback[slot] = default;
    }

    private static void FadeOut(ref Voice v, Span<float> mix, Span<float> send, int n, bool discard)
    {
        if ((v.Data != null || discard) && v.Frames > 0) MixVoice(ref v, mix, send, n, 0, 0, 0, discard);
        v.Active = false;
        v.GainL = v.GainR = v.Send = 0;
    }

    /// <summary>Level up to which the mix passes unchanged; above it, it bends towards full scale.</summary>
    public const float LimiterKnee = 0.8f;

    /// <summary>
    /// The output stage: samples up to <see cref="LimiterKnee"/> pass as they are, louder ones bend smoothly
    /// towards ±1 and never reach it, so that a loud moment (a crash among many engines) is squeezed instead of
    /// being cut flat with the crackle of a hard clip.
    /// </summary>
    public static float Limit(float s)
    {
        var a = MathF.Abs(s);
        if (!(a > LimiterKnee)) return s;
        var y = LimiterKnee + (1f - LimiterKnee) * MathF.Tanh((a - LimiterKnee) / (1f - LimiterKnee));
        return s < 0 ? -y : y;
    }

    /// <summary>Mixes one voice for <paramref name="n"/> frames, ramping its gains to the targets; true when a non-looping clip ended.</summary>
    private static bool MixVoice(ref Voice v, Span<float> mix, Span<float> send, int n, float gl1, float gr1, float s1, bool discard)
    {
        var data = v.Data;
        int frames = v.Frames;
        int ch = v.Channels;
        double step = v.Step;
        double pos = v.Position;
        bool loop = v.Loop;
        float gl0 = v.GainL, gr0 = v.GainR, s0 = v.Send;
        v.GainL = gl1;
        v.GainR = gr1;
        v.Send = s1;

        const float Silent = 1e-6f;
        bool silent = gl0 < Silent && gr0 < Silent && s0 < Silent && gl1 < Silent && gr1 < Silent && s1 < Silent;
        if (discard || silent || !(step > 0) || data == null)
        {
            // Nothing to hear: only move the position on, exactly as mixing would.
            if (step > 0) pos += step * n;
            if (pos >= frames)
            {
                if (!loop) { v.Position = frames; return true; }
                pos %= frames;
            }
            v.Position = pos;
            return false;
        }

        float inv = 1f / n;
        float dl = (gl1 - gl0) * inv, dr = (gr1 - gr0) * inv, ds = (s1 - s0) * inv;
        float gl = gl0, gr = gr0, gs = s0;
        int last = frames - 1;
        // Bounds are guaranteed by the position checks below, so the loop reads and writes without checks.
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref MemoryMarshal.GetReference(mix);
        ref float snd = ref MemoryMarshal.GetReference(send);
        for (int i = 0; i < n; i++)
        {
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 > last) i1 = loop ? 0 : last;
            float l, r;
            if (ch == 1)
            {
                var a = Unsafe.Add(ref src, i0);
                l = r = a + (Unsafe.Add(ref src, i1) - a) * f;
            }
            else
            {
                var a = Unsafe.Add(ref src, i0 * 2);
                var b = Unsafe.Add(ref src, i0 * 2 + 1);
                l = a + (Unsafe.Add(ref src, i1 * 2) - a) * f;
                r = b + (Unsafe.Add(ref src, i1 * 2 + 1) - b) * f;
            }
            Unsafe.Add(ref dst, i * 2) += l * gl;
            Unsafe.Add(ref dst, i * 2 + 1) += r * gr;
            Unsafe.Add(ref snd, i) += (l + r) * 0.5f * gs;
            gl += dl;
            gr += dr;
            gs += ds;
            pos += step;
            if (pos >= frames)
            {
                if (!loop) { v.Position = frames; return true; }
                pos -= frames;
                if (pos >= frames) pos %= frames;
            }
        }
        v.Position = pos;
        return false;
    }
}
