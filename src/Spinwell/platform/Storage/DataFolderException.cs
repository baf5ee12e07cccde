namespace Spinwell.Platform;

/// <summary>
/// A file of the data folder (or the folder itself) that the game cannot use. The message is one
/// line for the player that names the file and what is wrong with it.
/// </summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The data folder could not be created or opened.</summary>
    public static DataFolderException ForFolder(string dir, Exception e)
    {
        if (File.Exists(dir)) return new($"The data folder {dir} is a file, not a folder.", e);
        for (string? up = Path.GetDirectoryName(Path.GetFullPath(dir)); up is not null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return new($"The data folder {dir} cannot be created: {up} is a file, not a folder.", e);
            if (Directory.Exists(up)) break;
        }
        if (e is UnauthorizedAccessException) return new($"The data folder {dir} cannot be created (permission denied).", e);
        return new($"The data folder {dir} cannot be created ({Reason(e, dir)}).", e);
    }

    /// <summary>A file of the data folder could not be opened or created for writing.</summary>
    public static DataFolderException ForFile(string path, Exception e) => new(Describe(path, e.Message, e), e);

    /// <summary>
    /// What is wrong with <paramref name="path"/>, found by looking at it: a folder where the file
    /// belongs, a file that cannot be read or written, a folder where it cannot be created.
    /// <paramref name="failure"/> is what the failed call said, used when nothing simpler explains it.
    /// </summary>
    public static string Describe(string path, string failure, Exception? e = null)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        if (Directory.Exists(path)) return $"{path} is a folder, not a file.";
        if (!File.Exists(path))
        {
            return CanCreateIn(dir)
                ? $"{path} cannot be created ({Reason(e, path, failure)})."
                : $"{path} cannot be created: the folder {dir} is not writable.";
        }
        if (!CanOpen(path, FileAccess.Read)) return $"{path} cannot be read (permission denied).";
        if (!CanOpen(path, FileAccess.Write)) return $"{path} is read-only.";
        if (!CanCreateIn(dir)) return $"{path} cannot be opened: the folder {dir} is not writable (the store keeps its journal files beside it).";
        if (IsFull(dir)) return $"{path} cannot be opened: the disk that holds {dir} is full.";
        return $"{path} cannot be opened ({Reason(e, path, failure)}).";
    }

    /// <summary>The failure's own words without the path .NET appends to them.</summary>
    private static string Reason(Exception? e, string path, string? failure = null)
    {
        string text = failure ?? e?.Message ?? "unknown error";
        text = text.Replace($" : '{path}'", "", StringComparison.Ordinal).Replace($" '{path}'", "", StringComparison.Ordinal);
        return text.Trim().TrimEnd('.');
    }

    private static bool CanOpen(string path, FileAccess access)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsFull(string dir)
    {
        try
        {
            return new DriveInfo(dir).AvailableFreeSpace == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool CanCreateIn(string dir)
    {
        try
        {
            string probe = Path.Combine(dir, $".spinwell-probe-{Environment.ProcessId}");
            using var handle = File.OpenHandle(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
