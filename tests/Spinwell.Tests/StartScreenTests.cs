/*
 * Checks the start-up screen option from parsed name to visible panel. Each accepted name is
 * parsed and handed to a new game over a folder that an earlier game prepared, and after 300 steps
 * the state of the panels shows whether that screen is up. The saved level number is compared
 * before and after, so that opening a screen, even the tutorial, leaves it alone on disk. A second
 * test expects null from the parser for unknown words and bad numbers.
 */
using Spinwell.App;

namespace Spinwell.Tests;

/// <summary>--screen: one screen opened at start-up by the handlers a player's taps call.</summary>
public class StartScreenTests
{
    public static TheoryData<string> Screens => new() { "levels", "level:5", "shop", "ball:3", "settings", "info", "tutorial", "rate", "leaderboard" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_opens_as_the_taps_would_and_saves_nothing(string name)
    {
        using var dir = new TempDir();
        // A player past the tutorial, at level 5, who answered the privacy question.
        using (var first = TestGames.Create(dir.Path, new GameSettings { Initial = { LeveledChallengeNumber = 5 } }))
            first.Store.SetInt(Spinwell.Platform.LocalConsentDialog.StoreKey, 1);
        // The first game is disposed by now, so this is the settled file that the run is measured
        // against.
        var before = TestGames.ReadEntries(dir.File("settings.db"));

        using (var game = Game.Create(new GameOptions
        {
            DataDir = dir.Path,
            DeviceClock = new ManualClock(),
            Screen = StartScreen.Parse(name),
            // The review dialog needs the device to report a network.
            Settings = new GameSettings { Services = { Reachability = Spinwell.Platform.ReachabilitySetting.Lan } },
        }))
        {
            var (app, menu, challenges, shop, round) = (game.App, game.Scene.Menu, game.Scene.Challenges, game.App.shopController, game.Scene.Round);
            for (int i = 0; i < 300; i++) game.Step();

            // Names count from one and indexes from zero: level:5 must give index 4, ball:3 index
            // 2. The last arm serves "tutorial", where the level in memory is 0 although 5 is
            // stored.
            bool shown = name switch
            {
                "levels" => challenges.challengePanelOut && !challenges.levelPanel.ActiveInHierarchy,
                "level:5" => challenges.levelPanel.ActiveInHierarchy && challenges.currentLevelIndex == 4,
                "shop" => shop.shopPanelOut,
                "ball:3" => shop.shopPanelOut && shop.levelPanel.ActiveInHierarchy && shop.selectedBallIndex == 2,
                "settings" => menu.SettingsPanelOpen,
                "info" => menu.InfoPanelOpen,
                "rate" => game.Screens.ratePanel.ActiveInHierarchy && game.Screens.rateTitle.Value == "Rate Spinwell",
                "leaderboard" => game.Leaderboard.IsOpen,
                _ => round.tutorialActive && round.roundActive && app.leveledChallengeNumber == 0,
            };
            Assert.True(shown, $"--screen {name} is not up after 5 s");
            Assert.Contains(game.Log.Recent, l => l.Contains($"Opening the screen {name}", StringComparison.Ordinal));
        }
        // The saved progress is the player's own: the tutorial played this way leaves level 5 as it was.
        Assert.Equal(before["lvlcn"], TestGames.ReadEntries(dir.File("settings.db"))["lvlcn"]);
    }

    /// <summary>
    /// Zero is refused as well as the numbers that are too high: with names counted from one,
    /// level:0 would mean index -1.
    /// </summary>
    [Theory]
    [InlineData("shops")]
    [InlineData("level:0")]
    [InlineData("level:51")]
    [InlineData("ball:19")]
    [InlineData("ball:x")]
    [InlineData("")]
    public void A_name_that_is_no_screen_is_refused(string name) => Assert.Null(StartScreen.Parse(name));
}
