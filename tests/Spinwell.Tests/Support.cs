/*
 * Gives the tests their surroundings: a clock set by hand, a temporary data folder, games with
 * fixed defaults, direct access to the database, the built executable as a process, and a file
 * that refuses writes. A test makes the folder first and passes its path to a game or a process,
 * then reads the results over a separate connection. Folder, game, process and protected file must
 * be disposed. Using declarations do so in reverse order, so the folder should be declared first
 * and go last.
 */
using System.Diagnostics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>A device clock that tests set and move.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// A fixed moment, so that results do not depend on when the tests run and two games with
    /// default clocks start at the same time.
    /// </summary>
    public static readonly DateTimeOffset Default = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public ManualClock() : this(Default) { }

    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
    public void SetUnix(long seconds) => Now = DateTimeOffset.FromUnixTimeSeconds(seconds);
}

/// <summary>A data folder of its own, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The initializer of Path runs before this body, so the name is already set when the folder is
    /// created.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spinwell-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public static class TestGames
{
    /// <summary>
    /// The same seed and starting time by default make runs repeatable. With boot set to false the
    /// caller has to awaken the engine itself. The caller owns the game and must dispose it to free
    /// the folder for the next one.
    /// </summary>
    public static Game Create(string dataDir, GameSettings? settings = null, TimeProvider? clock = null,
        bool boot = true, int width = 540, int height = 960, ulong seed = 7, Spinwell.UI.Language? language = null,
        string? systemLanguage = null) =>
        Game.Create(new GameOptions
        {
            DataDir = dataDir,
            DeviceClock = clock ?? new ManualClock(),
            Settings = settings ?? new GameSettings(),
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Language = language,
            SystemLanguage = systemLanguage,
        }, boot);

    /// <summary>Every entry of a settings.db, read with a connection of its own.</summary>
    public static Dictionary<string, object?> ReadEntries(string dbPath)
    {
        var result = new Dictionary<string, object?>();
        // Read-only mode makes a missing file an error instead of creating an empty one. Without
        // pooling the file is let go on return, so tests can move or overwrite it. In each row the
        // integer wins over the text, and null means that both are empty.
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, int_value, text_value FROM entries";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.IsDBNull(1) ? (r.IsDBNull(2) ? null : r.GetString(2)) : r.GetInt64(1);
        return result;
    }

    /// <summary>
    /// Runs one or more statements in a single call, past the game's own store code.
    /// </summary>
    public static void Exec(string dbPath, string sql)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Runs the built executable as a player or a script would.</summary>
public static class Executable
{
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test build's folder until a parent holds the solution file, so the
            // depth of the output folder does not matter.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (System.IO.File.Exists(System.IO.Path.Combine(d.FullName, "Spinwell.slnx"))) return d.FullName;
            throw new InvalidOperationException("Cannot find the repository root.");
        }
    }

    /// <summary>The desktop build next to this test build (same configuration).</summary>
    public static string DllPath
    {
        get
        {
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            // The last two folder names give framework and configuration. From a test folder
            // ending in bin/Debug/x, the game is looked for in its own bin/Debug/x.
            string tfm = testDir.Name, configuration = testDir.Parent!.Name;
            string path = System.IO.Path.Combine(RepoRoot, "src", "Spinwell.Desktop", "bin", configuration, tfm, "Spinwell.Desktop.dll");
            return System.IO.File.Exists(path) ? path : throw new FileNotFoundException("Build the desktop project first.", path);
        }
    }

    /// <summary>
    /// Starts the game and returns at once; the caller owns the process. Both outputs go to pipes,
    /// so a caller that lets the game write a lot has to read them. A null value in env removes a
    /// variable the game would otherwise inherit.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public static (int exit, string stdout, string stderr) Run(IEnumerable<string> args,
        IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        using var p = Start(args, env);
        // Both reads start before the wait. If one pipe filled up unread, the game would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// A file made unwritable for this process for a while: a read-only mode for a user, the immutable
/// flag for root (who writes whatever the mode says). Null where neither works (a file system without
/// the flag), so the test can say why it skips.
/// </summary>
public sealed class ReadOnlyFile : IDisposable
{
    private readonly string path;
    /// <summary>
    /// The mode to restore, or null when the immutable flag was set instead; Dispose chooses its
    /// way back by this.
    /// </summary>
    private readonly UnixFileMode? mode;
    private bool undone;

    private ReadOnlyFile(string path, UnixFileMode? mode)
    {
        this.path = path;
        this.mode = mode;
    }

    /// <summary>
    /// Protects the file, then tries to open it for writing as proof. Only a refused open returns
    /// the object; if the open succeeds, the protection has no effect here, so it is undone and
    /// null is returned.
    /// </summary>
    public static ReadOnlyFile? TryMake(string path)
    {
        ReadOnlyFile made;
        if (OperatingSystem.IsWindows()) return null;
        // Mode bits do not stop root, so a privileged process needs the flag.
        if (Environment.IsPrivilegedProcess)
        {
            if (!Chattr("+i", path)) return null;
            made = new ReadOnlyFile(path, null);
        }
        else
        {
            var old = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            made = new ReadOnlyFile(path, old);
        }
        try
        {
            // Opens the existing file without truncating it and writes nothing, so its content
            // survives even when the open succeeds.
            using (File.OpenHandle(path, FileMode.Open, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return made;
        }
        made.Dispose();
        return null;
    }

    /// <summary>Writable again.</summary>
    public void Dispose()
    {
        // Tests may release the file early and again through using; the second call must not touch
        // a file that has since changed or gone.
        if (undone) return;
        undone = true;
        if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, m);
        else Chattr("-i", path);
    }

    /// <summary>
    /// True only if the command ran and exited with 0. Its error output is redirected to keep it
    /// out of the test run's own.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr here
        }
    }
}
