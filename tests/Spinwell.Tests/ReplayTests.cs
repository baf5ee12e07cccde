/*
 * Records runs of the game and plays them back, then compares what both left behind: the summary
 * on standard output, the rows of settings.db and the lines of events.jsonl without their time
 * stamps. Most tests run the executable twice on separate data folders, so that the replay file is
 * all the two runs share. Other tests damage the file, save it from the developer panel, or check
 * the input snapshot field by field in this process. Saved and Events produce the comparable lists
 * and also serve the window tests. The last class measures what recording a frame allocates.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>Runs recorded with --record and played back with --replay, by the executable, headless.</summary>
public partial class ReplayTests
{
    private static readonly Dictionary<string, string?> PastTutorial = new() { ["SPINWELL_Game__Initial__LeveledChallengeNumber"] = "1" };

    /// <summary>Every lost round offered a revive, with a short video: revives come early and often.</summary>
    private static readonly Dictionary<string, string?> Revives = new(PastTutorial)
    {
        ["SPINWELL_Game__RevivePlatformThreshold"] = "0",
        ["SPINWELL_Services__RewardedVideoSeconds"] = "0.5",
    };

    /// <summary>Every SDK key set: a replay file must not hold one.</summary>
    private static readonly Dictionary<string, string?> Keys = new(PastTutorial)
    {
        ["SPINWELL_Services__AdMediationSdkKey"] = "Mk3" + new string('q', 80) + "x_9",
        ["SPINWELL_Services__ProductAnalyticsGameKey"] = "pa-game-key-5811",
        ["SPINWELL_Services__ProductAnalyticsSecretKey"] = "pa-secret-key-0397",
        ["SPINWELL_Services__AttributionDevKey"] = "attribution-dev-key-2264",
        ["SPINWELL_Services__AttributionAppId"] = "attribution-app-id-7710",
        ["SPINWELL_Services__SocialAppId"] = "social-app-id-4402",
    };

    /// <summary>
    /// Each row is there for something a replay has to carry: chance, revives, a challenge, the
    /// tutorial, an earlier store, secrets that must stay out, or a language given as an argument.
    /// The name also selects the check that the recorded run really showed it, so a renamed row
    /// falls through to the general check.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string?>, string[], bool> Runs => new()
    {
        // name, the recorded run's environment, its arguments, whether the folder had a run before
        { "misses and revives", Revives, ["--autoplay", "--autoplay-miss", "0.3", "--seed", "1", "--frames", "1800"], false },
        { "a won level", PastTutorial, ["--autoplay", "--seed", "5", "--frames", "3600"], false },
        { "a challenge", new(), ["--autoplay", "--challenge", "4", "--seed", "3", "--frames", "2400"], false },
        { "the tutorial, revives declined", new(), ["--autoplay", "--autoplay-miss", "0.2", "--autoplay-revive", "no", "--seed", "9", "--frames", "2400"], false },
        { "a folder with a past", Revives, ["--autoplay", "--autoplay-miss", "0.25", "--seed", "4", "--frames", "1800"], true },
        { "SDK keys set", Keys, ["--autoplay", "--autoplay-miss", "0.2", "--seed", "8", "--frames", "1800"], false },
        { "played in Chinese by --lang", PastTutorial, ["--autoplay", "--lang", "zh", "--seed", "6", "--frames", "1200"], false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_summary_events_and_saves(string name, Dictionary<string, string?> env, string[] args, bool playedBefore)
    {
        using var dir = new TempDir();
        string recorded = dir.File("recorded"), replayed = dir.File("replayed"), file = dir.File("run.jsonl");
        int pastEvents = 0;
        if (playedBefore)
        {
            // Another seed plays in the same folder first, so the recording starts from a store
            // that already holds entries. The event lines of this run are counted, because they
            // are not part of the recording and have to be skipped in the comparison.
            var before = Executable.Run(["--headless", "--autoplay", "--seed", "11", "--frames", "2000", "--data-dir", recorded], env);
            Assert.True(before.exit == 0, before.stderr);
            pastEvents = File.ReadLines(Path.Combine(recorded, EventLog.FileName)).Count();
        }
        var record = Executable.Run([.. args, "--headless", "--data-dir", recorded, "--record", file], env);
        Assert.True(record.exit == 0, record.stderr);
        var summary = JsonDocument.Parse(record.stdout).RootElement;
        // Without this check the comparison could pass for nothing: a run in which nobody was
        // revived replays equally well when revives are broken.
        Assert.True(name switch
        {
            "misses and revives" => summary.GetProperty("revives").GetInt32() > 0 && summary.GetProperty("roundsLost").GetInt32() > 0,
            "a won level" => summary.GetProperty("roundsWon").GetInt32() > 0,
            "a challenge" => summary.GetProperty("roundsStarted").GetInt32() > 0,
            "the tutorial, revives declined" => summary.GetProperty("roundsLost").GetInt32() > 0 && summary.GetProperty("revives").GetInt32() == 0,
            "a folder with a past" => summary.GetProperty("revives").GetInt32() > 0,
            _ => summary.GetProperty("roundsStarted").GetInt32() > 0,
        }, $"the recorded run does not show {name}: {record.stdout}");
        string recording = File.ReadAllText(file);
        // Variables ending in Key or Id carry the values that must not reach the file. The others,
        // such as the challenge number, are ordinary settings and are not looked for.
        foreach (var (variable, value) in env)
            if (variable.EndsWith("Key", StringComparison.Ordinal) || variable.EndsWith("Id", StringComparison.Ordinal))
                Assert.False(recording.Contains(value!, StringComparison.Ordinal), $"the replay file holds {variable}");
        // The first line of the file is its header, which holds the store as it was when the
        // recording began. After an earlier run it cannot be empty.
        if (playedBefore)
            Assert.NotEqual(0, JsonDocument.Parse(File.ReadLines(file).First()).RootElement.GetProperty("store").GetProperty("entries").GetArrayLength());

        // Played back without the recorded run's environment: everything comes from the file.
        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", replayed]);
        Assert.True(replay.exit == 0, replay.stderr);

        Assert.Equal(record.stdout, replay.stdout);
        Assert.Equal(Saved(recorded), Saved(replayed));
        // The recorded folder's log still begins with the earlier run's events, while the replay's
        // own folder starts with none, hence the different skips.
        Assert.Equal(Events(recorded, skipFirst: pastEvents), Events(replayed, 0));
    }

    [Fact]
    public void A_replay_gets_the_web_checks_recorded_answer_without_asking_the_network()
    {
        using var dir = new TempDir();
        string file = dir.File("run.jsonl");
        var env = new Dictionary<string, string?>(PastTutorial)
        {
            ["SPINWELL_Game__Initial__LifetimeTotalGamesPlayed"] = "9",
            ["SPINWELL_Services__Reachability"] = "Lan",
        };
        // The server lives only as long as the recorded run. Once it is disposed, the address no
        // longer answers, and a replay that asked it would log a different result.
        using (var server = new ProbeServer(ProbeAnswer.Page))
        {
            env["SPINWELL_Services__ProbeUrl"] = server.Url;
            var record = Executable.Run(["--headless", "--autoplay", "--autoplay-miss", "0.3", "--seed", "3", "--frames", "2400",
                "--data-dir", dir.File("recorded"), "--record", file], env);
            Assert.True(record.exit == 0, record.stderr);
        }
        var probes = Events(dir.File("recorded"), 0).Where(l => l.Contains("\"sdk\":\"network\"", StringComparison.Ordinal)).ToList();
        // The recorded run must have received a positive answer. Otherwise equal logs would say
        // nothing about where the replay got it.
        Assert.Contains(probes, p => p.Contains("\"connected\":true", StringComparison.Ordinal));

        // The page is gone: only the recording can say it answered.
        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", dir.File("replayed")]);

        Assert.True(replay.exit == 0, replay.stderr);
        Assert.Equal(Events(dir.File("recorded"), 0), Events(dir.File("replayed"), 0));
        Assert.Equal(Saved(dir.File("recorded")), Saved(dir.File("replayed")));
    }

    [Fact]
    public void A_replay_leaves_the_players_own_data_folder_alone_and_removes_its_own()
    {
        using var dir = new TempDir();
        string file = dir.File("run.jsonl"), home = dir.File("home");
        var record = Executable.Run(["--headless", "--autoplay", "--seed", "2", "--frames", "600", "--data-dir", dir.File("recorded"), "--record", file]);
        Assert.True(record.exit == 0, record.stderr);
        // Without --data-dir the replay picks its own folder. Both places where it could appear,
        // the user's data home and the temporary folder, are pointed into the test's directory to
        // be inspected afterwards.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = dir.File("tmp") };
        // The temporary folder has to exist for the replay to use it. The home is left uncreated
        // on purpose, so that finding it later proves the replay made it.
        Directory.CreateDirectory(dir.File("tmp"));

        var replay = Executable.Run(["--headless", "--replay", file], env);

        Assert.True(replay.exit == 0, replay.stderr);
        Assert.Equal(record.stdout, replay.stdout);
        Assert.False(Directory.Exists(home), "the replay made the player's data folder");
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.File("tmp")));
    }

    public static TheoryData<string, Func<string[], string[]>, string> Damaged => new()
    {
        { "not a replay", _ => ["{\"hello\":1}"], "is not a Spinwell replay" },
        { "another version", l => [l[0].Replace("\"version\":\"", "\"version\":\"0.0.1-", StringComparison.Ordinal), .. l[1..]], "was recorded by version 0.0.1-" },
        { "a damaged frame", l => [.. l[..50], "{\"f\":50,\"dt\":\"soon\"}", .. l[51..]], "line 51" },
        { "a frame with a field it does not know", l => [l[0], l[1].Replace("\"screen\"", "\"tilt\":1,\"screen\"", StringComparison.Ordinal), .. l[2..]], "unknown field \"tilt\"" },
        { "frames out of order", l => [.. l[..10], l[11], l[10], .. l[12..]], "line 11" },
        { "a header with a setting out of range", l => [l[0].Replace("\"segment\":2", "\"segment\":99", StringComparison.Ordinal), .. l[1..]], "Game:Segment" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_or_one_of_another_version_is_refused_with_one_line(string name, Func<string[], string[]> damage, string says)
    {
        using var dir = new TempDir();
        string file = dir.File("run.jsonl");
        var record = Executable.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "300", "--data-dir", dir.File("recorded"), "--record", file]);
        Assert.True(record.exit == 0, record.stderr);
        // The file is damaged only after a sound recording, so the one change made here is the
        // only reason for a refusal.
        File.WriteAllLines(file, damage(File.ReadAllLines(file)));

        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", dir.File("replayed")]);

        // A refusal is exit code 1, nothing on standard output and a single line of error. The
        // missing data folder shows that the whole file is checked before the game is set up.
        Assert.True(replay.exit == 1, $"{name}: exit {replay.exit}, {replay.stderr}");
        Assert.Equal("", replay.stdout);
        var lines = replay.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("spinwell: ", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.False(Directory.Exists(dir.File("replayed")), "a refused replay made its data folder");
    }

    [Fact]
    public void A_last_line_cut_short_is_left_out_said_once_and_the_frames_before_it_play()
    {
        using var dir = new TempDir();
        string file = dir.File("run.jsonl");
        var record = Executable.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "300", "--data-dir", dir.File("recorded"), "--record", file]);
        Assert.True(record.exit == 0, record.stderr);
        var bytes = File.ReadAllBytes(file);
        // Twenty bytes take the line end and the tail of frame 300 but reach no further back, so
        // 299 frames stay whole.
        File.WriteAllBytes(file, bytes[..^20]); // a killed run: its last line half written

        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", dir.File("replayed")]);

        Assert.True(replay.exit == 0, replay.stderr);
        Assert.Equal(299, JsonDocument.Parse(replay.stdout).RootElement.GetProperty("frames").GetInt32());
        // One line says so, for a player who handed over what a crash left.
        Assert.Equal("spinwell: the replay's last line was cut short (its recording was stopped); it plays the 299 whole frames before it.", replay.stderr.Trim());
    }

    [Fact]
    public void The_developer_panels_last_minute_replays_to_the_state_the_run_had_when_it_was_saved()
    {
        using var dir = new TempDir();
        var clock = new ManualClock();
        string data = dir.File("played");
        var settings = new GameSettings { Initial = new GameSettings.InitialState { LeveledChallengeNumber = 1 } };
        // No path is given here, so the replay read below can only be the one the panel's button
        // writes under the data folder.
        using var recorder = new ReplayRecorder(clock, path: null, keep: true);
        var summaries = new List<string>();
        string saved;
        // The order matters: Prepare has to see the options before the game is made from them, and
        // Attach has to come before the first step, or the recording would miss the opening
        // frames.
        using (var game = Game.Create(recorder.Prepare(new GameOptions { DataDir = data, DeviceClock = clock, Settings = settings, Seed = 6 }), boot: false))
        {
            recorder.Attach(game);
            var pilot = new Autopilot(game, new AutopilotOptions { MissProbability = 0.2 });
            // 100 s of play, the clock moving with it.
            for (int i = 0; i < 6000; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(Time.FixedFrame));
                game.Step(Time.FixedFrame, pilot);
                // The entry at index i is the state after i + 1 steps. This lets the replay be
                // compared with any moment of the run, not only with its end.
                summaries.Add(game.SummaryJson());
            }
            var panel = game.Engine.FindBehaviour<Spinwell.UI.DeveloperPanel>()!;
            panel.SetOpen(true);
            var button = panel.panel.FindInDescendants("SaveReplayButton")!.GetComponent<Spinwell.Platform.Button>()!;
            button.Click();
            Assert.StartsWith("Saved replays/last-minute-", panel.replayLabel!.Value);
            saved = Directory.GetFiles(Path.Combine(data, "replays")).Single();
        }

        var header = JsonDocument.Parse(File.ReadLines(saved).First()).RootElement;
        int from = header.GetProperty("from").GetInt32();
        // The last minute starts 60 s (3600 frames) before the save.
        Assert.InRange(from, 6000 - 3600, 6000 - 3600 + 2);
        var replay = Executable.Run(["--headless", "--replay", saved, "--data-dir", dir.File("replayed")]);
        Assert.True(replay.exit == 0, replay.stderr);
        // The file ends before the frame being played at the save: the last one begun.
        Assert.Equal(summaries[^2], replay.stdout.Trim());
    }

    [Fact]
    public void Every_field_of_the_input_snapshot_is_recorded_and_read_back()
    {
        // Private fields and the backing fields of properties are included, so a field newly added
        // to InputState is covered without anybody listing it here.
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The arrow keys' finger's own memory: it has become touches by the time the frame is recorded.
        string[] notRecorded = ["keyFingerDown", "keyFingerPosition"];
        // These are given values through InputState's own methods below, which also keeps the
        // arrays and their counts in step.
        string[] setHere = ["touches", "keyDown", "keyPressed", "chars", "charCount", "<TouchCount>k__BackingField",
            "<ScreenWidth>k__BackingField", "<ScreenHeight>k__BackingField"];
        var recorded = new InputState();
        recorded.SetScreenSize(720, 1280);
        recorded.AddTouch(new Touch(3, TouchPhase.Moved, new System.Numerics.Vector2(10.5f, 20.25f)));
        recorded.AddTouch(new Touch(InputState.KeyFingerId, TouchPhase.Canceled, new System.Numerics.Vector2(360f, 384.125f)));
        // One key is left up so that both states occur; a reader that marked every key as down
        // would be found out.
        foreach (var key in Enum.GetValues<GameKey>()) recorded.SetKey(key, key != GameKey.Back);
        // One character beyond ASCII and one within it.
        recorded.AddChar(0x4E2D);
        recorded.AddChar('a');
        // A field added later is set away from its default here; one of a kind this cannot set fails the test.
        foreach (var field in typeof(InputState).GetFields(all))
        {
            if (setHere.Contains(field.Name) || notRecorded.Contains(field.Name)) continue;
            object? value = field.GetValue(recorded);
            // Each value is moved off the one it has, because a field left at its default would
            // come back equal even if it was never recorded.
            field.SetValue(recorded, value switch
            {
                bool b => !b,
                int i => i + 7,
                float f => f + 0.5f,
                _ => throw new InvalidOperationException($"InputState.{field.Name} is of a kind this test cannot set; teach it."),
            });
        }

        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            // The frame number, its length and the clock belong to the frame and not to the input,
            // so they are written by hand around what WriteRecorded adds. Together they form one
            // line as ReadFrame expects it.
            writer.WriteNumber("f", 1);
            writer.WriteNumber("dt", 0.016f);
            writer.WriteNumber("clock", 0);
            recorded.WriteRecorded(writer);
            writer.WriteEndObject();
        }
        var replayed = new InputState();
        using var line = JsonDocument.Parse(buffer.WrittenMemory);
        ReplayFile.ReadFrame(line.RootElement, replayed, out _, out _);

        foreach (var field in typeof(InputState).GetFields(all))
        {
            if (notRecorded.Contains(field.Name)) continue;
            object? a = field.GetValue(recorded), b = field.GetValue(replayed);
            // Equals on two arrays compares references, so arrays are compared element by element,
            // over their full length.
            bool same = a is Array x && b is Array y ? x.Cast<object>().SequenceEqual(y.Cast<object>()) : Equals(a, b);
            Assert.True(same, $"InputState.{field.Name} does not come back from a recording: add it to the recorded fields (InputState.Recorded.cs)");
        }
    }

    /// <summary>Every entry and leaderboard row of a data folder's settings.db.</summary>
    internal static List<string> Saved(string dataDir)
    {
        string db = Path.Combine(dataDir, KeyValueStore.FileName);
        // Sorted by ordinal, so that two databases with the same entries give the same list
        // whatever order their rows are stored in or the machine's culture prefers.
        var rows = TestGames.ReadEntries(db).Select(e => $"{e.Key}={e.Value}").Order(StringComparer.Ordinal).ToList();
        // Read-only, so that looking changes nothing and a missing database is an error, not a new
        // empty one. Without pooling the file is released on disposal and the test's folder can be
        // deleted.
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT board, player, score, reported_at FROM leaderboard ORDER BY board, player";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add($"board {r.GetString(0)}/{r.GetString(1)}={r.GetInt64(2)}@{r.GetInt64(3)}");
        return rows;
    }

    /// <summary>The lines of events.jsonl after the first <paramref name="skipFirst"/>, their time stamps taken out.</summary>
    internal static List<string> Events(string dataDir, int skipFirst) =>
        File.ReadLines(Path.Combine(dataDir, EventLog.FileName)).Skip(skipFirst).Select(l => Stamp().Replace(l, "")).ToList();

    /// <summary>
    /// Takes the comma along with the number, so {"ts":12,"a":1} becomes {"a":1}. Only whole
    /// numbers match; any other form of stamp would stay in the line and break the comparison.
    /// </summary>
    [GeneratedRegex("\"ts\":[0-9]+,")]
    private static partial Regex Stamp();
}

/// <summary>Replays in and out of the real window, under the display (Xvfb in CI).</summary>
[Collection("window")]
public class ReplayWindowTests
{
    /// <summary>
    /// The challenge number skips the tutorial, and the other two make revives frequent and their
    /// videos short, so that 900 frames are enough to contain one.
    /// </summary>
    private static readonly Dictionary<string, string?> Revives = new()
    {
        ["SPINWELL_Game__Initial__LeveledChallengeNumber"] = "1",
        ["SPINWELL_Game__RevivePlatformThreshold"] = "0",
        ["SPINWELL_Services__RewardedVideoSeconds"] = "0.5",
    };

    [SkippableFact]
    public void A_run_with_misses_and_revives_replays_the_same_in_a_window_and_a_windowed_run_replays_the_same_headless()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();

        // Headless to a window: a seeded run known to revive.
        string file = dir.File("headless.jsonl");
        var record = Executable.Run(["--headless", "--autoplay", "--autoplay-miss", "0.3", "--seed", "1", "--frames", "900",
            "--data-dir", dir.File("recorded"), "--record", file], Revives);
        Assert.True(record.exit == 0, record.stderr);
        // Seed 1 has to reach a revive within these frames. If a change in the game's play ends
        // that, the run shows too little and another seed is needed.
        Assert.True(JsonDocument.Parse(record.stdout).RootElement.GetProperty("revives").GetInt32() > 0, record.stdout);
        var windowed = Executable.Run(["--replay", file, "--data-dir", dir.File("in-window")], timeoutSeconds: 180);
        Assert.True(windowed.exit == 0, windowed.stderr);
        // Only the window's output goes through SummaryOf. The headless output must be the summary
        // and nothing else, so it is compared whole.
        Assert.Equal(record.stdout, SummaryOf(windowed.stdout));
        Assert.Equal(ReplayTests.Saved(dir.File("recorded")), ReplayTests.Saved(dir.File("in-window")));
        Assert.Equal(ReplayTests.Events(dir.File("recorded"), 0), ReplayTests.Events(dir.File("in-window"), 0));

        // A window to headless: the window's own frame times, mouse-free autopilot, and clock.
        string fromWindow = dir.File("window.jsonl");
        var played = Executable.Run(["--autoplay", "--autoplay-miss", "0.3", "--seed", "2", "--frames", "600",
            "--data-dir", dir.File("played"), "--record", fromWindow], Revives, timeoutSeconds: 180);
        Assert.True(played.exit == 0, played.stderr);
        // Neither the settings nor a frame count are passed again: the replay has to take both
        // from the file.
        var headless = Executable.Run(["--headless", "--replay", fromWindow, "--data-dir", dir.File("headless")]);
        Assert.True(headless.exit == 0, headless.stderr);
        Assert.Equal(SummaryOf(played.stdout), headless.stdout);
        Assert.Equal(ReplayTests.Saved(dir.File("played")), ReplayTests.Saved(dir.File("headless")));
        Assert.Equal(ReplayTests.Events(dir.File("played"), 0), ReplayTests.Events(dir.File("headless"), 0));
    }

    /// <summary>A window's standard output ends with the summary (raylib may have written before it).</summary>
    private static string SummaryOf(string stdout) => stdout.TrimEnd().Split('\n')[^1] + Environment.NewLine;
}

/// <summary>Run with no other test beside it: another test's threads would move the allocation count.</summary>
[Collection("alone")]
public class ReplayAllocationTests
{
    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        // Every window records its run as it goes: the frames of a round must not make garbage for it.
        using var dir = new TempDir();
        var clock = new ManualClock();
        using var recorder = new ReplayRecorder(clock, path: dir.File("run.jsonl"), keep: true);
        using var game = Game.Create(recorder.Prepare(new GameOptions { DataDir = dir.File("data"), DeviceClock = clock }), boot: false);
        recorder.Attach(game);
        // These frames pass through the recorder as well, and are the 10 in the count at the end.
        // They also let the game get past its first steps before anything is measured.
        for (int i = 0; i < 10; i++) game.Step();
        var input = game.Engine.Input;
        // Touches, a key and a character are put in so that the writing of each is part of the
        // measurement; an empty snapshot would pass over that code.
        input.AddTouch(new Touch(0, TouchPhase.Moved, new System.Numerics.Vector2(301.5f, 336.25f)));
        input.AddTouch(new Touch(InputState.KeyFingerId, TouchPhase.Stationary, new System.Numerics.Vector2(270f, 288f)));
        input.SetKey(GameKey.Left, true);
        input.AddChar('h');
        // One recording before the count takes the costs that arise only once. It is the extra 1
        // in 5001.
        recorder.Seen(game.Engine);

        // A collection during the count can move it by the unused rest of the thread's buffer, and the
        // file's first writes may set themselves up once: the least of a few readings is the frames'.
        long allocated = long.MaxValue;
        // Stops at the first reading of zero and otherwise takes up to five. An allocation in each
        // frame would show in all of them, so the smallest still reveals it.
        for (int tries = 0; tries < 5 && allocated != 0; tries++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5000; i++) recorder.Seen(game.Engine);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // A reading during which a collection ran is thrown away. If that happens to all five,
            // the starting value stays and the test fails instead of passing unmeasured.
            if (GC.CollectionCount(0) == collections) allocated = Math.Min(allocated, spent);
        }

        Assert.Equal(0, allocated);
        // Shows that the calls really recorded: 10 steps, the first call and at least one reading
        // of 5000. A recorder that did nothing would allocate nothing too. Further readings only
        // raise the number.
        Assert.True(recorder.Frames >= 10 + 5001, $"only {recorder.Frames} frames were recorded");
    }
}
