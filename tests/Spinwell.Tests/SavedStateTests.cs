/*
 * Checks how saved state travels between the running game and the entries table of settings.db.
 * Each test works in its own temporary directory, so creating a game twice on the same path acts
 * as a first and a later launch. The relaunch tests dispose the earlier game, change rows or add a
 * trigger with plain SQL, then start again and compare the loaded fields with the rows. Together
 * they cover first launch, reload, damaged values and writes that fail.
 */
using Spinwell.App;

namespace Spinwell.Tests;

public class SavedStateTests
{
    /// <summary>
    /// The full key set of a first launch: 15 named keys, 50 challenge keys (cha00 to cha49) and 18
    /// ball keys (bal00 to bal17), 83 in all. A key added to or dropped from the first-launch save
    /// must change here too, because the test compares whole sets.
    /// </summary>
    private static readonly string[] FirstLaunchKeys =
    [
        "HasLaunchedOnce", "segmi", "vibra", "sound", "conti", "bests", "coinc", "lvlcn", "cubai",
        "dateL", "daysL", "gampL", "reviL", "lfrd_", "lang",
        .. Enumerable.Range(0, 50).Select(i => $"cha{i:00}"),
        .. Enumerable.Range(0, 18).Select(i => $"bal{i:00}"),
    ];

    [Fact]
    public void First_launch_stores_every_configured_value_and_nothing_else()
    {
        using var dir = new TempDir();
        var settings = new GameSettings
        {
            Segment = 9,
            Initial = new GameSettings.InitialState
            {
                SoundEnabled = false, BestScore = 0, CoinCount = 12, LeveledChallengeNumber = 0,
                CurrentBallIndex = 3, DaysInARow = 0, LastSessionDate = 0,
                LifetimeTotalGamesPlayed = 4, LifetimeTotalRevivesUsed = 2, LastFirebaseRefreshDate = 77,
                CompletedLevels = [0, 49], OwnedBalls = [0, 3],
            },
        };
        // Checked right after the creation step: start-up and rounds move other keys later.
        using var game = TestGames.Create(dir.Path, settings, boot: false);
        // With boot: false the store is opened but no first-launch rows are written, so this call
        // is what creates them.
        game.Engine.Awaken();

        var e = TestGames.ReadEntries(dir.File("settings.db"));
        // Both sides are sorted, so write order is irrelevant, while a missing key and an extra
        // one both fail.
        Assert.Equal(FirstLaunchKeys.Order(), e.Keys.Order());
        Assert.True(game.App.firstLaunch);
        Assert.Equal(1L, e["HasLaunchedOnce"]);
        Assert.Equal(9L, e["segmi"]);
        Assert.Equal(0L, e["sound"]);
        // Not set in the settings above, so this is the default of InitialState.
        Assert.Equal(1L, e["vibra"]);
        Assert.Equal(0L, e["conti"]);
        Assert.Equal(12L, e["coinc"]);
        Assert.Equal(0L, e["lvlcn"]);
        Assert.Equal(3L, e["cubai"]);
        Assert.Equal(4L, e["gampL"]);
        Assert.Equal(2L, e["reviL"]);
        Assert.Equal(77L, e["lfrd_"]);
        // CompletedLevels holds indices: 0 and 49 give cha00 and cha49 the value 1, and an
        // unlisted index such as 9 is still stored, as 0.
        Assert.Equal(1L, e["cha00"]);
        Assert.Equal(1L, e["cha49"]);
        Assert.Equal(0L, e["cha09"]);
        Assert.Equal(1L, e["bal03"]);
        Assert.Equal(0L, e["bal17"]);
        Assert.False(e.ContainsKey("mdayL"));
    }

    [Fact]
    public void Second_launch_reads_the_state_back_and_forces_the_first_ball()
    {
        using var dir = new TempDir();
        // The empty block is a whole first launch that is closed again, leaving its rows for the
        // SQL below to edit.
        using (TestGames.Create(dir.Path, new GameSettings { Segment = 9 })) { }
        string db = dir.File("settings.db");
        // Indices 9 and 10 sit on either side of the step from one digit to two, so a key built
        // without padding would miss its row.
        TestGames.Exec(db, """
            UPDATE entries SET int_value = 0 WHERE key = 'bal00';
            UPDATE entries SET int_value = 1 WHERE key IN ('cha09', 'cha10', 'bal09', 'bal10');
            UPDATE entries SET int_value = 41 WHERE key = 'bests';
            UPDATE entries SET int_value = 2 WHERE key = 'vibra';
            UPDATE entries SET int_value = 5 WHERE key = 'mdayL';
            DELETE FROM entries WHERE key IN ('sound', 'lvlcn');
            """);

        using var game = TestGames.Create(dir.Path, new GameSettings { Segment = 3 }, boot: false);
        game.Engine.Awaken();
        var app = game.App;
        Assert.False(app.firstLaunch);
        // This is stored segment 9; the 3 configured for this launch has no effect once a row
        // exists.
        Assert.Equal(Segment.RED_MANU_LCH_NVR, app.segment);
        Assert.Equal(41, app.bestScore);
        // The row was set to 0 above, so ownership of ball 0 is restored on load and, as the next
        // check shows, also written back.
        Assert.True(app.ballCompletions[0]);
        Assert.Equal(1L, TestGames.ReadEntries(db)["bal00"]);
        Assert.True(app.challengeCompletions[9] && app.challengeCompletions[10]);
        Assert.True(app.ballCompletions[9] && app.ballCompletions[10]);
        // Challenges 9 and 10 make 2; balls 9 and 10 plus the forced ball 0 make 3.
        Assert.Equal((2, 3), (app.challengesComplete, app.ballsComplete));
        Assert.False(app.vibrationEnabled); // only 1 reads as true
        Assert.True(app.soundEnabled);       // absent: default
        Assert.Equal(1, app.leveledChallengeNumber); // absent: level 1
    }

    [Fact]
    public void Index_keys_have_two_digits()
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path);
        Assert.Equal(("cha09", "bal09", "cha10", "bal17"),
            (game.App.GetChallengeString(9), game.App.GetBallString(9), game.App.GetChallengeString(10), game.App.GetBallString(17)));
    }

    [Fact]
    public void Damaged_entries_read_as_their_defaults()
    {
        using var dir = new TempDir();
        using (TestGames.Create(dir.Path)) { }
        string db = dir.File("settings.db");
        // One kind of damage per row: an index past the last ball (17), text instead of a number,
        // 2^32, which does not fit an int, two negatives, and a missing row.
        TestGames.Exec(db, """
            UPDATE entries SET int_value = 99 WHERE key = 'cubai';
            UPDATE entries SET int_value = NULL, text_value = 'seven' WHERE key = 'bests';
            UPDATE entries SET int_value = 4294967296 WHERE key = 'coinc';
            UPDATE entries SET int_value = -5 WHERE key = 'lvlcn';
            UPDATE entries SET int_value = -3 WHERE key = 'gampL';
            DELETE FROM entries WHERE key = 'segmi';
            """);

        using var game = TestGames.Create(dir.Path, new GameSettings { Segment = 12 });
        Assert.Equal(0, game.App.currentBallIndex);
        Assert.Equal(0, game.App.bestScore);
        Assert.Equal(0, game.App.coinCount);
        Assert.Equal(1, game.App.leveledChallengeNumber); // not level -5
        Assert.Equal(0, game.App.lifetimeTotalGamesPlayed);
        // With no segmi row left, the configured 12 is used, unlike the case where a stored value
        // wins.
        Assert.Equal(Segment.RED_AUTO_OLD_VR, game.App.segment);
        // Each number outside its range is logged once.
        foreach (var key in new[] { "'cubai' = 99", "'lvlcn' = -5", "'gampL' = -3" })
            Assert.Single(game.Log.Recent, l => l.Contains(" WARN ") && l.Contains(key));
        // Closed early so that the table is read as the finished session left it. The using
        // declaration disposes again at the end, so Dispose must tolerate a second call.
        game.Dispose();
        // The out-of-range ball entry is left as it was.
        Assert.Equal(99L, TestGames.ReadEntries(db)["cubai"]);
    }

    [Fact]
    public void An_interrupted_first_launch_happens_again()
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        // The store fails part-way through the first launch's writes.
        using (TestGames.Create(dir.Path, boot: false)) { }
        // The trigger aborts only the insert of cubai, so the failure comes from one key within
        // the batch. It needs the entries table, which the launch without boot has already made.
        TestGames.Exec(db, "CREATE TRIGGER fail BEFORE INSERT ON entries WHEN NEW.key = 'cubai' BEGIN SELECT RAISE(ABORT, 'disk gone'); END");
        using (var cut = TestGames.Create(dir.Path, new GameSettings { Segment = 9 }))
        {
            // The session still runs as a first launch in memory although its save was undone.
            Assert.True(cut.App.firstLaunch);
            Assert.Contains(cut.Log.Recent, l => l.Contains("rolled back"));
        }
        // Nothing of the first launch's save stands, so the next launch is a first launch again.
        Assert.DoesNotContain("HasLaunchedOnce", TestGames.ReadEntries(db).Keys);

        // The trigger is stored in the database file and would make the next launch fail too.
        TestGames.Exec(db, "DROP TRIGGER fail");
        using var again = TestGames.Create(dir.Path, new GameSettings { Segment = 9 });
        Assert.True(again.App.firstLaunch);
        var e = TestGames.ReadEntries(db);
        Assert.Equal((1L, 9L, 0L), ((long)e["HasLaunchedOnce"]!, (long)e["segmi"]!, (long)e["lvlcn"]!));
    }

    [Fact]
    public void A_write_that_fails_in_play_is_logged_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path);
        // The bests row exists since the first launch, so saving it is an update; other keys do
        // not match the trigger.
        TestGames.Exec(dir.File("settings.db"),
            "CREATE TRIGGER fail BEFORE UPDATE ON entries WHEN NEW.key = 'bests' BEGIN SELECT RAISE(ABORT, 'disk gone'); END");
        game.App.bestScore = 12;
        game.App.SaveBestScore();
        game.Step();
        // The score in memory survives the failed write; only the stored row stays behind.
        Assert.Equal(12, game.App.bestScore);
        Assert.Equal(1, game.Store.FailedWrites);
        Assert.Contains(game.Log.Recent, l => l.Contains("ERROR") && l.Contains("'bests'"));
        // A later save of another key must still reach the table, so one failure does not stop the
        // store.
        game.App.coinCount = 3;
        game.App.SaveCoinCount();
        Assert.Equal(3L, TestGames.ReadEntries(dir.File("settings.db"))["coinc"]);
    }
}
