using System.Globalization;

namespace Game.Racing;

/// <summary>
/// How the HUD and the results write times: "1:23.45" (or "23.45" under a minute), gaps as "+1.23". The HUD writes
/// into its own characters (<see cref="Write(float, Span{char})"/>) so that a running clock makes no new text a frame.
/// </summary>
public static class RaceClockText
{
    /// <summary>Characters enough for any time or gap this class writes.</summary>
    public const int MaxLength = 32;

    /// <summary>A time of day on the race clock, to the hundredth.</summary>
    public static string Time(float seconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Write(seconds, text)]);
    }

    /// <summary>A time or "--.--" when there is none yet.</summary>
    public static string Time(float? seconds) => seconds is float s ? Time(s) : "--.--";

    /// <summary>A gap with its sign: "+1.23" behind, "-0.80" ahead.</summary>
    public static string Gap(float seconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..WriteGap(seconds, text)]);
    }

    /// <summary>Writes <see cref="Time(float)"/>'s text into <paramref name="into"/> (at least <see cref="MaxLength"/> long); returns its length.</summary>
    public static int Write(float seconds, Span<char> into)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var hundredths = (long)MathF.Round(seconds * 100f);
        var minutes = hundredths / 6000;
        var rest = (int)(hundredths % 6000);
        int s = rest / 100, h = rest % 100, n = 0;
        if (minutes > 0)
        {
            minutes.TryFormat(into, out n, default, CultureInfo.InvariantCulture);
            into[n++] = ':';
            into[n++] = (char)('0' + s / 10);
        }
        else if (s >= 10) into[n++] = (char)('0' + s / 10);
        into[n++] = (char)('0' + s % 10);
        into[n++] = '.';
        into[n++] = (char)('0' + h / 10);
        into[n++] = (char)('0' + h % 10);
        return n;
    }

    /// <summary>Writes <see cref="Time(float?)"/>'s text; returns its length.</summary>
    public static int Write(float? seconds, Span<char> into)
    {
        if (seconds is float s) return Write(s, into);
        "--.--".CopyTo(into);
        return 5;
    }

    /// <summary>Writes <see cref="Gap"/>'s text; returns its length.</summary>
    public static int WriteGap(float seconds, Span<char> into)
    {
        into[0] = seconds < 0 ? '-' : '+';
        return 1 + Write(MathF.Abs(seconds), into[1..]);
    }
}
