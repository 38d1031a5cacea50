/*
 * Pins down how TransformBuffer turns timed samples into a pose for any moment asked: interpolated
 * between samples, carried on for a bounded time after the newest, and held at the first pose
 * before the oldest. Further tests cover refused samples, jumps, rotation and a clock that
 * overflows. Times are int milliseconds, and each test fills a buffer of its own.
 */
using Rooms;

namespace Rooms.Tests;

public sealed class TransformBufferTests
{
    private static TransformBuffer Moving()
    {
        // One metre along x every 50 ms: 20 m/s.
        var buffer = new TransformBuffer();
        // Gives samples at 1000, 1050, 1100, 1150 and 1200 ms with x from 0 to 4; the velocity
        // passed agrees with the spacing.
        for (int i = 0; i <= 4; i++) buffer.Add(1000 + 50 * i, new NetVector3(i, 0, 0), NetQuaternion.Identity, new NetVector3(20, 0, 0));
        return buffer;
    }

    /// <summary>
    /// At 1190 the pose is 40/50 of the way from 3 to 4, so 3.8. At 1300 it is 4 + 20 * 0.1 = 6,
    /// and from 1450 on it stays at 4 + 20 * 0.25 = 9.
    /// </summary>
    [Theory]
    [InlineData(900, 0f)]      // before the first sample: the first pose
    [InlineData(1000, 0f)]
    [InlineData(1025, 0.5f)]   // halfway between two samples
    [InlineData(1190, 3.8f)]
    [InlineData(1200, 4f)]     // the newest
    [InlineData(1300, 6f)]     // carried on along the last velocity
    [InlineData(1450, 9f)]     // but for 250 ms at most
    [InlineData(5000, 9f)]
    public void Position_IsInterpolatedThenExtrapolatedWithABound(int time, float x)
    {
        Assert.True(Moving().TrySample(time, out var position, out _));
        Assert.Equal(x, position.X, 3);
    }

    [Fact]
    public void LateAndNonFiniteSamples_AreDropped()
    {
        var buffer = Moving();
        // The newest sample is at 1200, so 1100 is too old and 1200 is a duplicate; 1300 would be
        // in order and is refused for its NaN alone.
        Assert.False(buffer.Add(1100, new NetVector3(50, 0, 0), NetQuaternion.Identity));
        Assert.False(buffer.Add(1200, new NetVector3(50, 0, 0), NetQuaternion.Identity));
        Assert.False(buffer.Add(1300, new NetVector3(float.NaN, 0, 0), NetQuaternion.Identity));
        buffer.TrySample(1100, out var position, out _);
        Assert.Equal(2f, position.X, 3);
    }

    [Fact]
    public void AJump_IsShownAsAJump_AndNotExtrapolated()
    {
        var buffer = new TransformBuffer();
        buffer.Add(0, NetVector3.Zero, NetQuaternion.Identity);
        // 100 m in 50 ms is too far to be motion: halfway through, the old pose still shows, and
        // 150 ms after the newest sample the new one has not moved on.
        buffer.Add(50, new NetVector3(100, 0, 0), NetQuaternion.Identity);
        buffer.TrySample(25, out var mid, out _);
        buffer.TrySample(200, out var after, out _);
        Assert.Equal(0f, mid.X);
        Assert.Equal(100f, after.X);
    }

    [Fact]
    public void Rotation_IsInterpolatedAlongTheShortArc()
    {
        var buffer = new TransformBuffer();
        float s = MathF.Sin(MathF.PI / 4), c = MathF.Cos(MathF.PI / 4);
        buffer.Add(0, NetVector3.Zero, NetQuaternion.Identity);
        buffer.Add(100, NetVector3.Zero, new NetQuaternion(0, s, 0, c)); // 90 degrees about y
        buffer.TrySample(50, out _, out var half);
        // W is the cosine of half the angle, so it is doubled after Acos: 22.5 degrees becomes 45.
        float angle = 2 * MathF.Acos(half.W) * 180 / MathF.PI;
        Assert.Equal(45f, angle, 2);
    }

    [Fact]
    public void Times_MayWrapAroundTheClock()
    {
        var buffer = new TransformBuffer();
        buffer.Add(int.MaxValue - 20, NetVector3.Zero, NetQuaternion.Identity, new NetVector3(100, 0, 0));
        // The sum wraps to a large negative int, yet it is 50 ms after the first sample and must
        // count as newer. The reading 25 ms in then gives half of 5, 2.5.
        Assert.True(buffer.Add(unchecked(int.MaxValue + 30), new NetVector3(5, 0, 0), NetQuaternion.Identity));
        buffer.TrySample(unchecked(int.MaxValue + 5), out var position, out _);
        Assert.Equal(2.5f, position.X, 3);
    }
}
