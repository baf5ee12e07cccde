using System.Text;

namespace Spinwell.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostics log: one line per message, "2026-12-23T01:20:15Z WARN message", appended to
/// spinwell.log when a file is given; the last lines stay in memory for tests and the crash report.
/// </summary>
public sealed class Log : IDisposable
{
    private const int Kept = 200;
    private readonly TimeProvider clock;

    public TimeProvider Clock => clock;
    private readonly StreamWriter? file;
    private readonly Queue<string> recent = new();

    public Log(TimeProvider clock, string? path = null, TextWriter? echo = null)
    {
        this.clock = clock;
        Echo = echo;
        if (path is not null)
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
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
        if (recent.Count == Kept) recent.Dequeue();
        recent.Enqueue(line);
        try
        {
            file?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the line stays in memory.
        }
        if (level != LogLevel.Info) Echo?.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}
