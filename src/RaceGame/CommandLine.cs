/*
 * Turns the game's arguments into a GameOptions, with one option table driving both the parsing
 * and the help text. Parse looks each name up in OptionTable and lets that entry's Apply delegate
 * convert the value and store it; once the list is read, it checks the combinations that need or
 * exclude each other. Input it does not accept is reported by throwing CommandLineException, also
 * from the number helpers the table's delegates call. Usage prints the same table in its order, so
 * a new option appears in the help as soon as it has an entry.
 */
using System.Globalization;

namespace RaceGame;

/// <summary>Reads the game's command line. Every option is "--name value" or "--name=value"; flags take no value.</summary>
public static class CommandLine
{
    /// <summary>The last car of the garage a quick race can give the player.</summary>
    private static int LastCar => Game.Content.Vehicles.VehicleDesign.Garage.Count - 1;

    /// <summary>
    /// A null ValueName marks a flag: Parse then refuses a value and passes Apply an empty string.
    /// Otherwise ValueName is the placeholder shown in the help and in the "needs a value" message.
    /// </summary>
    private sealed record Option(string Name, string? ValueName, string Help, Action<GameOptions, string> Apply);

    /// <summary>
    /// Names stand here without the leading dashes, since Parse strips them before its
    /// case-sensitive lookup. The delegates run in the order of the arguments, so a repeated option
    /// keeps its later value.
    /// </summary>
    private static readonly List<Option> OptionTable = new()
    {
        Flag("headless", "run without a window, as fast as possible, with a fixed frame time", o => o.Headless = true),
        Opt("scene", "NAME", "start in this scene instead of the boot scene", (o, v) => o.Scene = v),
        Opt("frames", "N", "stop after N frames", (o, v) => o.Frames = PositiveInt("frames", v)),
        Opt("seconds", "S", "stop after S seconds (of simulated time when headless)", (o, v) => o.Seconds = PositiveDouble("seconds", v)),
        Opt("fixed-dt", "S", "seconds each headless frame counts (default 0.016667)", (o, v) =>
        {
            var d = PositiveDouble("fixed-dt", v);
            // PositiveDouble has already refused zero and negative numbers, so the accepted range
            // is above 0 up to and including 1: 0.02 and 1 pass, 1.5 does not.
            if (d > 1) throw new CommandLineException($"--fixed-dt must be at most 1 second, got '{v}'");
            o.FixedDt = d;
        }),
        Opt("input-script", "FILE", "play an input script (see README)", (o, v) => o.InputScript = v),
        Opt("screenshot", "PATH", "save a screenshot (PNG) at --screenshot-frame, or at the last frame", (o, v) => o.Screenshot = v),
        Opt("screenshot-frame", "N", "frame at which --screenshot is taken", (o, v) => o.ScreenshotFrame = PositiveInt("screenshot-frame", v)),
        Opt("report", "PATH", "write a JSON report of the run when it ends", (o, v) => o.Report = v),
        Opt("settings-dir", "DIR", "keep settings in DIR instead of the user's config folder", (o, v) => o.SettingsDir = v),
        Opt("seed", "N", "seed of the random source (headless default 0; a window picks one)", (o, v) => o.Seed = Int("seed", v)),
        Opt("log-file", "PATH", "append the log to a file", (o, v) => o.LogFile = v),
        Opt("width", "N", "window width in pixels (default 1280)", (o, v) => { o.Width = PositiveInt("width", v); o.SizeGiven = true; }),
        Opt("height", "N", "window height in pixels (default 720)", (o, v) => { o.Height = PositiveInt("height", v); o.SizeGiven = true; }),
        Flag("fullscreen", "start in full screen", o => o.FullScreen = true),
        Flag("no-vsync", "do not wait for the display's refresh", o => o.NoVsync = true),
        Opt("config", "FILE", "read the game's configuration (service hosts, servers) from a JSON file", (o, v) => o.ConfigFile = v),
        Opt("race", "TRACK", "start a race on this track (id or name) at once, skipping the menus", (o, v) => o.Race = v),
        Opt("vehicle", "N", $"with --race: the player's car, 0 to {LastCar} (default 0)", (o, v) => o.Vehicle = IntIn("vehicle", v, 0, LastCar)),
        Opt("bots", "K", "with --race: number of AI drivers, 0 to 7 (default 3)", (o, v) => o.Bots = IntIn("bots", v, 0, 7)),
        Flag("autopilot", "with --race or --online: an AI driver drives the player's car", o => o.Autopilot = true),
        Flag("online", "go straight to the online lobby; the run ends after the first online race's results", o => o.Online = true),
        Flag("realtime", "with --headless: pace the frames to the wall clock (for playing online without a window)", o => o.Realtime = true),
        Opt("ai-level", "LEVEL", "the AI drivers' level, kept for later races: beginner, intermediate, advanced or expert (or 0 to 3)", (o, v) =>
            o.AiLevel = RacingKit.AiSkill.TryParse(v, out var level) ? level
                : throw new CommandLineException($"--ai-level must be beginner, intermediate, advanced or expert (or 0 to 3), got '{v}'")),
        Flag("version", "show the game's version", o => o.ShowVersion = true),
        Flag("help", "show this help", o => o.ShowHelp = true),
    };

    /// <summary>
    /// Stops at the first problem, so the caller gets a complete GameOptions or an exception.
    /// --help and --version only set a property here; the arguments around them must still be
    /// valid.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A bare "--" is refused too, as no name follows it. A value that follows its option
            // does not reach this test, because the loop steps over it.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException($"unexpected argument '{arg}' (options start with --; try --help)");
            var name = arg[2..];
            string? inlineValue = null;
            var eq = name.IndexOf('=');
            // Only the first '=' splits, so a value may contain more of them: --report=a=b.json
            // gives the name report and the value a=b.json.
            if (eq >= 0) { inlineValue = name[(eq + 1)..]; name = name[..eq]; }
            var option = OptionTable.FirstOrDefault(s => s.Name == name)
                ?? throw new CommandLineException($"unknown option '--{name}' (try --help)");
            if (option.ValueName == null)
            {
                // This refuses --headless= as well: its inline value is empty but not null.
                if (inlineValue != null) throw new CommandLineException($"--{name} takes no value");
                option.Apply(o, "");
                continue;
            }
            var value = inlineValue;
            if (value == null)
            {
                // The next argument is the value unless it starts with two dashes, so "--race
                // --bots 3" complains about race instead of taking --bots as the track. A single
                // dash is let through, which makes "--seed -5" work; a value that itself begins
                // with two dashes has to be written as --name=value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"--{name} needs a value ({option.ValueName})");
                value = args[++i];
            }
            // Covers both forms: "--scene=" and an empty quoted argument after --scene.
            if (value.Length == 0) throw new CommandLineException($"--{name} needs a value ({option.ValueName})");
            option.Apply(o, value);
        }
        // Checks across options wait until the whole list is read, so --screenshot-frame may come
        // before --screenshot.
        if (o.ScreenshotFrame != null && o.Screenshot == null)
            throw new CommandLineException("--screenshot-frame needs --screenshot");
        if (o.Online && o.Race != null) throw new CommandLineException("--online and --race exclude each other");
        if (o.Realtime && !o.Headless) throw new CommandLineException("--realtime needs --headless (a window is paced by the display)");
        return o;
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: RaceGame [options]", "", "Options:" };
        foreach (var s in OptionTable)
        {
            var left = s.ValueName == null ? $"--{s.Name}" : $"--{s.Name} {s.ValueName}";
            // The left column is padded to 26 characters; a longer one is not cut but pushes its
            // help text to the right.
            lines.Add($"  {left,-26} {s.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static Option Flag(string name, string help, Action<GameOptions> apply) => new(name, null, help, (o, _) => apply(o));
    private static Option Opt(string name, string valueName, string help, Action<GameOptions, string> apply) => new(name, valueName, help, apply);

    /// <summary>
    /// The invariant culture makes the result independent of the player's regional settings. A sign
    /// is allowed; decimals, thousands separators and numbers too large for an int are refused.
    /// </summary>
    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new CommandLineException($"--{name} must be a whole number, got '{v}'");

    /// <summary>
    /// Both limits are included: with 0 to 7, a 7 passes and an 8 is refused.
    /// </summary>
    private static int IntIn(string name, string v, int min, int max)
    {
        var n = Int(name, v);
        return n >= min && n <= max ? n : throw new CommandLineException($"--{name} must be from {min} to {max}, got '{v}'");
    }

    private static int PositiveInt(string name, string v)
    {
        var n = Int(name, v);
        return n > 0 ? n : throw new CommandLineException($"--{name} must be greater than 0, got '{v}'");
    }

    /// <summary>
    /// Reads a decimal point in every locale, and exponents too: 1e-3 gives 0.001. The IsFinite
    /// test is needed because infinity can be parsed and would pass d &gt; 0.
    /// </summary>
    private static double PositiveDouble(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d > 0
            ? d : throw new CommandLineException($"--{name} must be a number greater than 0, got '{v}'");
}
