using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// raylib's own messages (its warnings and errors; its info lines are not asked for) go into the
/// game's log as info lines, never onto the terminal: they are diagnostics, and the game says in
/// its own words what a player needs. Worth knowing:
/// - raylib calls back from native code, on whichever thread it is on: nothing may be thrown from
///   here, and the log is reached under a lock;
/// - messages from before the game's log is open wait for it (a few); those after it is handed
///   back go nowhere;
/// - the text arrives as a printf format and its arguments, formatted once by the C library.
/// </summary>
public static unsafe class RaylibTrace
{
    private const int EarlyKept = 32, MessageBytes = 512;

    private static readonly Lock gate = new();
    private static readonly Queue<string> early = new();
    private static Log? log;
    private static bool waiting;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> vsnprintf;

    /// <summary>From now on raylib writes to this class instead of the terminal. Call before the window opens.</summary>
    public static void Install()
    {
        vsnprintf = FindFormatter();
        lock (gate)
        {
            log = null;
            waiting = true;
            early.Clear();
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    /// <summary>raylib's messages go into <paramref name="target"/>, those that waited for it first.</summary>
    public static void Attach(Log target)
    {
        lock (gate)
        {
            log = target;
            while (early.TryDequeue(out var line)) target.Info(line);
        }
    }

    /// <summary>
    /// While true, raylib's messages are dropped: around a step whose outcome the game reports in
    /// its own words (the sound device), so the log says it once.
    /// </summary>
    public static bool Dropping { get; set; }

    /// <summary>The log is about to close: raylib's messages go nowhere from now on.</summary>
    public static void Detach()
    {
        lock (gate)
        {
            log = null;
            waiting = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (Dropping) return;
        try
        {
            string line = $"raylib {Name(level)}: {Format(text, args)}";
            lock (gate)
            {
                if (log is not null) log.Info(line);
                else if (waiting && early.Count < EarlyKept) early.Enqueue(line);
            }
        }
        catch (Exception)
        {
            // Never across the native frame: a message lost is better than a process lost.
        }
    }

    private static string Name(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        _ => "info",
    };

    private static string Format(sbyte* text, sbyte* args)
    {
        if (text is null) return "";
        if (vsnprintf is null) return new string(text);
        // One call only: the argument list can be walked once.
        byte* buffer = stackalloc byte[MessageBytes];
        int n = vsnprintf(buffer, MessageBytes, text, args);
        return n < 0 ? new string(text) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, MessageBytes - 1));
    }

    /// <summary>The C library's vsnprintf, or null where it cannot be found (the format is logged as it is).</summary>
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> FindFormatter()
    {
        (string library, string symbol)[] candidates = OperatingSystem.IsWindows()
            ? [("ucrtbase.dll", "vsnprintf"), ("msvcrt.dll", "_vsnprintf")]
            : OperatingSystem.IsMacOS() ? [("libSystem.dylib", "vsnprintf")] : [("libc.so.6", "vsnprintf"), ("libc.so.7", "vsnprintf")];
        foreach (var (library, symbol) in candidates)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, symbol, out var address))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int>)address;
        return null;
    }
}
