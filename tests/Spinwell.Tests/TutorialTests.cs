using System.Numerics;
using System.Text.Json;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>A new player's guided first round, played from a fresh data folder.</summary>
public sealed class TutorialTests
{
    /// <summary>A fresh folder with the shipped settings: the tutorial is due.</summary>
    private sealed class TutorialGame : IDisposable
    {
        public readonly RoundFixture F;

        public TutorialGame(bool inverted = false, Segment? segment = null)
        {
            var settings = new GameSettings { Initial = { ControlsInverted = inverted } };
            if (segment is { } s) settings.Segment = (int)s;
            F = new RoundFixture(settings);
        }

        public GameController Round => F.Round;
        public Spinwell.UI.MenuController Menu => F.Game.Scene.Menu;
        public bool Holding => Round.roundActive && Round.tutorialActive && !Round.tutorialMoving;
        public float BallY => F.Player.SceneObject.LocalPosition.Y;

        /// <summary>The platform the ball comes down on next: the one after its last.</summary>
        public PlatformController Next
        {
            get
            {
                var list = Round.spawnedPlatforms;
                return list[list.IndexOf(F.Player.GetLastPlatform()!) + 1];
            }
        }

        /// <summary>The next platform's angle about the tube's axis, in degrees 0..360, the pole's turn included.</summary>
        public float NextAngle
        {
            get
            {
                var p = Next.GetPos();
                float a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
                return a < 0f ? a + 360f : a;
            }
        }

        public void StepToHold() => F.StepUntil(() => Holding);

        /// <summary>Finger 1 slides by <paramref name="pixels"/> in steps the frame limit lets through whole.</summary>
        public void Drag(float pixels, float perFrame = 8f)
        {
            F.Fingers.Down(1, 270f, 500f);
            F.Step();
            for (float done = 0f; MathF.Abs(done) < MathF.Abs(pixels);)
            {
                float step = MathF.Sign(pixels) * MathF.Min(perFrame, MathF.Abs(pixels - done));
                F.Fingers.MoveBy(1, step);
                done += step;
                F.Step();
            }
            Settle();
        }

        /// <summary>A step that turns nothing, then the lift: nothing is left to coast on.</summary>
        public void Settle()
        {
            F.Fingers.MoveBy(1, 0f);
            F.Step();
            F.Fingers.Up(1);
            F.Step();
        }

        /// <summary>Pixels of drag that turn the pole by <paramref name="degrees"/> (a platform's angle grows by as much).</summary>
        public float PixelsFor(float degrees)
        {
            float perPixel = Round.revolutionsToScreenWidths * 360f / F.Game.Engine.Input.ScreenWidth;
            return degrees / perPixel * (F.App.controlsInverted ? -1f : 1f);
        }

        /// <summary>Turns the next platform to the bottom-half angle whose world x is <paramref name="x"/>.</summary>
        public void TurnNextTo(float x)
        {
            float target = 360f - MathF.Acos(x / PlatformController.Radius) * 180f / MathF.PI;
            // Steps of 10 degrees at most, under the frame's limit of 12.
            Drag(PixelsFor(target - NextAngle), perFrame: MathF.Abs(PixelsFor(10f)));
        }

        public void TapOk()
        {
            var ok = Menu.tutorialOkButtonObject;
            Assert.True(UIRect.TryGetScreenBox(ok, out var box));
            Assert.Same(ok, F.Game.Engine.Ui.HitTest(box.Centre));
            F.Fingers.Down(50, box.Centre.X, box.Centre.Y);
            F.Step();
            F.Fingers.Up(50);
            F.Step();
        }

        /// <summary>The hint on show, and which way its fingertip slides over one pass (+1 right, −1 left).</summary>
        public (int entry, int direction) Hint()
        {
            var shown = Enumerable.Range(0, 2).Where(i => Round.tutorialAnim[i].SceneObject.ActiveInHierarchy).ToList();
            Assert.Single(shown);
            var hint = Round.tutorialAnim[shown[0]].SceneObject;
            var finger = hint.Find("Finger")!.GetComponent<UIRect>()!;
            var xs = new List<float>();
            for (int i = 0; i < 66; i++)
            {
                xs.Add(finger.anchoredPosition.X);
                F.Step();
            }
            // It visibly travels, most of the way across its track.
            Assert.True(xs.Max() - xs.Min() > 250f, $"the hint slid {xs.Max() - xs.Min()} units");
            int direction = xs[^1] > xs[0] ? 1 : -1;
            // The chevrons on show point the same way.
            Assert.Equal(direction > 0, hint.Find("Right")!.ActiveSelf);
            Assert.Equal(direction < 0, hint.Find("Left")!.ActiveSelf);
            return (shown[0], direction);
        }

        public List<string> Progression()
        {
            using var s = new FileStream(Path.Combine(Path.GetDirectoryName(F.DbPath)!, EventLog.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(l => l.GetProperty("call").GetString() == "progression")
                .Select(l => l.GetProperty("status").GetString() + " " + string.Join("/", l.GetProperty("parts").EnumerateArray().Select(p => p.GetString())))
                .ToList();
        }

        public int LogLines(string text) => F.Game.Log.Recent.Count(l => l.Contains(text, StringComparison.Ordinal));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_new_player_plays_the_tutorial_first_with_its_caption_no_score_no_turning_before_the_second_landing_and_a_held_ball()
    {
        using var g = new TutorialGame();
        var menu = g.Menu;
        g.F.WaitForStart();
        // Home: no finger hint and no level bar while the tutorial is due.
        Assert.False(menu.fingerTransform.SceneObject.ActiveInHierarchy);
        Assert.False(menu.levelProgressSlider.SceneObject.ActiveInHierarchy);
        g.F.StartRound();
        Assert.True(g.Round.tutorialActive);
        Assert.True(menu.tutorialTitleText.SceneObject.ActiveInHierarchy);
        Assert.True(menu.tutorialOkButtonObject.ActiveInHierarchy);
        Assert.False(menu.scoreText.SceneObject.ActiveInHierarchy);

        // A drag before the second landing turns nothing.
        float pole = g.F.PoleAngle;
        g.Drag(120f);
        Assert.Equal(pole, g.F.PoleAngle);
        g.F.StepLandings(2 - g.F.Stats.platformsLanded);

        // From the third bounce the ball hangs at the top and the world waits.
        g.StepToHold();
        float y = g.BallY, tube = g.Round.spawnedTubes[0].Position.Z, z = g.Next.GetZPos();
        g.F.Step(120);
        Assert.True(g.Holding);
        Assert.Equal(y, g.BallY);
        Assert.Equal(tube, g.Round.spawnedTubes[0].Position.Z);
        Assert.Equal(z, g.Next.GetZPos());
        Assert.Equal(g.F.Player.jumpApex, y, 1e-3);

        // Guided landings score nothing, and the round reports no start.
        for (int i = 0; i < 3; i++)
        {
            g.StepToHold();
            g.TurnNextTo(0f);
            g.F.StepLandings(1);
        }
        Assert.Equal(0, g.Round.score);
        Assert.False(menu.scoreText.SceneObject.ActiveInHierarchy);
        Assert.Empty(g.Progression());
        Assert.Equal(0L, g.F.Entries()["lvlcn"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_shown_is_the_side_of_the_next_platform_and_a_drag_its_way_lets_the_ball_go(bool inverted)
    {
        using var g = new TutorialGame(inverted);
        g.F.StartRound();
        var sides = new HashSet<int>();
        for (int hold = 0; hold < 4; hold++)
        {
            g.StepToHold();
            // The sway can leave a platform under the ball already; the hint is then still either one.
            var (entry, direction) = g.Hint();
            float x = g.Next.GetPos().X;
            Assert.Equal(x < 0f ? 0 : 1, entry);
            sides.Add(entry);
            Assert.True(g.Holding);

            // Small steps the way the finger shows: the platform comes round to the ball, which drops.
            g.F.Fingers.Down(1, 270f, 500f);
            g.F.Step();
            float before = MathF.Abs(x);
            for (int i = 0; i < 400 && g.Holding; i++)
            {
                g.F.Fingers.MoveBy(1, direction * 2f);
                g.F.Step();
                if (g.Holding) Assert.True(MathF.Abs(g.Next.GetPos().X) <= before + 1e-3, "the drag took the platform away");
                before = MathF.Abs(g.Next.GetPos().X);
            }
            Assert.False(g.Holding);
            g.Settle();
            g.F.StepLandings(1);
            Assert.Equal(0, g.F.Stats.deaths);
        }
        // Both hints came up on the way.
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void The_held_ball_drops_once_a_drag_brings_the_next_platform_within_a_tenth_of_the_ball()
    {
        using var g = new TutorialGame();
        g.F.StartRound();
        g.StepToHold();
        g.TurnNextTo(0.2f);
        Assert.InRange(g.Next.GetPos().X, 0.19f, 0.21f);
        g.F.Step(30);
        Assert.True(g.Holding);
        g.TurnNextTo(0.05f);
        Assert.False(g.Holding);
        int hit = g.Round.tutorialPlatformsHit;
        g.F.StepLandings(1);
        Assert.Equal(hit + 1, g.Round.tutorialPlatformsHit);
        Assert.Equal(0, g.F.Stats.deaths);
    }

    [Fact]
    public void A_platform_turned_under_the_ball_before_the_top_lets_that_bounce_through_but_never_the_next_hold()
    {
        using var g = new TutorialGame();
        g.F.StartRound();
        g.StepToHold();
        g.TurnNextTo(0f);
        g.F.StepLandings(1);
        // On the way up the tube may turn already: a platform brought round then needs no hold.
        Assert.True(g.Round.tutorialAllowRotation);
        g.TurnNextTo(0f);
        Assert.True(g.Round.tutorialMoving);
        // The lifted finger leaves the tube coasting, which runs the test again during the fall.
        g.F.StepLandings(1);
        Assert.Equal(4, g.F.Stats.platformsLanded);
        Assert.True(MathF.Abs(g.Next.GetPos().X) > 0.1f);
        g.F.StepUntil(() => g.Holding || g.F.Stats.platformsLanded > 4);
        Assert.True(g.Holding);
    }

    [Theory]
    [InlineData("at the hold")]
    [InlineData("mid-bounce")]
    [InlineData("twice")]
    public void Ok_ends_the_tutorial_once_saves_level_1_and_lays_out_level_1_at_home(string when)
    {
        using var g = new TutorialGame();
        var menu = g.Menu;
        g.F.StartRound();
        g.StepToHold();
        if (when == "at the hold")
        {
            g.TapOk();
        }
        else
        {
            g.TurnNextTo(0f);
            g.F.Step(5);
            Assert.True(g.Round.tutorialMoving);
            g.TapOk();
            if (when == "twice") g.TapOk();
            // The bounce in progress finishes: the ball lands and goes up to the next hold first.
            Assert.True(g.Round.roundActive);
            Assert.Equal(0L, g.F.Entries()["lvlcn"]);
            g.F.StepUntil(() => !g.Round.roundActive);
            Assert.Equal(3, g.F.Stats.platformsLanded);
        }
        Assert.Equal(1, g.LogLines("Tutorial ended"));
        Assert.Equal(1L, g.F.Entries()["lvlcn"]);
        Assert.Equal(1, g.F.App.leveledChallengeNumber);
        Assert.False(g.Round.tutorialActive);
        Assert.False(g.Round.roundActive);
        Assert.False(menu.tutorialTitleText.SceneObject.ActiveInHierarchy);
        Assert.False(menu.tutorialOkButtonObject.ActiveInHierarchy);
        Assert.All(g.Round.tutorialAnim, h => Assert.False(h.SceneObject.ActiveInHierarchy));
        Assert.Equal(Spinwell.UI.Page.Home, menu.currentPage);

        // A fresh round at level 1, laid out and armed: the tap starts it with its score.
        g.F.StartRound();
        Assert.False(g.Round.tutorialActive);
        Assert.True(menu.scoreText.SceneObject.ActiveInHierarchy);
        Assert.Equal(["start game/1"], g.Progression());
        Assert.Equal(1, g.LogLines("Tutorial ended"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_in_the_tutorial_ends_it_the_deaths_way_without_an_offer_or_a_failure_even_while_ok_waits(bool okFirst)
    {
        using var g = new TutorialGame();
        var menu = g.Menu;
        g.F.StartRound();
        g.StepToHold();
        // The next platform turned to the top of the tube is also level with the ball's x: the held
        // ball drops, and misses.
        float up = 90f - g.NextAngle;
        if (up < 0f) up += 360f;
        g.F.Fingers.Down(1, 270f, 500f);
        g.F.Step();
        float left = g.PixelsFor(up);
        while (g.Holding && MathF.Abs(left) > 0.01f)
        {
            float step = MathF.Sign(left) * MathF.Min(4f, MathF.Abs(left));
            g.F.Fingers.MoveBy(1, step);
            left -= step;
            g.F.Step();
        }
        Assert.False(g.Holding);
        Assert.True(g.Next.GetPos().Y > 0f);
        g.Settle();
        if (okFirst)
        {
            // OK while the ball falls: it waits for the bounce, which ends in a death instead.
            g.TapOk();
            Assert.Equal(0, g.LogLines("Tutorial ended"));
        }
        g.F.StepUntil(() => g.F.Stats.deaths > 0);
        Assert.Equal(1, g.LogLines("Tutorial ended by a death."));
        Assert.Equal(1L, g.F.Entries()["lvlcn"]);

        // No offer: the round ends by itself and home comes back with level 1 laid out.
        for (int i = 0; i < 240; i++)
        {
            Assert.False(menu.restartButtonObject.ActiveInHierarchy);
            g.F.Step();
        }
        g.F.WaitForStart();
        Assert.Equal(0, g.LogLines("Tutorial ended by its OK button."));
        Assert.False(g.Round.tutorialActive);
        Assert.DoesNotContain(g.Progression(), p => p.StartsWith("fail", StringComparison.Ordinal));
        g.F.StartRound();
        Assert.Equal(["start game/1"], g.Progression());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_auto_bounce_a_ball_resumed_after_resting_on_a_tutorial_landing_bounces_as_an_immediate_one(int restAfter)
    {
        using var g = new TutorialGame(segment: Segment.RED_MANU_OLD_VR);
        Assert.False(g.F.App.AUTO);
        g.F.StartRound();
        // A finger stays down until the landing to rest on, then lifts.
        g.F.Fingers.Down(1, 270f, 500f);
        g.F.StepUntil(() => g.Round.tutorialPlatformsHit == restAfter - 1);
        g.F.Fingers.Up(1);
        g.F.StepUntil(() => g.F.Player.stoppedOnPlatform);
        Assert.Equal(restAfter, g.Round.tutorialPlatformsHit);
        g.F.Step(30);
        g.F.Fingers.Down(1, 270f, 500f);
        g.F.Step();
        Assert.False(g.F.Player.stoppedOnPlatform);
        // The ball lands on the next platform (no half-spacing move and a fall) and the hold comes next.
        if (restAfter == 1) g.F.StepLandings(1);
        g.StepToHold();
        Assert.Equal(0, g.F.Stats.deaths);
        Assert.Equal(2, g.Round.tutorialPlatformsHit);
        Assert.Equal(g.F.Player.jumpApex, g.BallY, 1e-3);
    }

    [Theory]
    [InlineData(3, null)]
    [InlineData(null, 5)]
    public void A_level_or_challenge_run_skips_a_due_tutorial_in_memory_only(int? level, int? challenge)
    {
        var dir = new TempDir();
        try
        {
            var options = new GameOptions
            {
                DataDir = dir.Path,
                DeviceClock = new ManualClock(),
                StartLevel = level,
                Challenge = challenge - 1,
            };
            using (var game = Game.Create(options))
            {
                game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
                var pilot = new Autopilot(game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
                for (int i = 0; i < 1200 && game.Stats.deaths == 0; i++)
                {
                    Assert.False(game.Scene.Round.tutorialActive);
                    game.Step(Time.FixedFrame, pilot);
                }
                Assert.True(game.Stats.deaths > 0);
                for (int i = 0; i < 240; i++) game.Step(Time.FixedFrame, pilot);
                Assert.Equal(level ?? 1, game.App.leveledChallengeNumber);
            }
            Assert.Equal(0L, TestGames.ReadEntries(Path.Combine(dir.Path, KeyValueStore.FileName))["lvlcn"]);

            // The next ordinary launch starts with the tutorial.
            using var again = TestGames.Create(dir.Path);
            again.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            Assert.Equal(0, again.App.leveledChallengeNumber);
            Assert.True(again.Scene.Round.tutorialActive);
        }
        finally
        {
            dir.Dispose();
        }
    }

    [Fact]
    public void A_level_chosen_on_the_level_screen_while_the_tutorial_is_due_is_played_and_won_as_a_level()
    {
        using var f = new RoundFixture(new GameSettings { LevelingEnabled = false });
        Assert.True(f.Round.tutorialActive);
        f.Input = new Autopilot(f.Game, new AutopilotOptions { PlayLevels = true });
        f.StepUntil(() => f.Round.roundActive, 3600);
        Assert.False(f.Round.tutorialActive);
        f.StepUntil(() => f.Stats.roundsWon > 0, 3600);
        // Completions are written 3 s after the win.
        f.StepUntil(() => f.Entries().GetValueOrDefault("cha00") is 1L, 300);
        // The tutorial was skipped for the level only: the next launch still starts with it.
        Assert.Equal(0L, f.Entries()["lvlcn"]);
    }

    [Fact]
    public void A_level_picked_on_the_developer_panel_during_the_tutorial_is_an_ordinary_round()
    {
        using var g = new TutorialGame();
        g.F.StartRound();
        g.StepToHold();
        var pick = g.F.Game.Engine.Find("Level-7")!.GetComponent<Button>()!;
        g.Round.OnLevelSelected(pick);
        Assert.Equal(7, g.F.App.leveledChallengeNumber);
        Assert.False(g.Round.tutorialActive);
        Assert.False(g.Menu.tutorialTitleText.SceneObject.ActiveInHierarchy);
        Assert.False(g.Menu.tutorialOkButtonObject.ActiveInHierarchy);
        Assert.All(g.Round.tutorialAnim, h => Assert.False(h.SceneObject.ActiveInHierarchy));
        int landed = g.F.Stats.platformsLanded;
        g.F.Input = new Autopilot(g.F.Game);
        g.F.StepUntil(() => g.F.Stats.platformsLanded >= landed + 3);
        Assert.False(g.Round.tutorialActive);
        Assert.True(g.Round.score > 0);
        Assert.True(g.Menu.scoreText.SceneObject.ActiveInHierarchy);
        Assert.Equal(["start game/7"], g.Progression());
    }

    [Theory]
    [InlineData(Segment.RED_AUTO_LCH_VR)]
    [InlineData(Segment.RED_MANU_OLD_VR)]
    public void The_autopilot_guides_three_landings_taps_ok_and_the_first_report_is_level_1(Segment segment)
    {
        using var g = new TutorialGame(segment: segment);
        g.F.Input = new Autopilot(g.F.Game, new AutopilotOptions { MissProbability = 0.2 });
        g.F.StepUntil(() => g.LogLines("Tutorial ended") > 0, 3600);
        Assert.Equal(1, g.LogLines("Tutorial ended by its OK button."));
        Assert.Equal(2 + Autopilot.GuidedLandings, g.F.Stats.platformsLanded);
        Assert.Equal(0, g.F.Stats.deaths);
        g.F.Step(20000 - g.F.Game.FramesRun);
        var reports = g.Progression();
        Assert.Equal("start game/1", reports[0]);
        Assert.True(g.F.App.leveledChallengeNumber >= 1);
        Assert.True((long)g.F.Entries()["lvlcn"]! >= 1);
    }
}
