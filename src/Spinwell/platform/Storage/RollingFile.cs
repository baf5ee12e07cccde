namespace Spinwell.Platform;

/// <summary>
/// An append-only text file that stays under a size cap across runs: when a line would take it
/// past the cap, the file becomes "name.1" (replacing the one before) and a fresh file starts.
/// So the folder holds at most two caps' worth of it, the newest lines in the plain name.
///
/// What to be aware of:
/// - A line is written whole, with its newline, and flushed at once: a killed process loses
///   nothing already written, and a line never straddles the two files.
/// - A roll that cannot rename (folder gone read-only) keeps appending to the current file:
///   losing lines would be worse than passing the cap.
/// - Nothing here allocates per line; only the roll does.
/// </summary>
public sealed class RollingFile : IDisposable
{
    /// <summary>The cap of spinwell.log and events.jsonl: about seven hours of play each.</summary>
    public const long DefaultCap = 4L * 1024 * 1024;

    private static readonly byte[] NewLine = [(byte)'\n'];
    private readonly long cap;
    private FileStream? stream;

    /// <summary>Opens <paramref name="path"/> for appending, rolling it first if it is already at the cap.</summary>
    public RollingFile(string path, long cap = DefaultCap)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        Path = path;
        this.cap = cap;
        stream = OpenAppend(path);
        if (stream.Length >= cap) Roll();
    }

    public string Path { get; }

    /// <summary>The previous file, kept when this one rolled.</summary>
    public string PreviousPath => Path + ".1";

    /// <summary>Appends one line (without its newline) and flushes. Throws what the file system throws.</summary>
    public void WriteLine(ReadOnlySpan<byte> line)
    {
        // A file that could not be reopened after a roll is tried again on every line.
        stream ??= OpenAppend(Path);
        long length = stream.Length;
        if (length > 0 && length + line.Length + 1 > cap) Roll();
        stream ??= OpenAppend(Path);
        stream.Write(line);
        stream.Write(NewLine);
        stream.Flush();
    }

    private void Roll()
    {
        stream?.Dispose();
        stream = null;
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing where we were: losing lines would be worse than passing the cap.
        }
        stream = OpenAppend(Path);
    }

    private static FileStream OpenAppend(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    public void Dispose() => stream?.Dispose();
}
