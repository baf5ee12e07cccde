using System.Text.Json;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

public class LeaderboardTests
{
    private static ServicesSettings Services(Action<ServicesSettings>? change = null) =>
        SdkGame.Keyed(s =>
        {
            s.Reachability = ReachabilityMode.Lan;
            change?.Invoke(s);
        });

    [Fact]
    public void The_autopilot_opens_the_leaderboard_after_its_first_round_and_leaves_it_up()
    {
        using var dir = new TempDir();
        using var game = Game.Create(new GameOptions
        {
            DataDir = dir.Path,
            DeviceClock = new ManualClock(),
            Settings = new GameSettings { Services = Services(), Initial = new() { LeveledChallengeNumber = 1 } },
            SystemLanguage = "en_US.UTF-8",
        });
        var pilot = new Autopilot(game, new AutopilotOptions { MissProbability = 0.3, OpenLeaderboard = true });
        for (int i = 0; i < 60 * 120 && !game.Leaderboard.IsOpen; i++) game.Step(input: pilot);
        Assert.True(game.Leaderboard.IsOpen, $"menu clickable {game.Scene.Menu.startButtonClickable} input {game.Scene.Round.inputEnabled} button {game.Scene.Menu.leaderboardButtonObject.ActiveInHierarchy} rounds {game.Stats.roundsStarted}");
    }
}
