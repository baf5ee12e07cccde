/*
 * Checks how settings are merged from the shipped JSON, the environment and an optional
 * configuration file, and how a bad configuration stops the start. The first two tests call
 * SettingsLoader.Load directly and compare the merged values. The theory goes through Program.Run
 * with a full command line, so exit code, output and the data folder are checked as well. Its rows
 * come from BadConfigurations, and Place turns a row's text or marker into a path for --config.
 * Variables are handed over as dictionaries, so no test changes those of the test process.
 */
using System.Diagnostics;
using System.Text;
using Spinwell.App;
using Spinwell.Desktop;

namespace Spinwell.Tests;

public class SettingsTests
{
    /// <summary>
    /// Points into the source tree, so the tests read the settings file as it is kept in the
    /// repository.
    /// </summary>
    private static string Shipped => Path.Combine(Executable.RepoRoot, "src", "Spinwell.Desktop", "appsettings.json");

    /// <summary>
    /// Passed explicitly where a test expects values that come from files alone.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnv = new();

    [Fact]
    public void The_shipped_file_gives_a_new_player_the_tutorial_and_a_self_bouncing_segment()
    {
        var s = SettingsLoader.Load(Shipped, environment: NoEnv);
        // The setting is held as a number, so it is cast to compare it with the enum's name.
        Assert.Equal(Segment.RED_AUTO_LCH_VR, (Segment)s.Segment);
        Assert.True(s.LevelingEnabled && s.SdksLoaded && s.FirstRound);
        Assert.Equal(5, s.RevivePlatformThreshold);
        Assert.Equal(0, s.Initial.LeveledChallengeNumber);
        // This is a list holding ball 0, not a count: a new player owns one ball.
        Assert.Equal([0], s.Initial.OwnedBalls!);
        Assert.True(s.Initial.SoundEnabled && s.Initial.VibrationEnabled);
    }

    [Fact]
    public void Environment_and_config_file_override_in_that_order()
    {
        using var dir = new TempDir();
        string file = dir.File("mine.json");
        // Saved by an editor that writes a byte-order mark; names in any case, as in the variables.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(
            """{ "game": { "SEGMENT": 9, "Initial": { "CoinCount": 4, "CompletedLevels": [ 2 ] } } }""")]);
        // After the prefix a double underscore separates the levels, and case is ignored:
        // SPINWELL_GAME__LEVELINGENABLED sets Game:LevelingEnabled. SPINWELL_LOG_STYLE must be
        // passed over without an error, whereas the table below expects SPINWELL_Game_Segment to
        // be refused.
        var env = new Dictionary<string, string>
        {
            ["SPINWELL_Game__Segment"] = "14",
            ["SPINWELL_GAME__LEVELINGENABLED"] = "false",
            ["SPINWELL_Game__Initial__CompletedLevels"] = "0, 3",
            ["SPINWELL_Game__Initial__OwnedBalls"] = "",
            ["SPINWELL_LOG_STYLE"] = "not a setting of ours",
        };

        // Without a configuration file the variables win over the shipped file, and a
        // comma-separated value becomes a list: "0, 3" gives levels 0 and 3.
        var fromEnv = SettingsLoader.Load(Shipped, environment: env);
        Assert.Equal((14, false), (fromEnv.Segment, fromEnv.LevelingEnabled));
        Assert.Equal([0, 3], fromEnv.Initial.CompletedLevels!);
        // The variable replaces the shipped list [0]; the two are not joined.
        Assert.Empty(fromEnv.Initial.OwnedBalls!);
        // The file is applied after the variables. Segment is 14 in the environment and 9 in the
        // file, so 9 wins. LevelingEnabled stays false from the environment because the file does
        // not mention it, and CoinCount 4 comes from the file.
        var both = SettingsLoader.Load(Shipped, file, env);
        Assert.Equal((9, false, 4), (both.Segment, both.LevelingEnabled, both.Initial.CoinCount));
        // A later list replaces the earlier one whole.
        Assert.Equal([2], both.Initial.CompletedLevels!);
        // The file's Initial section gives only CoinCount and CompletedLevels, so OwnedBalls keeps
        // its shipped value: sections merge key by key, and only a list is replaced whole.
        Assert.Equal([0], SettingsLoader.Load(Shipped, file, NoEnv).Initial.OwnedBalls!);
    }

    // Special configuration files; any other text in the first column is written to mine.json.
    private const string Fifo = "<a FIFO>", Folder = "<a folder>", Huge = "<2 MB of spaces>",
        Loop = "<a symbolic link loop>", NotUtf8 = "<a byte 0xFF in a text>", DevZero = "/dev/zero", Unreadable = "/proc/self/mem";

    /// <summary>Configuration file (null: none), environment, and what the one line must name besides the file or variable.</summary>
    public static TheoryData<string?, string[], string> BadConfigurations => new()
    {
        { """{ "Game": { "Segment": 3, "Segment": 4 } }""", [], "gives Game:Segment twice" },
        { """{ "Services": { "RewardedFillRate": 1, "rewardedfillrate": 0 } }""", [], "gives Services:rewardedfillrate twice" },
        { """{ "Game": { }, "Game": { } }""", [], "gives Game twice" },
        { """{ "Game": { "Initial": { "OwnedBalls": [ 0, null ] } } }""", [], "Game:Initial:OwnedBalls:1" },
        { """{ "Game": { "Initial": { "CompletedLevels": [ null ] } } }""", [], "Game:Initial:CompletedLevels:0" },
        { """{ "Game": { "Initial": { "OwnedBalls": [ 0, "1" ] } } }""", [], "Game:Initial:OwnedBalls:1" },
        { """{ "Game": { "Initial": { "CompletedLevels": [ 2.5 ] } } }""", [], "Game:Initial:CompletedLevels:0" },
        { """{ "Game": { "Initial": { "OwnedBalls": 0 } } }""", [], "Game:Initial:OwnedBalls" },
        { """{ "Game": { "Segment": { "Value": 3 } } }""", [], "Game:Segment" },
        { """{ "Services": { "RewardedAdUnitId": [ ] } }""", [], "Services:RewardedAdUnitId" },
        { """{ "Services": { "RewardedFillRate": [ 1 ] } }""", [], "Services:RewardedFillRate" },
        { """{ "Game": "Segment 3" }""", [], "Section Game" },
        { """{ "Game": { "Initial": [ ] } }""", [], "Section Game:Initial" },
        { """{ "Game": { "Segmnt": 3 } }""", [], "unknown setting Game:Segmnt" },
        { """{ "Game": { "Initial": { "BestScor": 3 } } }""", [], "unknown setting Game:Initial:BestScor" },
        { """{ "Game": { "Services": { } } }""", [], "unknown setting Game:Services" },
        { """{ "Logging": { } }""", [], "unknown section Logging" },
        { """{ "Game": { "Initial:BestScore": 3 } }""", [], "Initial:BestScore" },
        { """{ "Services": { "RewardedFailure": "NoFill, Offline" } }""", [], "Services:RewardedFailure" },
        { """{ "Services": { "RewardedFailure": 1 } }""", [], "Services:RewardedFailure" },
        { """{ "Game": { "LevelingEnabled": "false" } }""", [], "Game:LevelingEnabled" },
        { """{ "Game": { "Initial": { "SoundEnabled": 1 } } }""", [], "Game:Initial:SoundEnabled" },
        { """{ "Game": { "Segment": "nine" } }""", [], "Game:Segment" },
        { """{ "Game": { "Segment": null } }""", [], "Game:Segment" },
        { """{ "Game": { "Initial": { "BestScore": 2.5 } } }""", [], "Game:Initial:BestScore" },
        { """{ "Game": { "Initial": { "CoinCount": 3000000000 } } }""", [], "Game:Initial:CoinCount" },
        { """{ "Game": { "Segment": 24 } }""", [], "Game:Segment" },
        { """{ "Game": { "Segment": -1 } }""", [], "Game:Segment" },
        { """{ "Game": { "Initial": { "CurrentBallIndex": 18 } } }""", [], "Game:Initial:CurrentBallIndex" },
        { """{ "Game": { "Initial": { "OwnedBalls": [ 0, 20 ] } } }""", [], "Game:Initial:OwnedBalls:1" },
        { """{ "Game": { "Initial": { "LeveledChallengeNumber": -3 } } }""", [], "Game:Initial:LeveledChallengeNumber" },
        { """{ "Game": { "Segment": 2, } ,, }""", [], "is not valid JSON" },
        { """{ "Game": { "Segment": 3 """, [], "is not valid JSON" },
        { """{ } { }""", [], "is not valid JSON" },
        { """[ 1, 2 ]""", [], "must hold one JSON object" },
        { "", [], "is empty" },
        { NotUtf8, [], "is not UTF-8 text" },
        { Fifo, [], "is a pipe, not a regular file" },
        { Folder, [], "is a folder, not a regular file" },
        { DevZero, [], "is a device, not a regular file" },
        { Huge, [], "is larger than 1 MB" },
        { Unreadable, [], "cannot be read" },
        { Loop, [], "cannot be read" },
        { null, ["SPINWELL_Game__Segment=abc"], "Game:Segment" },
        { null, ["SPINWELL_Game__Segment="], "Game:Segment" },
        { null, ["SPINWELL_Game__Segment=30"], "Game:Segment is 30" },
        { null, ["SPINWELL_Game_Segment=3"], "is not a setting" },
        { null, ["SPINWELL_Game__Segmnt=3"], "is not a setting" },
        { null, ["SPINWELL_Game__Initial=3"], "names the section Game:Initial" },
        { null, ["SPINWELL_Game__Initial__OwnedBalls__0=3"], "is not a setting" },
        { null, ["SPINWELL_Game__Initial__OwnedBalls=0,x"], "Game:Initial:OwnedBalls:1" },
        { null, ["SPINWELL_Game__LevelingEnabled=yes"], "Game:LevelingEnabled" },
        { null, ["SPINWELL_Services__RewardedFailure=NoFill, Offline"], "Services:RewardedFailure" },
        { null, ["SPINWELL_Services__RewardedFailure=1"], "Services:RewardedFailure" },
        { null, ["SPINWELL_Services__RewardedFillRate=0,5"], "Services:RewardedFillRate" },
        { null, ["SPINWELL_Services__AdMediationSdkKey=s3cret"], "Services:AdMediationSdkKey" },
        { """{ "Services": { "PrivacyPolicyUrl": "example.com/privacy" } }""", [], "Services:PrivacyPolicyUrl" },
        { null, ["SPINWELL_Services__PrivacyPolicyUrl=file:///etc/passwd"], "Services:PrivacyPolicyUrl" },
        { null, ["SPINWELL_Game__Segment=3", "SPINWELL_GAME__SEGMENT=4"], "SPINWELL_GAME__SEGMENT and SPINWELL_Game__Segment both set Game:Segment" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadConfigurations))]
    public void A_bad_configuration_stops_the_start_with_one_line_naming_the_file_or_setting(string? config, string[] env, string named)
    {
        using var dir = new TempDir();
        // A row without a file passes no --config at all, so the fault can lie only in its
        // variables.
        string? file = config is null ? null : Place(config, dir);
        // Splits at the first '=', so "SPINWELL_Services__RewardedFillRate=0,5" becomes that name
        // with the value "0,5". The dictionary compares keys by exact case, which lets the last
        // row hold two spellings of one setting side by side.
        var environment = env.ToDictionary(e => e[..e.IndexOf('=')], e => e[(e.IndexOf('=') + 1)..]);
        // Only the path is taken here. The test does not create the folder, so finding it at the
        // end means the start went on past the configuration.
        string data = dir.File("data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = ["--headless", "--frames", "1", "--data-dir", data, .. file is null ? Array.Empty<string>() : ["--config", file]];

        // A FIFO or a device must never keep the start waiting; guard the test from hanging if it does.
        var run = Task.Run(() => Program.Run(args, stdout, stderr, environment));
        // Wait returns false on a timeout and rethrows what the task threw, so an exception
        // escaping Program.Run fails the test here too. A timed-out run is not cancelled; it stays
        // blocked on its own thread while the test reports.
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the start is still waiting on the configuration");

        Assert.Equal(1, run.Result);
        // Trimming removes the closing line break, so a '\n' still present means the message took
        // more than one line.
        string line = stderr.ToString().TrimEnd();
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith("spinwell: ", line);
        // The message must name the culprit: the path when a file was given, otherwise the first
        // variable. For the row with two variables, the expected text that is checked next covers
        // both.
        Assert.Contains(file ?? env[0][..env[0].IndexOf('=')], line);
        Assert.Contains(named, line);
        // These are traces of .NET type names, stack frames and generic types, which a player
        // should not see, and the value given to the SDK key in one row: the message may name that
        // setting but not repeat what it holds.
        foreach (var leak in new[] { "System.", "Exception", "   at ", "`1", "s3cret" })
            Assert.DoesNotContain(leak, line);
        Assert.Equal("", stdout.ToString());
        Assert.False(Directory.Exists(data), "the game started");
    }

    /// <summary>
    /// Returns the path to pass as --config. The markers are matched first, and other text becomes
    /// the file's content. A skip is raised as an exception, so it leaves the method at once, and
    /// the calling test needs SkippableTheory to be reported as skipped, not failed.
    /// </summary>
    private static string Place(string config, TempDir dir)
    {
        string file = dir.File("mine.json");
        switch (config)
        {
            case DevZero or Unreadable:
                Skip.IfNot(OperatingSystem.IsLinux(), $"{config} is a Linux file");
                // The path is used as it is, since these files belong to the system and nothing is
                // made in the temporary folder.
                return config;
            case Fifo:
                Skip.If(OperatingSystem.IsWindows(), "Windows has no FIFOs in its file system");
                // Two things can go wrong: the program runs but returns a non-zero code, or it
                // cannot be started, which throws Win32Exception. Both skip the row. The catch
                // names only that exception, so the skip raised inside the block passes through
                // it.
                try
                {
                    using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [file]) { UseShellExecute = false })!;
                    mkfifo.WaitForExit();
                    Skip.IfNot(mkfifo.ExitCode == 0, "mkfifo failed here");
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    Skip.If(true, "no mkfifo on this machine");
                }
                return file;
            case Folder:
                Directory.CreateDirectory(file);
                return file;
            case Huge:
                // 2 << 20 is 2,097,152 spaces, twice the 1 MB limit. The braces keep the text
                // valid JSON, so size is the only ground for refusing it.
                File.WriteAllText(file, "{" + new string(' ', 2 << 20) + "}");
                return file;
            case Loop:
                // Each link points at the other, so following them never reaches a file and
                // opening fails. The first can be made before its target exists.
                File.CreateSymbolicLink(file, dir.File("other.json"));
                File.CreateSymbolicLink(dir.File("other.json"), file);
                return file;
            case NotUtf8:
                // The byte 0xFF cannot occur in UTF-8. It sits inside a string of otherwise
                // well-formed JSON, so the encoding is the only fault to report.
                File.WriteAllBytes(file, [.. "{ \"Services\": { \"SocialAppId\": \""u8, 0xFF, .. "\" } }"u8]);
                return file;
            default:
                File.WriteAllText(file, config);
                return file;
        }
    }
}
