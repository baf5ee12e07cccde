/*
 * Checks the command line from its flags to the exit code, the two output streams and the saved
 * entries. Most tests call Program.Run in this process with string writers, which is quick and
 * lets them read the output directly. The tests about repeated launches and a missing display
 * start the real executable, because they need a fresh process or a changed environment. Exit code
 * 0 means a finished run, 2 a bad argument and 1 a window that cannot open. Each run gets its own
 * temporary data folder, so no saved state passes from one test to another.
 */
using System.Text.Json;
using Spinwell.Desktop;

namespace Spinwell.Tests;

public class CommandLineTests
{
    /// <summary>Stands for a response file holding "--headless --frames 1", which must be taken as a plain value.</summary>
    private const string ResponseFile = "@<args.txt>";

    /// <summary>
    /// The first string must appear in the first line of stderr; the rest are the arguments.
    /// Several rows also fix which complaint wins: --replay with --seed names the conflict although
    /// the file does not exist, so conflicts are reported before the file is looked for. A flag
    /// standing where a value belongs is refused and not taken as the value. NaN has its own row
    /// because it compares false with both bounds, so a plain "below 0 or above 1" test would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData("--frames must be a positive number", "--frames", "0")]
    [InlineData("--frames needs a whole number, not 'many'", "--frames", "many")]
    [InlineData("--frames needs a whole number, not '1,000'", "--frames", "1,000")]
    [InlineData("--frames needs a whole number.", "--frames")]
    [InlineData("--frames needs a whole number.", "--frames=")]
    [InlineData("--frames is given twice", "--frames", "3", "--frames", "4")]
    [InlineData("--headless is given twice", "--headless", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("unknown flag '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'frames'", "frames", "5")]
    [InlineData("unexpected argument '@", ResponseFile)]
    [InlineData("--window", "--window", "12x")]
    [InlineData("--window", "--window", "540x99999")]
    [InlineData("--window must be WIDTHxHEIGHT from 360x640", "--window", "359x640")]
    [InlineData("--window must be WIDTHxHEIGHT from 360x640", "--window", "1920x600")]
    [InlineData("--seed needs a whole number from 0", "--seed", "-1")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "shot.png")]
    [InlineData("--screenshot needs a file name, not the flag '--headless'", "--screenshot", "--headless")]
    [InlineData("--data-dir needs a folder, not the flag '--autoplay'", "--data-dir", "--autoplay")]
    [InlineData("--config: the file /no/such/file.json does not exist", "--config", "/no/such/file.json")]
    [InlineData("--challenge must be from 1 to 50", "--challenge", "0")]
    [InlineData("--challenge must be from 1 to 50", "--challenge", "51")]
    [InlineData("--level must be 1 or more", "--level", "0")]
    [InlineData("--level and --challenge", "--level", "3", "--challenge", "3")]
    [InlineData("--autoplay-miss needs a probability from 0 to 1", "--autoplay-miss", "1.5")]
    [InlineData("--autoplay-miss needs a probability from 0 to 1", "--autoplay-miss", "NaN")]
    [InlineData("--autoplay-miss needs a probability from 0 to 1 (such as 0.1), not '0,1'", "--autoplay-miss", "0,1")]
    [InlineData("--autoplay-revive needs yes or no, not 'maybe'", "--autoplay-revive", "maybe")]
    [InlineData("--autoplay-rate needs later, rate, no or leave, not 'yes'", "--autoplay-rate", "yes")]
    [InlineData("--lang needs zh or en, not 'fr'", "--lang", "fr")]
    [InlineData("--lang needs zh or en.", "--lang")]
    [InlineData("--screen needs levels, level:N (1 to 50)", "--screen", "shops")]
    [InlineData("--screen needs levels, level:N (1 to 50)", "--screen", "level:51")]
    [InlineData("--screen opens a screen to look at", "--screen", "shop", "--autoplay")]
    [InlineData("--autoplay-levels needs --autoplay", "--headless", "--autoplay-levels")]
    [InlineData("--autoplay-leaderboard needs --autoplay", "--headless", "--autoplay-leaderboard")]
    [InlineData("--screen opens a screen to look at", "--screen", "leaderboard", "--autoplay")]
    [InlineData("--autoplay-levels picks its own levels", "--autoplay", "--autoplay-levels", "--challenge", "3")]
    [InlineData("--autoplay-levels plays the level select, which leveling mode has not", "--headless", "--autoplay", "--autoplay-levels")]
    [InlineData("--replay: the file /no/such/run.jsonl does not exist", "--replay", "/no/such/run.jsonl")]
    [InlineData("--replay plays the recorded run as it was (its seed, settings, window and input); leave out --seed", "--replay", "/no/such/run.jsonl", "--seed", "3")]
    [InlineData("leave out --autoplay", "--headless", "--replay", "/no/such/run.jsonl", "--autoplay")]
    [InlineData("leave out --record", "--replay", "/no/such/run.jsonl", "--record", "again.jsonl")]
    [InlineData("--record records a run; the frame benchmark plays its own scene", "--record", "run.jsonl", "--bench-frames", "10")]
    public void A_bad_argument_exits_2_with_the_usage(string named, params string[] args)
    {
        using var dir = new TempDir();
        string responseFile = dir.File("args.txt");
        File.WriteAllText(responseFile, $"--headless --frames 1 --data-dir {dir.Path}");
        // Attribute arguments must be constants, but the folder is new on each run, so the marker
        // is swapped for the real path here.
        args = [.. args.Select(a => a == ResponseFile ? "@" + responseFile : a)];

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        // The complaint must fit on the first line; the usage text may follow below it.
        string first = stderr.ToString().Split('\n')[0];
        Assert.StartsWith("spinwell: ", first);
        Assert.Contains(named, first);
        // The message must be written for the user, so type names, exception text and a parser
        // library's own wording may not show through.
        foreach (var leak in new[] { "System.", "Exception", "`1", "Option '" })
            Assert.DoesNotContain(leak, first);
        Assert.Contains("Usage:", stderr.ToString());
        // Scripts read the summary from stdout, so a refused run must leave it empty.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void A_headless_run_ends_with_its_summary_line()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        int exit = Program.Run(["--headless", "--frames", "30", "--seed", "5", "--data-dir", dir.Path], stdout, new StringWriter());
        Assert.Equal(0, exit);
        // Single also proves that nothing else, such as log lines, is mixed into stdout.
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(5, root.GetProperty("seed").GetInt32());
        // Without --autoplay nobody taps, so 30 frames go by with no round started and the
        // counters stay at zero.
        foreach (var key in new[] { "roundsStarted", "roundsLost", "roundsWon", "platformsLanded", "bestScore" })
            Assert.Equal(0, root.GetProperty(key).GetInt32());
    }

    /// <summary>
    /// Each row is one string of extra flags, split at spaces. The empty row yields no arguments at
    /// all, because empty pieces are dropped, and stands for the shipped mode.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--challenge 1")]
    [InlineData("--level 3")]
    public void The_round_flags_choose_what_the_autopilot_plays_and_leave_the_saved_level_alone(string flags)
    {
        var extra = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var dir = new TempDir();
        var stdout = new StringWriter();
        // The fixed seed makes the autopilot's run repeatable, so the thresholds below do not
        // depend on luck.
        int exit = Program.Run(["--headless", "--autoplay", "--frames", "1500", "--seed", "4", "--data-dir", dir.Path, .. extra], stdout, new StringWriter());
        Assert.Equal(0, exit);
        using var doc = JsonDocument.Parse(stdout.ToString());
        // This shows that rounds were really played; otherwise an unchanged saved level would
        // prove nothing.
        Assert.True(doc.RootElement.GetProperty("platformsLanded").GetInt32() > 20);
        int won = doc.RootElement.GetProperty("roundsWon").GetInt32();
        Assert.True(won >= 1, stdout.ToString());
        // Each won level of the shipped mode saves the next one (a new player starts on level 1);
        // a challenge run or a chosen level leaves the saved level as the first launch wrote it.
        long saved = (long)TestGames.ReadEntries(dir.File("settings.db"))["lvlcn"]!;
        // With no extra flags and three rounds won, 4 must be saved: level 1 plus one for each
        // win. With --challenge or --level it stays 0, however many were won.
        Assert.Equal(extra.Length == 0 ? 1 + won : 0, saved);
    }

    [Fact]
    public void Two_launches_in_one_folder_keep_the_first_segment_and_the_first_ball()
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        var first = Executable.Run(["--headless", "--frames", "10", "--data-dir", dir.Path]);
        Assert.True(first.exit == 0, first.stderr);
        var e = TestGames.ReadEntries(db);
        // These are the values a first launch writes by itself: the launch mark, segment 2, level
        // 0 and ownership of ball 0.
        Assert.Equal((1L, 2L, 0L, 1L), ((long)e["HasLaunchedOnce"]!, (long)e["segmi"]!, (long)e["lvlcn"]!, (long)e["bal00"]!));

        // Ownership of the first ball is taken away and the second launch gets a different segment
        // and level. The launch must give the ball back, yet keep the stored segment 2 and level 0
        // over the 21 and 7 in the config file.
        TestGames.Exec(db, "UPDATE entries SET int_value = 0 WHERE key = 'bal00'");
        string config = dir.File("other.json");
        File.WriteAllText(config, """{ "Game": { "Segment": 21, "Initial": { "LeveledChallengeNumber": 7 } } }""");
        var second = Executable.Run(["--headless", "--frames", "10", "--data-dir", dir.Path, "--config", config]);
        Assert.True(second.exit == 0, second.stderr);
        e = TestGames.ReadEntries(db);
        Assert.Equal((2L, 0L, 1L), ((long)e["segmi"]!, (long)e["lvlcn"]!, (long)e["bal00"]!));
        Assert.StartsWith("{\"frames\":10,", second.stdout.Trim());
    }

    [Fact]
    public void Without_a_display_the_window_refuses_in_one_line()
    {
        using var dir = new TempDir();
        // Passing null for both variables keeps an X11 or Wayland display of the test machine from
        // reaching the child process, so the result is the same on a desktop and on a server.
        var run = Executable.Run(["--data-dir", dir.Path, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // Exit code 1 keeps this apart from a bad argument, which gives 2 and prints the usage.
        Assert.Equal(1, run.exit);
        Assert.Single(run.stderr.Trim().Split('\n'));
        Assert.Contains("no display", run.stderr);
    }
}
