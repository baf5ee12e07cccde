using System.Runtime.InteropServices;

namespace Spinwell.App;

/// <summary>
/// Reads a configuration file whole, refusing anything that is not a small regular file.
/// Be aware: opening a FIFO for reading blocks until a writer appears, and a device such as
/// /dev/zero never ends, so the kind of file is checked before it is opened (on Linux with
/// statx, which .NET does not expose; elsewhere only folders are told apart), and the read
/// stops past <see cref="MaxBytes"/> whatever the file claims its size is (/proc files say 0).
/// </summary>
internal static partial class SettingsFile
{
    public const int MaxBytes = 1 << 20;

    /// <summary>The file's bytes without a UTF-8 byte-order mark, or a <see cref="SettingsException"/> naming it.</summary>
    public static byte[] Read(string path)
    {
        CheckKind(path);
        var data = new MemoryStream();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                data.Write(chunk, 0, n);
                if (data.Length > MaxBytes) throw TooLarge(path);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SettingsException($"The configuration file {path} does not exist.");
        }
        catch (UnauthorizedAccessException)
        {
            throw new SettingsException($"The configuration file {path} cannot be read: permission denied.");
        }
        catch (IOException e)
        {
            // .NET says "<reason> : '<full path>'"; the path is already named.
            string reason = e.Message;
            int cut = reason.IndexOf(" : '", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new SettingsException($"The configuration file {path} cannot be read: {reason.TrimEnd('.')}.");
        }
        var bytes = data.ToArray();
        return bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
    }

    private static SettingsException TooLarge(string path) =>
        new($"The configuration file {path} is larger than {MaxBytes / (1 << 20)} MB; a configuration is a few lines.");

    private static void CheckKind(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxKind(path, out long size);
            if (kind is not null)
            {
                if (kind != "") throw new SettingsException($"The configuration file {path} is {kind}, not a regular file.");
                if (size > MaxBytes) throw TooLarge(path);
                return;
            }
        }
        if (Directory.Exists(path)) throw new SettingsException($"The configuration file {path} is a folder, not a regular file.");
    }

    /// <summary>"" for a regular file, what it is otherwise, or null when statx is not there to ask.</summary>
    private static string? LinuxKind(string path, out long size)
    {
        size = 0;
        var buffer = new byte[StatxSize];
        int rc, errno;
        try
        {
            rc = statx(AtFdCwd, path, 0, StatxType | StatxSize_, buffer);
            errno = Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0)
        {
            if (errno == ENOSYS) return null;
            throw new SettingsException(errno switch
            {
                ENOENT or ENOTDIR => $"The configuration file {path} does not exist.",
                EACCES => $"The configuration file {path} cannot be read: permission denied.",
                _ => $"The configuration file {path} cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}.",
            });
        }
        size = (long)BitConverter.ToUInt64(buffer, SizeOffset);
        return (BitConverter.ToUInt16(buffer, ModeOffset) & S_IFMT) switch
        {
            S_IFREG => "",
            S_IFDIR => "a folder",
            S_IFIFO => "a pipe",
            S_IFCHR or S_IFBLK => "a device",
            S_IFSOCK => "a socket",
            _ => "a special file",
        };
    }

    // struct statx has one layout on every Linux architecture: stx_mode at 28, stx_size at 40, 256 bytes in all.
    private const int StatxSize = 256, ModeOffset = 28, SizeOffset = 40;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize_ = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000,
        S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ENOSYS = 38;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
