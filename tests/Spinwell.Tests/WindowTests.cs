using Spinwell.App;
using Spinwell.Desktop;
using Spinwell.Platform;
using Spinwell.Services;
using System.IO.Compression;

namespace Spinwell.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>The real window under the display (Xvfb in CI), one at a time.</summary>
[Collection("window")]
public class WindowTests
{
    [SkippableFact]
    public void A_windowed_run_draws_the_tube_the_ball_and_the_caption()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        // A player who answered the privacy question on an earlier launch: nothing covers the scene.
        var first = Executable.Run(["--headless", "--frames", "1", "--data-dir", dir.Path]);
        Assert.True(first.exit == 0, first.stderr);
        TestGames.Exec(dir.File("settings.db"), $"INSERT INTO entries (key, int_value) VALUES ('{LocalConsentDialog.StoreKey}', 1)");
        var run = Executable.Run(["--data-dir", dir.Path, "--frames", "120", "--screenshot", shot, "--seed", "1"]);
        Assert.True(run.exit == 0, run.stderr);

        var (w, h, rgb) = Png.Read(shot);
        Assert.Equal((540, 960), (w, h));
        // The picture is lit and coloured, not one flat fill.
        var colours = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3 * 97) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // The caption at the top centre: bright glyph pixels on the dark tube.
        Assert.True(MaxBrightness(rgb, w, 120, 60, 300, 110) > 200, "no caption at the top");
        // Only the glyphs are drawn, not the boxes they sit in on the font's texture: the tube's
        // blue shows between the letters, where a box would be black.
        Assert.True(LeastBlue(rgb, w, 120, 60, 300, 110) > 10, "the caption's glyphs are drawn in boxes");
        // The white ball near the bottom centre of the view.
        Assert.True(MaxBrightness(rgb, w, 220, 500, 320, 900) > 200, "no ball below the centre");

        // One start-up line: to the window, to the first frame, when the game beside it was ready
        // (and the GL driver, where it is Mesa's and was loaded beside the window).
        var startup = Assert.Single(File.ReadLines(dir.File("spinwell.log")), l => l.Contains(" INFO Start-up: "));
        var times = System.Text.RegularExpressions.Regex.Match(startup,
            @"window after (\d+) ms, first frame after (\d+) ms .*; game ready beside the window after (\d+) ms(; GL driver loaded beside it after \d+ ms)?; largest steps: \w");
        Assert.True(times.Success, startup);
        Assert.True(int.Parse(times.Groups[1].Value) <= int.Parse(times.Groups[2].Value), startup);
        Assert.True(int.Parse(times.Groups[3].Value) <= int.Parse(times.Groups[2].Value), startup);
    }

    /// <summary>The settings are read on the game's starting thread, beside the opening window: their faults still end the start.</summary>
    [SkippableTheory]
    [InlineData("""{ "Game": { "Segment": "nine" } }""", new string[0], 1, "Game:Segment")]
    [InlineData("{}", new[] { "--autoplay", "--autoplay-levels" }, 2, "--autoplay-levels plays the level select")]
    public void A_bad_setting_ends_a_windowed_start_with_its_line_and_touches_no_data_folder(string config, string[] extra, int exit, string named)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();
        File.WriteAllText(dir.File("mine.json"), config);
        string data = dir.File("data");
        var run = Executable.Run(["--data-dir", data, "--frames", "60", "--config", dir.File("mine.json"), .. extra]);

        Assert.True(run.exit == exit, run.stderr);
        string line = Assert.Single(run.stderr.Split('\n'), l => l.StartsWith("spinwell: ", StringComparison.Ordinal));
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", run.stderr);
        Assert.False(Directory.Exists(data), "the game started");
    }

    [SkippableFact]
    public void A_quit_signal_closes_a_playing_game_cleanly_with_its_delayed_saves_written()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var dir = new TempDir();
        // Every landing missed: each round ends within a few bounces, and its games-played count
        // waits 3 s before it is written.
        using var p = Executable.Start(["--data-dir", dir.Path, "--autoplay", "--autoplay-miss", "1", "--seed", "2", "--frames", "100000"]);
        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        int ended = 0;
        while (ended == 0)
        {
            Assert.False(p.HasExited, "the game ended before the signal");
            Assert.True(DateTime.UtcNow < deadline, "no round ended within a minute");
            Thread.Sleep(20);
            ended = RoundEnds(dir.File("events.jsonl"));
        }
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.True(p.WaitForExit(20_000), "the game did not close after SIGTERM");

        Assert.True(p.ExitCode == 0, stderr.Result);
        Assert.EndsWith("INFO Closed.", File.ReadLines(dir.File("spinwell.log")).Last());
        // Every round that ended is counted, though the game closed before the delayed write was due.
        Assert.Equal((long)RoundEnds(dir.File("events.jsonl")), TestGames.ReadEntries(dir.File("settings.db"))["gampL"]);
    }

    /// <summary>Input the way the X server delivers it, press and release together: a touchpad's tap, a scripted click or key.</summary>
    [SkippableTheory]
    [InlineData("click")]
    [InlineData("key")]
    public void Clicks_and_keys_shorter_than_a_frame_answer_the_privacy_question_and_start_a_round(string start)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (Debian package xdotool)");
        using var dir = new TempDir();
        // Past the tutorial, so the round started reports its level.
        using var p = Executable.Start(["--data-dir", dir.Path, "--frames", "3600", "--seed", "3"],
            new Dictionary<string, string?> { ["SPINWELL_Game__Initial__LeveledChallengeNumber"] = "1" });
        try
        {
            string window = XDoTool("search", "--sync", "--name", "^Spinwell$").Split('\n')[0];
            string events = dir.File("events.jsonl");
            WaitFor(() => EventsContain(events, "\"call\":\"handleConsent\""), "the privacy question");
            Thread.Sleep(500); // the question's panel fades in
            // "I agree", at the right of the card's foot in the 540 x 960 window.
            XDoTool("mousemove", "--window", window, "370", "680", "click", "1");
            WaitFor(() => EventsContain(events, "\"call\":\"answer\",\"consented\":true"), "the answer to the privacy question");
            Thread.Sleep(1000); // the start button shows once the first round is armed
            if (start == "click") XDoTool("mousemove", "--window", window, "270", "600", "click", "1");
            else XDoTool("key", "--window", window, "space");
            WaitFor(() => EventsContain(events, "\"call\":\"progression\",\"status\":\"start\""), "a round");
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        void WaitFor(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (p.HasExited) Assert.Fail($"the game ended before {what}: {p.StandardError.ReadToEnd()}");
                Assert.True(DateTime.UtcNow < deadline, $"no {what} within 20 s");
                Thread.Sleep(50);
            }
        }
    }

    internal static string XDoTool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = System.Diagnostics.Process.Start(psi)!;
        var output = x.StandardOutput.ReadToEndAsync();
        if (!x.WaitForExit(20_000))
        {
            x.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(x.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
        return output.Result.Trim();
    }

    private static bool EventsContain(string eventsFile, string text)
    {
        if (!File.Exists(eventsFile)) return false;
        using var stream = new FileStream(eventsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private static int RoundEnds(string eventsFile)
    {
        if (!File.Exists(eventsFile)) return 0;
        using var stream = new FileStream(eventsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int n = 0;
        for (string? line; (line = reader.ReadLine()) is not null;)
            if (line.Contains("\"call\":\"progression\"", StringComparison.Ordinal)
                && (line.Contains("\"status\":\"fail\"", StringComparison.Ordinal) || line.Contains("\"status\":\"complete\"", StringComparison.Ordinal)))
                n++;
        return n;
    }

    /// <summary>Where the layout test leaves its pictures, for a person to look at after a run.</summary>
    public static string ShotsDir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(828, 1792)]
    [InlineData(1125, 2436)]
    [InlineData(1242, 2688)]
    [InlineData(1080, 1920)]
    public void The_drawn_home_screen_play_and_revive_offer_show_no_widget_over_another(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        foreach (var screen in new[] { "home", "play", "revive" })
        {
            using var dir = new TempDir();
            string shot = Path.Combine(ShotsDir, $"{screen}-{width}x{height}.png");
            Directory.CreateDirectory(ShotsDir);
            File.Delete(shot);
            Game? game = null;
            ScenePilot pilot = null!;
            string? failure = null;
            bool measured = false;
            var options = new WindowOptions(width, height, 60 * 60, shot)
            {
                // The boxes the real font gives each text on the frame about to be drawn.
                CaptureWhen = () =>
                {
                    if (!pilot.Ready) return false;
                    using var font = FontSet.Load();
                    try
                    {
                        float Measure(string text, float px) => Raylib_cs.Raylib.MeasureTextEx(font.Font, text, px, 0f).X;
                        ScreenLayout.AssertTextsFit(game!.Engine, $"{screen} at {width}x{height}", Measure);
                        ScreenLayout.AssertClear(game.Engine, screen, Measure);
                    }
                    catch (Exception e)
                    {
                        failure = e.Message;
                    }
                    measured = true;
                    return true;
                },
            };
            int exit = WindowHost.Run(options, (w, h) =>
            {
                game = Game.Create(new GameOptions
                {
                    DataDir = dir.Path,
                    DeviceClock = new ManualClock(),
                    Settings = new GameSettings { Services = new ServicesSettings { RewardedLoadDelaySeconds = 0.25 } },
                    Seed = 5,
                    ScreenWidth = w,
                    ScreenHeight = h,
                }, boot: false);
                game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
                return game;
            }, g => pilot = new ScenePilot(g, screen));

            Assert.Equal(0, exit);
            Assert.True(measured, $"{screen} at {width}x{height} was never reached");
            Assert.Null(failure);
            var (w, h, rgb) = Png.Read(shot);
            Assert.Equal((width, height), (w, h));
            // Drawn, not a blank window: the HUD's top rows are bright text on the dark tube, and
            // the offer's countdown is bright on the dimmed screen.
            int top = screen == "revive" ? h / 4 : 0;
            Assert.True(MaxBrightness(rgb, w, w / 4, top, w * 3 / 4, top + h / 4) > 200, $"{screen} at {width}x{height}: nothing bright where the captions are");
        }
    }

    private static int LeastBlue(byte[] rgb, int width, int x0, int y0, int x1, int y1)
    {
        int least = 255;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            least = Math.Min(least, (int)rgb[(y * width + x) * 3 + 2]);
        return least;
    }

    private static int MaxBrightness(byte[] rgb, int width, int x0, int y0, int x1, int y1)
    {
        int best = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * width + x) * 3;
            best = Math.Max(best, Math.Min(rgb[i], Math.Min(rgb[i + 1], rgb[i + 2])));
        }
        return best;
    }
}

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int width, int height, byte[] rgb) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BigEndian(data, pos + 8);
                height = BigEndian(data, pos + 12);
                if (data[pos + 16] != 8 || data[pos + 20] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = data[pos + 17] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = cur[x * channels + k];
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgb);
    }

    private static int BigEndian(byte[] d, int i) => d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3];

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
