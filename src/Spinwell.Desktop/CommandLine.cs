using System.CommandLine;
using System.Globalization;

namespace Spinwell.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public ulong? Seed { get; init; }
    public string? ConfigFile { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Autoplay { get; init; }
    public double AutoplayMiss { get; init; }
    public bool AutoplayRevive { get; init; } = true;
    /// <summary>Level of leveling mode to start at (not saved).</summary>
    public int? Level { get; init; }
    /// <summary>Challenge to play, 1 to 50 as the player counts them.</summary>
    public int? Challenge { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool ShowHelp { get; init; }
}

/// <summary>Parses the executable's arguments; a bad one is reported with the usage.</summary>
public static class CommandLine
{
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
          --seed N            seed of every random draw
          --level N           start at level N of leveling mode (1 or more; progress is not saved)
          --challenge C       play challenge C, 1 to 50
          --config FILE       configuration overrides on top of the shipped appsettings.json
          --screenshot FILE   save the last drawn frame as PNG (windowed mode)
          --window WxH        window size, default 540x960
          -h, --help          show this help
        """;

    public sealed class UsageException(string message) : Exception(message);

    /// <summary>Returns the options, or throws <see cref="UsageException"/> saying what is wrong.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        var dataDir = new Option<string>("--data-dir");
        var headless = new Option<bool>("--headless");
        var frames = new Option<int?>("--frames");
        var seed = new Option<ulong?>("--seed");
        var config = new Option<string>("--config");
        var screenshot = new Option<string>("--screenshot");
        var window = new Option<string>("--window");
        var autoplay = new Option<bool>("--autoplay");
        var miss = new Option<double?>("--autoplay-miss");
        var revive = new Option<string>("--autoplay-revive");
        var level = new Option<int?>("--level");
        var challenge = new Option<int?>("--challenge");
        var root = new RootCommand("Spinwell") { dataDir, headless, frames, seed, config, screenshot, window, autoplay, miss, revive, level, challenge };

        var result = root.Parse(args);
        if (args.Any(a => a is "-h" or "--help" or "-?")) return new LaunchOptions { ShowHelp = true };
        if (result.Errors.Count > 0)
            throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));

        var options = new LaunchOptions
        {
            DataDir = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seed = result.GetValue(seed),
            ConfigFile = result.GetValue(config),
            ScreenshotPath = result.GetValue(screenshot),
            Autoplay = result.GetValue(autoplay),
            AutoplayMiss = result.GetValue(miss) ?? 0d,
            Level = result.GetValue(level),
            Challenge = result.GetValue(challenge),
        };
        if (!(options.AutoplayMiss is >= 0d and <= 1d))
            throw new UsageException($"--autoplay-miss must be a probability from 0 to 1, not {options.AutoplayMiss.ToString(CultureInfo.InvariantCulture)}.");
        options = result.GetValue(revive) switch
        {
            null => options,
            "yes" => options with { AutoplayRevive = true },
            "no" => options with { AutoplayRevive = false },
            var other => throw new UsageException($"--autoplay-revive must be yes or no, not '{other}'."),
        };
        if (options.Level is < 1) throw new UsageException($"--level must be 1 or more, not {options.Level}.");
        if (options.Challenge is < 1 or > 50) throw new UsageException($"--challenge must be from 1 to 50, not {options.Challenge}.");
        if (options.Level is not null && options.Challenge is not null)
            throw new UsageException("--level and --challenge choose different rounds; give one of them.");
        if (options.Frames is <= 0) throw new UsageException($"--frames must be a positive number, not {options.Frames}.");
        if (options.DataDir is "") throw new UsageException("--data-dir needs a folder.");
        if (options.ConfigFile is not null && !File.Exists(options.ConfigFile))
            throw new UsageException($"--config: the file {options.ConfigFile} does not exist.");
        if (options.ScreenshotPath is not null && options.Headless)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless.");
        if (options.ScreenshotPath is "") throw new UsageException("--screenshot needs a file name.");
        var size = result.GetValue(window);
        if (size is not null)
        {
            var (w, h) = ParseWindow(size);
            options = options with { WindowWidth = w, WindowHeight = h };
        }
        return options;
    }

    private static (int, int) ParseWindow(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
            return (w, h);
        throw new UsageException($"--window must be WIDTHxHEIGHT with each from 100 to 8192 pixels, not '{value}'.");
    }
}
