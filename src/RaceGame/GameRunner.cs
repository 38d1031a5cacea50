/*
 * Carries one run of the game from its parsed options to its exit code. Run reads the input files,
 * opens a window unless headless, builds the engine host and configures it, then starts a quick
 * race, the online lobby or a scene. Loop then drives the host frame by frame until a limit, a
 * quit request or the race's results end it, and Run writes the report afterwards. Expected
 * failures go through Fail, which prints one line and gives the exit code; other exceptions reach
 * the caller, which can still read Log.
 */
using Engine;

namespace RaceGame;

/// <summary>Builds the host the command line asked for, runs it and writes what was asked at the end.</summary>
public sealed class GameRunner
{
    private readonly GameOptions _options;
    /// <summary>
    /// Null until Run has built the host. It is a field, not a local, so that a crash handler can
    /// read the entries after Run has thrown.
    /// </summary>
    private MemoryLogSink? _log;

    public GameRunner(GameOptions options) => _options = options;

    /// <summary>The log of the run so far (empty before the host exists).</summary>
    public IEnumerable<LogEntry> Log => _log?.Entries ?? [];

    /// <summary>Runs the game; returns the process exit code (0 fine, 1 runtime failure, 2 bad input).</summary>
    public int Run()
    {
        // The script and the configuration are read before a window or host exists, so a bad file
        // ends the run with code 2 and nothing to take down.
        List<ScriptCommand>? script = null;
        if (_options.InputScript != null)
        {
            if (!File.Exists(_options.InputScript))
                return Fail($"input script '{_options.InputScript}' not found");
            try { script = InputScript.Parse(File.ReadAllText(_options.InputScript)); }
            catch (ScriptParseException e) { return Fail($"input script '{_options.InputScript}' {e.Message}"); }
        }

        Game.Platform.GameConfig? config = null;
        if (_options.ConfigFile != null)
        {
            try { config = Game.Platform.GameConfig.Load(_options.ConfigFile); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                return Fail($"configuration '{_options.ConfigFile}': {e.Message}");
            }
        }

        var hostOptions = new HostOptions
        {
            Headless = _options.Headless,
            Unwatched = _options.Headless,
            Seed = _options.Seed,
            WaitForOutsideAnswers = _options.Headless,
            SettingsDirectory = _options.SettingsDir,
            AssetsDirectory = FindAssets(),
            ScreenWidth = _options.Width,
            ScreenHeight = _options.Height,
        };
        // Without --fixed-dt the frame time that HostOptions starts with stays in force.
        if (_options.FixedDt is double dt) hostOptions.FixedFrameTime = dt;

        IRenderer? renderer = null;
        if (!_options.Headless)
        {
            renderer = WindowBackend.TryCreate(_options, hostOptions.AssetsDirectory, out var why);
            // A window that cannot open is a runtime failure, not bad input, hence 1 instead of
            // Fail's default of 2.
            if (renderer == null) return Fail(why, exitCode: 1);
        }

        // The using disposes the host on each return below, the early Fail ones included.
        using var host = new EngineHost(hostOptions, renderer);
        _log = host.MemoryLog;
        if (_options.LogFile != null)
        {
            try { host.Log.AddSink(new FileLogSink(_options.LogFile)); }
            catch (Exception e) { return Fail($"cannot write the log file '{_options.LogFile}': {e.Message}"); }
        }
        // Depends on TryCreate having run: WindowBackend keeps the renderer it made and builds the
        // input device from it.
        if (renderer != null) WindowBackend.AttachDevices(host);
        host.Report.UiTexts = () => host.Ui.VisibleTexts();

        // The configuration is handed over before Configure runs, so that the setup can already
        // find it on the host.
        if (config != null) Game.Platform.GameConfig.Use(host, config);
        Game.GameSetup.Configure(host);
        if (_options.AiLevel is RacingKit.AiLevel level) Game.Racing.AiLevelSetting.Store(host, level);
        Game.Shell.GraphicsSettings.Of(host).ApplyAtStart(_options.SizeGiven, _options.FullScreen, _options.NoVsync);

        var startScene = _options.Scene ?? Game.GameSetup.BootScene;
        // The name is checked before the first scene loads, and also with --race or --online,
        // which do not load it here.
        if (!host.Scenes.Contains(startScene))
            return Fail($"unknown scene '{startScene}' (scenes: {string.Join(", ", host.Scenes.Names)})");

        InputScriptRunner? runner = null;
        if (script != null)
        {
            runner = host.AddSystem(new InputScriptRunner(script));
            runner.FindClickable = label => host.Ui.FindClickable(label);
        }

        if (_options.Race is string race)
        {
            // A refused start shows the message of the newest error in the log; the "unknown
            // track" text stands in when there is none.
            if (!Game.Racing.QuickRace.Start(host, race, _options.Vehicle, _options.Bots, _options.Autopilot))
                return Fail(host.MemoryLog.Entries.LastOrDefault(e => e.Level == LogLevel.Error).Message ?? $"unknown track '{race}'");
        }
        else if (_options.Online) Game.Online.OnlineRun.Start(host, _options.Autopilot);
        else host.Scenes.LoadNow(startScene);
        var exit = Loop(host);
        if (_options.Report != null)
        {
            try { host.Report.Write(host, _options.Report); }
            catch (Exception e) { Console.Error.WriteLine($"RaceGame: cannot write the report '{_options.Report}': {e.Message}"); exit = 1; }
        }
        // Script errors turn a 0 into a 1 but do not lower a code that is already higher.
        if (runner is { Errors.Count: > 0 }) exit = Math.Max(exit, 1);
        return exit;
    }

    private int Loop(EngineHost host)
    {
        // The limit counts from the clock's value at this moment, not from zero. A missing limit
        // becomes the type's largest value, so one loop serves all cases.
        var endTime = _options.Seconds is double s ? host.Time.RealTimeSinceStartup + s : double.MaxValue;
        var maxFrames = _options.Frames ?? int.MaxValue;
        // A headless race with no time limit ends once its results are in (after the wind-down), or after a
        // long time if it never ends (a car that cannot drive on).
        var untilResults = (_options.Race != null || _options.Online) && _options.Headless && _options.Seconds == null && _options.Frames == null;
        if (untilResults) endTime = host.Time.RealTimeSinceStartup + MaxUnattendedRace;
        var shotTaken = false;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            host.RunFrame();
            if (_options.Realtime) PaceToWallClock(wall, host.Time.RealTimeSinceStartup);
            // Frames count from 1. Without --screenshot-frame the comparison with null is false on
            // each pass, which leaves the picture to the call after the loop.
            if (_options.Screenshot != null && !shotTaken && _options.ScreenshotFrame == frame)
                shotTaken = TakeScreenshot(host);
            if (host.QuitRequested || host.Renderer.CloseRequested) break;
            // Results are tested before the time limit, so a race that finishes on the last
            // permitted frame ends without the warning.
            if (untilResults && (_options.Online ? Game.Online.OnlineRun.ResultsIn(host) : Game.Racing.RaceTiming.Find(host) is { WindDownOver: true })) break;
            // The small tolerance absorbs rounding in the summed frame times: a clock at
            // 1.9999999999 counts as 2 instead of costing one more frame.
            if (host.Time.RealTimeSinceStartup >= endTime - 1e-9)
            {
                if (untilResults) host.Log.Warning($"The race did not end within {MaxUnattendedRace} seconds; stopping.");
                break;
            }
        }
        // Also reached when the run ended before the requested frame; the picture then shows the
        // last frame.
        if (_options.Screenshot != null && !shotTaken) TakeScreenshot(host);
        return 0;
    }

    /// <summary>Waits until the wall clock has caught up with the simulated time; a run that falls behind catches up without waiting.</summary>
    private static void PaceToWallClock(System.Diagnostics.Stopwatch wall, double simulated)
    {
        // With 0.50 s simulated and 0.48 s elapsed it sleeps about 20 ms; with 0.70 s elapsed the
        // difference is negative and the next frame starts at once.
        double ahead = simulated - wall.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>Longest a headless race without --seconds or --frames may run, seconds of simulated time.</summary>
    private const double MaxUnattendedRace = 1200;

    /// <summary>
    /// Returns true even when saving failed, so Loop makes one attempt, logs one warning and does
    /// not try again at the end.
    /// </summary>
    private bool TakeScreenshot(EngineHost host)
    {
        if (host.Renderer.SaveScreenshot(_options.Screenshot!)) return true;
        host.Log.Warning(_options.Headless
            ? $"No screenshot '{_options.Screenshot}': headless runs draw nothing."
            : $"Screenshot '{_options.Screenshot}' could not be saved.");
        return true;
    }

    /// <summary>The assets folder beside the executable, or the project's own when run from the source tree.</summary>
    private static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Climbs from the executable's folder to the root and takes the nearest assets folder:
        // from /game/bin/out it tries /game/bin/out, /game/bin, /game and /. If none exists, the
        // path beside the executable is returned although nothing is there.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    private static int Fail(string message, int exitCode = 2)
    {
        Console.Error.WriteLine($"RaceGame: {message}");
        return exitCode;
    }
}
