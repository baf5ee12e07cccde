using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Desktop;

public static class Program
{
    public const int Ok = 0, Failed = 1, BadArguments = 2;
    public const int DefaultHeadlessFrames = 3600;

    public static int Main(string[] args)
    {
        StartupTimes.Begin();
        // The console is opened when first written to, not before the window: that costs milliseconds.
        return Run(args, new LazyWriter(() => Console.Out), new LazyWriter(() => Console.Error), endsProcess: true);
    }

    /// <summary>
    /// The whole executable, with its output streams (and, for tests, its environment) given.
    /// <paramref name="endsProcess"/>: the process ends when this returns, so a window is left for the
    /// system to close (see <see cref="WindowOptions.ProcessEndsAfter"/>); a test opening windows one
    /// after another leaves it false.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, System.Collections.IDictionary? environment = null,
        bool endsProcess = false)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLine.UsageException e)
        {
            stderr.WriteLine($"spinwell: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return BadArguments;
        }
        StartupTimes.Step("command line");
        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return Ok;
        }

        // A replay brings its own settings and start; a damaged file or one of another version stops here.
        ReplaySession replay;
        try
        {
            replay = ReplaySession.Open(options);
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"spinwell: {e.Message}");
            return Failed;
        }
        using var replaying = replay;
        if (replay.Notice is { } notice) stderr.WriteLine($"spinwell: {notice}");

        if (!options.Headless && !HasDisplay())
        {
            stderr.WriteLine("spinwell: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless or under a display server.");
            return Failed;
        }

        // The frame benchmark plays a seeded scene in a fresh data folder (removed after).
        var bench = options.BenchFrames is int benchFrames ? new FrameBench(options.BenchScene, benchFrames) : null;
        // The settings are read where the game is made: for a window, beside it as it opens. They are
        // read before the data folder is touched, so a bad one leaves nothing behind.
        GameSettings Settings()
        {
            if (replay.Settings is { } recorded) return recorded;
            var settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName), options.ConfigFile, environment);
            if (options.AutoplayLevels && settings.LevelingEnabled)
                throw new CommandLine.UsageException("--autoplay-levels plays the level select, which leveling mode has not: set LevelingEnabled to false (SPINWELL_Game__LevelingEnabled=false).");
            return bench is not null ? bench.Adjust(settings) : settings;
        }
        string? benchDir = null;
        string DataDir() => options.DataDir ?? (bench is not null ? benchDir ??= Directory.CreateTempSubdirectory("spinwell-bench-").FullName : replay.TempDir ?? DefaultDataDir());
        Game MakeGame(int width, int height) => replay.Make(() => new GameOptions
        {
            DataDir = DataDir(),
            DeviceClock = TimeProvider.System,
            Settings = Settings(),
            Seed = options.Seed ?? (bench is not null ? 1UL : (ulong)Environment.TickCount64),
            ScreenWidth = width,
            ScreenHeight = height,
            LogEcho = stderr,
            StartLevel = options.Level,
            Screen = options.Screen,
            Challenge = options.Challenge - 1,
            Language = options.Language,
            // Only a person at a window gets pages opened; headless and autopilot runs record the request.
            Browser = options.Headless || options.Autoplay ? null : new DesktopLinkOpener(),
        }, DataDir(), stderr, options.Frames);
        IInputSource? Pilot(Game game) => replay.Pilot ?? (options.Autoplay
            ? new Autopilot(game, new AutopilotOptions { MissProbability = options.AutoplayMiss, AcceptRevive = options.AutoplayRevive, PlayLevels = options.AutoplayLevels, Rate = options.AutoplayRate, OpenLeaderboard = options.AutoplayLeaderboard })
            : null);

        using var signals = new QuitSignals();
        try
        {
            if (options.Headless)
            {
                string summary;
                using (var game = MakeGame(options.WindowWidth, options.WindowHeight))
                {
                    HeadlessHost.Run(game, replay.Frames(options.Frames) ?? options.Frames ?? DefaultHeadlessFrames, Pilot(game), signals.Token);
                    summary = game.SummaryJson();
                }
                // After the quit step, so a script that reads the summary finds the delayed saves written.
                stdout.WriteLine(summary);
                return Ok;
            }
            if (bench is not null) return RunBench(bench, options, signals.Token, MakeGame, stdout, stderr);
            var (width, height) = replay.Window ?? (options.WindowWidth, options.WindowHeight);
            if (replay.Frames(options.Frames) == 0)
            {
                // A replay with nothing left to show opens no window: its frames play unseen.
                MakeGame(width, height).Dispose();
                stdout.WriteLine(replay.Made!.SummaryJson());
                return Ok;
            }
            int exit = WindowHost.Run(new WindowOptions(width, height, replay.Frames(options.Frames) ?? options.Frames, options.ScreenshotPath, signals.Token)
                // A recorded or replayed run keeps the player's window place as it was: its saves are the game's alone.
                { RememberPlace = !options.WindowSizeGiven && !replay.PrintsSummary, ProcessEndsAfter = endsProcess },
                MakeGame, Pilot);
            // A recorded or replayed window ends with the headless run's summary line too.
            if (exit == Ok && replay.PrintsSummary && replay.Made is { } made) stdout.WriteLine(made.SummaryJson());
            return exit;
        }
        catch (SettingsException e)
        {
            stderr.WriteLine($"spinwell: {e.Message}");
            return Failed;
        }
        catch (CommandLine.UsageException e)
        {
            stderr.WriteLine($"spinwell: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return BadArguments;
        }
        catch (Exception e) when (e is StoreInUseException or DataFolderException)
        {
            // Opening the data folder failed; the message names the file and what is wrong with it.
            stderr.WriteLine($"spinwell: {e.Message}");
            return Failed;
        }
        catch (Exception e)
        {
            // One line for the player; the whole story for the log.
            string dataDir = DataDir();
            stderr.WriteLine($"spinwell: stopped: {e.Message} (details in {Path.Combine(dataDir, Game.LogFileName)})");
            try
            {
                File.AppendAllText(Path.Combine(dataDir, Game.LogFileName),
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ} ERROR stopped by {e}{Environment.NewLine}");
            }
            catch (Exception logFailure) when (logFailure is IOException or UnauthorizedAccessException)
            {
                // The log cannot take it either; the line on standard error stands.
            }
            return Failed;
        }
        finally
        {
            if (benchDir is not null) TryDelete(benchDir);
        }
    }

    private static int RunBench(FrameBench bench, LaunchOptions options, CancellationToken stop, Func<int, int, Game> makeGame,
        TextWriter stdout, TextWriter stderr)
    {
        int exit = WindowHost.Run(new WindowOptions(options.WindowWidth, options.WindowHeight, null, options.ScreenshotPath, stop) { Bench = bench },
            (w, h) => bench.Prepare(makeGame(w, h)), _ => bench);
        if (exit != Ok) return exit;
        if (bench.Failed)
        {
            stderr.WriteLine(stop.IsCancellationRequested
                ? "spinwell: the benchmark was stopped before its frames were timed."
                : $"spinwell: the benchmark's scene '{bench.Scene}' was not reached in {FrameBench.MaxReachFrames} frames.");
            return Failed;
        }
        stdout.WriteLine(bench.Json(options.WindowWidth, options.WindowHeight));
        return Ok;
    }

    internal static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>$XDG_DATA_HOME/Spinwell, else ~/.local/share/Spinwell; %APPDATA%\Spinwell on Windows.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Spinwell");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Spinwell");
    }
}

/// <summary>A writer that opens the one it writes to on first use (from any thread, once).</summary>
internal sealed class LazyWriter(Func<TextWriter> open) : TextWriter
{
    private readonly Lazy<TextWriter> target = new(open, LazyThreadSafetyMode.ExecutionAndPublication);

    public override System.Text.Encoding Encoding => target.Value.Encoding;
    public override void Write(char value) => target.Value.Write(value);
    public override void Write(char[] buffer, int index, int count) => target.Value.Write(buffer, index, count);
    public override void Write(string? value) => target.Value.Write(value);
    public override void WriteLine(string? value) => target.Value.WriteLine(value);
    public override void WriteLine() => target.Value.WriteLine();
    public override void Flush()
    {
        if (target.IsValueCreated) target.Value.Flush();
    }
}
