using Spinwell.App;

namespace Spinwell.Tests;

public class SettingsTests
{
    private static string Shipped => Path.Combine(Executable.RepoRoot, "src", "Spinwell.Desktop", "appsettings.json");

    private static readonly Dictionary<string, string> NoEnv = new();

    [Fact]
    public void The_shipped_file_gives_a_new_player_the_tutorial_and_a_self_bouncing_segment()
    {
        var s = SettingsLoader.Load(Shipped, environment: NoEnv);
        Assert.Equal(Segment.RED_AUTO_LCH_VR, (Segment)s.Segment);
        Assert.True(s.LevelingEnabled && s.SdksLoaded && s.FirstRound);
        Assert.Equal(5, s.RevivePlatformThreshold);
        Assert.Equal(0, s.Initial.LeveledChallengeNumber);
        Assert.Equal([0], s.Initial.OwnedBalls!);
        Assert.True(s.Initial.SoundEnabled && s.Initial.VibrationEnabled);
    }

    [Fact]
    public void Environment_and_config_file_override_in_that_order()
    {
        using var dir = new TempDir();
        string file = dir.File("mine.json");
        File.WriteAllText(file, """{ "Game": { "Segment": 9, "Initial": { "CoinCount": 4 } } }""");
        var env = new Dictionary<string, string> { ["SPINWELL_Game__Segment"] = "14", ["SPINWELL_Game__LevelingEnabled"] = "false" };

        var fromEnv = SettingsLoader.Load(Shipped, environment: env);
        Assert.Equal((14, false), (fromEnv.Segment, fromEnv.LevelingEnabled));
        var both = SettingsLoader.Load(Shipped, file, env);
        Assert.Equal((9, false, 4), (both.Segment, both.LevelingEnabled, both.Initial.CoinCount));
        Assert.Equal([0], both.Initial.OwnedBalls!);
    }

    [Theory]
    [InlineData("""{ "Game": { "Segment": 24 } }""", "Game:Segment")]
    [InlineData("""{ "Game": { "Segment": -1 } }""", "Game:Segment")]
    [InlineData("""{ "Game": { "Initial": { "CurrentBallIndex": 18 } } }""", "Game:Initial:CurrentBallIndex")]
    [InlineData("""{ "Game": { "Initial": { "OwnedBalls": [ 0, 20 ] } } }""", "Game:Initial:OwnedBalls:1")]
    [InlineData("""{ "Game": { "Initial": { "LeveledChallengeNumber": -3 } } }""", "Game:Initial:LeveledChallengeNumber")]
    [InlineData("""{ "Game": { "Segment": "nine" } }""", "Game:Segment")]
    [InlineData("""{ "Game": { "Segment": 2, } ,, }""", "mine.json")]
    [InlineData("""[ 1, 2 ]""", "mine.json")]
    public void Bad_values_are_clear_errors_naming_the_setting_or_file(string json, string named)
    {
        using var dir = new TempDir();
        string file = dir.File("mine.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Shipped, file, NoEnv));
        Assert.Contains(named, e.Message);
    }
}
