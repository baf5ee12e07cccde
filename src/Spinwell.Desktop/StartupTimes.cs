using System.Diagnostics;
using System.Globalization;

namespace Spinwell.Desktop;

/// <summary>
/// Where start-up goes: each step's time, from the process's start, for one INFO line once the
/// first frame is up (time to window, to first frame, and the largest steps).
/// Be aware: the time before Main (the runtime's own start) is read from the process's start time,
/// which has the wall clock's resolution; everything after it is measured with a stopwatch.
/// </summary>
public static class StartupTimes
{
    private static readonly Stopwatch SinceMain = Stopwatch.StartNew();
    // Two lists rather than one of tuples: a list of a struct would be compiled at start-up itself.
    private static readonly List<string> Names = new();
    private static readonly List<double> Times = new();
    private static double last, windowAt = double.NaN;
    private static bool reported;

    /// <summary>Starts the clock (the first call does; call it first thing in Main).</summary>
    public static void Begin() => _ = SinceMain.IsRunning;

    /// <summary>Ends a step: the time since the one before goes to <paramref name="step"/>.</summary>
    public static void Step(string step)
    {
        if (reported) return;
        double now = SinceMain.Elapsed.TotalMilliseconds;
        Names.Add(step);
        Times.Add(now - last);
        last = now;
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
        var largest = Enumerable.Range(0, Names.Count).OrderByDescending(i => Times[i]).Take(4)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {Times[i]:F0} ms"));
        return string.Create(CultureInfo.InvariantCulture,
            $"Start-up: window after {beforeMain + windowAt:F0} ms, first frame after {beforeMain + last:F0} ms " +
            $"(runtime before Main {beforeMain:F0} ms); largest steps: {string.Join(", ", largest)}.");
    }

    private static double BeforeMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds - SinceMain.Elapsed.TotalMilliseconds;
            return Math.Max(0, ms);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
