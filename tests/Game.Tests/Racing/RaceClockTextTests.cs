/*
 * Checks the race clock's texts in both of its forms, the string and the characters written into a
 * caller's buffer, against the same expected value. Times round to hundredths, and the minutes
 * appear from one minute up. Negative and non-finite times show as zero, whereas gaps keep their
 * sign.
 */
using Game.Racing;

namespace Game.Tests.Racing;

/// <summary>The race clock's texts, as strings and as written in place by the HUD.</summary>
public sealed class RaceClockTextTests
{
    [Theory]
    [InlineData(0f, "0.00")]
    [InlineData(5.07f, "5.07")]
    [InlineData(59.994f, "59.99")]
    [InlineData(59.996f, "1:00.00")]     // rounds up into the next minute
    [InlineData(61.5f, "1:01.50")]       // seconds padded after the minutes
    [InlineData(754.25f, "12:34.25")]
    [InlineData(-3f, "0.00")]            // a clock never shows less than nothing
    [InlineData(float.NaN, "0.00")]
    [InlineData(float.PositiveInfinity, "0.00")]
    public void Times_ReadAsTheClockShowsThem(float seconds, string shown)
    {
        Assert.Equal(shown, RaceClockText.Time(seconds));
        // Write returns the number of characters used, so only that much of the buffer is
        // compared.
        Span<char> into = stackalloc char[RaceClockText.MaxLength];
        Assert.Equal(shown, new string(into[..RaceClockText.Write(seconds, into)]));
    }

    [Theory]
    [InlineData(1.234f, "+1.23")]
    [InlineData(-0.8f, "-0.80")]
    [InlineData(0f, "+0.00")]
    [InlineData(-75.5f, "-1:15.50")]
    public void Gaps_CarryTheirSign(float seconds, string shown)
    {
        Assert.Equal(shown, RaceClockText.Gap(seconds));
        Span<char> into = stackalloc char[RaceClockText.MaxLength];
        Assert.Equal(shown, new string(into[..RaceClockText.WriteGap(seconds, into)]));
    }

    [Fact]
    public void NoTimeYet_ShowsDashes_AndTheLongestTimeFits()
    {
        // The cast picks the nullable overload, where null means no time yet.
        Assert.Equal("--.--", RaceClockText.Time((float?)null));
        Span<char> into = stackalloc char[RaceClockText.MaxLength];
        Assert.Equal("--.--", new string(into[..RaceClockText.Write((float?)null, into)]));
        // The largest negative gap needs a sign and the most digits, and must still fit a
        // MaxLength buffer.
        Assert.InRange(RaceClockText.WriteGap(-float.MaxValue, into), 1, RaceClockText.MaxLength);
    }
}
