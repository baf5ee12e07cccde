using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Desktop;

/// <summary>
/// What --record and --replay make of one run: a replay's file, game and temporary data folder,
/// or the recorder of a live run. A window always records into memory, for the developer panel's
/// last minute; the frame benchmark never does.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly bool headless;
    private readonly Replayer? replayer;
    private readonly ReplayRecorder? recorder;
    private readonly bool record;

    private ReplaySession(LaunchOptions options, Replayer? replayer, ReplayRecorder? recorder)
    {
        headless = options.Headless;
        record = options.RecordPath is not null;
        this.replayer = replayer;
        this.recorder = recorder;
        // A replay plays in a folder of its own (removed after), never in the player's, unless --data-dir names one.
        if (replayer is not null && options.DataDir is null) TempDir = Directory.CreateTempSubdirectory("spinwell-replay-").FullName;
    }

    /// <summary>Reads the replay or opens the recording; throws <see cref="ReplayFileException"/> (one line) when it cannot.</summary>
    public static ReplaySession Open(LaunchOptions options)
    {
        if (options.ReplayPath is not null) return new ReplaySession(options, new Replayer(ReplayFile.Load(options.ReplayPath)), null);
        bool keep = !options.Headless && options.BenchFrames is null;
        var recorder = keep || options.RecordPath is not null ? new ReplayRecorder(TimeProvider.System, options.RecordPath, keep) : null;
        return new ReplaySession(options, null, recorder);
    }

    /// <summary>A replay's settings, which replace the configuration's.</summary>
    public GameSettings? Settings => replayer?.Header.Settings;

    /// <summary>What a player should know before the replay plays (a recording stopped mid-write), if anything.</summary>
    public string? Notice => replayer is { CutShort: true }
        ? $"the replay's last line was cut short (its recording was stopped); it plays the {replayer.FrameCount} whole frames before it."
        : null;

    /// <summary>The replay's temporary data folder, if it has one.</summary>
    public string? TempDir { get; }

    /// <summary>The replay, as the input source in place of a person or the autopilot.</summary>
    public IInputSource? Pilot => replayer;

    /// <summary>The window a replay opens: the size the recorded game was made for.</summary>
    public (int width, int height)? Window => replayer is null ? null : (replayer.Header.Screen[0], replayer.Header.Screen[1]);

    /// <summary>The game made, to print its summary after it closed.</summary>
    public Game? Made { get; private set; }

    /// <summary>A recorded or replayed window ends with the summary line too, to compare runs by.</summary>
    public bool PrintsSummary => replayer is not null || record;

    /// <summary>Makes the game: the recorded one again, or <paramref name="live"/>'s, recorded.</summary>
    public Game Make(Func<GameOptions> live, string dataDir, TextWriter logEcho, int? frames)
    {
        if (replayer is not null)
        {
            Made = Game.Create(replayer.Options(dataDir, logEcho), boot: false);
            replayer.Attach(Made);
            // A window shows the replay from its first shown frame; headless plays it all the same.
            if (!headless) replayer.SkipToStart(Made, frames ?? int.MaxValue);
            return Made;
        }
        var options = live();
        Made = Game.Create(recorder?.Prepare(options) ?? options, boot: false);
        recorder?.Attach(Made);
        return Made;
    }

    /// <summary>The frames a replay plays (or the first <paramref name="asked"/> of them), less those a window plays unseen; null for a live run.</summary>
    public int? Frames(int? asked)
    {
        if (replayer is null) return null;
        int frames = Math.Min(asked ?? int.MaxValue, replayer.FrameCount);
        return headless ? frames : Math.Max(0, frames - (replayer.Header.From - 1));
    }

    /// <summary>After the game's quit step, whose last answers belong to the last frame.</summary>
    public void Dispose()
    {
        recorder?.Dispose();
        replayer?.Dispose();
        if (TempDir is not null) Program.TryDelete(TempDir);
    }
}
