using System.Diagnostics;
using System.Globalization;

namespace Spinwell.Desktop;

/// <summary>
/// Where start-up goes: each step's time, from the process's start, for one INFO line once the
/// first frame is up (time to window, to first frame, when the game and the GL driver were ready
/// beside the window, and the largest steps).
/// Be aware:
/// - Steps are the main thread's. Work done beside the window on a thread of its own reports only
///   when it was done (<see cref="Now"/>, which any thread may read).
/// - The time before Main (the runtime's own start) is read from the process's start time, which has
///   the kernel's clock-tick resolution (10 ms); everything after it is measured with a stopwatch.
/// </summary>
public static class StartupTimes
{
    private static readonly Stopwatch SinceMain = Stopwatch.StartNew();
    // Plain arrays and int formatting: lists, sorts and formatting of a value type would each be
    // compiled at start-up themselves, costing more than they measure.
    private static readonly string[] Names = new string[32];
    private static readonly double[] Times = new double[32];
    private static int count;
    private static double last, windowAt = double.NaN, readyAt = double.NaN;
    private static bool reported;

    /// <summary>Starts the clock (the first call does; call it first thing in Main).</summary>
    public static void Begin() => _ = SinceMain.IsRunning;

    /// <summary>Milliseconds since Main began; from any thread.</summary>
    public static double Now => SinceMain.Elapsed.TotalMilliseconds;

    /// <summary>Ends a step: the time since the one before goes to <paramref name="step"/>.</summary>
    public static void Step(string step)
    {
        if (reported || count == Names.Length) return;
        double now = Now;
        Names[count] = step;
        Times[count] = now - last;
        count++;
        last = now;
    }

    /// <summary>Ends the step that waited for work done beside the window, which was done at <paramref name="doneAt"/> (<see cref="Now"/>).</summary>
    public static void Step(string step, double doneAt)
    {
        if (reported) return;
        readyAt = doneAt;
        Step(step);
    }

    /// <summary>Ends the window's step and marks the window as open.</summary>
    public static void WindowOpen()
    {
        Step("window");
        windowAt = last;
    }

    /// <summary>The line for the log after the first frame; null after the first call (later windows are not start-up).</summary>
    public static string? Report()
    {
        if (reported) return null;
        Step("first frame");
        reported = true;
        double beforeMain = BeforeMain();
        string line = "Start-up: window after " + Ms(beforeMain + windowAt) + ", first frame after " + Ms(beforeMain + last)
            + " (runtime before Main " + Ms(beforeMain) + ")";
        if (!double.IsNaN(readyAt)) line += "; game ready beside the window after " + Ms(beforeMain + readyAt);
        if (!double.IsNaN(DriverPreload.LoadedAt)) line += "; GL driver loaded beside it after " + Ms(beforeMain + DriverPreload.LoadedAt);
        line += "; largest steps: ";
        var taken = new bool[count];
        for (int k = 0; k < Math.Min(4, count); k++)
        {
            int largest = -1;
            for (int i = 0; i < count; i++)
                if (!taken[i] && (largest < 0 || Times[i] > Times[largest])) largest = i;
            taken[largest] = true;
            line += (k > 0 ? ", " : "") + Names[largest] + " " + Ms(Times[largest]);
        }
        return line + ".";
    }

    private static string Ms(double ms) => ((long)Math.Round(ms)).ToString(CultureInfo.InvariantCulture) + " ms";

    private static double BeforeMain()
    {
        // On Linux the kernel's own record, cheaply: the process class and the local clock it reads
        // cost milliseconds on the first frame's heels.
        if (OperatingSystem.IsLinux() && StartedSinceBoot() is double started)
        {
            double ms = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency - started - Now;
            // The stopwatch's clock stops while the machine sleeps and the kernel's does not: past a
            // sleep the difference means nothing, and the slow way below answers.
            if (ms is >= 0 and < 60_000) return ms;
        }
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds - Now;
            return Math.Max(0, ms);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>When this process started, in ms since boot: /proc/self/stat's field 22, in the 100 Hz ticks of the kernel's interface.</summary>
    private static double? StartedSinceBoot()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // Field 2, the command's name, is in parentheses and may hold spaces: count from its end.
            var fields = stat.AsSpan(stat.LastIndexOf(')') + 2);
            for (int field = 3; field < 22; field++)
            {
                int space = fields.IndexOf(' ');
                if (space < 0) return null;
                fields = fields[(space + 1)..];
            }
            int end = fields.IndexOf(' ');
            return long.TryParse(end < 0 ? fields : fields[..end], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                ? ticks * 10.0
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
