using System.Globalization;

namespace Game.Racing;

/// <summary>How the HUD and the results write times: "1:23.45" (or "23.45" under a minute), gaps as "+1.23".</summary>
public static class RaceClockText
{
    /// <summary>A time of day on the race clock, to the hundredth.</summary>
    public static string Time(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var hundredths = (long)MathF.Round(seconds * 100f);
        var minutes = hundredths / 6000;
        var rest = hundredths % 6000;
        var s = (rest / 100).ToString(CultureInfo.InvariantCulture);
        var h = (rest % 100).ToString("00", CultureInfo.InvariantCulture);
        return minutes > 0 ? $"{minutes}:{s.PadLeft(2, '0')}.{h}" : $"{s}.{h}";
    }

    /// <summary>A time or "--.--" when there is none yet.</summary>
    public static string Time(float? seconds) => seconds is float s ? Time(s) : "--.--";

    /// <summary>A gap with its sign: "+1.23" behind, "-0.80" ahead.</summary>
    public static string Gap(float seconds) => (seconds < 0 ? "-" : "+") + Time(MathF.Abs(seconds));
}
