/*
 * Plays the level select on a headless game that a RoundFixture builds from the Settings of the
 * test. Many tests go through OpenCircles, which waits for home and taps the level-select button;
 * after that they tap widgets through Tap, or call the controller's handlers directly where
 * reaching the widget is not the point. A level start takes several steps to load, so
 * WaitForLevelScreen has to come before anything that expects the level screen. Whole rounds are
 * played by an Autopilot put in f.Input, and the results are read from the controller, the round
 * statistics and the saved entries.
 */
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>The level select played on the headless game: taps on its real widgets, and what gets saved.</summary>
public class LevelSelectTests
{
    /// <summary>
    /// Leveling is off by default because the level select is not shown in leveling mode. Levels in
    /// completed are zero-based, while level is the number shown to the player; null completed
    /// means none. The default segment 2 plays with the red zone.
    /// </summary>
    private static GameSettings Settings(bool leveling = false, int[]? completed = null, int level = 1, int segment = 2) => new()
    {
        LevelingEnabled = leveling,
        Segment = segment,
        Initial = new GameSettings.InitialState { LeveledChallengeNumber = level, CompletedLevels = completed ?? [] },
    };

    /// <summary>A press and a release at the centre of <paramref name="target"/>, which must be what a tap there reaches.</summary>
    private static void Tap(RoundFixture f, SceneObject target)
    {
        // The box gives the point to press, and the hit test at that point must return the target
        // itself, so a widget covered by another one fails here and not later as a tap without
        // effect.
        Assert.True(UIRect.TryGetScreenBox(target, out var box), $"{target.Name} is not on screen");
        Assert.Equal(target, f.Game.Engine.Ui.HitTest(box.Centre));
        // The press and the release each get a step of their own, so the game sees the finger down
        // in one step and up in the next. The tap goes through f.Fingers, so it only arrives while
        // f.Input reads from there.
        f.Fingers.Down(98, box.Centre.X, box.Centre.Y);
        f.Step();
        f.Fingers.Up(98);
        f.Step();
    }

    private static ChallengesController Levels(RoundFixture f) => f.Game.Scene.Challenges;

    /// <summary>Steps until the loaded level's screen is up, armed and clear of the frost.</summary>
    private static void WaitForLevelScreen(RoundFixture f)
    {
        // A level can be active while it is still loading, so the active flag alone is not enough:
        // the start guard must be released, round input and the start button enabled, and the
        // frost object switched off.
        var c = Levels(f);
        f.StepUntil(() => c.GetChallengeActive() && !c.startButtonTapped && f.Round.inputEnabled
            && f.Game.Scene.Menu.startButtonClickable && !f.Game.Scene.Menu.frostAnim.SceneObject.ActiveSelf);
    }

    /// <summary>Home, armed; then the circles out, settled.</summary>
    private static void OpenCircles(RoundFixture f)
    {
        // The button answers only once home is armed, hence the wait before the tap. The 30 steps
        // let the panel come out, so that later taps hit circles at rest.
        f.WaitForStart();
        Tap(f, Levels(f).challengeButton.SceneObject);
        f.Step(30);
        Assert.True(Levels(f).challengePanelImage.SceneObject.ActiveInHierarchy);
    }

    /// <summary>A circle's state as drawn: 'o' open, 'l' locked, 'c' completed.</summary>
    private static char State(ChallengesController c, int i)
    {
        // The sprite decides first: a circle with the completed sprite is 'c' and must then have
        // no lock. Of the rest, an active lock makes it 'l', anything else 'o'. Colours are
        // asserted for each outcome, so a circle that mixes two states fails instead of being
        // reported as one of them.
        bool locked = c.lockImages[i].SceneObject.ActiveInHierarchy;
        if (c.circleImages[i].sprite == c.completedSquareSprite)
        {
            Assert.Equal((LevelSelectLayout.Gold, Color.Black, false), (c.circleImages[i].color, c.circleTexts[i].color, locked));
            return 'c';
        }
        if (locked)
        {
            Assert.Equal((LevelSelectLayout.Locked, Color.Clear), (c.circleImages[i].color, c.circleTexts[i].color));
            return 'l';
        }
        Assert.Equal((LevelSelectLayout.Open, Color.White), (c.circleImages[i].color, c.circleTexts[i].color));
        return 'o';
    }

    /// <summary>
    /// Level 0 and the one after each completed level are open, the others locked. With {4}
    /// completed, index 0 is open, 1 to 3 locked, 4 completed, 5 open and 6 locked. With {0, 2, 3},
    /// the gap at 1 is open because 0 is done, and 4 because 3 is.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, "ollllll", "1/50")]
    [InlineData(new[] { 4 }, 1, "olllcol", "1/50")]
    [InlineData(new[] { 0, 1, 2 }, 3, "cccolll", "3/50")]
    [InlineData(new[] { 0, 2, 3 }, 12, "coccol", "12/50")]
    public void Circles_show_open_locked_and_completed_levels_and_the_button_the_level_number(int[] completed, int level, string states, string count)
    {
        using var f = new RoundFixture(Settings(completed: completed, level: level));
        OpenCircles(f);
        var c = Levels(f);
        Assert.Equal(states, new string([.. Enumerable.Range(0, states.Length).Select(i => State(c, i))]));
        // Everything past the last completed level and its open neighbour is locked.
        Assert.All(Enumerable.Range(states.Length, 50 - states.Length), i => Assert.Equal('l', State(c, i)));
        // The count follows the level number in the settings and not the number of completed
        // circles: the last row has three completed levels but shows 12/50, a fill of 0.24.
        Assert.Equal(count, c.challengeButtonCompletionText.Value);
        Assert.Equal(level / 50f, c.challengeButtonFillImage.fillAmount, 5);

        // The lock is only drawn: a locked circle opens its level panel too.
        int lockedIndex = states.IndexOf('l');
        // Takes the first locked circle, index 1 in the first row, whose panel is titled "#2".
        // Opening a panel only shows the level; the current level stays -1 until a start has
        // loaded it.
        Tap(f, c.circleTexts[lockedIndex].SceneObject);
        f.Step(20);
        Assert.True(c.levelPanel.ActiveInHierarchy);
        Assert.Equal("#" + (lockedIndex + 1), c.levelPanelTitleText.Value);
        Assert.Equal(-1, c.GetCurrentLevel());
    }

    [Fact]
    public void Leveling_mode_has_no_level_select_button_and_draws_no_circles()
    {
        // Level 4 is given as completed so that colouring the circles would leave a visible trace,
        // a gold one among them.
        using var f = new RoundFixture(Settings(leveling: true, completed: [4]));
        f.WaitForStart();
        var c = Levels(f);
        Assert.False(c.challengeButton.SceneObject.ActiveInHierarchy);
        // Left as built: the circles are never coloured in leveling mode.
        Assert.All(c.circleImages, image => Assert.Equal(Color.White, image.color));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_panel_describes_the_level_and_its_points_goal(bool red)
    {
        // Segments 0 to 11 play with the red zone, 12 and up without.
        using var f = new RoundFixture(Settings(segment: red ? 2 : 14));
        Assert.Equal(red, f.App.RED);
        OpenCircles(f);
        var c = Levels(f);
        // Three of the five levels have no points goal. Their text still holds "/0", so the hiding
        // is checked on the object's active flag and not on the text.
        foreach (var (index, goal) in new[] { (8, "/0"), (5, "/15"), (43, "/0"), (49, "/500"), (22, "/0") })
        {
            c.OnLevelButton(index);
            Assert.Equal(goal, c.pointsGoalText.Value);
            Assert.Equal(goal != "/0", c.pointsGoalText.SceneObject.ActiveSelf);
            string text = c.levelPanelDescriptionText.Value.Replace('\n', ' ');
            // The pattern "8 or 22" is matched as a whole before the && applies, so both levels
            // need red to be off to expect the replacement text. With red on, they fall to the
            // else branch and the table's own description.
            if (index is 8 or 22 && !red) Assert.Equal("Reach the red zone", text);
            else Assert.Equal(LevelDescriptions.English[index], text);
            // Closes the panel so that each level is opened from the circles, as a player would do
            // it.
            c.OnCancelButton();
        }
    }

    [Theory]
    [InlineData(Language.English, "platforms", "points", "spots", "shooters")]
    [InlineData(Language.Chinese, "平台", "分", "靶点", "射手")]
    public void Every_description_states_its_level_s_goal_and_number(Language language, string platforms, string points, string spots, string shooters)
    {
        // Goes through the whole challenge table, so a changed target or goal type there fails
        // here until the description in both languages follows. The number is formatted with the
        // invariant culture to keep the machine's locale out of the comparison.
        foreach (var row in Gameplay.ChallengeTable.All)
        {
            string text = LevelDescriptions.All(language)[row.index];
            Assert.Contains(row.target.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
            // Measures other than platforms, score and spots fall to the shooters word, so a new
            // kind of goal needs its own arm and its own word per language.
            string word = row.goal switch
            {
                Gameplay.ChallengeMeasure.PLATFORMS => platforms,
                Gameplay.ChallengeMeasure.SCORE => points,
                Gameplay.ChallengeMeasure.SPOTS => spots,
                _ => shooters,
            };
            Assert.Contains(word, text);
        }
    }

    [Fact]
    public void While_a_level_loads_the_panel_s_buttons_and_the_level_select_button_do_nothing_but_the_circles_answer()
    {
        using var f = new RoundFixture(Settings());
        OpenCircles(f);
        var c = Levels(f);
        Tap(f, c.circleTexts[2].SceneObject);
        f.Step(20);
        // Called directly, so the load begins with no step taken and the calls below all fall
        // inside the guard.
        c.OnStartButton();
        Assert.True(c.startButtonTapped);
        int loads = 0;
        // Taps in the guard: back, start again, the level-select button.
        c.OnCancelButton();
        c.OnStartButton();
        c.OnChallengeButton();
        Assert.True(c.levelPanel.ActiveSelf);
        Assert.False(c.challengePanelOut);
        // The circles still answer (only drawn ones would be tapped; the handler is open).
        c.OnLevelButton(2);
        Assert.Equal(2, c.currentLevelIndex);
        // Counts the steps until the guard is released. At sixty steps a second, the 0.4 s of
        // loading comes to 24, with a little room on both sides in the range below.
        while (c.startButtonTapped)
        {
            f.Step();
            loads++;
        }
        // 0.3 s of frost, then 0.1 s into the level screen.
        Assert.InRange(loads, 22, 28);
        Assert.Equal(2, c.GetCurrentLevel());
        Assert.False(c.behindFrost.SceneObject.ActiveSelf);
        Assert.True(c.levelMenuTitleText.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 3)]
    [InlineData(22, 7, 6)]
    [InlineData(47, 15, 2)]
    [InlineData(48, 15, 2)]
    [InlineData(49, 15, 2)]
    public void A_level_plays_in_its_theme_and_starts_on_its_first_zone(int index, int theme, int zone)
    {
        using var f = new RoundFixture(Settings());
        f.App.RED = true;
        OpenCircles(f);
        var c = Levels(f);
        c.OnLevelButton(index);
        c.OnStartButton();
        WaitForLevelScreen(f);
        Assert.Equal(Gameplay.ChallengeTable.GetTheme(index), c.currentTheme);
        // Three levels share a theme: index 22 gives 22 / 3 = 7 and index 47 gives 15. Index 48
        // would give 16, so the last two levels stay on theme 15.
        Assert.Equal(index < 48 ? index / 3 : 15, c.currentTheme);
        f.StartRound();
        var menu = f.Game.Scene.Menu;
        // Theme 7 would be entry 6 of the zone table: the caption names the zone's word.
        Assert.Equal(f.Game.Texts.ZoneWords[ChallengesController.FirstZone(theme)], menu.colorZoneText.Value);
        Assert.Equal(zone, ChallengesController.FirstZone(c.currentTheme));
    }

    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(47, 0, 15)]
    [InlineData(50, 0, 15)]
    public void The_tube_theme_is_drawn_from_the_themes_the_completed_levels_opened(int completed, int low, int high)
    {
        // Completes the first levels in order. The expected top theme agrees with three levels per
        // theme: 2 completed give 0, 47 give 15, and 50 would give 16 but stop at 15.
        using var f = new RoundFixture(Settings(completed: [.. Enumerable.Range(0, completed)]));
        var seen = new HashSet<int>();
        // The draw is random, so it is repeated often enough to see the full range. With 16 themes
        // drawn evenly, the chance of missing a given one in 400 draws is about 6 in a million
        // million. Minimum, maximum and count together prove that no theme in between is left out.
        for (int i = 0; i < 400; i++) seen.Add(Levels(f).ResetTubeColor());
        Assert.Equal(low, seen.Min());
        Assert.Equal(high, seen.Max());
        Assert.Equal(high - low + 1, seen.Count);
    }

    [Fact]
    public void The_level_screen_s_back_control_abandons_the_level_for_an_ordinary_round_from_home()
    {
        using var f = new RoundFixture(Settings());
        OpenCircles(f);
        var c = Levels(f);
        Tap(f, c.circleTexts[0].SceneObject);
        f.Step(20);
        Tap(f, c.startButtonImage.SceneObject);
        WaitForLevelScreen(f);
        // The back control is looked up by name beside the level title, so renaming it or moving
        // it to another parent breaks this test.
        var back = c.levelMenuTitleText.SceneObject.Parent!.Find("BackButton")!;
        Tap(f, back);
        f.Step(40);
        Assert.False(c.GetChallengeActive());
        Assert.Equal(-1, c.GetCurrentLevel());
        Assert.False(back.ActiveInHierarchy);
        // Home: the level-select button is back, and a tap starts an endless round, not the level.
        f.Step(30);
        Assert.True(c.challengeButton.SceneObject.ActiveInHierarchy);
        f.StartRound();
        // A level round would have a distance to reach and show its progress slider; a zero
        // distance and a hidden slider mark the endless round.
        Assert.Equal(0, f.Game.Scene.Menu.totalDistance);
        Assert.False(f.Game.Scene.Menu.progressSlider.SceneObject.ActiveInHierarchy);
        Assert.Equal(-1, c.GetCurrentLevel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_level_screen_that_is_not_up_does_nothing(bool leveling)
    {
        using var f = new RoundFixture(Settings(leveling: leveling));
        f.WaitForStart();
        var menu = f.Game.Scene.Menu;
        // Called with no level screen up, in both modes. The 60 steps give a wrongly started
        // transition time to show as frost or a page change, and the StartRound at the end proves
        // that home is still armed.
        menu.CancelLevelMenu();
        f.Step(60);
        Assert.False(menu.frostAnim.SceneObject.ActiveSelf);
        Assert.Equal(Page.Home, menu.currentPage);
        f.StartRound();
    }

    [Fact]
    public void Opened_and_closed_again_and_again_the_panel_comes_out_on_top_with_its_shade_right_under_it()
    {
        using var f = new RoundFixture(Settings());
        var c = Levels(f);
        var panel = c.challengePanel;
        var shade = c.behindFrost.SceneObject;
        // Repeated because the order among siblings could drift with each opening, which a single
        // pass would not show. The panel must be the last child, drawn on top, with the shade one
        // place before it, and the pair must still be adjacent once closed.
        for (int i = 0; i < 4; i++)
        {
            OpenCircles(f);
            Assert.Equal(panel.Parent!.Children.Count - 1, panel.SiblingIndex);
            Assert.Equal(panel.SiblingIndex - 1, shade.SiblingIndex);
            Assert.True(c.behindFrost.catchesTaps);
            // A tap beside the panel lands on the shade, which closes it.
            Assert.True(UIRect.TryGetScreenBox(c.challengePanelImage.SceneObject, out var box));
            // The point lies halfway between the left screen edge and the panel's left edge, at
            // the panel's mid-height. Only the hit is checked here; the panel is then closed with
            // its CloseButton.
            Assert.Equal(shade, f.Game.Engine.Ui.HitTest(new System.Numerics.Vector2(box.min.X / 2f, box.Centre.Y)));
            Tap(f, c.challengePanelImage.SceneObject.Find("CloseButton")!);
            f.Step(30);
            Assert.False(panel.ActiveInHierarchy);
            Assert.False(shade.ActiveInHierarchy);
            Assert.Equal(panel.SiblingIndex - 1, shade.SiblingIndex);
            f.WaitForStart();
        }
    }

    [Fact]
    public void Escape_backs_out_of_the_level_panel_then_the_circles_then_a_loaded_level()
    {
        using var f = new RoundFixture(Settings());
        // Wraps the fingers instead of replacing them, so Tap keeps working while the Back key can
        // be pressed too.
        var keys = new FingersAndKeys(f.Fingers);
        f.Input = keys;
        var c = Levels(f);
        void Escape()
        {
            keys.Press(GameKey.Back);
            f.Step(30);
        }
        OpenCircles(f);
        Tap(f, c.circleTexts[3].SceneObject);
        f.Step(20);
        // Each press goes back one layer only: the first leaves the circles showing, the second
        // closes them.
        Escape();
        Assert.True(c.challengePanelImage.SceneObject.ActiveInHierarchy);
        Assert.False(c.levelPanel.ActiveInHierarchy);
        Escape();
        Assert.False(c.challengePanel.ActiveInHierarchy);
        f.WaitForStart();

        OpenCircles(f);
        c.OnLevelButton(3);
        c.OnStartButton();
        WaitForLevelScreen(f);
        Escape();
        // Leaving a loaded level passes through the frost, so the current level is read only after
        // it has gone.
        f.StepUntil(() => !f.Game.Scene.Menu.frostAnim.SceneObject.ActiveSelf);
        Assert.Equal(-1, c.GetCurrentLevel());
        f.StartRound();
    }

    [Fact]
    public void A_start_tap_that_only_closes_the_circles_leaves_the_start_armed()
    {
        using var f = new RoundFixture(Settings());
        OpenCircles(f);
        var menu = f.Game.Scene.Menu;
        // As when a pending re-arm shows the start button while the circles are out.
        menu.OnStartButton();
        Assert.True(menu.startButtonClickable);
        // The out flag drops at once, while the panel object stays active until it has moved away,
        // which is why that is asserted 30 steps later.
        Assert.False(Levels(f).GetChallengePanelOut());
        f.Step(30);
        Assert.False(Levels(f).challengePanel.ActiveInHierarchy);
        f.StartRound();
        Assert.Equal(-1, Levels(f).GetCurrentLevel());
    }

    [Fact]
    public void The_level_screen_s_back_control_does_nothing_once_the_level_s_round_has_begun()
    {
        using var f = new RoundFixture(Settings());
        OpenCircles(f);
        var c = Levels(f);
        c.OnLevelButton(9);
        c.OnStartButton();
        WaitForLevelScreen(f);
        f.StartRound();
        // The same call that leaves a waiting level screen must be ignored during its round: 60
        // steps later the round is still active on level index 9.
        f.Game.Scene.Menu.CancelLevelMenu();
        f.Step(60);
        Assert.True(f.Round.roundActive);
        Assert.Equal(9, c.GetCurrentLevel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_won_level_s_back_button_returns_to_a_screen_the_player_can_leave(bool leveling)
    {
        using var f = new RoundFixture(Settings(leveling: leveling, level: 1));
        var c = Levels(f);
        if (!leveling)
        {
            // Level 28: seven landings win it.
            OpenCircles(f);
            c.OnLevelButton(27);
            c.OnStartButton();
        }
        f.Input = new Autopilot(f.Game);
        var menu = f.Game.Scene.Menu;
        f.StepUntil(() => menu.finishedHomeButton.ActiveInHierarchy, 6000);
        // The fingers must be back in f.Input before the tap, since the autopilot does not pass on
        // presses made through f.Fingers.
        f.Input = f.Fingers;
        f.Step(30);
        Tap(f, menu.finishedHomeButton);
        f.Step(40);
        if (leveling)
        {
            // Home, and the start and input come back by themselves.
            f.WaitForStart();
            Assert.False(c.challengePanel.ActiveInHierarchy);
        }
        else
        {
            // The circles, with the won level done; input waits until they close.
            Assert.True(c.challengePanelImage.SceneObject.ActiveInHierarchy);
            Assert.Equal('c', State(c, 27));
            // Waits well past the return so that input switched on by a late timer would be caught
            // while the circles are still out.
            f.Step(60);
            Assert.False(f.Round.inputEnabled);
            Tap(f, c.challengePanelImage.SceneObject.Find("CloseButton")!);
            f.Step(40);
            Assert.True(f.Round.inputEnabled);
            Assert.False(c.challengePanel.ActiveInHierarchy);
        }
        f.StartRound();
        Assert.Equal(-1, c.GetCurrentLevel());
    }

    [Fact]
    public void A_lost_level_comes_back_to_its_panel_and_a_won_one_goes_home_with_the_level_saved()
    {
        using var f = new RoundFixture(Settings());
        var c = Levels(f);
        OpenCircles(f);
        c.OnLevelButton(1);
        c.OnStartButton();
        // Missing every time and declining the revive makes the loss certain, so the wait for a
        // lost round does not depend on chance.
        f.Input = new Autopilot(f.Game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
        f.StepUntil(() => f.Stats.roundsLost == 1, 6000);
        f.StepUntil(() => c.challengePanel.ActiveInHierarchy && !f.Round.roundActive, 600);
        f.Step(30);
        Assert.True(c.levelPanel.ActiveInHierarchy);
        Assert.Equal("#2", c.levelPanelTitleText.Value);
        Assert.Equal(-1, c.GetCurrentLevel());
        // The key holds the zero-based index, so the panel titled "#2" belongs to "cha01". The
        // entry may be absent or present with another value after a loss; only a 1 counts as
        // completed.
        Assert.False(f.Entries().ContainsKey("cha01") && (long)f.Entries()["cha01"]! == 1);

        f.Input = f.Fingers;
        f.StepUntil(() => !f.Game.Scene.Menu.frostAnim.SceneObject.ActiveSelf);
        // Retries straight from the panel that came back, without choosing the circle again, which
        // shows that it still remembers its level.
        Tap(f, c.startButtonImage.SceneObject);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Stats.roundsWon == 1, 6000);
        f.StepUntil(() => !c.challengePanel.ActiveInHierarchy && c.challengeButton.SceneObject.ActiveInHierarchy && f.Round.inputEnabled && !f.Round.roundActive, 900);
        f.Step(200);
        Assert.Equal(1L, f.Entries()["cha01"]);
    }

    [Theory]
    [InlineData(null, 6L)]
    [InlineData(5, 5L)]
    public void A_picked_level_s_win_saves_no_progress(int? startLevel, long saved)
    {
        // Both rows win level 5, and the number in memory moves to 6 in both. Only the row without
        // a start level saves the 6; with level 5 picked, the saved number remains the 5 from the
        // settings.
        using var f = new RoundFixture(Settings(leveling: true, level: 5), startLevel: startLevel);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Stats.roundsWon == 1, 6000);
        f.Step(300);
        Assert.Equal(6, f.App.leveledChallengeNumber);
        var e = f.Entries();
        Assert.Equal(saved, e["lvlcn"]);
        // An earned level 6 earns ball 12 at the restart after the win; a trial run leaves no
        // crossing of a level ball's mark for that check.
        Assert.Equal(startLevel is null ? 1L : 0L, e["bal12"]);
        Assert.Equal(6, f.Round.lastChallengeCount);
    }

    [Fact]
    public void A_level_picked_on_the_developer_panel_is_not_saved_when_won()
    {
        using var f = new RoundFixture(Settings(leveling: true, level: 2));
        f.WaitForStart();
        // The button carries its level only in the object's name, from which the handler gets the
        // 5.
        var pick = f.Game.Engine.CreateObject("Level-5");
        f.Round.OnLevelSelected(pick.AddComponent<Button>());
        Assert.Equal(5, f.Round.lastChallengeCount);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Stats.roundsWon == 1, 6000);
        f.Step(300);
        Assert.Equal(6, f.App.leveledChallengeNumber);
        // The win moves the number in memory from the picked 5 to 6, while the entry keeps the 2
        // the settings began with.
        Assert.Equal(2L, f.Entries()["lvlcn"]);
    }

    [Fact]
    public void The_autopilot_plays_the_levels_in_order_each_saved_after_its_complete_report()
    {
        using var f = new RoundFixture(Settings());
        f.Input = new Autopilot(f.Game, new AutopilotOptions { PlayLevels = true });
        // Taken once and read after every step, so the test depends on the game marking
        // completions in this same array.
        var completions = f.App.challengeCompletions;
        var order = new List<int>();
        int won = 0;
        // Ends after four levels or 9000 steps, whichever comes first; if the steps run out, the
        // order assertion below fails with the levels found so far.
        for (int frame = 0; frame < 9000 && order.Count < 4; frame++)
        {
            f.Step();
            for (int i = 0; i < completions.Length; i++)
            {
                // Completion marks stay set, so levels already listed are skipped and each is
                // recorded only in the step that marks it. Two levels marked in one step would
                // fail the count of wins below.
                if (!completions[i] || order.Contains(i)) continue;
                order.Add(i);
                // Marked by the goal, which reports the level complete in the same step.
                Assert.Equal(won + 1, f.Stats.roundsWon);
                won = f.Stats.roundsWon;
            }
        }
        Assert.Equal([0, 1, 2, 3], order);
        f.Step(300);
        var e = f.Entries();
        Assert.All(new[] { "cha00", "cha01", "cha02", "cha03" }, key => Assert.Equal(1L, e[key]));
        // The event log lies beside the database. At least four reports are asked for and not
        // exactly four, since the autopilot goes on playing during the 300 steps above.
        string events = File.ReadAllText(Path.Combine(Path.GetDirectoryName(f.DbPath)!, EventLog.FileName));
        Assert.True(events.Split('\n').Count(l => l.Contains("\"complete\"", StringComparison.Ordinal)) >= 4);
    }

    [Fact]
    public void A_chosen_challenge_opens_through_its_level_panel_and_again_after_each_round()
    {
        // The fixture is given zero-based index 4, shown as "#5", and the level opens without any
        // tap from the test.
        using var f = new RoundFixture(Settings(), challenge: 4);
        var c = Levels(f);
        WaitForLevelScreen(f);
        Assert.Equal(4, c.GetCurrentLevel());
        Assert.Equal("#5", c.levelPanelTitleText.Value);
        f.Input = new Autopilot(f.Game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
        f.StepUntil(() => f.Stats.roundsLost == 1, 6000);
        // The loss must lead back to the same level, armed for another try, again without a tap.
        f.StepUntil(() => c.GetCurrentLevel() == 4 && f.Round.inputEnabled && !f.Round.roundActive, 900);
    }
}
