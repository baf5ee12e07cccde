using System.Runtime.InteropServices;

namespace Spinwell.Desktop;

/// <summary>
/// Loads Mesa's GL libraries on a thread of their own while the window's thread is busy with the X
/// server (its connection, the keyboard's input method), so that the window finds them loaded when it
/// asks for them. The DRI driver brings LLVM with it: some 25-30 ms of the dynamic loader's work,
/// which otherwise happens inside InitWindow.
/// Be aware:
/// - Only files are loaded, nothing is initialised and no GL call is made: the same files with the
///   same flags as their own loaders use (glfw and glvnd lazily, Mesa's driver loader with
///   RTLD_NOW | RTLD_GLOBAL), so the later dlopen calls find them and return at once. Mesa's DRI
///   drivers are one file under many names (hard links), and the loader knows a file it holds by
///   its inode, whatever the name: the software driver stands for whichever the machine uses.
/// - The dynamic loader takes one lock for a whole dlopen: started before the window's thread has
///   loaded raylib's X libraries, this would make it wait. The game's starting thread starts it
///   once it has loaded its own (SQLite, the sound device): by then the window's thread is talking
///   to the X server.
/// - Where GL is not Mesa's (a vendor's own driver), or its files are not where Mesa keeps them,
///   this loads nothing, or a driver that goes unused: memory and a spare core's time, nothing else.
/// </summary>
internal static partial class DriverPreload
{
    private const int RtldLazy = 0x1, RtldNow = 0x2, RtldNoload = 0x4, RtldGlobal = 0x100, RtldDiLinkmap = 2;
    private const string SoftwareDriver = "swrast_dri.so";

    private static int started;

    /// <summary>When the driver was loaded here, in start-up time (ms); NaN until then, or when it was not (nothing to load, or loaded already).</summary>
    public static double LoadedAt { get; private set; } = double.NaN;

    /// <summary>Starts the load on a thread of its own; the first call in a process does, on Linux only.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(Load) { IsBackground = true, Name = "GL driver load" }.Start();
    }

    private static void Load()
    {
        try
        {
            // glvnd's GLX library (which glfw opens), then Mesa's, as glvnd opens it.
            _ = DlOpen("libGLX.so.0", RtldLazy);
            nint mesa = DlOpen("libGLX_mesa.so.0", RtldLazy);
            if (mesa == 0 || DriverPath(mesa) is not { } driver) return;
            // Too late (a slow start, or a window that asked first): nothing left to do, nothing to report.
            if (DlOpen(driver, RtldNow | RtldNoload) != 0) return;
            if (DlOpen(driver, RtldNow | RtldGlobal) != 0) LoadedAt = StartupTimes.Now;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No dynamic loader to ask (not glibc): the window loads what it needs itself.
        }
    }

    /// <summary>
    /// Where Mesa looks for its drivers: the first folder of LIBGL_DRIVERS_PATH that holds one when it is set, else
    /// the dri folder beside Mesa's GLX library (Debian's /usr/lib/x86_64-linux-gnu/dri, Fedora's
    /// /usr/lib64/dri).
    /// </summary>
    private static unsafe string? DriverPath(nint mesa)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } folders)
        {
            foreach (var folder in folders.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                string path = Path.Combine(folder, SoftwareDriver);
                if (File.Exists(path)) return path;
            }
            return null;
        }
        // dlinfo gives the library's link_map, whose second field is its file's path.
        nint map;
        if (DlInfo(mesa, RtldDiLinkmap, &map) != 0 || map == 0) return null;
        string? file = Marshal.PtrToStringUTF8(((nint*)map)[1]);
        string? libraries = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(libraries)) return null;
        string driver = Path.Combine(libraries, "dri", SoftwareDriver);
        return File.Exists(driver) ? driver : null;
    }

    // libdl.so.2 holds these on every glibc (since 2.34 as a name for libc's own).
    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlOpen(string file, int flags);

    [LibraryImport("libdl.so.2", EntryPoint = "dlinfo")]
    private static unsafe partial int DlInfo(nint handle, int request, nint* info);
}
