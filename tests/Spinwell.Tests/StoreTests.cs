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
        store.SetInt("both", 1);
        store.SetString("both", "now text");
        Assert.Equal(-5, store.GetInt("n", 0));
        Assert.Equal("hello", store.GetString("s", ""));
        Assert.Equal(9, store.GetInt("s", 9));          // an integer read of a text entry
        Assert.Equal("d", store.GetString("n", "d"));   // and the other way round
        Assert.Equal(3, store.GetInt("both", 3));
        Assert.Equal(42, store.GetInt("absent", 42));
        var e = TestGames.ReadEntries(dir.File("settings.db"));
        Assert.Equal("now text", e["both"]);
    }

    [Theory]
    [InlineData("garbage")]   // not a database at all
    [InlineData("truncated")] // a database whose pages are damaged
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_starts(string damage)
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        if (damage == "garbage")
        {
            File.WriteAllText(db, new string('x', 8192));
        }
        else
        {
            using (var log0 = NewLog())
            using (var s = KeyValueStore.Open(dir.Path, log0))
                for (int i = 0; i < 300; i++) s.SetString($"k{i}", new string('v', 200));
            var bytes = File.ReadAllBytes(db);
            Array.Fill(bytes, (byte)0xEE, 4096, bytes.Length - 4096 - 1);
            File.WriteAllBytes(db, bytes);
        }

        using var game = TestGames.Create(dir.Path);
        Assert.True(game.App.firstLaunch);
        Assert.Contains(game.Log.Recent, l => l.Contains("WARN") && l.Contains("settings.db.corrupt-"));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        game.Dispose();
        Assert.Equal(1L, TestGames.ReadEntries(db)["HasLaunchedOnce"]);
        Assert.Contains("settings.db.corrupt-", File.ReadAllText(dir.File("spinwell.log")));
    }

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
        using var p = Executable.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path, "--seed", "3"]);
        string db = dir.File("settings.db");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(db) && TryCount(db) >= 82))
        {
            // Read the game's errors only once it has ended: reading a live process's stream would wait for its end.
            if (p.HasExited) Assert.Fail("the game ended before it was killed: " + p.StandardError.ReadToEnd());
            Assert.True(DateTime.UtcNow < deadline, "the first launch was not written in time");
            Thread.Sleep(50);
        }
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
