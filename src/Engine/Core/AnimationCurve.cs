namespace Engine;

/// <summary>How a key's tangents are chosen.</summary>
public enum TangentMode
{
    /// <summary>The tangents given with the key are used as they are.</summary>
    Free,
    /// <summary>The curve computes smooth tangents from the neighbouring keys (and again whenever keys change).</summary>
    Auto,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public struct Keyframe
{
    /// <summary>A key whose tangents the curve computes (smooth, without overshoot).</summary>
    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
        InTangent = 0;
        OutTangent = 0;
        Mode = TangentMode.Auto;
    }

    /// <summary>A key with given slopes (value units per time unit) arriving at and leaving the key.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Mode = TangentMode.Free;
    }

    public float Time;
    public float Value;
    /// <summary>Slope of the curve arriving at the key.</summary>
    public float InTangent;
    /// <summary>Slope of the curve leaving the key.</summary>
    public float OutTangent;
    public TangentMode Mode;

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent}, {Mode})";
}

/// <summary>
/// A keyed function of one variable: cubic Hermite segments between keys sorted by time, constant (the end
/// keys' values) before the first and after the last key. Vehicles author their engine sounds with these
/// (volume and pitch against the revolution ratio) and sources use one for a custom distance rolloff.
/// Reading is allocation-free; it is not safe to change keys while another thread reads.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _lastSegment;

    /// <summary>A curve with no keys (it reads 0 everywhere).</summary>
    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    /// <summary>A curve through the keys (sorted by time here; auto keys get smooth tangents).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        RecomputeAutoTangents();
    }

    /// <summary>A smooth curve through (time, value) points with automatic tangents.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        return new AnimationCurve(keys);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), constant outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    /// <summary>The same value everywhere.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, 0, 0));

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])value.Clone();
            Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
            _lastSegment = 0;
            RecomputeAutoTangents();
        }
    }

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with automatic tangents; returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key; returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < _keys.Length && _keys[at].Time < key.Time) at++;
        if (at < _keys.Length && _keys[at].Time == key.Time) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, keys, 0, at);
        keys[at] = key;
        Array.Copy(_keys, at, keys, at + 1, _keys.Length - at);
        _keys = keys;
        _lastSegment = 0;
        RecomputeAutoTangents();
        return at;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        var at = AddKey(key);
        return at;
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var keys = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, keys, 0, index);
        Array.Copy(_keys, index + 1, keys, index, _keys.Length - index - 1);
        _keys = keys;
        _lastSegment = 0;
        RecomputeAutoTangents();
    }

    /// <summary>Makes the key at <paramref name="index"/> smooth: both tangents equal, chosen from its neighbours.</summary>
    public void SmoothTangents(int index)
    {
        var k = _keys[index];
        var t = AutoTangent(index);
        k.InTangent = t;
        k.OutTangent = t;
        _keys[index] = k;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        if (float.IsNaN(time)) return keys[0].Value;

        // Curves are mostly read at slowly changing points, so start from the last segment used.
        int i = _lastSegment;
        if (i >= n - 1 || keys[i].Time > time || keys[i + 1].Time < time)
        {
            int lo = 0, hi = n - 2;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
            }
            i = lo;
            _lastSegment = i;
        }
        return Hermite(keys[i], keys[i + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        // A key with an infinite tangent makes a step: hold the left value up to the next key.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private void RecomputeAutoTangents()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].Mode != TangentMode.Auto) continue;
            var t = AutoTangent(i);
            _keys[i].InTangent = t;
            _keys[i].OutTangent = t;
        }
    }

    /// <summary>
    /// The smooth tangent of a key: the slope between its neighbours, limited so that the curve does not overshoot
    /// between keys (flat at local extremes and at the ends).
    /// </summary>
    private float AutoTangent(int i)
    {
        var keys = _keys;
        if (i <= 0 || i >= keys.Length - 1) return 0;
        var dl = keys[i].Time - keys[i - 1].Time;
        var dr = keys[i + 1].Time - keys[i].Time;
        if (dl <= 0 || dr <= 0) return 0;
        var sl = (keys[i].Value - keys[i - 1].Value) / dl;
        var sr = (keys[i + 1].Value - keys[i].Value) / dr;
        if (sl * sr <= 0) return 0;
        var t = (keys[i + 1].Value - keys[i - 1].Value) / (dl + dr);
        var limit = 3 * MathF.Min(MathF.Abs(sl), MathF.Abs(sr));
        return MathF.Sign(t) * MathF.Min(MathF.Abs(t), limit);
    }
}
