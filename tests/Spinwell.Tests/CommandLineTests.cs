using System.Text.Json;
using Spinwell.Desktop;

namespace Spinwell.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--window", "12x")]
    [InlineData("--window", "540x99999")]
    [InlineData("--seed", "-1")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--config", "/no/such/file.json")]
    [InlineData("--challenge", "0")]
    [InlineData("--challenge", "51")]
    [InlineData("--level", "0")]
    [InlineData("--level", "3", "--challenge", "3")]
    [InlineData("--autoplay-miss", "1.5")]
    [InlineData("--autoplay-miss", "NaN")]
    [InlineData("--autoplay-revive", "maybe")]
    public void A_bad_argument_exits_2_with_the_usage(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Contains("Usage:", stderr.ToString());
        Assert.StartsWith("spinwell: ", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void A_headless_run_ends_with_its_summary_line()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        int exit = Program.Run(["--headless", "--frames", "30", "--seed", "5", "--data-dir", dir.Path], stdout, new StringWriter());
        Assert.Equal(0, exit);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(5, root.GetProperty("seed").GetInt32());
        foreach (var key in new[] { "roundsStarted", "roundsLost", "roundsWon", "platformsLanded", "bestScore" })
            Assert.Equal(0, root.GetProperty(key).GetInt32());
    }

    [Theory]
    [InlineData("")]
    [InlineData("--challenge 1")]
    [InlineData("--level 3")]
    public void The_round_flags_choose_what_the_autopilot_plays_and_leave_the_saved_level_alone(string flags)
    {
        var extra = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var dir = new TempDir();
        var stdout = new StringWriter();
        int exit = Program.Run(["--headless", "--autoplay", "--frames", "1500", "--seed", "4", "--data-dir", dir.Path, .. extra], stdout, new StringWriter());
        Assert.Equal(0, exit);
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.True(doc.RootElement.GetProperty("platformsLanded").GetInt32() > 20);
        int won = doc.RootElement.GetProperty("roundsWon").GetInt32();
        Assert.True(won >= 1, stdout.ToString());
        // Each won level of the shipped mode saves the next one (a new player starts on level 1);
        // a challenge run or a chosen level leaves the saved level as the first launch wrote it.
        long saved = (long)TestGames.ReadEntries(dir.File("settings.db"))["lvlcn"]!;
        Assert.Equal(extra.Length == 0 ? 1 + won : 0, saved);
    }

    [Fact]
    public void A_malformed_config_file_is_one_clear_line_naming_it()
    {
        using var dir = new TempDir();
        string file = dir.File("broken.json");
        File.WriteAllText(file, "{ \"Game\": { \"Segment\": 3 ");
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--config", file, "--data-dir", dir.Path], new StringWriter(), stderr));
        var text = stderr.ToString().Trim();
        Assert.DoesNotContain('\n', text);
        Assert.Contains("broken.json", text);
        Assert.Contains("not valid JSON", text);
    }

    [Fact]
    public void Two_launches_in_one_folder_keep_the_first_segment_and_the_first_ball()
    {
        using var dir = new TempDir();
        string db = dir.File("settings.db");
        var first = Executable.Run(["--headless", "--frames", "10", "--data-dir", dir.Path]);
        Assert.True(first.exit == 0, first.stderr);
        var e = TestGames.ReadEntries(db);
        Assert.Equal((1L, 2L, 0L, 1L), ((long)e["HasLaunchedOnce"]!, (long)e["segmi"]!, (long)e["lvlcn"]!, (long)e["bal00"]!));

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
        var run = Executable.Run(["--data-dir", dir.Path, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.exit);
        Assert.Single(run.stderr.Trim().Split('\n'));
        Assert.Contains("no display", run.stderr);
    }
}
