using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Spinwell.Platform;

/// <summary>The data folder is in use by another running copy of the game.</summary>
public sealed class StoreInUseException(string message) : Exception(message);

/// <summary>
/// Integer and string entries under string keys, in settings.db (SQLite) in the data folder:
/// <c>entries (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)</c> with exactly
/// one of the two values set. Every write is committed before the call returns (WAL journal,
/// synchronous NORMAL, which survives a killed process).
///
/// What to be aware of:
/// - Reads of the wrong kind (an integer read of a text entry, a value beyond 32 bits) return the default.
/// - At open a full integrity check runs (a quick check misses a damaged index, which makes entries
///   look absent) and <c>entries</c> must be a table with the three columns above. A file that
///   fails either is moved aside as settings.db.corrupt-&lt;unix time&gt; with its -wal and -shm, a
///   fresh store starts, and every entry that can still be read from the moved file is saved into
///   it (<see cref="SalvagedEntries"/>). Busy or locked never counts as damage.
/// - A write that fails (read-only file, full disk, another program holding the lock) is not lost:
///   the latest value of each such key is kept in memory, reads return it, and it is written again
///   with the next write and on <see cref="RetryPending"/> (the game calls it every few seconds and
///   once more at quit). <see cref="SavingFails"/> says so meanwhile. Each kind of failure is logged
///   once, then counted; the count is logged when saving works again or at quit.
/// - A batch (<see cref="RunInTransaction"/>) lands whole or not at all, also when it is retried.
/// - One copy of the game holds spinwell.lock in the data folder; a second copy is refused.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    public const string FileName = "settings.db";
    public const string LockFileName = "spinwell.lock";
    /// <summary>How often the game retries entries that could not be written, in seconds of real time.</summary>
    public const double RetrySeconds = 5;

    private const string Columns = "key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT";
    private static readonly (string name, string type)[] ExpectedColumns = [("key", "TEXT"), ("int_value", "INTEGER"), ("text_value", "TEXT")];

    private readonly Log log;
    private readonly FileStream? lockFile;
    private SqliteConnection connection = null!;
    private SqliteCommand select = null!, setInt = null!, setText = null!, delete = null!;
    private SqliteCommand commit = null!, rollback = null!, savepoint = null!, release = null!, rollbackTo = null!;

    // Entries not yet in the file, in the order they were written, latest value per key. An entry
    // of group 0 lands or fails on its own; a batch's entries share a group and land together.
    private readonly OrderedDictionary<string, Entry> pending = new(StringComparer.Ordinal);
    private OrderedDictionary<string, Entry>? batch;
    private readonly List<string> written = new();
    private int nextGroup = 1;
    private bool reopen;

    // The current run of failures: how many of each kind, logged once per kind.
    private readonly Dictionary<int, int> failuresByCode = new();
    private int failuresInRun;

    private enum Kind : byte { Int, Text, Deleted, Score }

    // A score (Kind.Score) keeps its player in Text, its board in Board and its time in At.
    private readonly record struct Entry(Kind Kind, long Int, string? Text, int Group, string? Board = null, long At = 0);

    private KeyValueStore(string path, Log log, FileStream? lockFile)
    {
        this.log = log;
        this.lockFile = lockFile;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Write attempts that failed since the store opened, one per entry and attempt.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Entries kept in memory because they could not be written yet.</summary>
    public int PendingWrites => pending.Count;

    /// <summary>Some entries could not be written: progress is not being saved until a retry works.</summary>
    public bool SavingFails => pending.Count > 0;

    /// <summary>Entries read back from a damaged store that was moved aside at open (0 when none was).</summary>
    public int SalvagedEntries { get; private set; }

    /// <summary>Raised when a write fails, so the game can schedule a retry.</summary>
    public event Action? WriteFailed;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>, holding the folder's lock.
    /// Throws <see cref="StoreInUseException"/> when another copy holds it, and
    /// <see cref="DataFolderException"/> naming the file when a file of the folder cannot be used.
    /// </summary>
    public static KeyValueStore Open(string dataDir, Log log)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.ForFolder(dataDir, e);
        }
        var lockFile = TakeLock(dataDir);
        try
        {
            string path = System.IO.Path.Combine(dataDir, FileName);
            if (Directory.Exists(path)) throw new DataFolderException($"{path} is a folder, not a file.");
            var store = new KeyValueStore(path, log, lockFile);
            string? damage;
            try
            {
                // Looked at read-only first: a damaged file is moved aside exactly as it was found,
                // its -wal not checkpointed into it, so the salvage reads both together.
                damage = File.Exists(path) ? InspectReadOnly(path) : null;
                if (damage is null)
                {
                    store.connection = OpenConnection(path);
                    store.PrepareCommands();
                }
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                damage = e.Message;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED
            {
                store.CloseConnection();
                throw new StoreInUseException($"The data folder {dataDir} is in use by another program ({e.Message.TrimEnd('.')}).");
            }
            catch (SqliteException e)
            {
                store.CloseConnection();
                throw new DataFolderException(DataFolderException.Describe(path, e.Message), e);
            }
            if (damage is not null) store.StartAfresh(damage);
            return store;
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    private static FileStream TakeLock(string dataDir)
    {
        string lockPath = System.IO.Path.Combine(dataDir, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock that the OS drops if the process dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockHeld(e))
        {
            throw new StoreInUseException($"Another copy of Spinwell is already running with the data folder {dataDir}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.ForFile(lockPath, e);
        }
    }

    // EWOULDBLOCK from the lock on Unix; a sharing or lock violation on Windows.
    private static bool IsLockHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    // ---- the file ----

    /// <summary>
    /// Loads SQLite and readies its provider, by opening and closing a database in memory: from any
    /// thread, ahead of <see cref="Open"/> (a host calls it beside other start-up work), which then
    /// only opens its file. Its failures are left for <see cref="Open"/> to report.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            using var conn = new SqliteConnection("Data Source=:memory:");
            conn.Open();
            Exec(conn, "PRAGMA journal_mode = WAL");
        }
        catch (Exception)
        {
            // Only a head start: whatever went wrong, Open meets it too and says what it is. Thrown
            // on, it would end the process from the thread this runs on.
        }
    }

    private static SqliteConnection OpenConnection(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 5 }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 2000");
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = NORMAL");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>The statements of play, once the file is known to be sound; a missing table is created.</summary>
    private void PrepareCommands()
    {
        Exec(connection, $"CREATE TABLE IF NOT EXISTS entries ({Columns}, CHECK ((int_value IS NULL) <> (text_value IS NULL)))");
        select = Prepare("SELECT int_value, text_value FROM entries WHERE key = $k", "$k");
        setInt = Prepare(
            "INSERT INTO entries (key, int_value, text_value) VALUES ($k, $v, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL", "$k", "$v");
        setText = Prepare(
            "INSERT INTO entries (key, int_value, text_value) VALUES ($k, NULL, $v) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value", "$k", "$v");
        delete = Prepare("DELETE FROM entries WHERE key = $k", "$k");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        savepoint = Prepare("SAVEPOINT unit");
        release = Prepare("RELEASE unit");
        rollbackTo = Prepare("ROLLBACK TO unit");
        PrepareLeaderboard();
        // In play a write waits only briefly for another program's lock: what does not land is retried later.
        foreach (var cmd in Commands) cmd.CommandTimeout = 1;
        Exec(connection, "PRAGMA busy_timeout = 200");
    }

    private SqliteCommand[] Commands => [select, setInt, setText, delete, commit, rollback, savepoint, release, rollbackTo, setScore, selectScores];

    private static string? InspectReadOnly(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 }.ToString();
        using var conn = new SqliteConnection(cs);
        conn.Open();
        Exec(conn, "PRAGMA busy_timeout = 2000");
        return Inspect(conn);
    }

    /// <summary>Why the store cannot be used as it is, or null when it is sound (a missing table is fine: it is created).</summary>
    private static string? Inspect(SqliteConnection conn)
    {
        var problems = new List<string>();
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            using var r = check.ExecuteReader();
            while (r.Read()) problems.Add(r.IsDBNull(0) ? "?" : r.GetString(0));
        }
        if (problems is not ["ok"])
            return problems.Count == 1 ? problems[0] : $"{problems[0]} (and {problems.Count - 1} more problems)";

        string? type;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'entries' COLLATE NOCASE";
            type = cmd.ExecuteScalar() as string;
        }
        if (type is null) return null;
        if (type != "table") return $"entries is a {type}, not a table";

        var columns = new List<(string name, string type, bool pk)>();
        using (var info = conn.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(entries)";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2), r.GetInt64(5) == 1));
        }
        bool sound = columns.Count == ExpectedColumns.Length && ExpectedColumns.All(x => columns.Exists(c =>
            string.Equals(c.name, x.name, StringComparison.OrdinalIgnoreCase)
            && string.Equals(c.type, x.type, StringComparison.OrdinalIgnoreCase)
            && c.pk == (x.name == "key")));
        if (sound) return null;
        var found = string.Join(", ", columns.Select(c => $"{c.name} {c.type}{(c.pk ? " PRIMARY KEY" : "")}".TrimEnd()));
        return $"entries has the columns ({found}), not ({Columns})";
    }

    /// <summary>Moves the damaged file aside, opens a fresh store and saves into it what can still be read.</summary>
    private void StartAfresh(string damage)
    {
        CloseConnection();
        string aside;
        try
        {
            aside = MoveAside(Path, log.Clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{Path} is damaged ({damage.TrimEnd('.')}) and cannot be moved aside ({e.Message.TrimEnd('.')}).", e);
        }
        try
        {
            connection = OpenConnection(Path);
            PrepareCommands();
        }
        catch (SqliteException e)
        {
            CloseConnection();
            throw new DataFolderException(DataFolderException.Describe(Path, e.Message), e);
        }
        var kept = Salvage.Read(aside);
        SalvagedEntries = kept.Count;
        if (kept.Count > 0)
        {
            RunInTransaction(() =>
            {
                foreach (var (key, intValue, textValue) in kept)
                {
                    if (textValue is null) Set(key, new Entry(Kind.Int, intValue, null, 0));
                    else Set(key, new Entry(Kind.Text, 0, textValue, 0));
                }
            });
        }
        string name = System.IO.Path.GetFileName(aside);
        log.Warn(kept.Count > 0
            ? $"settings.db was damaged ({damage.TrimEnd('.')}); moved it to {name} and started a fresh store with the {kept.Count} entries that could still be read from it."
            : $"settings.db was damaged ({damage.TrimEnd('.')}); moved it to {name} and started a fresh store (no entry could be read from it).");
    }

    private static string MoveAside(string path, TimeProvider clock)
    {
        long unix = clock.GetUtcNow().ToUnixTimeSeconds();
        string aside = $"{path}.corrupt-{unix}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{unix}-{n}";
        File.Move(path, aside);
        // They belong to the moved file: left behind, a fresh store would replay the old journal.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private void CloseConnection()
    {
        if (connection is null) return;
        foreach (var cmd in Commands) cmd?.Dispose();
        connection.Dispose();
        connection = null!;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        cmd.Prepare();
        return cmd;
    }

    // ---- reads ----

    public bool HasKey(string key) => TryHasKey(key, out bool present) && present;

    /// <summary>Whether <paramref name="key"/> is there; false when the store could not be read.</summary>
    public bool TryHasKey(string key, out bool present)
    {
        if (TryGetUnwritten(key, out var e))
        {
            present = e.Kind != Kind.Deleted;
            return true;
        }
        var result = Read(key, out _, out _);
        present = result == ReadResult.Found;
        return result != ReadResult.Failed;
    }

    /// <summary>The integer under <paramref name="key"/>, or the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue)
    {
        long? i;
        if (TryGetUnwritten(key, out var e)) i = e.Kind == Kind.Int ? e.Int : null;
        else if (Read(key, out i, out _) != ReadResult.Found) return defaultValue;
        if (i is not { } v || v < int.MinValue || v > int.MaxValue) return defaultValue;
        return (int)v;
    }

    /// <summary>The text under <paramref name="key"/>, or the default when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue)
    {
        if (TryGetUnwritten(key, out var e)) return e.Kind == Kind.Text ? e.Text! : defaultValue;
        return Read(key, out _, out string? s) == ReadResult.Found && s is not null ? s : defaultValue;
    }

    /// <summary>A value written but not yet in the file is the truth: reads see it first.</summary>
    private bool TryGetUnwritten(string key, out Entry entry)
    {
        if (batch is not null && batch.TryGetValue(key, out entry)) return true;
        return pending.TryGetValue(key, out entry);
    }

    private enum ReadResult { Absent, Found, Failed }

    private ReadResult Read(string key, out long? intValue, out string? textValue)
    {
        intValue = null;
        textValue = null;
        if (connection is null) return ReadResult.Failed; // it could not be opened again after a failure
        try
        {
            select.Parameters[0].Value = key;
            using var r = select.ExecuteReader();
            if (!r.Read()) return ReadResult.Absent;
            if (!r.IsDBNull(0) && r.GetValue(0) is long l) intValue = l;
            if (!r.IsDBNull(1) && r.GetValue(1) is string s) textValue = s;
            return ReadResult.Found;
        }
        catch (SqliteException e)
        {
            log.Error($"Reading '{key}' from settings.db failed: {e.Message}");
            return ReadResult.Failed;
        }
    }

    // ---- writes ----

    /// <summary>Stores an integer; true when it is in the file (inside a batch: in the batch).</summary>
    public bool SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null, 0));

    /// <summary>Stores a text; true when it is in the file (inside a batch: in the batch).</summary>
    public bool SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, value ?? "", 0));

    public bool DeleteKey(string key) => Set(key, new Entry(Kind.Deleted, 0, null, 0));

    private bool Set(string key, Entry entry)
    {
        if (batch is not null)
        {
            batch.Remove(key);
            batch.Add(key, entry);
            return true;
        }
        // The new value replaces an older unwritten one; earlier entries that failed go with it.
        pending.Remove(key);
        pending.Add(key, entry);
        Flush();
        return !pending.ContainsKey(key);
    }

    /// <summary>
    /// Runs <paramref name="body"/> as one batch: either every write in it lands or none does. Returns
    /// true only when it was committed; a batch that could not be is kept and retried whole.
    /// </summary>
    public bool RunInTransaction(Action body)
    {
        if (batch is not null)
        {
            body();
            return true;
        }
        batch = new OrderedDictionary<string, Entry>(StringComparer.Ordinal);
        OrderedDictionary<string, Entry> done;
        try
        {
            body();
        }
        finally
        {
            done = batch;
            batch = null;
        }
        if (done.Count == 0) return true;
        int group = nextGroup++;
        foreach (var (key, e) in done)
        {
            pending.Remove(key);
            pending.Add(key, e with { Group = group });
        }
        Flush();
        foreach (var (_, e) in pending)
            if (e.Group == group) return false;
        return true;
    }

    /// <summary>Writes the entries that failed before, if any; the game calls this every few seconds and at quit.</summary>
    public void RetryPending() => Flush();

    private void Flush()
    {
        if (pending.Count == 0) return;
        if (reopen && !Reconnect()) return;
        written.Clear();
        try
        {
            FlushAll();
        }
        catch (SqliteException e)
        {
            // Nothing landed: the whole file refuses writes for now.
            written.Clear();
            if (e.SqliteErrorCode is 8 or 10 or 14) reopen = true; // read-only, I/O error, cannot open
            Failed(e, pending.GetAt(0).Key, pending.Count);
        }
        foreach (var key in written) pending.Remove(key);
        written.Clear();
        if (pending.Count == 0 && failuresInRun > 0) Recovered();
    }

    /// <summary>
    /// Every unwritten entry in one transaction: each entry (or batch) in a savepoint of its own. The
    /// write lock is taken first, by SQLite alone: it gives up after its short busy timeout, where a
    /// command would keep retrying for a second. Once it is held nothing inside can be busy.
    /// </summary>
    private void FlushAll()
    {
        int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
        if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        try
        {
            for (int i = 0; i < pending.Count;)
            {
                int group = pending.GetAt(i).Value.Group;
                int end = i + 1;
                if (group != 0)
                    while (end < pending.Count && pending.GetAt(end).Value.Group == group) end++;
                savepoint.ExecuteNonQuery();
                bool landed = true;
                for (int k = i; k < end && landed; k++)
                {
                    var (key, e) = pending.GetAt(k);
                    landed = TryWrite(key, e);
                }
                if (!landed) rollbackTo.ExecuteNonQuery();
                release.ExecuteNonQuery();
                if (landed)
                    for (int k = i; k < end; k++) written.Add(pending.GetAt(k).Key);
                i = end;
            }
            commit.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            try { rollback.ExecuteNonQuery(); } catch (SqliteException) { } // already rolled back by SQLite
            throw;
        }
    }

    /// <summary>
    /// One entry's statement. A failure of this entry alone (a constraint) is counted and returns
    /// false; a failure of the whole file is thrown.
    /// </summary>
    private bool TryWrite(string key, Entry e)
    {
        if (e.Kind == Kind.Score) return TryWriteScore(e);
        var cmd = e.Kind switch { Kind.Int => setInt, Kind.Text => setText, _ => delete };
        try
        {
            cmd.Parameters[0].Value = key;
            if (e.Kind == Kind.Int) cmd.Parameters[1].Value = e.Int;
            else if (e.Kind == Kind.Text) cmd.Parameters[1].Value = e.Text;
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 18 or 19 or 20 or 25) // too big, constraint, mismatch, range
        {
            Failed(ex, key, 1);
            return false;
        }
    }

    private void Failed(SqliteException e, string key, int entries)
    {
        FailedWrites += entries;
        failuresInRun += entries;
        int code = e.SqliteErrorCode;
        failuresByCode.TryGetValue(code, out int seen);
        failuresByCode[code] = seen + entries;
        if (seen == 0)
        {
            string batchNote = pending.TryGetValue(key, out var entry) && entry.Group != 0 ? ", so its batch was rolled back" : "";
            log.Error($"Writing '{Describe(key)}' to settings.db failed ({e.Message.TrimEnd('.')}){batchNote}; the game plays on, keeps what is " +
                      $"unsaved in memory and tries again every {RetrySeconds:0} s. Further failures of this kind are counted, not logged.");
        }
        WriteFailed?.Invoke();
    }

    private void Recovered()
    {
        log.Info($"Saving to settings.db works again; every entry kept in memory is saved ({FailureCounts()}).");
        failuresByCode.Clear();
        failuresInRun = 0;
    }

    private string FailureCounts() =>
        $"{failuresInRun} failed writes: " + string.Join(", ", failuresByCode.Select(
            p => $"{p.Value} x SQLite error {p.Key.ToString(CultureInfo.InvariantCulture)}"));

    /// <summary>A fresh connection after the file refused writes: it sees a file made writable again.</summary>
    private bool Reconnect()
    {
        CloseConnection();
        try
        {
            connection = OpenConnection(Path);
            PrepareCommands();
            reopen = false;
            return true;
        }
        catch (SqliteException e)
        {
            CloseConnection();
            reopen = true;
            Failed(e, pending.GetAt(0).Key, pending.Count);
            return false;
        }
    }

    public void Dispose()
    {
        // The last chance for what could not be written.
        if (pending.Count > 0)
        {
            Flush();
            if (pending.Count > 0)
            {
                log.Error($"{pending.Count} entries could not be saved to settings.db and are lost ({FailureCounts()}): " +
                          string.Join(", ", pending.Keys.Select(Describe)) + ".");
            }
        }
        CloseConnection();
        // The lock file stays: deleting it could let two later copies lock different files.
        lockFile?.Dispose();
    }

    /// <summary>Reads what can still be read from a damaged store, row by row.</summary>
    private static class Salvage
    {
        public static List<(string key, long intValue, string? textValue)> Read(string path)
        {
            var rows = new List<(string, long, string?)>();
            try
            {
                var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
                using var conn = new SqliteConnection(cs);
                conn.Open();
                ReadRows(conn, rows);
            }
            catch (SqliteException)
            {
                // The file cannot be opened or its schema cannot be read: nothing to keep.
            }
            // A damaged index can leave one key twice; the later row wins.
            var latest = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < rows.Count; i++) latest[rows[i].Item1] = i;
            var kept = new List<(string, long, string?)>();
            for (int i = 0; i < rows.Count; i++)
                if (latest[rows[i].Item1] == i) kept.Add(rows[i]);
            return kept;
        }

        private static void ReadRows(SqliteConnection conn, List<(string, long, string?)> rows)
        {
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            bool isTable;
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'entries' COLLATE NOCASE";
                var type = cmd.ExecuteScalar() as string;
                if (type is not ("table" or "view")) return;
                isTable = type == "table";
                cmd.CommandText = "PRAGMA table_info(entries)";
                using var r = cmd.ExecuteReader();
                while (r.Read()) names.Add(r.GetString(1));
            }
            if (!names.Contains("key")) return;
            string Column(string name) => names.Contains(name) ? name : "NULL";
            string values = $"key, {Column("int_value")}, {Column("text_value")}";

            if (isTable)
            {
                // A full scan by rowid: a damaged index is never used. A damaged page ends a scan;
                // the next one starts past it, further each time, until a page reads again.
                long after = long.MinValue;
                int skips = 0;
                try
                {
                    for (int attempt = 0; attempt < 64; attempt++)
                    {
                        long before = after;
                        if (Scan(conn, $"SELECT rowid, {values} FROM entries NOT INDEXED WHERE rowid > $after ORDER BY rowid", after, rows, ref after))
                            return;
                        if (after != before) skips = 0;
                        after = Math.Max(after, 0) + (1L << Math.Min(skips++, 40));
                    }
                    return;
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 1 && after == long.MinValue)
                {
                    // A table without rowids: read it as a plain scan below.
                }
            }
            long ignored = 0;
            Scan(conn, $"SELECT 0, {values} FROM entries", long.MinValue, rows, ref ignored);
        }

        /// <summary>Reads rows until the end (true) or a damaged page (false); rows that cannot be read are skipped.</summary>
        private static bool Scan(SqliteConnection conn, string sql, long after, List<(string, long, string?)> rows, ref long lastRowid)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$after", after);
            try
            {
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    try
                    {
                        lastRowid = r.GetInt64(0);
                        if (Row(r) is { } row) rows.Add(row);
                    }
                    catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or OverflowException)
                    {
                        // This row is unreadable; the next may not be.
                    }
                }
                return true;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26 or 10) // corrupt, not a database, I/O error
            {
                return false;
            }
        }

        /// <summary>One entry as the game wrote it: a key and exactly one value of its kind.</summary>
        private static (string, long, string?)? Row(SqliteDataReader r)
        {
            if (r.IsDBNull(1) || r.GetValue(1) is not string key) return null;
            object? i = r.IsDBNull(2) ? null : r.GetValue(2);
            object? t = r.IsDBNull(3) ? null : r.GetValue(3);
            // A column declared with another type holds the integer as text or a real.
            long? intValue = i switch
            {
                long l => l,
                double d when d == Math.Floor(d) && d >= long.MinValue && d < long.MaxValue => (long)d,
                string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long p) => p,
                _ => null,
            };
            string? textValue = t switch
            {
                string s => s,
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (i is not null && intValue is null) return null;
            if (intValue is { } v && t is null) return (key, v, null);
            if (intValue is null && textValue is not null) return (key, 0, textValue);
            return null; // neither value, or both: not an entry the game wrote
        }
    }
}
