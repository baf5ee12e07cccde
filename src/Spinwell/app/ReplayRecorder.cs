using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.App;

/// <summary>Saves the last minute of the run being played as a replay file (the developer panel's button).</summary>
public interface ILastMinuteSaver
{
    /// <summary>Writes the file and returns its path; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    string SaveLastMinute();
}

/// <summary>
/// Records a run as a replay: the header (seed, version, settings, screen, clock, the saved state
/// the run found), then each frame's time step, device clock and input as the engine's frame tap
/// sees them, with the outside answers that came during the frame. Lines go to the --record file
/// as each frame ends, and are kept in memory for the developer panel's last minute.
/// What to be aware of:
/// - the game's device clock is a <see cref="FrameClock"/>: set here once a frame from the real
///   clock, so the replay can give the game the very readings it had;
/// - the last minute is the whole run with its header's "from" at the first frame of that minute:
///   the state at that minute's start is the state the run's frames lead to, so a replay plays the
///   frames before it unseen, at once. Memory: the lines as written (about 100 bytes a frame,
///   some 20 MB an hour) in native blocks, so keeping them never makes work for the collector;
/// - writing a frame allocates nothing; an outside answer (rare) may.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IAnswerLog, ILastMinuteSaver, IDisposable
{
    /// <summary>How much of the run the last-minute file shows, in seconds of real time.</summary>
    public const double LastMinuteSeconds = 60;
    /// <summary>The most kept in memory (many hours); past it the developer panel can no longer save.</summary>
    public const long MaxKeptBytes = 512L << 20;
    private const int RingSize = 1 << 14;

    private readonly TimeProvider real;
    private readonly FrameClock clock;
    private readonly FileStream? file;
    private readonly NativeLines? kept;
    private readonly LineBuffer line = new();
    private readonly Utf8JsonWriter writer;
    private readonly int[] ringFrame = new int[RingSize];
    private readonly double[] ringTime = new double[RingSize];
    private int ringCount;
    private bool lineOpen, answersOpen, disposed;
    private int frame;
    private string dataDir = "";
    private StoreSnapshot? snapshot;
    private string? cache;
    private ReplayHeader? header;
    private Engine? engine;

    /// <param name="realClock">The device's clock, read once a frame.</param>
    /// <param name="path">The --record file, or null to keep the run in memory only.</param>
    /// <param name="keep">Keep the run in memory for <see cref="SaveLastMinute"/>.</param>
    public ReplayRecorder(TimeProvider realClock, string? path, bool keep)
    {
        real = realClock;
        clock = new FrameClock(realClock.GetUtcNow().ToUnixTimeMilliseconds());
        writer = new Utf8JsonWriter(line);
        if (keep) kept = new NativeLines(MaxKeptBytes);
        if (path is null) return;
        try
        {
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept?.Dispose();
            throw new ReplayFileException($"The replay {path} cannot be written: {e.Message.TrimEnd('.')}.");
        }
    }

    /// <summary>The device clock the recorded game reads.</summary>
    public FrameClock Clock => clock;

    /// <summary>Frames recorded so far.</summary>
    public int Frames => frame;

    /// <summary>The options a recorded game is made with: this clock, the system language fixed, the saved state copied as it opens.</summary>
    public GameOptions Prepare(GameOptions options)
    {
        dataDir = options.DataDir;
        return options with
        {
            DeviceClock = clock,
            SystemLanguage = options.SystemLanguage ?? LocalConsentDialog.SystemLanguage(),
            Browser = options.Browser is null ? null : new AnsweredBrowser(options.Browser),
            StoreOpened = (store, dir) =>
            {
                options.StoreOpened?.Invoke(store, dir);
                snapshot = store.Snapshot();
                cache = ReplayFolder.ReadCache(dir);
            },
        };
    }

    /// <summary>Starts recording <paramref name="game"/>, made with <see cref="Prepare"/>'s options, before its first frame.</summary>
    public void Attach(Game game)
    {
        var o = game.Options;
        engine = game.Engine;
        header = new ReplayHeader
        {
            Replay = ReplayHeader.Marker,
            Format = ReplayHeader.CurrentFormat,
            Version = AppVersion.Version,
            Seed = o.Seed,
            Screen = [o.ScreenWidth, o.ScreenHeight],
            Clock = clock.UnixMilliseconds,
            SystemLanguage = o.SystemLanguage,
            Language = o.Language is { } language ? UI.Texts.CodeOf(language) : null,
            Level = o.StartLevel,
            Challenge = o.Challenge,
            StartScreen = ReplayHeader.NameOf(o.Screen),
            Browser = o.Browser is not null,
            Settings = ReplayHeader.WithoutKeys(o.Settings),
            Store = snapshot ?? throw new InvalidOperationException("The game was not made with the recorder's options."),
            RemoteConfigCache = cache,
        };
        if (file is not null)
        {
            file.Write(JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Default.ReplayHeader));
            file.WriteByte((byte)'\n');
        }
        ReplayFolder.Connect(game, this, replaying: false);
        game.Engine.Services.Add<ILastMinuteSaver>(this);
    }

    public float TimeStep(float hostStep) => hostStep;

    public void Seen(Engine e)
    {
        EndLine();
        frame++;
        clock.Set(real.GetUtcNow().ToUnixTimeMilliseconds());
        BeginLine(frame);
        writer.WriteNumber(ReplayFile.StepName, e.Time.UnscaledDeltaTime);
        writer.WriteNumber(ReplayFile.ClockName, clock.UnixMilliseconds);
        e.Input.WriteRecorded(writer);
        int slot = (frame - 1) % RingSize;
        ringFrame[slot] = frame;
        ringTime[slot] = e.Time.RealTime;
        ringCount = Math.Min(ringCount + 1, RingSize);
    }

    public void Answered<T>(string what, T value, JsonTypeInfo<T> type)
    {
        if (disposed) return;
        // Answers before the first frame go on a line of their own, frame 0.
        if (!lineOpen) BeginLine(frame);
        if (!answersOpen)
        {
            writer.WriteStartArray(ReplayFile.AnswersName);
            answersOpen = true;
        }
        writer.WriteStartObject();
        writer.WriteString(ReplayFile.WhatName, what);
        writer.WritePropertyName(ReplayFile.ValueName);
        JsonSerializer.Serialize(writer, value, type);
        writer.WriteEndObject();
    }

    public bool TryTake<T>(string what, JsonTypeInfo<T> type, out T value)
    {
        value = default!;
        return false;
    }

    private void BeginLine(int number)
    {
        line.Clear();
        writer.Reset(line);
        writer.WriteStartObject();
        writer.WriteNumber(ReplayFile.FrameName, number);
        lineOpen = true;
    }

    private void EndLine()
    {
        if (!lineOpen) return;
        if (answersOpen) writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        line.Append((byte)'\n');
        lineOpen = answersOpen = false;
        file?.Write(line.Written);
        if (kept is not null && !kept.Add(line.Written))
            engine?.Log.Warn("The run is too long to keep in memory whole; the developer panel can no longer save its last minute.");
    }

    /// <summary>
    /// The whole run so far as a replay file whose header starts it at the first frame of the last
    /// minute; the frame being played is not in it (it has not ended). In the data folder's
    /// "replays" folder, named by the device clock.
    /// </summary>
    public string SaveLastMinute()
    {
        if (header is null || kept is null || engine is null) throw new InvalidOperationException("This run is not being kept.");
        if (kept.Full) throw new IOException("the run is too long to have been kept whole");
        int complete = lineOpen ? frame - 1 : frame;
        int from = Math.Clamp(FirstFrameSince(engine.Time.RealTime - LastMinuteSeconds), 1, Math.Max(complete, 1));
        string folder = Path.Combine(dataDir, "replays");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"last-minute-{clock.GetUtcNow():yyyyMMdd-HHmmss}.jsonl");
        using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            output.Write(JsonSerializer.SerializeToUtf8Bytes(header with { From = from }, ReplayJson.Default.ReplayHeader));
            output.WriteByte((byte)'\n');
            kept.CopyTo(output);
        }
        engine.Log.Info($"Saved the last minute of play, frames {from} to {complete}, as {path}.");
        return path;
    }

    /// <summary>The earliest remembered frame that began at or after <paramref name="time"/> seconds of real time.</summary>
    private int FirstFrameSince(double time)
    {
        int best = frame;
        for (int i = 0; i < ringCount; i++)
        {
            int slot = (frame - 1 - i) % RingSize;
            if (slot < 0) slot += RingSize;
            if (ringTime[slot] < time) break;
            best = ringFrame[slot];
        }
        return best;
    }

    public void Dispose()
    {
        if (disposed) return;
        EndLine();
        disposed = true;
        file?.Dispose();
        kept?.Dispose();
    }

    /// <summary>One line being written, in a buffer of its own that grows rarely and is never given back.</summary>
    private sealed class LineBuffer : IBufferWriter<byte>
    {
        private byte[] buffer = new byte[4096];
        private int count;

        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, count);

        public void Clear() => count = 0;

        public void Append(byte b)
        {
            GetSpan(1)[0] = b;
            count++;
        }

        public void Advance(int n) => count += n;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return buffer.AsMemory(count);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return buffer.AsSpan(count);
        }

        private void Ensure(int sizeHint)
        {
            if (buffer.Length - count >= Math.Max(sizeHint, 256)) return;
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + Math.Max(sizeHint, 256)));
        }
    }

    /// <summary>Lines kept in blocks of native memory, up to a cap; freed on dispose.</summary>
    private sealed class NativeLines(long cap) : IDisposable
    {
        private const int BlockSize = 4 << 20;
        private readonly List<IntPtr> blocks = new(64);
        private readonly byte[] copy = new byte[BlockSize];
        private int used = BlockSize;
        private long total;

        public bool Full { get; private set; }

        /// <summary>Keeps <paramref name="bytes"/>; false (once) when the cap is reached and nothing more is kept.</summary>
        public bool Add(ReadOnlySpan<byte> bytes)
        {
            if (Full) return true;
            if (total + bytes.Length > cap)
            {
                Full = true;
                return false;
            }
            while (bytes.Length > 0)
            {
                if (used == BlockSize)
                {
                    blocks.Add(Marshal.AllocHGlobal(BlockSize));
                    used = 0;
                }
                int n = Math.Min(bytes.Length, BlockSize - used);
                bytes[..n].CopyTo(copy);
                Marshal.Copy(copy, 0, blocks[^1] + used, n);
                used += n;
                total += n;
                bytes = bytes[n..];
            }
            return true;
        }

        public void CopyTo(Stream output)
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                int n = i == blocks.Count - 1 ? used : BlockSize;
                Marshal.Copy(blocks[i], copy, 0, n);
                output.Write(copy, 0, n);
            }
        }

        public void Dispose()
        {
            foreach (var b in blocks) Marshal.FreeHGlobal(b);
            blocks.Clear();
        }
    }
}
