/*
 * Turns the argument array into a LaunchOptions record, or throws a UsageException that describes
 * the first problem found. Parse answers a help flag first; otherwise ReadFlags folds the
 * arguments into a dictionary from flag to text, in which names are known, none repeats and no
 * value is empty. Parse then converts the texts through helpers such as Whole and ParseWindow, and
 * checks ranges and the flags that exclude or need one another. The tables Valued and Switches
 * decide which names exist, so a new flag needs an entry in one of them as well as its reading in
 * Parse. No state is kept between calls.
 */
using System.Globalization;
using Spinwell.App;

namespace Spinwell.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when --frames is absent; a count that comes from Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public ulong? Seed { get; init; }
    /// <summary>
    /// Parse has seen something exist at this path, but it may be a folder rather than a file.
    /// </summary>
    public string? ConfigFile { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// From 0 (no deliberate miss) to 1, both ends allowed; Probability refuses the rest.
    /// </summary>
    public double AutoplayMiss { get; init; }
    public bool AutoplayRevive { get; init; } = true;
    /// <summary>The autopilot's answer to the review dialog.</summary>
    public RateAnswer AutoplayRate { get; init; } = RateAnswer.Later;
    /// <summary>The autopilot plays the first open level of the level select, every time.</summary>
    public bool AutoplayLevels { get; init; }
    /// <summary>After its first round the autopilot opens the leaderboard and leaves it up (--autoplay-leaderboard).</summary>
    public bool AutoplayLeaderboard { get; init; }
    /// <summary>The screen opened at start-up by the handlers a tap calls (--screen).</summary>
    public StartScreen? Screen { get; init; }
    /// <summary>Level of leveling mode to start at (not saved).</summary>
    public int? Level { get; init; }
    /// <summary>Challenge to play, 1 to 50 as the player counts them.</summary>
    public int? Challenge { get; init; }
    /// <summary>The language to play in, saved as the player's (--lang); null keeps the saved one.</summary>
    public Spinwell.UI.Language? Language { get; init; }
    /// <summary>Timed frames of the frame benchmark; null for a normal run.</summary>
    public int? BenchFrames { get; init; }
    /// <summary>
    /// Parse changes this only when --bench-frames is given too, and only to a name in
    /// FrameBench.Scenes.
    /// </summary>
    public string BenchScene { get; init; } = "play";
    /// <summary>
    /// This width and the height below stay at their defaults unless --window is given, so read
    /// WindowSizeGiven to tell a chosen 540x960 from the default one.
    /// </summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>The size came from --window: this run neither opens at nor saves the remembered window.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>
    /// When Parse sets this, the other properties hold their defaults, because it returns before
    /// reading any other flag.
    /// </summary>
    public bool ShowHelp { get; init; }
    /// <summary>Where the run is recorded as a replay (--record).</summary>
    public string? RecordPath { get; init; }
    /// <summary>A replay file to play back (--replay).</summary>
    public string? ReplayPath { get; init; }
}

/// <summary>
/// Parses the executable's arguments; a bad one is reported with the usage.
/// Be aware: each flag is given at most once; a flag that takes a value takes the next argument
/// (or --flag=value), and that argument may not be a flag itself; numbers are read in the
/// invariant form only (no thousands separators, '.' before decimals); an argument starting
/// with '@' is a value like any other (there are no response files).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults and limits in this text (540x960, 360x640, 1 to 50) are typed by hand, not
    /// taken from the properties and checks that hold them, so change both together.
    /// </summary>
    public const string Usage = """
        Usage: Spinwell.Desktop [options]

          --data-dir DIR      saved state, event log and log file
                              (default: $XDG_DATA_HOME/Spinwell, else ~/.local/share/Spinwell;
                              %APPDATA%\Spinwell on Windows)
          --headless          no window, fixed 1/60 s frames (3600 frames unless --frames is given)
          --frames N          stop after N frames
          --autoplay          the autopilot plays
          --autoplay-miss P   the autopilot misses a landing with probability P (0 to 1, default 0)
          --autoplay-revive yes|no   whether the autopilot accepts a revive offer (default yes)
          --autoplay-rate later|rate|no|leave   the autopilot's answer to the review dialog
                              (default later; leave keeps it up)
          --autoplay-levels   the autopilot plays the first open level of the level select, from
                              the home screen, every time (with --autoplay; LevelingEnabled false)
          --autoplay-leaderboard   after its first round the autopilot opens the leaderboard with
                              its button and leaves it up (with --autoplay)
          --seed N            seed of every random draw
          --level N           start at level N of leveling mode (1 or more; progress is not saved)
          --challenge C       play challenge C, 1 to 50
          --config FILE       configuration overrides on top of the shipped appsettings.json
          --screenshot FILE   save the last drawn frame as PNG (windowed mode)
          --window WxH        window size, default 540x960 or the size it had last time
                              (360x640 at least; a size given here is not remembered)
          --lang zh|en        play in Chinese or English from now on (saved; the first launch
                              follows the system's language)
          --bench-frames N    frame benchmark: reach a scene, then time N free-running frames
                              and print one JSON line (a fresh data folder unless --data-dir)
          --bench-scene S     the benchmark's scene: play (default), home, revive or privacy
          --screen NAME       open one screen at start-up as taps would: levels, level:N,
                              shop, ball:N, settings, info, tutorial (the tutorial's hold,
                              played in memory) or leaderboard
          --record FILE       record the run as a replay file (JSON lines)
          --replay FILE       play a recorded run back, headless or in a window, in a
                              temporary data folder unless --data-dir is given
          -h, --help          show this help
        """;

    /// <summary>
    /// The message is a finished sentence for the user, naming the flag or argument at fault and
    /// usually what it needs.
    /// </summary>
    public sealed class UsageException(string message) : Exception(message);

    /// <summary>The flags that take a value, with the value each needs; every other flag is a switch.</summary>
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "a folder",
        ["--frames"] = "a whole number",
        ["--screen"] = StartScreen.Names,
        ["--seed"] = "a whole number from 0 to 18446744073709551615",
        ["--config"] = "a file name",
        ["--screenshot"] = "a file name",
        ["--window"] = "a size WIDTHxHEIGHT",
        ["--autoplay-miss"] = "a probability from 0 to 1 (such as 0.1)",
        ["--autoplay-revive"] = "yes or no",
        ["--autoplay-rate"] = "later, rate, no or leave",
        ["--level"] = "a whole number",
        ["--challenge"] = "a whole number",
        ["--bench-frames"] = "a whole number",
        ["--bench-scene"] = "play, home, revive or privacy",
        ["--lang"] = "zh or en",
        ["--record"] = "a file name",
        ["--replay"] = "a file name",
    };

    /// <summary>What a replay takes from its file; these flags would make it another run.</summary>
    private static readonly string[] NotWithReplay =
    [
        "--record", "--seed", "--config", "--window", "--level", "--challenge", "--screen", "--autoplay", "--autoplay-miss",
        "--autoplay-revive", "--autoplay-rate", "--autoplay-levels", "--autoplay-leaderboard", "--bench-frames", "--bench-scene", "--lang",
    ];

    /// <summary>
    /// A name missing both here and in Valued is refused by ReadFlags as unknown. Parse reads these
    /// by presence alone, as their stored value is null.
    /// </summary>
    private static readonly string[] Switches = ["--headless", "--autoplay", "--autoplay-levels", "--autoplay-leaderboard"];
    /// <summary>
    /// Parse compares these with whole arguments before ReadFlags runs, which is why they appear in
    /// neither Switches nor Valued.
    /// </summary>
    private static readonly string[] Help = ["-h", "--help", "-?"];

    /// <summary>Returns the options, or throws <see cref="UsageException"/> saying what is wrong.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        // Help wins wherever it stands, even beside a bad flag or in a value's place: "--config
        // -h" shows the help rather than complaining about a missing file name.
        if (args.Any(Help.Contains)) return new LaunchOptions { ShowHelp = true };
        var given = ReadFlags(args);

        // Texts that are not numbers fail here, before any check between flags: "--replay
        // run.jsonl --seed abc" complains about the seed, not about the pairing. Ranges such as 1
        // to 50 are checked further down, except the probability's.
        var options = new LaunchOptions
        {
            DataDir = given.GetValueOrDefault("--data-dir"),
            Headless = given.ContainsKey("--headless"),
            Frames = Whole(given, "--frames"),
            Seed = given.TryGetValue("--seed", out var seed) ? Seed(seed!) : null,
            ConfigFile = given.GetValueOrDefault("--config"),
            ScreenshotPath = given.GetValueOrDefault("--screenshot"),
            Autoplay = given.ContainsKey("--autoplay"),
            AutoplayLevels = given.ContainsKey("--autoplay-levels"),
            AutoplayLeaderboard = given.ContainsKey("--autoplay-leaderboard"),
            AutoplayMiss = given.TryGetValue("--autoplay-miss", out var miss) ? Probability("--autoplay-miss", miss!) : 0d,
            Level = Whole(given, "--level"),
            Challenge = Whole(given, "--challenge"),
            BenchFrames = Whole(given, "--bench-frames"),
            RecordPath = given.GetValueOrDefault("--record"),
            ReplayPath = given.GetValueOrDefault("--replay"),
        };
        if (options.ReplayPath is not null)
        {
            // Names the first clash in the order of NotWithReplay, not of the command line. What
            // may still accompany --replay is --data-dir, --headless, --frames and --screenshot.
            if (NotWithReplay.FirstOrDefault(given.ContainsKey) is { } other)
                throw new UsageException($"--replay plays the recorded run as it was (its seed, settings, window and input); leave out {other}.");
            // File.Exists is false for a folder, so one is refused here, unlike the --config check
            // below, which uses Path.Exists and lets a folder through to the loader.
            if (!File.Exists(options.ReplayPath)) throw new UsageException($"--replay: the file {options.ReplayPath} does not exist.");
        }
        // Recording a replay needs no check here, because --record is already in NotWithReplay.
        if (options.RecordPath is not null && options.BenchFrames is not null)
            throw new UsageException("--record records a run; the frame benchmark plays its own scene: leave out --bench-frames.");
        // Null can only mean the flag is absent, since ReadFlags stores null for switches alone;
        // the record's own default (true) then stands. The match is case-sensitive, so "Yes" is
        // refused.
        options = given.GetValueOrDefault("--autoplay-revive") switch
        {
            null => options,
            "yes" => options with { AutoplayRevive = true },
            "no" => options with { AutoplayRevive = false },
            var other => throw new UsageException($"--autoplay-revive needs yes or no, not '{other}'."),
        };
        options = given.GetValueOrDefault("--autoplay-rate") switch
        {
            null => options,
            "later" => options with { AutoplayRate = RateAnswer.Later },
            "rate" => options with { AutoplayRate = RateAnswer.Rate },
            "no" => options with { AutoplayRate = RateAnswer.No },
            "leave" => options with { AutoplayRate = RateAnswer.Leave },
            var other => throw new UsageException($"--autoplay-rate needs later, rate, no or leave, not '{other}'."),
        };
        // TryParse returning null is what turns an unknown language into a usage error; without
        // the flag, Language stays null and the saved choice is kept.
        if (given.TryGetValue("--lang", out var lang))
            options = options with { Language = Spinwell.UI.Texts.TryParse(lang) ?? throw new UsageException($"--lang needs {Valued["--lang"]}, not '{lang}'.") };
        // A null never matches a relational pattern, so an absent flag passes this check and the
        // similar ones below. "--level 0" and "--level -3" both parse as numbers and are stopped
        // here.
        if (options.Level is < 1) throw new UsageException($"--level must be 1 or more, not {options.Level}.");
        if (options.Challenge is < 1 or > 50) throw new UsageException($"--challenge must be from 1 to 50, not {options.Challenge}.");
        // Runs after both range checks, so "--level 0 --challenge 5" is told about the level
        // first.
        if (options.Level is not null && options.Challenge is not null)
            throw new UsageException("--level and --challenge choose different rounds; give one of them.");
        if (options.AutoplayLevels && !options.Autoplay) throw new UsageException("--autoplay-levels needs --autoplay.");
        if (options.AutoplayLeaderboard && !options.Autoplay) throw new UsageException("--autoplay-leaderboard needs --autoplay.");
        // A level or challenge would fix the round that the autopilot is meant to pick from the
        // level select.
        if (options.AutoplayLevels && (options.Level is not null || options.Challenge is not null))
            throw new UsageException("--autoplay-levels picks its own levels; give it without --level or --challenge.");
        if (options.Frames is <= 0) throw new UsageException($"--frames must be a positive number, not {options.Frames}.");
        if (given.TryGetValue("--screen", out var screen))
        {
            // Parse returns null for a name it does not know, and the message then lists
            // StartScreen.Names by way of Valued.
            options = options with { Screen = StartScreen.Parse(screen!) ?? throw new UsageException($"--screen needs {Valued["--screen"]}, not '{screen}'.") };
            // A screen is for a person to look at: nothing else may pick the round or tap meanwhile.
            if (options.Autoplay || options.Level is not null || options.Challenge is not null)
                throw new UsageException("--screen opens a screen to look at; give it without --autoplay, --level or --challenge.");
        }
        // A config file that is there but unusable (a folder, a pipe, unreadable) is the loader's to report.
        if (options.ConfigFile is not null && !Path.Exists(options.ConfigFile))
            throw new UsageException($"--config: the file {options.ConfigFile} does not exist.");
        // The picture is of a drawn frame, and a headless run has no window to draw in.
        if (options.ScreenshotPath is not null && options.Headless)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless.");
        if (given.TryGetValue("--bench-scene", out var scene))
        {
            // The name is checked before the pairing, so a misspelt scene without --bench-frames
            // is reported as misspelt.
            if (!FrameBench.Scenes.Contains(scene)) throw new UsageException($"--bench-scene needs {Valued["--bench-scene"]}, not '{scene}'.");
            if (options.BenchFrames is null) throw new UsageException("--bench-scene needs --bench-frames.");
            options = options with { BenchScene = scene! };
        }
        if (options.BenchFrames is not null)
        {
            if (options.BenchFrames <= 0) throw new UsageException($"--bench-frames must be a positive number, not {options.BenchFrames}.");
            // --autoplay-levels and --autoplay-leaderboard need no mention: without --autoplay
            // they have already failed above, and with it they fail here.
            if (options.Headless || options.Frames is not null || options.Autoplay || options.Level is not null || options.Challenge is not null)
                throw new UsageException("--bench-frames plays its own scene in a window; leave out --headless, --frames, --autoplay, --level and --challenge.");
        }
        if (given.TryGetValue("--window", out var size))
        {
            // ParseWindow throws on a bad size, so WindowSizeGiven is set only along with a
            // checked width and height.
            var (w, h) = ParseWindow(size!);
            options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
        }
        return options;
    }

    /// <summary>Each flag given, with its value (null for a switch).</summary>
    private static Dictionary<string, string?> ReadFlags(string[] args)
    {
        // Ordinal comparison makes flags case-sensitive: "--Seed" is unknown.
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i], flag = arg;
            string? value = null;
            int equals = arg.IndexOf('=');
            // Splits at the first '=', so "--config=a=b" gives the value "a=b". The bound of 2
            // requires at least one character after the dashes: "--=x" stays whole and is refused
            // as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2) (flag, value) = (arg[..equals], arg[(equals + 1)..]);

            bool takesValue = Valued.TryGetValue(flag, out var needs);
            if (!takesValue && !Switches.Contains(flag))
            {
                // Anything with a leading dash is called a flag, even a stray "-5"; other text is
                // most likely a value that lost its flag, so it gets its own message.
                throw new UsageException(arg.StartsWith('-')
                    ? $"unknown flag '{flag}'."
                    : $"unexpected argument '{arg}'; every value follows its flag.");
            }
            if (given.ContainsKey(flag)) throw new UsageException($"{flag} is given twice; give it once.");
            // Comes before the empty-value check, so "--headless=" is told that the switch takes
            // no value, not that it needs one.
            if (!takesValue && value is not null) throw new UsageException($"{flag} takes no value.");
            if (takesValue && value is null)
            {
                if (i + 1 == args.Length) throw new UsageException($"{flag} needs {needs}.");
                // Catches a forgotten value: in "--config --headless" the switch would otherwise
                // be swallowed as a file name. The '=' form skips this test, so "--config=--odd"
                // is accepted.
                if (IsFlag(args[i + 1])) throw new UsageException($"{flag} needs {needs}, not the flag '{args[i + 1]}'.");
                // Moving i on consumes the value, so the loop does not meet it again as a stray
                // argument.
                value = args[++i];
            }
            // Covers both "--config=" and an empty next argument; a switch's null does not match.
            if (value is "") throw new UsageException($"{flag} needs {needs}.");
            given[flag] = value;
        }
        return given;
    }

    /// <summary>
    /// A single dash does not count as a flag, so "--level -3" reaches the range check and gets its
    /// more exact message.
    /// </summary>
    private static bool IsFlag(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || Help.Contains(arg);

    /// <summary>
    /// Null means the flag is absent. Only the form is judged here, and the range is left to Parse.
    /// </summary>
    private static int? Whole(Dictionary<string, string?> given, string flag)
    {
        if (!given.TryGetValue(flag, out var text)) return null;
        // Takes a sign and digits: "+5" passes, while "1,000", "2.5" and text with spaces do not.
        // A number too large for an int, such as 3000000000, gets the same message.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{flag} needs {Valued[flag]}, not '{text}'.");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1" and "+1" are refused, as is a number above the
    /// 64-bit maximum.
    /// </summary>
    private static ulong Seed(string text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n)
            ? n
            : throw new UsageException($"--seed needs {Valued["--seed"]}, not '{text}'.");

    private static double Probability(string flag, string text)
    {
        const NumberStyles form = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // "0.1", ".1" and "1e-1" all give 0.1. The range pattern also shuts out NaN, which fails
        // every ordered comparison.
        return double.TryParse(text, form, CultureInfo.InvariantCulture, out double p) && p is >= 0d and <= 1d
            ? p
            : throw new UsageException($"{flag} needs {Valued[flag]}, not '{text}'.");
    }

    private static (int, int) ParseWindow(string value)
    {
        // Either case of the letter separates, so "540X960" works; "540x960x2" makes three parts
        // and falls through to the error.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= WindowState.MinWidth and <= 8192 && h is >= WindowState.MinHeight and <= 8192)
            return (w, h);
        // Wrong shape, signs, overflow and out-of-range sizes all end here, so the message gives
        // both the form and the limits. A size of 359x700, for example, fails on its width when
        // MinWidth is 360.
        throw new UsageException($"--window must be WIDTHxHEIGHT from {WindowState.MinWidth}x{WindowState.MinHeight} to 8192x8192 pixels, not '{value}'.");
    }
}
