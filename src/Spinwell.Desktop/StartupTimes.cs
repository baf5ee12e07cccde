using System.Diagnostics;
using System.Globalization;

namespace Spinwell.Desktop;

/// <summary>
/// Where start-up goes: each step's time, from the process's start, for one INFO line once the
/// first frame is up (time to window, to first frame, when the game was ready beside the window,
/// and the largest steps).
/// Be aware:
/// - Steps are the main thread's. Work done beside the window on a thread of its own reports only
///   when it was done (<see cref="Now"/>, which any thread may read).
/// - The time before Main (the runtime's own start) is read from the process's start time, which has
///   the kernel's clock-tick resolution (10 ms); everything after it is measured with a stopwatch.
/// </summary>
public static class StartupTimes
{
    private static readonly Stopwatch SinceMain = Stopwatch.StartNew();
    // Two lists rather than one of tuples: a list of a struct would be compiled at start-up itself.
    private static readonly List<string> Names = new();
    private static readonly List<double> Times = new();
    private static double last, windowAt = double.NaN, readyAt = double.NaN;
    private static bool reported;

    /// <summary>Starts the clock (the first call does; call it first thing in Main).</summary>
    public static void Begin() => _ = SinceMain.IsRunning;

    /// <summary>Milliseconds since Main began; from any thread.</summary>
    public static double Now => SinceMain.Elapsed.TotalMilliseconds;

    /// <summary>Ends a step: the time since the one before goes to <paramref name="step"/>.</summary>
    public static void Step(string step)
    {
        if (reported) return;
        double now = Now;
        Names.Add(step);
        Times.Add(now - last);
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
        var order = new int[Names.Count];
        var times = new double[Names.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            times[i] = -Times[i];
        }
        Array.Sort(times, order);
        var line = new System.Text.StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        line.Append(invariant, $"Start-up: window after {beforeMain + windowAt:F0} ms, first frame after {beforeMain + last:F0} ms ");
        line.Append(invariant, $"(runtime before Main {beforeMain:F0} ms)");
        if (!double.IsNaN(readyAt)) line.Append(invariant, $"; game ready beside the window after {beforeMain + readyAt:F0} ms");
        line.Append("; largest steps: ");
        for (int k = 0; k < Math.Min(4, order.Length); k++)
            line.Append(invariant, $"{(k > 0 ? ", " : "")}{Names[order[k]]} {Times[order[k]]:F0} ms");
        return line.Append('.').ToString();
    }

    private static double BeforeMain()
    {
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
}
