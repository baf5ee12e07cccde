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
/// - A file that SQLite reports as not a database or corrupt is moved aside as
///   settings.db.corrupt-&lt;unix time&gt; (with its -wal and -shm files) and a fresh store starts.
///   Busy or locked never counts as damage.
/// - One copy of the game holds spinwell.lock in the data folder; a second copy is refused.
/// - A write that fails during play is logged and dropped; the game keeps its in-memory state.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "settings.db";
    public const string LockFileName = "spinwell.lock";

    private readonly Log log;
    private readonly SqliteConnection connection;
    private readonly FileStream? lockFile;
    private readonly SqliteCommand select, setInt, setText, delete;
    private SqliteTransaction? batch;

    private KeyValueStore(string path, Log log, FileStream? lockFile)
    {
        this.log = log;
        this.lockFile = lockFile;
        Path = path;
        connection = OpenConnection(path);
        select = Prepare("SELECT int_value, text_value FROM entries WHERE key = $k", "$k");
        setInt = Prepare(
            "INSERT INTO entries (key, int_value, text_value) VALUES ($k, $v, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL", "$k", "$v");
        setText = Prepare(
            "INSERT INTO entries (key, int_value, text_value) VALUES ($k, NULL, $v) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value", "$k", "$v");
        delete = Prepare("DELETE FROM entries WHERE key = $k", "$k");
    }

    public string Path { get; }

    /// <summary>Writes that failed since the store opened (logged, never thrown).</summary>
    public int FailedWrites { get; private set; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>, holding the folder's lock.
    /// Throws <see cref="StoreInUseException"/> when another copy holds it.
    /// </summary>
    public static KeyValueStore Open(string dataDir, Log log)
    {
        Directory.CreateDirectory(dataDir);
        var lockFile = TakeLock(dataDir);
        try
        {
            string path = System.IO.Path.Combine(dataDir, FileName);
            try
            {
                return new KeyValueStore(path, log, lockFile);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                SqliteConnection.ClearAllPools();
                string aside = MoveAside(path, log.Clock);
                log.Warn($"settings.db was damaged ({e.Message.TrimEnd('.')}); moved it to {System.IO.Path.GetFileName(aside)} and started a fresh store.");
                return new KeyValueStore(path, log, lockFile);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED
            {
                throw new StoreInUseException($"The data folder {dataDir} is in use by another program ({e.Message.TrimEnd('.')}).");
            }
        }
        catch
        {
            lockFile?.Dispose();
            throw;
        }
    }

    /// <summary>An unlocked store on a file (tests and tools); the file must not be in use.</summary>
    public static KeyValueStore OpenFile(string path, Log log) => new(path, log, null);

    private static FileStream TakeLock(string dataDir)
    {
        string lockPath = System.IO.Path.Combine(dataDir, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock that the OS drops if the process dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new StoreInUseException($"Another copy of Spinwell is already running with the data folder {dataDir}.");
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private static string MoveAside(string path, TimeProvider clock)
    {
        long unix = clock.GetUtcNow().ToUnixTimeSeconds();
        string aside = $"{path}.corrupt-{unix}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{unix}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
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
            Exec(conn, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, " +
                       "CHECK ((int_value IS NULL) <> (text_value IS NULL)))");
            using var check = conn.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new SqliteException($"database disk image is malformed: {verdict}", 11);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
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

    public bool HasKey(string key) => Read(key, out _, out _);

    /// <summary>The integer under <paramref name="key"/>, or the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!Read(key, out long? i, out _) || i is not { } v || v < int.MinValue || v > int.MaxValue) return defaultValue;
        return (int)v;
    }

    /// <summary>The text under <paramref name="key"/>, or the default when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue) =>
        Read(key, out _, out string? s) && s is not null ? s : defaultValue;

    private bool Read(string key, out long? intValue, out string? textValue)
    {
        intValue = null;
        textValue = null;
        try
        {
            select.Parameters[0].Value = key;
            using var r = select.ExecuteReader();
            if (!r.Read()) return false;
            if (!r.IsDBNull(0))
            {
                var raw = r.GetValue(0);
                if (raw is long l) intValue = l;
            }
            if (!r.IsDBNull(1))
            {
                var raw = r.GetValue(1);
                if (raw is string s) textValue = s;
            }
            return true;
        }
        catch (SqliteException e)
        {
            log.Error($"Reading '{key}' from settings.db failed: {e.Message}");
            return false;
        }
    }

    // ---- writes ----

    public bool SetInt(string key, int value) => Write(setInt, key, value);
    public bool SetString(string key, string value) => Write(setText, key, value ?? "");

    public bool DeleteKey(string key) => Write(delete, key, null);

    private bool Write(SqliteCommand cmd, string key, object? value)
    {
        try
        {
            cmd.Parameters[0].Value = key;
            if (value is not null) cmd.Parameters[1].Value = value;
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            FailedWrites++;
            log.Error($"Writing '{key}' to settings.db failed; the game goes on with it in memory: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> as one transaction: either every write in it lands or none does.
    /// Returns false (and logs) when it could not be committed.
    /// </summary>
    public bool RunInTransaction(Action body)
    {
        if (batch is not null)
        {
            body();
            return true;
        }
        int failedBefore = FailedWrites;
        try
        {
            batch = connection.BeginTransaction();
            SetTransaction(batch);
            body();
            if (FailedWrites != failedBefore)
            {
                batch.Rollback();
                log.Error("A write of a batch failed; the batch was rolled back.");
                return false;
            }
            batch.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            FailedWrites++;
            log.Error($"A batch of writes to settings.db failed and was rolled back: {e.Message}");
            try { batch?.Rollback(); } catch (SqliteException) { }
            return false;
        }
        finally
        {
            SetTransaction(null);
            batch?.Dispose();
            batch = null;
        }
    }

    private void SetTransaction(SqliteTransaction? tx)
    {
        select.Transaction = tx;
        setInt.Transaction = tx;
        setText.Transaction = tx;
        delete.Transaction = tx;
    }

    public void Dispose()
    {
        select.Dispose();
        setInt.Dispose();
        setText.Dispose();
        delete.Dispose();
        connection.Dispose();
        // The lock file stays: deleting it could let two later copies lock different files.
        lockFile?.Dispose();
    }
}
