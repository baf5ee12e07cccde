/*
 * Runs one game per language and size in a window and inspects it from inside the frame loop.
 * WindowHost.Run gets one callback that creates the game and one that creates the Tour, which
 * serves as the input source. On each Poll the Tour advances its stage and then lets the current
 * autopilot, if there is one, supply input. It leaves its outcome in Checked, Failure and Done;
 * Done triggers the screenshot, and the test asserts on the rest after Run returns.
 */
using Spinwell.App;
using Spinwell.Desktop;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>
/// Each language drawn in a real window: the home screen, the settings panel, a round in play, the
/// revive offer and the level-complete overlay, each measured with the real font when it has
/// settled. Every text fits its box, speaks the one language, and (but over the settings panel,
/// which covers the home screen by design) no widget covers another.
/// </summary>
[Collection("window")]
public class LanguageWindowTests
{
    [SkippableTheory]
    [InlineData(Language.English, 540, 960)]
    [InlineData(Language.Chinese, 540, 960)]
    [InlineData(Language.English, 1080, 1920)]
    [InlineData(Language.Chinese, 1080, 1920)]
    public void Every_screen_of_a_round_is_drawn_in_one_language_with_nothing_cut_off(Language language, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();
        string shot = Path.Combine(WindowTests.ShotsDir, $"language-{Texts.CodeOf(language)}-{width}x{height}.png");
        // The directory has to exist first: File.Delete accepts a missing file but throws on a
        // missing directory.
        Directory.CreateDirectory(WindowTests.ShotsDir);
        // Removes an earlier run's picture, so that the File.Exists check at the end proves this
        // run wrote one.
        File.Delete(shot);
        // Declared ahead of the options because CaptureWhen captures it; it is assigned when the
        // host calls the last callback.
        Tour? tour = null;
        var options = new WindowOptions(width, height, 60 * 120, shot) { CaptureWhen = () => tour!.Done };
        int exit = WindowHost.Run(options, (w, h) =>
        {
            // Challenge 2 asks for five platforms: a won level comes soon after a lost round.
            var game = Game.Create(new GameOptions
            {
                DataDir = dir.Path,
                DeviceClock = new ManualClock(),
                Settings = new GameSettings
                {
                    Initial = { LeveledChallengeNumber = 1 },
                    Services = new ServicesSettings { RewardedLoadDelaySeconds = 0.25 },
                },
                Seed = 5,
                Challenge = 1,
                ScreenWidth = w,
                ScreenHeight = h,
                Language = language,
            }, boot: false);
            // The game is created unbooted so that the consent answer is already in the store when
            // start-up looks for it.
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            return game;
        }, g => tour = new Tour(g, language));

        Assert.Equal(0, exit);
        Assert.NotNull(tour);
        // Checked before the list of stages, so that a failing run reports the stage and message,
        // not just a shorter list.
        Assert.Null(tour.Failure);
        Assert.Equal(["home", "settings", "play", "revive", "complete"], tour.Checked);
        Assert.True(File.Exists(shot));
    }

    /// <summary>Plays from screen to screen through the menus' own handlers and the autopilot, checking each once it has settled.</summary>
    private sealed class Tour(Game game, Language language) : IInputSource
    {
        /// <summary>
        /// Null while the tour merely watches or calls menu handlers, so no input reaches the game
        /// in those stages.
        /// </summary>
        private IInputSource? player;
        private string stage = "home";
        private int settled;

        public List<string> Checked { get; } = new();
        public string? Failure { get; private set; }
        public bool Done { get; private set; }

        public void Poll(InputState input, Engine engine)
        {
            if (Done) return;
            // An assertion that fails in here is kept as text and ends the tour through Done,
            // rather than being thrown through the window's frame loop.
            try
            {
                Steer();
            }
            catch (Exception e)
            {
                Failure = $"{stage}: {e.Message}";
                Done = true;
            }
            // Polled after Steer, so a pilot that was just swapped or dropped takes effect in the
            // same frame.
            player?.Poll(input, engine);
        }

        private void Steer()
        {
            var menu = game.Scene.Menu;
            var round = game.Scene.Round;
            // Ready for a new round, with a rewarded ad loaded as well, so the round that leads to
            // the revive offer does not begin without one.
            bool armed = round.inputEnabled && menu.startButtonClickable && !round.roundActive && game.Sdks.Ads.isRewardedAvailable();
            // True for both overlays; overlayIsLevelComplete tells the revive offer from the
            // level-complete one.
            bool overlay = menu.restartButtonObject.ActiveInHierarchy && menu.continueButton.SceneObject.ActiveInHierarchy;
            switch (stage)
            {
                case "home":
                    if (!Settle(armed, 60)) return;
                    Check(clear: true);
                    menu.OnShowSettings();
                    stage = "settings";
                    break;
                case "settings":
                    if (!Settle(menu.SettingsPanelOpen, 40)) return;
                    // The panel covers the home screen on purpose: its texts fit and speak the language.
                    Check(clear: false);
                    menu.OnHideSettings();
                    stage = "play";
                    break;
                case "play":
                    if (player is null && armed) player = new Autopilot(game);
                    if (!Settle(round.platformCount >= 2, 20)) return;
                    Check(clear: true);
                    // A pilot that misses on purpose loses the round, which brings up the revive
                    // offer.
                    player = new Autopilot(game, new AutopilotOptions { MissProbability = 1 });
                    stage = "revive";
                    break;
                case "revive":
                    // The pilot is dropped as soon as the overlay's button shows, so it cannot
                    // press anything there while the screen settles.
                    if (menu.restartButtonObject.ActiveInHierarchy) player = null;
                    if (!Settle(overlay && !menu.overlayIsLevelComplete, 30)) return;
                    Check(clear: true);
                    menu.OnNoThanksButtonPressed();
                    stage = "again";
                    break;
                // Passes without a Check, which is why this stage is absent from the test's
                // expected list.
                case "again":
                    if (!armed) return;
                    player = new Autopilot(game);
                    stage = "complete";
                    break;
                case "complete":
                    if (menu.restartButtonObject.ActiveInHierarchy) player = null;
                    if (!Settle(overlay && menu.overlayIsLevelComplete, 60)) return;
                    Check(clear: true);
                    Done = true;
                    break;
            }
        }

        /// <summary>
        /// Asks for the condition to hold on consecutive polls: with 20 frames it returns true on
        /// the 21st, and one false poll starts the count over. The counter is cleared on success
        /// because the next stage shares it.
        /// </summary>
        private bool Settle(bool up, int frames)
        {
            settled = up ? settled + 1 : 0;
            if (settled <= frames) return false;
            settled = 0;
            return true;
        }

        private void Check(bool clear)
        {
            string where = $"{stage} in {language} at {game.Options.ScreenWidth}x{game.Options.ScreenHeight}";
            // Loading the font needs the open window, which is there because Check runs inside
            // Poll.
            using var font = FontSet.Load();
            float Measure(string text, float px) => Raylib_cs.Raylib.MeasureTextEx(font.Font, text, px, 0f).X;
            ScreenLayout.AssertTextsFit(game.Engine, where, Measure);
            ScreenLayout.AssertOneLanguage(game.Engine, language, where);
            if (clear) ScreenLayout.AssertClear(game.Engine, where, Measure);
            // Reached after the assertions have passed, so the list holds just the stages that
            // succeeded.
            Checked.Add(stage);
        }
    }
}
