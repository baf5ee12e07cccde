using System.Text;

namespace Spinwell.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostics log: one line per message, "2026-12-23T01:20:15Z WARN message", appended to
/// spinwell.log when a file is given; the last lines stay in memory for tests and the crash report.
/// The file is capped (<see cref="RollingFile"/>): the previous one is kept as spinwell.log.1.
/// </summary>
public sealed class Log : IDisposable
{
    private const int Kept = 200;
    private readonly TimeProvider clock;

    public TimeProvider Clock => clock;
    private readonly RollingFile? file;
    private readonly Queue<string> recent = new();
    private byte[] encoded = new byte[256];

    public Log(TimeProvider clock, string? path = null, TextWriter? echo = null, long cap = RollingFile.DefaultCap)
    {
        this.clock = clock;
        Echo = echo;
        if (path is not null) file = new RollingFile(path, cap);
    }

    /// <summary>Where warnings and errors are echoed as well (the desktop host's standard error).</summary>
    public TextWriter? Echo { get; set; }

    public IEnumerable<string> Recent => recent;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string line = $"{clock.GetUtcNow().UtcDateTime:yyyy-MM-ddTHH:mm:ssZ} {tag} {message}";
        // Background work (a download's task) may log too.
        lock (recent)
        {
            if (recent.Count == Kept) recent.Dequeue();
            recent.Enqueue(line);
            if (file is not null) WriteToFile(line);
        }
        if (level != LogLevel.Info) Echo?.WriteLine(line);
    }

    private void WriteToFile(string line)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(line.Length);
        if (encoded.Length < needed) encoded = new byte[Math.Max(needed, encoded.Length * 2)];
        int length = Encoding.UTF8.GetBytes(line, encoded);
        try
        {
            file!.WriteLine(encoded.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not stop the game; the line stays in memory.
        }
    }

    public void Dispose()
    {
        lock (recent) file?.Dispose();
    }
}
