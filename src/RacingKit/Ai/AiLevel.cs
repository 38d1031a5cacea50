using Engine;

namespace RacingKit;

/// <summary>How well the AI drivers of a race drive, from the slowest to the fastest.</summary>
public enum AiLevel
{
    Beginner,
    Intermediate,
    Advanced,
    Expert,
}

/// <summary>
/// What a level asks of a driver. <see cref="BendSpeed"/> is the share of the tyres' grip it dares in a bend,
/// <see cref="BrakingPoint"/> the share of the car's braking it counts on (lower brakes earlier),
/// <see cref="TopSpeed"/> the share of the car's full-throttle velocity it drives at, <see cref="LineWander"/> how
/// far it strays from the line (metres), <see cref="Reaction"/> how long its hands and feet take to follow what
/// it wants (seconds), and <see cref="MistakesPerMinute"/> how often it runs wide, brakes late or lifts.
/// </summary>
public readonly record struct AiSkill(float BendSpeed, float BrakingPoint, float TopSpeed, float LineWander, float Reaction, float MistakesPerMinute)
{
    /// <summary>The skill of a level.</summary>
    public static AiSkill Of(AiLevel level) => level switch
    {
        AiLevel.Beginner => new(0.60f, 0.55f, 0.86f, 1.6f, 0.30f, 2.0f),
        AiLevel.Intermediate => new(0.72f, 0.70f, 0.91f, 1.0f, 0.20f, 1.2f),
        AiLevel.Advanced => new(0.84f, 0.85f, 0.96f, 0.55f, 0.13f, 0.6f),
        AiLevel.Expert => new(0.97f, 1.00f, 1.00f, 0.2f, 0.07f, 0.2f),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Unknown AI level."),
    };

    /// <summary>
    /// This skill with a driver's own <paramref name="pace"/> (about -1 .. 1): a few per cent faster or slower
    /// in the bends and on the straights, never past what the tyres hold.
    /// </summary>
    public AiSkill WithPace(float pace)
    {
        var p = Math.Clamp(pace, -1f, 1f);
        return this with
        {
            BendSpeed = MathF.Min(1f, BendSpeed * (1f + 0.06f * p)),
            TopSpeed = MathF.Min(1f, TopSpeed * (1f + 0.03f * p)),
        };
    }

    /// <summary>Reads a level from its name ("beginner", "expert" ...) or number (0 to 3); false when it is neither.</summary>
    public static bool TryParse(string? text, out AiLevel level)
    {
        level = AiLevel.Intermediate;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n < 0 || n > (int)AiLevel.Expert) return false;
            level = (AiLevel)n;
            return true;
        }
        foreach (var l in Enum.GetValues<AiLevel>())
            if (string.Equals(l.ToString(), t, StringComparison.OrdinalIgnoreCase))
            {
                level = l;
                return true;
            }
        return false;
    }
}
