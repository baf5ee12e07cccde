/*
 * Checks how a saved window place is restored. A table of rectangles is run straight through
 * WindowState.Clamp, with no display needed. The other tests open real windows: one drives
 * WindowHost in this process, resizes between frames and measures the layout. The other starts the
 * executable as a child process, moves its window with xdotool, closes it with SIGTERM and starts
 * it again. These child runs share one data folder, whose settings.db carries the window's place
 * from each run to the next, so the order of the runs matters.
 */
using System.Globalization;
using Spinwell.App;
using Spinwell.Desktop;
using Spinwell.Platform;
using Spinwell.Services;
using static Raylib_cs.Raylib;

namespace Spinwell.Tests;

public class WindowPlaceClampTests
{
    private static readonly ScreenRect Full = new(0, 0, 1920, 1080);

    /// <summary>
    /// Each row is a label, the saved rectangle, the monitors and the rectangle expected. The
    /// monitor holding most of the window wins: at x 1700 and width 600, 220 pixels lie on the left
    /// one and 380 on the right, so x becomes 1920. A place that touches no monitor is centred:
    /// (1920 - 600) / 2 = 660 and (1080 - 900) / 2 = 90. The minimum size wins even over a smaller
    /// monitor, and with no monitors at all only the minimum is applied.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Cases() => new()
    {
        { "on its monitor", new(100, 50, 600, 1000), [Full], new(100, 50, 600, 1000) },
        { "partly off the right edge", new(1500, 50, 600, 1000), [Full], new(1320, 50, 600, 1000) },
        { "on a monitor unplugged since", new(2500, 100, 600, 900), [Full], new(660, 90, 600, 900) },
        { "on the second monitor", new(2500, 100, 600, 900), [Full, new(1920, 0, 2560, 1440)], new(2500, 100, 600, 900) },
        { "across two, most on the right", new(1700, 100, 600, 900), [Full, new(1920, 0, 1920, 1080)], new(1920, 100, 600, 900) },
        { "on a monitor left of the first", new(-1000, 100, 600, 900), [new(-1920, 0, 1920, 1080), Full], new(-1000, 100, 600, 900) },
        { "larger than its monitor", new(0, 0, 3000, 2000), [Full], new(0, 0, 1920, 1080) },
        { "under the minimum", new(10, 10, 100, 100), [Full], new(10, 10, WindowState.MinWidth, WindowState.MinHeight) },
        { "on a monitor under the minimum", new(0, 0, 300, 400), [new(0, 0, 320, 480)], new(0, 0, WindowState.MinWidth, WindowState.MinHeight) },
        { "no monitor reported", new(40, 30, 200, 2000), [], new(40, 30, WindowState.MinWidth, 2000) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_place_is_clamped_onto_the_monitors_there_are(string what, ScreenRect saved, ScreenRect[] monitors, ScreenRect opened)
    {
        // The row's label is the failure message, so a failing row names its case.
        Assert.True(opened == WindowState.Clamp(saved, monitors), what);
    }
}

/// <summary>The real window changing size and coming back at the next start.</summary>
[Collection("window")]
public class WindowPlaceTests
{
    /// <summary>
    /// Skip.If throws to mark the test as skipped, which works only under SkippableFact or
    /// SkippableTheory, so every caller carries one of those.
    /// </summary>
    private static void NeedDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");

    [SkippableFact]
    public void A_window_resized_during_a_round_lays_out_anew_at_every_shape()
    {
        NeedDisplay();
        using var dir = new TempDir();
        string shot = dir.File("resized.png");
        (int w, int h)[] shapes = [(440, 1100), (1280, 720), (WindowState.MinWidth, WindowState.MinHeight), (1080, 1920)];
        Game? game = null;
        // next is the index of the shape being tried; wait counts down the frames since its
        // resize, and -1 means that no resize is pending.
        int next = 0, wait = -1;
        var failures = new List<string>();
        var options = new WindowOptions(540, 960, 60 * 120, shot)
        {
            // Before each frame: once a round is in play, the next shape; ten frames later, the layout
            // drawn at it, then the next shape.
            CaptureWhen = () =>
            {
                var round = game!.Scene.Round;
                // Outside an active round the callback neither resizes nor counts down, so a shape
                // is only measured during play.
                if (!round.roundActive || round.platformCount < 2) return false;
                if (wait < 0)
                {
                    SetWindowSize(shapes[next].w, shapes[next].h);
                    // The next nine calls bring this down to 1 and return false; the tenth reaches
                    // 0 and measures.
                    wait = 10;
                    return false;
                }
                if (--wait > 0) return false;
                wait = -1;
                var (w, h) = shapes[next];
                string where = $"play after a resize to {w}x{h}";
                if ((GetScreenWidth(), GetScreenHeight()) != (w, h)) failures.Add($"{where}: the window is {GetScreenWidth()}x{GetScreenHeight()}");
                using var font = FontSet.Load();
                float Measure(string text, float px) => MeasureTextEx(font.Font, text, px, 0f).X;
                // A failed assertion is stored rather than thrown through the window's loop, so
                // the remaining shapes are still tried and all failures are reported together
                // after the run.
                try
                {
                    ScreenLayout.AssertTextsFit(game.Engine, where, Measure);
                    ScreenLayout.AssertClear(game.Engine, where, Measure);
                }
                catch (Exception e)
                {
                    failures.Add(e.Message);
                }
                next++;
                // True only after the last shape, so the screenshot is taken at 1080x1920, the
                // size checked at the end.
                return next == shapes.Length;
            },
        };
        int exit = WindowHost.Run(options, (w, h) =>
        {
            game = Game.Create(new GameOptions
            {
                DataDir = dir.Path,
                DeviceClock = new ManualClock(),
                Settings = new GameSettings { Initial = { LeveledChallengeNumber = 1 } },
                Seed = 5,
                ScreenWidth = w,
                ScreenHeight = h,
            }, boot: false);
            // The consent answer is stored before the game is handed to the host, so the privacy
            // question does not cover the round.
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            return game;
        }, g => new Autopilot(g));

        Assert.Equal(0, exit);
        // This comes before the check for an empty list, so its message carries the failures
        // gathered so far.
        Assert.True(next == shapes.Length, $"only {next} of {shapes.Length} shapes were reached; {string.Join("; ", failures)}");
        Assert.Empty(failures);
        Assert.True(game!.Scene.Round.roundActive, "the round did not outlast the resizes");
        var (shotW, shotH, _) = Png.Read(shot);
        Assert.Equal((1080, 1920), (shotW, shotH));
    }

    /// <summary>What is saved before the second start, what the first start does to the window, and where the second one opens.</summary>
    public static TheoryData<string> Starts() => ["moved and resized", "fullscreen", "off every monitor", "larger than the screen", "size given on the command line"];

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void The_next_start_opens_the_window_where_it_was_clamped_to_the_screen(string start)
    {
        NeedDisplay();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (Debian package xdotool)");
        var (screenW, screenH) = Pair(WindowTests.XDoTool("getdisplaygeometry"), ' ');
        using var dir = new TempDir();
        // One headless frame creates settings.db with its entries table, which Save needs before
        // it can insert rows.
        var made = Executable.Run(["--headless", "--frames", "1", "--data-dir", dir.Path]);
        Assert.True(made.exit == 0, made.stderr);
        void Save(int x, int y, int w, int h, int full) => TestGames.Exec(dir.File("settings.db"), string.Create(CultureInfo.InvariantCulture,
            $"INSERT OR REPLACE INTO entries (key, int_value) VALUES ('windowX', {x}), ('windowY', {y}), ('windowW', {w}), ('windowH', {h}), ('windowFull', {full})"));

        switch (start)
        {
            case "moved and resized":
                Play(dir, [], window =>
                {
                    WindowTests.XDoTool("windowsize", window, "600", "1000", "windowmove", window, "100", "150");
                    // The save must be seen while the game still runs; only then is the window
                    // closed and the second start compared.
                    WaitForSaved(dir, 600);
                });
                Assert.Equal(((100, 150), (600, 1000)), Play(dir, [], _ => { }));
                break;
            case "fullscreen":
                Play(dir, [], window =>
                {
                    WindowTests.XDoTool("windowsize", window, "500", "900", "windowmove", window, "50", "60");
                    // The windowed size is saved before F11, so the later return from fullscreen
                    // has a known size to come back to, 500x900.
                    WaitForSaved(dir, 500);
                    WindowTests.XDoTool("key", "--window", window, "F11");
                    WaitFor(() => Entries(dir).GetValueOrDefault("windowFull") is 1L, "the fullscreen state saved");
                });
                // Fullscreen again, and F11 goes back to the window it was.
                Assert.Equal(((0, 0), (screenW, screenH)), Play(dir, [], _ => { }));
                Play(dir, [], window =>
                {
                    WindowTests.XDoTool("key", "--window", window, "F11");
                    WaitFor(() => Geometry(window).size == (500, 900), "the window back from fullscreen");
                    WaitFor(() => Entries(dir).GetValueOrDefault("windowFull") is 0L, "the window state saved");
                });
                break;
            case "off every monitor":
                // Left of this x lies the whole screen, so nothing overlaps and the window is
                // centred: on a 1920x1080 screen it opens at (660, 40).
                Save(screenW + 3000, 5000, 600, 1000, 0);
                Assert.Equal((((screenW - 600) / 2, (screenH - 1000) / 2), (600, 1000)), Play(dir, [], _ => { }));
                break;
            case "larger than the screen":
                Save(0, 0, screenW + 500, screenH + 500, 0);
                Assert.Equal(((0, 0), (screenW, screenH)), Play(dir, [], _ => { }));
                break;
            case "size given on the command line":
                // The size on the command line wins over the saved 600x1000, and resizing during
                // that run must leave the saved width at 600.
                Save(100, 150, 600, 1000, 0);
                var (_, size) = Play(dir, ["--window", "540x960"], window =>
                {
                    WindowTests.XDoTool("windowsize", window, "700", "1100");
                    // There is no event to wait for when the point is that nothing gets saved, so
                    // the test allows a second for a wrong save to appear.
                    Thread.Sleep(1000);
                });
                Assert.Equal((540, 960), size);
                Assert.Equal(600L, Entries(dir)["windowW"]);
                break;
        }
    }

    /// <summary>Starts the game, hands its window to <paramref name="act"/>, closes it with SIGTERM; returns where it opened.</summary>
    private static ((int x, int y) position, (int w, int h) size) Play(TempDir dir, string[] args, Action<string> act)
    {
        // The large frame count keeps the game running until the signal ends it.
        using var p = Executable.Start(["--data-dir", dir.Path, "--frames", "100000", .. args]);
        // Read in the background, so the child cannot block on a full pipe while the test waits
        // for it.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = WindowTests.XDoTool("search", "--sync", "--name", "^Spinwell$").Split('\n')[0];
            // Shown once in place: the first frame follows it.
            WaitFor(() => File.Exists(dir.File("spinwell.log")) && File.ReadAllText(dir.File("spinwell.log")).Contains("first frame after", StringComparison.Ordinal), "the first frame");
            // Measured before act runs, so the result is where the window opened, whatever act
            // then does to it.
            var opened = Geometry(window);
            act(window);
            // Process.Kill would send SIGKILL on Unix and give the game no chance to close itself,
            // so the kill command sends SIGTERM.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "the game did not close after SIGTERM");
            Assert.True(p.ExitCode == 0, stderr.Result);
            return opened;
        }
        finally
        {
            // Reached with the game still running when a step above failed; a window left open
            // would be found by the next search for the same title.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// A missing row gives null, which does not match long, so the wait goes on until the width has
    /// been written.
    /// </summary>
    private static void WaitForSaved(TempDir dir, int width) =>
        WaitFor(() => Entries(dir).GetValueOrDefault("windowW") is long w && w == width, $"the window's width {width} saved");

    private static Dictionary<string, object?> Entries(TempDir dir) => TestGames.ReadEntries(dir.File("settings.db"));

    private static ((int, int) position, (int, int) size) Geometry(string window)
    {
        // The --shell output is one NAME=number per line, such as X=100; lines that do not split
        // into exactly two parts are dropped before parsing.
        var shell = WindowTests.XDoTool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return ((shell["X"], shell["Y"]), (shell["WIDTH"], shell["HEIGHT"]));
    }

    private static (int, int) Pair(string text, char separator)
    {
        var parts = text.Split(separator);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Polls every 50 ms for up to 20 s. The condition is tested before the deadline, so one that
    /// already holds returns at once; an exception from it ends the wait and fails the test.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what} within 20 s");
            Thread.Sleep(50);
        }
    }
}
