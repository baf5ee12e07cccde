using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// Plays a replay file back: the game is made as the recorded one was (seed, settings, screen,
/// start screen, system language, device clock, and the saved state it found, put into the
/// replay's own data folder), then each frame gets the recorded time step, device clock and input
/// at the engine's frame tap, and the outside answers the recorded run got, on the same frames.
/// Worth knowing: the person at the window (if any) is ignored; a frame whose outside answers the
/// game did not ask for, or a question the recording cannot answer, stops the replay with a
/// <see cref="ReplayMismatchException"/>: the runs went apart.
/// </summary>
public sealed class Replayer : IFrameTap, IAnswerLog, IInputSource, IDisposable
{
    private readonly ReplayFile file;
    private readonly FrameClock clock;
    private readonly List<(string what, JsonElement value)> answers = new();
    private JsonDocument? current, before;
    private int next;
    private float step;

    public Replayer(ReplayFile file)
    {
        this.file = file;
        clock = new FrameClock(file.Header.Clock);
    }

    public ReplayHeader Header => file.Header;
    /// <summary>The recording was stopped in the middle of its last line, which is left out.</summary>
    public bool CutShort => file.CutShort;

    /// <summary>Frames in the file.</summary>
    public int FrameCount => file.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int Played => next;

    /// <summary>The options that make the recorded game again, saving into <paramref name="dataDir"/>.</summary>
    public GameOptions Options(string dataDir, TextWriter? logEcho)
    {
        var h = file.Header;
        return new GameOptions
        {
            DataDir = dataDir,
            DeviceClock = clock,
            Settings = h.Settings,
            Seed = h.Seed,
            ScreenWidth = h.Screen[0],
            ScreenHeight = h.Screen[1],
            StartLevel = h.Level,
            Challenge = h.Challenge,
            Screen = h.StartScreen is { } name ? StartScreen.Parse(name) : null,
            SystemLanguage = h.SystemLanguage,
            Language = UI.Texts.TryParse(h.Language),
            LogEcho = logEcho,
            Browser = h.Browser ? new AnsweredBrowser(null) : null,
            StoreOpened = (store, dir) =>
            {
                // The replay's folder holds what the recorded run found, and nothing else.
                store.Restore(h.Store);
                ReplayFolder.WriteCache(dir, h.RemoteConfigCache);
            },
        };
    }

    /// <summary>Takes over <paramref name="game"/>'s frames, before its first.</summary>
    public void Attach(Game game)
    {
        ReplayFolder.Connect(game, this, replaying: true);
        if (file.Before is { } line)
        {
            before = JsonDocument.Parse(line);
            Queue(before.RootElement);
        }
    }

    /// <summary>Plays the frames before the header's first shown frame (at most <paramref name="limit"/> in all), unseen, at once.</summary>
    public void SkipToStart(Game game, int limit = int.MaxValue)
    {
        while (next < Math.Min(file.Header.From - 1, limit)) game.Step(Time.FixedFrame, this);
    }

    public void Poll(InputState input, Engine engine)
    {
        // The recorded frame replaces everything at the frame tap.
    }

    public float TimeStep(float hostStep)
    {
        if (answers.Count > 0)
            throw new ReplayMismatchException($"frame {next}: the recording holds an answer to {answers[0].what} that the game did not ask for");
        if (next >= file.Frames.Count) throw new InvalidOperationException("The replay has no more frames.");
        current?.Dispose();
        current = JsonDocument.Parse(file.Frames[next]);
        step = current.RootElement.GetProperty("dt").GetSingle();
        return step;
    }

    public void Seen(Engine engine)
    {
        var line = current!.RootElement;
        ReplayFile.ReadFrame(line, engine.Input, out _, out long now);
        clock.Set(now);
        Queue(line);
        next++;
    }

    private void Queue(JsonElement line)
    {
        if (!line.TryGetProperty("answers", out var list)) return;
        foreach (var a in list.EnumerateArray()) answers.Add((a.GetProperty("what").GetString()!, a.GetProperty("value")));
    }

    public void Answered<T>(string what, T value, JsonTypeInfo<T> type)
    {
        // A replay asks nothing outside; there is nothing to keep.
    }

    public bool TryTake<T>(string what, JsonTypeInfo<T> type, out T value)
    {
        for (int i = 0; i < answers.Count; i++)
        {
            if (answers[i].what != what) continue;
            try
            {
                value = answers[i].value.Deserialize(type)!;
            }
            catch (JsonException e)
            {
                throw new ReplayMismatchException($"frame {next}: the recorded answer to {what} does not read as one ({e.Message})");
            }
            answers.RemoveAt(i);
            return true;
        }
        value = default!;
        return false;
    }

    public void Dispose()
    {
        current?.Dispose();
        before?.Dispose();
    }
}
