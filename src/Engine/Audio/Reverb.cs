namespace Engine;

/// <summary>
/// The mixer's reverb: a pre-delay, four damped feedback combs per ear and two all-passes per ear, fed by the
/// mono send bus and added to the stereo mix. Buffers are sized once for the largest room, so changing presets
/// never allocates. Runs on the mixing thread only.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombBase = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassBase = { 556, 441, 579, 464 };
    private const int Spread = 23;
    private const float MaxScale = 1.25f;

    private readonly int _rate;
    private readonly float[][] _comb = new float[8][];
    private readonly int[] _combLength = new int[8];
    private readonly int[] _combIndex = new int[8];
    private readonly float[] _combStore = new float[8];
    private readonly float[] _combFeedback = new float[8];
    private readonly float[][] _allPass = new float[4][];
    private readonly int[] _allPassLength = new int[4];
    private readonly int[] _allPassIndex = new int[4];
    private readonly float[] _preDelay;
    private readonly float[] _input = new float[AudioMixer.BlockFrames];
    private readonly float[] _left = new float[AudioMixer.BlockFrames];
    private readonly float[] _right = new float[AudioMixer.BlockFrames];
    private int _preDelayIndex;
    private int _preDelayLength;
    private float _damping;
    private float _wet;
    private bool _running;
    private ReverbSettings _current;

    public Reverb(int rate)
    {
        _rate = rate;
        var scale = rate / 44100f * MaxScale;
        for (int i = 0; i < 8; i++) _comb[i] = new float[(int)((CombBase[7] + Spread) * scale) + 2];
        for (int i = 0; i < 4; i++) _allPass[i] = new float[(int)((AllPassBase[2] + Spread) * scale) + 2];
        _preDelay = new float[rate / 5 + 1];
        Configure(ReverbSettings.For(AudioReverbPreset.Generic));
    }

    /// <summary>Current wet gain (after ramping).</summary>
    public float Wet => _wet;

    private void Configure(in ReverbSettings s)
    {
        _current = s;
        var scale = _rate / 44100f * (0.55f + 0.7f * Math.Clamp(s.Size, 0f, 1f));
        var decay = MathF.Max(0.05f, s.DecayTime);
        for (int i = 0; i < 8; i++)
        {
            // Combs 0-3 feed the left ear, 4-7 the right one (slightly longer, for width).
            var len = (int)((CombBase[i % 4 * 2 + i / 4] + (i >= 4 ? Spread : 0)) * scale);
            len = Math.Clamp(len, 1, _comb[i].Length);
            _combLength[i] = len;
            if (_combIndex[i] >= len) _combIndex[i] = 0;
            // Feedback for a 60 dB fall in the decay time.
            _combFeedback[i] = MathF.Min(0.98f, MathF.Pow(10f, -3f * len / (decay * _rate)));
        }
        for (int i = 0; i < 4; i++)
        {
            var len = Math.Clamp((int)((AllPassBase[i] + (i >= 2 ? Spread : 0)) * scale), 1, _allPass[i].Length);
            _allPassLength[i] = len;
            if (_allPassIndex[i] >= len) _allPassIndex[i] = 0;
        }
        _damping = Math.Clamp(s.Damping, 0f, 0.95f);
        _preDelayLength = Math.Clamp((int)(s.PreDelay * _rate), 1, _preDelay.Length);
        if (_preDelayIndex >= _preDelayLength) _preDelayIndex = 0;
    }

    private void Clear()
    {
        foreach (var c in _comb) Array.Clear(c);
        foreach (var a in _allPass) Array.Clear(a);
        Array.Clear(_preDelay);
        Array.Clear(_combStore);
    }

    /// <summary>Keeps time while nothing is heard.</summary>
    public void Skip(int n)
    {
        if (_running && _wet < 1e-5f) _running = false;
    }

    /// <summary>Adds the reverb of <paramref name="send"/> to <paramref name="mix"/> for <paramref name="n"/> frames.</summary>
    public void Process(ReadOnlySpan<float> send, Span<float> mix, in ReverbSettings target, float weight, int n)
    {
        var targetWet = target.Level * Math.Clamp(weight, 0f, 1f);
        if (!_running)
        {
            if (targetWet < 1e-5f) return;
            Clear();
            _running = true;
            _wet = 0;
        }
        if (target != _current && target.Level > 0) Configure(target);

        // The send already carries each source's level; scaled down because eight combs add up.
        const float InputGain = 0.12f;
        var input = _input.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            input[i] = _preDelay[_preDelayIndex];
            _preDelay[_preDelayIndex] = send[i] * InputGain;
            if (++_preDelayIndex >= _preDelayLength) _preDelayIndex = 0;
        }

        // One comb at a time over the whole block keeps its state in registers.
        var left = _left.AsSpan(0, n);
        var right = _right.AsSpan(0, n);
        left.Clear();
        right.Clear();
        float damp = _damping, undamp = 1 - damp;
        for (int c = 0; c < 8; c++)
        {
            var buf = _comb[c];
            var output = c < 4 ? left : right;
            int idx = _combIndex[c], len = _combLength[c];
            float store = _combStore[c], feedback = _combFeedback[c];
            for (int i = 0; i < n; i++)
            {
                var y = buf[idx];
                store = y * undamp + store * damp;
                buf[idx] = input[i] + store * feedback;
                if (++idx >= len) idx = 0;
                output[i] += y;
            }
            _combIndex[c] = idx;
            _combStore[c] = store;
        }
        AllPass(1, left);
        AllPass(0, left);
        AllPass(3, right);
        AllPass(2, right);

        float wet = _wet, dw = (targetWet - _wet) / n;
        for (int i = 0; i < n; i++)
        {
            mix[i * 2] += left[i] * wet;
            mix[i * 2 + 1] += right[i] * wet;
            wet += dw;
        }
        _wet = targetWet;
        if (targetWet < 1e-5f) _running = false;
    }

    private void AllPass(int a, Span<float> samples)
    {
        var buf = _allPass[a];
        int idx = _allPassIndex[a], len = _allPassLength[a];
        for (int i = 0; i < samples.Length; i++)
        {
            var delayed = buf[idx];
            var x = samples[i];
            samples[i] = delayed - x;
            buf[idx] = x + delayed * 0.5f;
            if (++idx >= len) idx = 0;
        }
        _allPassIndex[a] = idx;
    }
}
