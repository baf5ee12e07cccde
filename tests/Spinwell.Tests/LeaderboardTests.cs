/*
 * Checks leaderboard scores from the saved best, through the report to the game services, to the
 * database table and the panel. BoardGame wraps a headless game with a manual clock, touch and key
 * input, and readers for the two records the tests compare: the event log of service calls and the
 * leaderboard table. Tests first wait for the home screen where they need it, then act, step a few
 * frames so callbacks can arrive, and read those records. Two tests use KeyValueStore without a
 * game, to check its batches, ties and refused writes.
 */
using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>A headless game past the tutorial whose consent answer is stored, with fingers and keys.</summary>
public sealed class BoardGame : IDisposable
{
    private readonly Fingers fingers = new();
    /// <summary>
    /// Goes up with each tap, so no two taps of a game share a finger id.
    /// </summary>
    private int nextFinger = 80;

    /// <summary>
    /// The order matters: the caller's changes are applied before the game is created, and the
    /// consent answer is stored before Boot, so start-up sees both.
    /// </summary>
    public BoardGame(Action<ServicesSettings>? services = null, Action<GameSettings>? game = null, bool consentStored = true)
    {
        var s = SdkGame.Keyed(x =>
        {
            // A default that the services callback below can still override, as the reachability
            // rows do.
            x.Reachability = ReachabilitySetting.Lan;
            services?.Invoke(x);
        });
        var settings = new GameSettings { Services = s, Initial = { LeveledChallengeNumber = 1 } };
        game?.Invoke(settings);
        Game = Game.Create(new GameOptions
        {
            DataDir = Dir.Path,
            DeviceClock = Clock,
            Settings = settings,
            SystemLanguage = "en_US.UTF-8",
        }, boot: false);
        if (consentStored) Game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
        Keys = new FingersAndKeys(fingers);
        Game.Engine.Boot();
    }

    /// <summary>
    /// Initializers run before the constructor's body, so the directory and the clock exist by the
    /// time Game.Create is given them.
    /// </summary>
    public TempDir Dir { get; } = new();
    public ManualClock Clock { get; } = new();
    public Game Game { get; }
    public FingersAndKeys Keys { get; }
    public AppController App => Game.App;
    public LeaderboardPanel Board => Game.Leaderboard;
    public string DbPath => Dir.File(KeyValueStore.FileName);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(Time.FixedFrame, Keys);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The check
    /// after the loop lets a condition met on the very last frame pass.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), $"Still waiting after {maxFrames} frames.");
    }

    /// <summary>The consent answer is broadcast and the home screen takes taps.</summary>
    public void WaitForHome() => StepUntil(() => GDPRConsentManager.IsVerified && Game.Scene.Round.inputEnabled
        && Game.Scene.Menu.startButtonClickable && !Game.Scene.Round.roundActive && Game.Scene.Menu.leaderboardButtonObject.ActiveInHierarchy);

    public void Tap(SceneObject target)
    {
        // Fails with the target's name when it has no box on screen, rather than tapping at a
        // meaningless point.
        Assert.True(UIRect.TryGetScreenBox(target, out var box), $"{target.Name} is not on screen");
        Tap(box.Centre);
    }

    /// <summary>
    /// Down and up each get a frame of their own, so the game sees the finger held before it is
    /// lifted.
    /// </summary>
    public void Tap(Vector2 at)
    {
        int id = nextFinger++;
        fingers.Down(id, at.X, at.Y);
        Step();
        fingers.Up(id);
        Step();
    }

    public void Press(GameKey key)
    {
        Keys.Press(key);
        Step(2);
    }

    /// <summary>
    /// Reads the event log's lines for one game-services call, in the order they were written, so
    /// [^1] is the latest. Each line is a JSON object that must have an "sdk" property; "call" is
    /// looked up just on the game services' own lines.
    /// </summary>
    public List<JsonElement> Lines(string call)
    {
        // The running game may still hold the log open for writing, so the file is opened with
        // sharing that permits it.
        using var s = new FileStream(Dir.File(EventLog.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(l => l.GetProperty("sdk").GetString() == LocalGameServices.SdkName && l.GetProperty("call").GetString() == call)
            .ToList();
    }

    /// <summary>
    /// Callbacks are logged under the call name "callback", with the callback's own name in
    /// "event".
    /// </summary>
    public List<JsonElement> Callbacks(string name) => Lines("callback").Where(l => l.GetProperty("event").GetString() == name).ToList();

    /// <summary>The leaderboard table as the file holds it, read with a connection of its own.</summary>
    public List<(string board, string player, long score)> Rows()
    {
        // Writes that the file refused earlier are held by the store; they are pushed out first so
        // the table is up to date.
        Game.Store.RetryPending();
        // Without pooling the connection really closes on dispose, so no handle is left on the
        // file when the directory is removed.
        using var conn = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT board, player, score FROM leaderboard ORDER BY score DESC";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    public void Dispose()
    {
        // The game goes first, because its database and log live in the directory deleted next.
        Game.Dispose();
        Dir.Dispose();
    }
}

public class LeaderboardTests
{
    /// <summary>
    /// The board id that the game's reports must carry. Tests also save rows under it, and the
    /// panel shows those.
    /// </summary>
    private const string Board = "SPINWELLBOARD00001";

    /// <summary>
    /// FailFirst fails one attempt and then succeeds. In the row with a FailFirst sign-in, the
    /// start's attempt fails, so report one fails; the sign-in that follows works and report two
    /// lands, giving 2 reports, 1 later sign-in and a score of 25. With no reachability neither a
    /// report nor another sign-in is tried.
    /// </summary>
    public static TheoryData<GameServicesOutcome, GameServicesOutcome, ReachabilitySetting, int, int, long?> ReportPaths => new()
    {
        // sign-in, report, reachability -> reports made, sign-ins after the report, the row's score
        { GameServicesOutcome.Succeed, GameServicesOutcome.Succeed, ReachabilitySetting.Lan, 1, 0, 25 },
        { GameServicesOutcome.Succeed, GameServicesOutcome.Succeed, ReachabilitySetting.Carrier, 1, 0, 25 },
        // The report fails, a fresh sign-in works, the retry lands: still the score captured at the start.
        { GameServicesOutcome.Succeed, GameServicesOutcome.FailFirst, ReachabilitySetting.Lan, 2, 1, 25 },
        // The retry fails too: no third report.
        { GameServicesOutcome.Succeed, GameServicesOutcome.Fail, ReachabilitySetting.Lan, 2, 1, null },
        // Never signed in: the report fails, the fresh sign-in fails, nothing more.
        { GameServicesOutcome.Fail, GameServicesOutcome.Succeed, ReachabilitySetting.Lan, 1, 1, null },
        // The start's sign-in failed; the report's own sign-in works and its retry lands.
        { GameServicesOutcome.FailFirst, GameServicesOutcome.Succeed, ReachabilitySetting.Lan, 2, 1, 25 },
        { GameServicesOutcome.Succeed, GameServicesOutcome.Succeed, ReachabilitySetting.None, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(ReportPaths))]
    public void A_saved_best_is_reported_with_one_retry_after_a_fresh_sign_in(GameServicesOutcome signIn,
        GameServicesOutcome report, ReachabilitySetting reachability, int reports, int signInsAfter, long? row)
    {
        using var g = new BoardGame(s =>
        {
            s.SignIn = signIn;
            s.ScoreReport = report;
            s.Reachability = reachability;
        });
        g.WaitForHome();
        // Counted here so that later sign-ins can be told from the one made at start-up, which is
        // logged whatever its outcome and reachability.
        int signInsBefore = g.Lines("signIn").Count;
        Assert.Equal(1, signInsBefore);

        g.App.bestScore = 25;
        g.App.SaveBestScore();
        // A better best before the retry: the retry still carries the score it started with.
        g.App.bestScore = 40;
        // Gives the report, the fresh sign-in and the retry the frames they need to follow one
        // another.
        g.Step(6);

        var made = g.Lines("reportScore");
        Assert.Equal(reports, made.Count);
        // Passes on an empty list, which suits the row without reachability.
        Assert.All(made, l =>
        {
            Assert.Equal(25, l.GetProperty("score").GetInt64());
            Assert.Equal(Board, l.GetProperty("leaderboard").GetString());
            Assert.True(SdkGame.Sent(l));
        });
        Assert.Equal(signInsAfter, g.Lines("signIn").Count - signInsBefore);
        // Each report is answered once, whether it succeeds or fails.
        Assert.Equal(reports, g.Callbacks("scoreReported").Count);
        // A null row means that the table must be empty, not that the check is skipped.
        Assert.Equal(row is null ? [] : [(Board, "Player", row.Value)], g.Rows());
        // The saved best is 25 on each path, even when reporting fails; the 40 was set on the app
        // but not saved.
        Assert.Equal(25L, (long)TestGames.ReadEntries(g.DbPath)["bests"]!);
    }

    [Fact]
    public void Before_the_consent_answer_the_first_launch_report_is_recorded_as_not_sent_and_nothing_is_written()
    {
        // A configured best above 0 is saved, and so reported, by the first launch's full save.
        using var g = new BoardGame(game: s => s.Initial.BestScore = 12, consentStored: false);
        g.Step(3);
        // Assert.Single also rules out a retry, which would show as a second report line.
        var report = Assert.Single(g.Lines("reportScore"));
        Assert.False(SdkGame.Sent(report));
        Assert.Equal(12, report.GetProperty("score").GetInt64());
        // It failed, so the game asked for a fresh sign-in: also not sent, and no retry followed.
        var signIn = Assert.Single(g.Lines("signIn"));
        Assert.False(SdkGame.Sent(signIn));
        Assert.All(g.Lines("callback"), l => Assert.False(l.GetProperty("ok").GetBoolean()));
        Assert.Empty(g.Rows());
        Assert.Equal(12L, (long)TestGames.ReadEntries(g.DbPath)["bests"]!);

        // The answer, whatever it is, starts the services: sign-in is sent then.
        g.StepUntil(() => g.Game.Sdks.ConsentDialog.IsAsking);
        // A refusal is used here, and the sign-in must go out all the same.
        g.Game.Sdks.ConsentDialog.Answer(false);
        g.Step(3);
        // The unsent sign-in from before stays in the log, so the newest line is the one to check.
        Assert.True(SdkGame.Sent(g.Lines("signIn")[^1]));
        Assert.True(g.Callbacks("signedIn")[^1].GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void A_best_of_0_is_saved_and_not_reported()
    {
        using var g = new BoardGame();
        g.WaitForHome();
        g.App.bestScore = 0;
        g.App.SaveBestScore();
        g.Step(3);
        // The game is signed in and online here, so the score of 0 is what holds the report back.
        Assert.Empty(g.Lines("reportScore"));
    }

    /// <summary>
    /// The panel has eight rows. With ten rivals and a score of 5 the player is 11th, so ranks 1 to
    /// 7 are followed by 11, and the mark is on index 7. With 85 the player is second, so ranks 1
    /// to 8 show and index 1 is marked. A score of 0 is not saved, so no row is the player's.
    /// </summary>
    public static TheoryData<long[], long, int[], int> Boards => new()
    {
        // others' scores, the player's, the ranks shown top first, the marked row (-1: none)
        { [50, 10, 30], 20, [1, 2, 3, 4], 2 },
        { [50, 10, 30], 99, [1, 2, 3, 4], 0 },
        // Beyond the top rows the player takes the last one, with the player's own rank.
        { [90, 80, 70, 60, 50, 40, 30, 20, 15, 12], 5, [1, 2, 3, 4, 5, 6, 7, 11], 7 },
        { [90, 80, 70, 60, 50, 40, 30, 20, 15, 12], 85, [1, 2, 3, 4, 5, 6, 7, 8], 1 },
        { [7], 0, [1], -1 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_leaderboard_lists_rows_best_first_and_marks_the_player(long[] others, long mine, int[] ranks, int marked)
    {
        using var g = new BoardGame();
        g.WaitForHome();
        // Scores are planted straight into the store before the panel opens, so no report to the
        // services is involved.
        for (int i = 0; i < others.Length; i++) g.Game.Store.SaveLeaderboardScore(Board, $"Rival{i}", others[i], 1000 + i);
        if (mine > 0) g.Game.Store.SaveLeaderboardScore(Board, "Player", mine, 2000);

        g.Tap(g.Game.Scene.Menu.leaderboardButtonObject);
        g.Step(2);

        Assert.True(g.Board.IsOpen);
        Assert.Equal(ranks, g.Board.Shown.Select(r => r.rank));
        var scores = g.Board.Shown.Select(r => r.score).ToList();
        // Compares the shown scores with a sorted copy of themselves, so the check holds for
        // whatever rows were chosen.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        // FindIndex gives -1 when nothing is marked, the same value the table uses for no mark.
        Assert.Equal(marked, g.Board.Shown.FindIndex(r => r.marked));
        if (marked >= 0) Assert.Equal(("Player", mine), (g.Board.Shown[marked].name, g.Board.Shown[marked].score));
        // What is drawn is what the rows say.
        for (int i = 0; i < g.Board.Shown.Count; i++)
        {
            Assert.Equal(g.Board.Shown[i].rank.ToString(), g.Board.rankTexts[i].Value);
            Assert.Equal(g.Board.Shown[i].name, g.Board.nameTexts[i].Value);
            Assert.Equal(i == marked, g.Board.rowMarks[i].SceneObject.ActiveInHierarchy);
        }
        // Rows beyond the list must be hidden, or a short board would show empty or stale lines.
        for (int i = g.Board.Shown.Count; i < LeaderboardPanel.RowCount; i++) Assert.False(g.Board.nameTexts[i].SceneObject.ActiveInHierarchy);
        Assert.Single(g.Lines("showLeaderboard"));
    }

    /// <summary>
    /// Each way of closing starts from a fresh game, so the count of rounds started must still be 0
    /// at the end.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("close")]
    [InlineData("backdrop")]
    public void The_leaderboard_closes_by_escape_its_control_or_the_backdrop_and_nothing_under_it_starts(string how)
    {
        using var g = new BoardGame();
        g.WaitForHome();
        g.Tap(g.Game.Scene.Menu.leaderboardButtonObject);
        g.Step(2);
        Assert.True(g.Board.IsOpen);
        // Space and Enter press the start button only when it is what shows: not under the leaderboard.
        g.Press(GameKey.Submit);
        Assert.True(g.Board.IsOpen);
        Assert.Equal(0, g.Game.Stats.roundsStarted);

        switch (how)
        {
            case "escape": g.Press(GameKey.Back); break;
            case "close": g.Tap(g.Board.panel.FindInDescendants("Close")!); break;
            // A point near the screen's corner lies outside the panel, so the tap lands on the
            // backdrop.
            default: g.Tap(new Vector2(10f, 10f)); break;
        }
        Assert.False(g.Board.IsOpen);
        // The tap or key that closes the panel must not also reach the start button beneath it.
        Assert.Equal(0, g.Game.Stats.roundsStarted);
        Assert.False(g.Game.Scene.Round.roundActive);
    }

    [Fact]
    public void The_store_keeps_each_players_best_inside_a_batch_and_across_a_restart()
    {
        using var dir = new TempDir();
        var log = new Log(new ManualClock(), null);
        using (var store = KeyValueStore.Open(dir.Path, log))
        {
            // The setting and the score are written as one batch, and the true result says that
            // the batch was stored.
            Assert.True(store.RunInTransaction(() =>
            {
                store.SetInt("bests", 30);
                store.SaveLeaderboardScore(Board, "Ann", 30, 100);
                // Read inside the batch, before it lands.
                Assert.Equal(30, store.GetLeaderboard(Board).Single().Score);
            }));
            store.SaveLeaderboardScore(Board, "Ann", 12, 200); // lower: the best stays
            store.SaveLeaderboardScore(Board, "Bob", 30, 50);  // a tie: the earlier report ranks first
            // A higher score on another board must not appear in this board's list.
            store.SaveLeaderboardScore("OTHERBOARD00000001", "Cy", 99, 1);
        }
        // The first store has been disposed by now, so these rows come from the file and not from
        // memory.
        using var again = KeyValueStore.Open(dir.Path, log);
        // Both have 30, and Bob's time of 50 is earlier than Ann's 100. Ann's row keeps the time
        // of her best, not the 200 of the lower report.
        Assert.Equal([new LeaderboardRow("Bob", 30, 50), new LeaderboardRow("Ann", 30, 100)], again.GetLeaderboard(Board));
        Assert.Equal(30, again.GetInt("bests", 0));
    }

    [Fact]
    public void A_score_the_file_refuses_is_kept_read_and_written_by_the_retry()
    {
        using var dir = new TempDir();
        var log = new Log(new ManualClock(), null);
        using var store = KeyValueStore.Open(dir.Path, log);
        string db = dir.File(KeyValueStore.FileName);
        // A second connection to the same file plays the other program; its lock makes the store's
        // writes fail.
        var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE"; // another program holds the write lock
            begin.ExecuteNonQuery();
        }
        // False means that the file did not take the score, although the store holds on to it for
        // later.
        Assert.False(store.SaveLeaderboardScore(Board, "Ann", 40, 100));
        Assert.False(store.SaveLeaderboardScore(Board, "Ann", 20, 200)); // lower, meanwhile: the 40 stays
        Assert.True(store.SavingFails);
        // Reads include the held score, so the player sees 40 while the file still lacks it.
        Assert.Equal([new LeaderboardRow("Ann", 40, 100)], store.GetLeaderboard(Board));

        // Closing the connection ends its open transaction and frees the write lock, so the retry
        // can succeed.
        other.Dispose();
        store.RetryPending();
        Assert.False(store.SavingFails);
        using var check = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "SELECT player, score, reported_at FROM leaderboard";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // Score and time stay together: the retry writes 40 with its own time of 100, untouched by
        // the later 20.
        Assert.Equal(("Ann", 40L, 100L), (r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        // The two refused reports must end up as a single row for the player.
        Assert.False(r.Read());
    }

    [Fact]
    public void The_autopilot_opens_the_leaderboard_after_its_first_round_and_leaves_it_up()
    {
        using var g = new BoardGame();
        // Some misses are needed for the round to end, while enough landings remain for a best
        // above 0.
        var pilot = new Autopilot(g.Game, new AutopilotOptions { MissProbability = 0.3, OpenLeaderboard = true });
        // Steps the game directly because BoardGame's own Step would feed it Keys instead of the
        // pilot.
        for (int i = 0; i < 60 * 120 && !g.Board.IsOpen; i++) g.Game.Step(input: pilot);
        Assert.True(g.Board.IsOpen);
        // The pilot keeps supplying input for 600 more frames, which must neither close the panel
        // nor start a second round.
        for (int i = 0; i < 600; i++) g.Game.Step(input: pilot);
        Assert.True(g.Board.IsOpen);
        Assert.Equal(1, g.Game.Stats.roundsStarted);
        // The row the player reads is the saved best.
        long best = (long)TestGames.ReadEntries(g.DbPath)["bests"]!;
        // A best of 0 is not reported, so the comparisons below need a positive one.
        Assert.True(best > 0);
        Assert.Equal([("Player", best, true)], g.Board.Shown.Select(r => (r.name, r.score, r.marked)));
        // The saved best, the panel's row and the table must agree on one score.
        Assert.Equal([(Board, "Player", best)], g.Rows());
    }
}
