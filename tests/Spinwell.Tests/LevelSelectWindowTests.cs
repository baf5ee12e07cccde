/*
 * Runs the game in a real window, once per screen and size, and saves a picture of it.
 * WindowHost.Run gets a factory that creates the game, an OpenCircles input source that brings up
 * the circles or a level panel, and a CaptureWhen callback that decides when the screen has
 * settled. The callback also measures the texts and leaves its findings in locals that the test
 * asserts after the window has closed. It uses the game variable set by the factory, so the
 * factory has to run first.
 */
using Spinwell.App;
using Spinwell.Desktop;
using Spinwell.Platform;
using Spinwell.Services;
using Xunit;

namespace Spinwell.Tests;

/// <summary>The level select drawn in a real window: its button, the circles in their three states and a level screen.</summary>
[Collection("window")]
public class LevelSelectWindowTests
{
    [SkippableTheory]
    [InlineData("home", 540, 960)]
    [InlineData("home", 1080, 1920)]
    [InlineData("circles", 540, 960)]
    [InlineData("circles", 1080, 1920)]
    [InlineData("panel", 540, 960)]
    [InlineData("panel", 1080, 1920)]
    [InlineData("level", 540, 960)]
    [InlineData("level", 1080, 1920)]
    public void The_circles_and_a_level_screen_are_drawn_with_every_text_in_its_box(string screen, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();
        string shot = Path.Combine(WindowTests.ShotsDir, $"levels-{screen}-{width}x{height}.png");
        Directory.CreateDirectory(WindowTests.ShotsDir);
        // Removes the picture of an earlier run, so that the size check at the end can only read
        // one made by this run.
        File.Delete(shot);
        Game? game = null;
        string? failure = null;
        int settled = 0;
        bool opened = false;
        var options = new WindowOptions(width, height, 60 * 30, shot)
        {
            CaptureWhen = () =>
            {
                var levels = game!.Scene.Challenges;
                bool up = screen switch
                {
                    "circles" => levels.challengePanelImage.SceneObject.ActiveInHierarchy,
                    "panel" => levels.levelPanel.ActiveInHierarchy,
                    "home" => levels.challengeButton.SceneObject.ActiveInHierarchy && game.Scene.Round.inputEnabled,
                    _ => levels.GetChallengeActive() && !levels.startButtonTapped && game.Scene.Menu.startButtonObject.ActiveSelf,
                };
                // Counts consecutive polls with the screen up; a single miss starts again from
                // zero, so a screen that flickers during a transition is not captured.
                settled = up ? settled + 1 : 0;
                if (settled < 40) return false;
                using var font = FontSet.Load();
                try
                {
                    float Measure(string text, float px) => Raylib_cs.Raylib.MeasureTextEx(font.Font, text, px, 0f).X;
                    ScreenLayout.AssertTextsFit(game.Engine, $"{screen} at {width}x{height}", Measure);
                    // The level-select button takes its place on the home screen without covering anything.
                    if (screen == "home") ScreenLayout.AssertClear(game.Engine, screen, Measure);
                }
                catch (Exception e)
                {
                    // Kept for the assertion after the run instead of thrown through the window
                    // host. The callback still returns true, so the picture is taken for a failing
                    // layout as well.
                    failure = e.Message;
                }
                return true;
            },
        };
        int exit = WindowHost.Run(options, (w, h) =>
        {
            // Created without booting, so that the consent key can be stored before the game is
            // handed to the window host. The fixed seed and the manual clock keep runs comparable.
            // Only the "level" screen names a challenge, index 4, which opens by itself.
            game = Game.Create(new GameOptions
            {
                DataDir = dir.Path,
                DeviceClock = new ManualClock(),
                // Two completed levels with an open one after each, the rest locked.
                Settings = new GameSettings
                {
                    LevelingEnabled = false,
                    Initial = new GameSettings.InitialState { LeveledChallengeNumber = 3, CompletedLevels = [0, 1, 4] },
                    Services = new ServicesSettings { RewardedLoadDelaySeconds = 0.25 },
                },
                Seed = 5,
                ScreenWidth = w,
                ScreenHeight = h,
                Challenge = screen == "level" ? 4 : null,
            }, boot: false);
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            return game;
        }, g => new OpenCircles(g, screen is "circles" or "panel", screen == "panel" ? 5 : -1, () => opened = true));

        Assert.Equal(0, exit);
        // Tells a screen that never came up apart from one whose texts did not fit, which is
        // reported by the failure message.
        Assert.True(settled >= 40, $"{screen} at {width}x{height} was never reached");
        Assert.Null(failure);
        Assert.Equal(screen is "circles" or "panel", opened);
        var (w, h, _) = Png.Read(shot);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>Opens the circles by the level-select button's own handler once home is armed, and a level's panel if asked.</summary>
    private sealed class OpenCircles(Game game, bool open, int level, Action opened) : IInputSource
    {
        /// <summary>
        /// Makes the opening happen once; Poll is called repeatedly, and a second call to the
        /// handler would disturb the panel while it settles.
        /// </summary>
        private bool done;

        public void Poll(InputState input, Engine engine)
        {
            if (!open || done) return;
            // Until home is armed and a second of real time has passed, nothing is done and the
            // next poll tries again.
            if (!game.Scene.Round.inputEnabled || !game.Scene.Menu.startButtonClickable || engine.Time.RealTime < 1.0) return;
            done = true;
            game.Scene.Challenges.OnChallengeButton();
            // A negative level means the circles alone; "panel" passes 5, the open level after
            // completed level 4.
            if (level >= 0) game.Scene.Challenges.OnLevelButton(level);
            opened();
        }
    }
}
