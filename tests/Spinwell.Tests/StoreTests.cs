/*
 * Exercises the settings.db store, first through its typed reads and writes, then through whole
 * games started over a folder whose store is damaged, locked, unwritable or in use. The damage
 * tests follow one path: a game creates the database and is disposed, SQL or raw bytes change it,
 * and a second game opens it. What comes out is checked in the game's state, in its log and in the
 * entries read over a separate connection. A folder admits one game at a time, so an earlier game
 * must be disposed before the next is created.
 */
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class StoreTests
{
    private static Log NewLog() => new(new ManualClock());

    [Fact]
    public void Entries_keep_their_kind()
    {
        using var dir = new TempDir();
        using var log = NewLog();
        using var store = KeyValueStore.Open(dir.Path, log);
        store.SetInt("n", -5);
        store.SetString("s", "hello");
        // The later string write replaces the integer under the same key, so an integer read of
        // "both" gives its default 3 and not 1.
        store.SetInt("both", 1);
        store.SetString("both", "now text");
        Assert.Equal(-5, store.GetInt("n", 0));
        Assert.Equal("hello", store.GetString("s", ""));
        Assert.Equal(9, store.GetInt("s", 9));          // an integer read of a text entry
        Assert.Equal("d", store.GetString("n", "d"));   // and the other way round
        Assert.Equal(3, store.GetInt("both", 3));
        Assert.Equal(42, store.GetInt("absent", 42));
        // Read while the store is still open, so the writes must already be visible to another
        // connection. ReadEntries prefers the integer column, so getting the text back also shows
        // that the old integer 1 was cleared.
        var e = TestGames.ReadEntries(dir.File("settings.db"));
        Assert.Equal("now text", e["both"]);
    }

    /// <summary>A store that has been played: best score 41, level 7, ball 3 won and worn, the privacy question answered.</summary>
    private static Dictionary<string, object?> SaveProgress(string dataDir)
    {
        // Creating and disposing a game leaves a database with the first-launch entries. The
        // updates below need those rows, since an UPDATE on a missing key changes nothing.
        // ConsentAnswer is not among them, hence its INSERT OR REPLACE.
        using (TestGames.Create(dataDir)) { }
        string db = Path.Combine(dataDir, "settings.db");
        TestGames.Exec(db, """
            UPDATE entries SET int_value = 41 WHERE key = 'bests';
            UPDATE entries SET int_value = 7 WHERE key = 'lvlcn';
            UPDATE entries SET int_value = 1 WHERE key = 'bal03';
            UPDATE entries SET int_value = 3 WHERE key = 'cubai';
            INSERT OR REPLACE INTO entries (key, int_value, text_value) VALUES ('ConsentAnswer', 1, NULL);
            """);
        return TestGames.ReadEntries(db);
    }

    /// <summary>
    /// Rebuilds the table with int_value declared as TEXT. SQLite converts integers stored in such
    /// a column, so 41 becomes the text '41'. Keys and rows stay the same, and the test expects the
    /// integer 41 back after the repair.
    /// </summary>
    private const string WrongColumnTypes = """
        CREATE TABLE old (key TEXT PRIMARY KEY NOT NULL, int_value TEXT, text_value TEXT);
        INSERT INTO old SELECT key, int_value, text_value FROM entries;
        DROP TABLE entries;
        ALTER TABLE old RENAME TO entries;
        """;

    /// <summary>Damages the store in <paramref name="dir"/> as named; returns the entries it holds afterwards as the game wrote them, if any.</summary>
    private static Dictionary<string, object?> Damage(string damage, TempDir dir, Dictionary<string, object?> progress)
    {
        string db = dir.File("settings.db");
        switch (damage)
        {
            case "text HasLaunchedOnce":
                // The row stays but changes kind, so an integer read of it gives the default, just
                // as on a first launch. The rest of the progress has to show that this player is
                // not new.
                TestGames.Exec(db, "UPDATE entries SET int_value = NULL, text_value = 'yes' WHERE key = 'HasLaunchedOnce'");
                break;
            case "a byte of index damage":
            {
                // One letter of "bests" in the key index (not in the table): lookups by key miss it.
                long root, pageSize;
                // The TEXT primary key has an automatic index of its own, and its root page says
                // where in the file to look. Without pooling the connection really closes here,
                // before the bytes are rewritten.
                using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
                {
                    conn.Open();
                    using var cmd = conn.CreateCommand();
                    cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'sqlite_autoindex_entries_1'";
                    root = (long)cmd.ExecuteScalar()!;
                    cmd.CommandText = "PRAGMA page_size";
                    pageSize = (long)cmd.ExecuteScalar()!;
                }
                var bytes = File.ReadAllBytes(db);
                // SQLite numbers its pages from one: root page 3 with pages of 4096 bytes starts
                // at byte 8192.
                int page = (int)((root - 1) * pageSize);
                // The search stays inside the index page because the table holds the same text.
                // Changing it there would lose the entry itself, not just the way to it.
                int at = bytes.AsSpan(page, (int)pageSize).IndexOf("bests"u8);
                Assert.True(at >= 0, "the index page holds the key");
                // The index now says "cests" where the table says "bests". A full read of the
                // table still finds the row, which is why the whole progress counts as readable.
                bytes[page + at] = (byte)'c';
                File.WriteAllBytes(db, bytes);
                break;
            }
            case "wrong column types":
                TestGames.Exec(db, WrongColumnTypes);
                break;
            case "a view named entries":
                // The view offers the same three columns, so a plain SELECT on entries still
                // returns each row. Only its kind in the schema tells it from the table.
                TestGames.Exec(db, "ALTER TABLE entries RENAME TO saved; CREATE VIEW entries AS SELECT key, int_value, text_value FROM saved;");
                break;
            case "damage still in the -wal":
            {
                // A copy taken while another connection had written but not checkpointed: the
                // damage and the last entry are only in settings.db-wal, which the -shm indexes.
                // The journal belongs to the damaged file and must go with it.
                string scratch = dir.File("scratch");
                Directory.CreateDirectory(scratch);
                File.Copy(db, Path.Combine(scratch, "settings.db"));
                // This connection stays open until the three files are copied. Closing the last
                // connection would checkpoint the journal into the database and delete it, and the
                // case would be gone.
                using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(scratch, "settings.db")};Pooling=False");
                conn.Open();
                using (var cmd = conn.CreateCommand())
                {
                    // With automatic checkpoints off, these changes stay in the -wal however large
                    // it grows.
                    cmd.CommandText = "PRAGMA wal_autocheckpoint = 0;" + WrongColumnTypes + "INSERT INTO entries VALUES ('walonly', 5, NULL);";
                    cmd.ExecuteNonQuery();
                }
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    File.Copy(Path.Combine(scratch, "settings.db" + suffix), db + suffix, overwrite: true);
                // The walonly entry exists nowhere but in the journal, so finding it afterwards
                // proves that the recovery read the -wal along with the main file.
                return new Dictionary<string, object?>(progress) { ["walonly"] = 5L };
            }
            case "garbage":
                // The file has no SQLite header, so nothing can be read. The empty result tells
                // the test to expect a first launch.
                File.WriteAllText(db, new string('x', 8192));
                return [];
            case "truncated pages":
            {
                var bytes = File.ReadAllBytes(db);
                // The first 4096 bytes, with the database header, stay intact, so the file still
                // looks like a database. The fill stops one byte short of the end: in a file of
                // 12288 bytes it covers 8191 bytes, from 4096 to 12286.
                Array.Fill(bytes, (byte)0xEE, 4096, bytes.Length - 4096 - 1);
                File.WriteAllBytes(db, bytes);
                return [];
            }
        }
        // The cases that reach this point leave each row readable in some way, so the progress
        // saved before the damage is what must survive.
        return progress;
    }

    /// <summary>
    /// Runs one kind of damage through a restart. The entries Damage returns decide the
    /// expectations: if there are any, the game must resume with them, and if there are none, it
    /// must start as new. In both cases a single warning has to give the reason.
    /// </summary>
    [Theory]
    // damage, moved aside, what the warning gives as the reason
    [InlineData("text HasLaunchedOnce", false, "'HasLaunchedOnce' was not 1")]
    [InlineData("a byte of index damage", true, "sqlite_autoindex_entries_1")]
    [InlineData("wrong column types", true, "int_value TEXT")]
    [InlineData("a view named entries", true, "entries is a view")]
    [InlineData("damage still in the -wal", true, "int_value TEXT")]
    [InlineData("garbage", true, "not a database")]
    [InlineData("truncated pages", true, "settings.db was damaged")]
    public void A_damaged_store_keeps_the_progress_that_can_still_be_read(string damage, bool movedAside, string reason)
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        var progress = SaveProgress(dir.Path);
        var readable = Damage(damage, dir, progress);

        using var game = TestGames.Create(dir.Path);
        var app = game.App;
        bool kept = readable.Count > 0;
        Assert.Equal(!kept, app.firstLaunch);
        var warning = Assert.Single(game.Log.Recent, l => l.Contains(" WARN ") && (l.Contains("settings.db") || l.Contains("HasLaunchedOnce")));
        Assert.Contains(reason, warning);
        // The pattern also matches the -wal and -shm files moved along with the database, so they
        // are filtered out before one file is expected.
        var aside = Directory.GetFiles(dir.Path, "settings.db.corrupt-*");
        if (movedAside)
        {
            string file = Assert.Single(aside, f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Contains(Path.GetFileName(file), warning);
            Assert.Contains(kept ? $"the {readable.Count} entries that could still be read" : "no entry could be read", warning);
            // Its journal went with it: left behind, the fresh store would replay it.
            if (damage.Contains("-wal"))
                Assert.True(File.Exists(file + "-wal") && File.Exists(file + "-shm"), string.Join(", ", aside));
        }
        else
        {
            Assert.Empty(aside);
        }
        if (kept)
        {
            // What the player sees: their best score, level, balls.
            Assert.Equal((41, 7, true, 3), (app.bestScore, app.leveledChallengeNumber, app.ballCompletions[3], app.currentBallIndex));
        }
        // Closed here so that the database and the log are read after the game has finished with
        // them. The using declaration disposes it a second time at the end, so Game.Dispose has to
        // bear two calls.
        game.Dispose();

        var now = TestGames.ReadEntries(db);
        Assert.Equal(1L, now["HasLaunchedOnce"]);
        if (kept)
        {
            // Every entry survives as the game wrote it; only HasLaunchedOnce is rewritten as 1.
            var expected = new Dictionary<string, object?>(readable) { ["HasLaunchedOnce"] = 1L };
            // Both sides are sorted by key because a dictionary promises no order. The values are
            // compared with their types, so a number that came back as text would fail.
            Assert.Equal(expected.OrderBy(p => p.Key), now.OrderBy(p => p.Key));
        }
        else
        {
            // A clean first launch: nothing of the damaged file came back into the fresh one.
            Assert.Equal(0L, now["bests"]);
            Assert.Equal(0L, now["lvlcn"]);
            Assert.False(now.ContainsKey("ConsentAnswer"));
        }
        // The warning is cut from its level onwards, so the text before the level plays no part in
        // the comparison with the log file.
        Assert.Contains(warning[warning.IndexOf(" WARN ", StringComparison.Ordinal)..], File.ReadAllText(dir.File("spinwell.log")));
    }

    /// <summary>Another program holds the store's write lock (readers go on) until disposed.</summary>
    private static Microsoft.Data.Sqlite.SqliteConnection HoldWriteLock(string db)
    {
        // BEGIN IMMEDIATE takes the write lock at once, not at the first write. The transaction is
        // never committed: disposing the connection rolls it back and frees the lock. Pooling is
        // off because a pooled connection could outlive its Dispose.
        var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
        return conn;
    }

    /// <summary>
    /// Plays a game whose store can be read but not written, then lifts the obstacle and lets the
    /// game run on. Until then, changes must be held in memory and the file must stay as it was;
    /// afterwards a retry must bring all of them to disk.
    /// </summary>
    [SkippableTheory]
    [InlineData("a read-only settings.db")]
    [InlineData("another program holding the lock")]
    public void A_store_that_refuses_writes_loses_nothing_shows_the_notice_and_saves_it_all_once_it_can(string refusal)
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        var progress = SaveProgress(dir.Path);
        using IDisposable? refusing = refusal.StartsWith("a read-only") ? ReadOnlyFile.TryMake(db) : HoldWriteLock(db);
        // TryMake returns null where a file cannot be protected. The test would then have nothing
        // refusing writes, so it skips.
        Skip.If(refusing is null, "this file system cannot make a file read-only for this user");

        using var game = TestGames.Create(dir.Path);
        var app = game.App;
        Assert.False(app.firstLaunch);
        Assert.Equal((41, 7, true, 3), (app.bestScore, app.leveledChallengeNumber, app.ballCompletions[3], app.currentBallIndex));
        var box = game.Engine.Find("SavingNotice")!.Children.Single(c => c.Name == "Box");
        var lines = box.Children.Select(c => c.GetComponent<Text>()!.Value).ToArray();
        Assert.Equal([game.Texts[Spinwell.UI.Caption.SavingFails]], lines);

        // The player wins level 7: level 8 and a game played are to be saved.
        var pilot = new Autopilot(game);
        // At most 6000 steps for the autopilot to win a round. The loop also ends when they run
        // out, so the assertion after it tells a win from a timeout.
        for (int i = 0; i < 6000 && game.Stats.roundsWon == 0; i++) game.Step(Time.FixedFrame, pilot);
        Assert.Equal(1, game.Stats.roundsWon);
        game.Step(Time.FixedFrame, pilot);
        Assert.True(box.ActiveInHierarchy, "the notice shows while nothing can be saved");
        Assert.True(game.Store.SavingFails);
        Assert.Equal(8, game.Store.GetInt("lvlcn", 0)); // what is not saved yet is still what the game reads
        // The round is won, yet the file still holds exactly the prepared progress: no part of the
        // new state has slipped through.
        Assert.Equal(progress.OrderBy(p => p.Key), TestGames.ReadEntries(db).OrderBy(p => p.Key));

        // Released early, in the middle of the test. The using declaration will dispose it again
        // at the end, which ReadOnlyFile ignores through its flag.
        refusing!.Dispose();
        // Gives the store up to 360 steps to retry and stops as soon as the notice is gone.
        for (int i = 0; i < 60 * 6 && box.ActiveInHierarchy; i++) game.Step(Time.FixedFrame, pilot);
        Assert.False(box.ActiveInHierarchy, "the notice goes once a retry saves everything");
        Assert.False(game.Store.SavingFails);
        var saved = TestGames.ReadEntries(db);
        Assert.Equal(8L, saved["lvlcn"]);
        // Exactly one more game than before: a write that failed and was retried must not count
        // the game twice.
        Assert.Equal((long)progress["gampL"]! + 1, saved["gampL"]);
        // The first failure is logged; the rest are counted, and the count comes with the recovery.
        Assert.Single(game.Log.Recent, l => l.Contains(" ERROR ") && l.Contains("settings.db"));
        Assert.Contains(game.Log.Recent, l => l.Contains("works again") && l.Contains("failed writes"));
    }

    /// <summary>
    /// Starts the game over a data folder in which one path has the wrong type or cannot be
    /// written. It must end with exit code 1, nothing on standard output and a single line on
    /// standard error that names the path.
    /// </summary>
    [SkippableTheory]
    // what is wrong, the file it concerns, what the line says about it
    [InlineData("folder", "settings.db", "is a folder, not a file")]
    [InlineData("folder", "spinwell.lock", "is a folder, not a file")]
    [InlineData("folder", "spinwell.log", "is a folder, not a file")]
    [InlineData("read-only", "spinwell.lock", "is read-only")]
    [InlineData("read-only", "spinwell.log", "is read-only")]
    [InlineData("file", "", "is a file, not a folder")]
    public void A_data_folder_file_that_cannot_be_used_is_one_line_naming_it(string wrong, string name, string says)
    {
        using var dir = new TempDir();
        string dataDir = dir.File("data");
        // An empty name stands for the data folder itself, which the "file" case replaces with a
        // plain file.
        string path = name == "" ? dataDir : Path.Combine(dataDir, name);
        if (wrong == "file")
        {
            File.WriteAllText(dataDir, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            if (wrong == "folder") Directory.CreateDirectory(path);
            else File.WriteAllText(path, "");
        }
        // Made only after the file exists, since TryMake changes and opens an existing file. It
        // stays protected until the end of the test.
        using var readOnly = wrong == "read-only" ? ReadOnlyFile.TryMake(path) : null;
        Skip.If(wrong == "read-only" && readOnly is null, "this file system cannot make a file read-only for this user");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run inside the test process with its own writers, so the exit code and both outputs can
        // be checked without starting the executable.
        int exit = Spinwell.Desktop.Program.Run(["--headless", "--frames", "5", "--data-dir", dataDir], stdout, stderr);

        Assert.Equal(1, exit);
        Assert.Equal("", stdout.ToString());
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        string subject = name == "" ? $"The data folder {path}" : path;
        Assert.Equal($"spinwell: {subject} {says}.", line.TrimEnd());
    }

    /// <summary>
    /// The first game stays open while a second tries the same folder. The refusal must not be
    /// treated as damage, so no file is set aside, and the first game must still be able to save:
    /// its 8 coins are there for the next launch once it is closed.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_nothing_is_moved()
    {
        using var dir = new TempDir();
        using var first = TestGames.Create(dir.Path);
        var e = Assert.Throws<StoreInUseException>(() => TestGames.Create(dir.Path));
        Assert.Contains("already running", e.Message);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        first.App.coinCount = 8;
        first.App.SaveCoinCount();
        first.Dispose();
        using var later = TestGames.Create(dir.Path);
        Assert.Equal(8, later.App.coinCount);
    }

    [Fact]
    public void A_busy_database_is_not_taken_for_damage()
    {
        using var dir = new TempDir();
        using (TestGames.Create(dir.Path)) { }
        string db = dir.File("settings.db");
        // Another program holds a write lock on the file itself.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // The exclusive locking mode keeps readers out as well, unlike the lock of
            // HoldWriteLock, so the game cannot read the store at all. That must be reported as a
            // store in use, with the file left in its place.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<StoreInUseException>(() => TestGames.Create(dir.Path));
        Assert.True(File.Exists(db));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_killed_process_loses_nothing_it_wrote()
    {
        using var dir = new TempDir();
        // So many frames that the game will not end by itself before it is killed.
        using var p = Executable.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path, "--seed", "3"]);
        string db = dir.File("settings.db");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits until the entries of the first launch are on disk, checking every 50 ms for up to
        // 60 seconds. The file can exist before its table does, so its presence alone is not
        // enough.
        while (!(File.Exists(db) && TryCount(db) >= 82))
        {
            // Read the game's errors only once it has ended: reading a live process's stream would wait for its end.
            if (p.HasExited) Assert.Fail("the game ended before it was killed: " + p.StandardError.ReadToEnd());
            Assert.True(DateTime.UtcNow < deadline, "the first launch was not written in time");
            Thread.Sleep(50);
        }
        // A killed process gets no chance to save on the way out, so whatever is read below was
        // written while it ran.
        p.Kill(entireProcessTree: true);
        p.WaitForExit();

        var e = TestGames.ReadEntries(db);
        Assert.Equal(1L, e["HasLaunchedOnce"]);
        Assert.Equal(2L, e["segmi"]);
        Assert.Equal(0L, e["lvlcn"]);
        Assert.Equal(1L, e["bal00"]);
        // The lock dies with the process: the next launch opens the folder normally.
        using var next = TestGames.Create(dir.Path);
        Assert.False(next.App.firstLaunch);
    }

    /// <summary>
    /// Counts the entries for the waiting loop. A database that has no table yet or cannot be read
    /// at this moment makes SQLite throw, which counts as 0, so the loop just tries again.
    /// </summary>
    private static int TryCount(string db)
    {
        try
        {
            return TestGames.ReadEntries(db).Count;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return 0;
        }
    }
}
