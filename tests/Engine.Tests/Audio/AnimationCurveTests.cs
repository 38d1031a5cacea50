/*
 * Checks AnimationCurve by value: a test builds a curve from literal keys or a factory method and
 * compares Evaluate with numbers worked out by hand. The cases cover exact key values, the shape
 * between keys for straight, Hermite and automatic tangents, and edits that add or remove keys. No
 * engine host is involved and the tests share no state, so they can run in any order.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AnimationCurveTests
{
    [Fact]
    public void Evaluate_PassesThroughKeys_AndHoldsTheEndsOutside()
    {
        var curve = AnimationCurve.Smooth((0.1f, 0.2f), (0.5f, 1f), (0.9f, 0.3f));
        Assert.Equal(0.2f, curve.Evaluate(0.1f), 6);
        Assert.Equal(1f, curve.Evaluate(0.5f), 6);
        Assert.Equal(0.3f, curve.Evaluate(0.9f), 6);
        Assert.Equal(0.2f, curve.Evaluate(-5f));
        Assert.Equal(0.3f, curve.Evaluate(7f));
        // A curve without keys reads 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, AnimationCurve.Constant(4).Evaluate(100f));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    public void Linear_IsAStraightLine(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 2, 1, 6).Evaluate(t), 5);

    [Fact]
    public void Hermite_UsesTheGivenTangents()
    {
        // From (0, 0) leaving with slope 1 to (2, 1) arriving with slope 0:
        // value at the middle = h00·0 + h10·dt·1 + h01·1 + h11·dt·0 = 0.125·2 + 0.5 = 0.75.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 1, 0, 0));
        Assert.Equal(0.75f, curve.Evaluate(1f), 5);
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.028f, ease.Evaluate(0.1f), 3); // smoothstep: 3t² − 2t³
    }

    [Fact]
    public void AutoTangents_AreSmoothAndDoNotOvershoot()
    {
        var curve = AnimationCurve.Smooth((0f, 0f), (0.3f, 0.9f), (0.35f, 1f), (1f, 1f), (1.5f, 0.2f));
        // Monotone stretches stay monotone and within their keys; the extreme at 1.0 stays the top.
        float previous = -1;
        // The bound lies a little past 1 so that rounding in the accumulated steps does not drop
        // the sample at the key.
        for (float t = 0; t <= 1.0001f; t += 0.005f)
        {
            var v = curve.Evaluate(t);
            Assert.True(v >= previous - 1e-5f, $"falls at {t}");
            Assert.InRange(v, 0f, 1.00001f);
            previous = v;
        }
        for (float t = 1; t <= 1.5f; t += 0.01f) Assert.InRange(curve.Evaluate(t), 0.2f - 1e-5f, 1.00001f);
        // Smooth: the slope just left and right of an inner key is the same.
        const float h = 1e-3f;
        var left = (curve.Evaluate(0.3f) - curve.Evaluate(0.3f - h)) / h;
        var right = (curve.Evaluate(0.3f + h) - curve.Evaluate(0.3f)) / h;
        // Compared to one decimal only: one-sided differences over h carry an error from the
        // curvature and from float rounding.
        Assert.Equal(left, right, 1);
    }

    [Fact]
    public void Keys_StaySortedThroughEdits_AndReadingInAnyOrderAgrees()
    {
        var curve = new AnimationCurve();
        // AddKey returns the index where the key landed: 0 in the empty curve, 0 again for the
        // earlier time, 2 at the end. A time already taken gives -1 and leaves the keys as they
        // were.
        Assert.Equal(0, curve.AddKey(0.5f, 1f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(1f, 0.5f));
        Assert.Equal(-1, curve.AddKey(0.5f, 3f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time));
        curve.RemoveKey(1);
        Assert.Equal(0.25f, curve.Evaluate(0.5f), 5); // ease between (0, 0) and (1, 0.5)

        var many = AnimationCurve.Smooth(Enumerable.Range(0, 20).Select(i => (i / 19f, MathF.Sin(i))).ToArray());
        var points = Enumerable.Range(0, 200).Select(i => i / 199f).ToArray();
        var inOrder = points.Select(many.Evaluate).ToArray();
        var rng = new Random(3);
        // Reads in shuffled order must match without any tolerance, so a value may depend on the
        // time asked for but not on the read before it.
        foreach (var i in Enumerable.Range(0, 200).OrderBy(_ => rng.Next()))
            Assert.Equal(inOrder[i], many.Evaluate(points[i]));
    }
}
