namespace Engine;

/// <summary>Options of a host; the executable fills them from its command line.</summary>
public sealed class HostOptions
{
    /// <summary>Headless hosts run without a window, with a fixed frame time and no pacing.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>
    /// Nobody sees or hears this run (the game's own headless runs): components whose only work is a picture or a
    /// sound (particles, skid marks, engine and effect sounds) skip it. Off unless set, so that hosts made by code
    /// still run their effects.
    /// </summary>
    public bool Unwatched { get; set; }

    /// <summary>Seconds each headless frame counts (default 1/60).</summary>
    public double FixedFrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// Seed of the random source; none picks one from the clock in a window, and <see cref="DefaultHeadlessSeed"/>
    /// headless, so that a headless run repeats.
    /// </summary>
    public int? Seed { get; set; }

    /// <summary>The seed of headless hosts that were given none.</summary>
    public const int DefaultHeadlessSeed = 0;

    /// <summary>
    /// Outside answers (web requests) are waited for on the frame that first looks for them, instead of being
    /// looked for again on later frames: a headless run then does not depend on how fast they come.
    /// </summary>
    public bool WaitForOutsideAnswers { get; set; }

    /// <summary>Folder of the settings file; none means the user's config folder.</summary>
    public string? SettingsDirectory { get; set; }

    /// <summary>Folder of the game's assets (images, sounds, tracks).</summary>
    public string AssetsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Name of the game (the settings folder is named after it).</summary>
    public string GameName { get; set; } = "racegame";

    /// <summary>Write log lines to the console.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Screen size of headless hosts, pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Screen density of headless hosts, dots per inch.</summary>
    public float ScreenDpi { get; set; } = 96;
}
