namespace Engine;

/// <summary>The host's clock. Game time is scaled by <see cref="TimeScale"/> and stands still at 0; real time is not.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time since start-up (scaled).</summary>
    public float GameTime { get; private set; }

    /// <summary>Seconds of game time this frame took (scaled); inside a fixed step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds this frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds per physics step; 0.02 (50 Hz) unless a scene sets another.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the start of the current fixed step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>True while the host runs fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Seconds of real time since start-up (simulated by headless hosts).</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the windowed host paces to; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Multiplies game time; 0 pauses it (fixed steps stop too).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Longest game time a single frame may count, so a stall does not fire a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal float FrameDeltaUnscaled;

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        RealTimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)realDelta;
        var dt = MathF.Min((float)realDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = dt;
        FrameDeltaUnscaled = dt;
        GameTime += dt;
    }
}
