namespace RaceGame;

/// <summary>What the command line asked for.</summary>
public sealed class GameOptions
{
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public double? FixedDt { get; set; }
    public string? InputScript { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotFrame { get; set; }
    public string? Report { get; set; }
    public string? SettingsDir { get; set; }
    public int? Seed { get; set; }
    public string? LogFile { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool NoVsync { get; set; }

    /// <summary>True when --width or --height was given (they win over the stored window size).</summary>
    public bool SizeGiven { get; set; }
    public string? ConfigFile { get; set; }

    /// <summary>Quick race: the track (id or name), the player's car, the number of AI drivers, AI at the wheel.</summary>
    public string? Race { get; set; }
    public int Vehicle { get; set; }
    public int Bots { get; set; } = 3;
    public bool Autopilot { get; set; }

    /// <summary>Straight to the online lobby, skipping the menus.</summary>
    public bool Online { get; set; }

    /// <summary>A headless run paced to the wall clock (one frame time of real time per frame), so that it can play online.</summary>
    public bool Realtime { get; set; }

    /// <summary>The AI drivers' level, kept with the race settings; none leaves the stored one.</summary>
    public RacingKit.AiLevel? AiLevel { get; set; }

    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
}
