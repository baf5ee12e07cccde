/*
 * Checks when a new ball is shown, saved and put to use, by running the real game headless, frame
 * by frame. BallGame wraps a RoundFixture and adds taps, key presses and restarts; UnlockTests
 * changes counters on the app, restarts, and looks at which unlock view is up. Ownership is read
 * back from the saved entries, so a test covers both the screen and the store. Tests that quit and
 * launch again use TestGames with a shared folder instead, since the second game must find what
 * the first one saved. Waits are counted in frames, so a step that never comes fails instead of
 * hanging.
 */
using System.Numerics;
using System.Text.Json;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>The real game with fingers and keys, and the moves a player makes around the balls.</summary>
public sealed class BallGame : IDisposable
{
    /// <summary>
    /// Each tap takes the next number, so no two taps in one game share a finger id.
    /// </summary>
    private int nextFinger = 60;

    /// <summary>
    /// The callback runs after the level is set to 1, so a case can override that level, as the
    /// cases starting on level 5 do. The fixture is built last because it takes the finished
    /// settings.
    /// </summary>
    public BallGame(Action<GameSettings.InitialState>? initial = null, bool leveling = true, int? challenge = null)
    {
        var settings = new GameSettings { LevelingEnabled = leveling };
        settings.Initial.LeveledChallengeNumber = 1;
        initial?.Invoke(settings.Initial);
        F = new RoundFixture(settings, challenge: challenge);
        Keys = new FingersAndKeys(F.Fingers);
        F.Input = Keys;
    }

    public RoundFixture F { get; }
    public FingersAndKeys Keys { get; }
    public GameController Round => F.Round;
    public MenuController Menu => F.Game.Scene.Menu;
    public ShopController Shop => F.Game.Scene.Shop;
    public AppController App => F.App;

    /// <summary>
    /// Taps as a player would: the button must have a box on screen and be the one hit at its
    /// centre, so a covered button fails here and not later. Down and up each get their own frame,
    /// because the game reads input once per step.
    /// </summary>
    public void Tap(Button button)
    {
        Assert.True(UIRect.TryGetScreenBox(button.SceneObject, out var box), $"{button.SceneObject.Name} is not on screen");
        var p = box.Centre;
        Assert.True(F.Game.Engine.Ui.ButtonAt(p) == button, $"{button.SceneObject.Name} cannot be tapped at its centre");
        int id = nextFinger++;
        F.Fingers.Down(id, p.X, p.Y);
        F.Step();
        F.Fingers.Up(id);
        F.Step();
    }

    public void Press(GameKey key)
    {
        Keys.Press(key);
        F.Step(2);
    }

    /// <summary>
    /// The index is the child's position in the shop grid, so this relies on the circles being laid
    /// out in ball order.
    /// </summary>
    public Button BallCircle(int i) => Shop.shopPanelGridLayoutGroup.Children[i].GetComponent<Button>()!;

    public Button Find(string name) =>
        F.Game.Scene.Canvas.SceneObject.FindInDescendants(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

    /// <summary>
    /// Starts from the waiting screen and gives the panel 30 frames to slide out before checking
    /// that it is open.
    /// </summary>
    public void OpenShop()
    {
        F.WaitForStart();
        Tap(Shop.shopButton);
        F.Step(30);
        Assert.True(Shop.shopPanelOut);
    }

    /// <summary>Steps until the unlock view's use button is up, then taps it.</summary>
    public void Use()
    {
        // The button can be active before it has settled, so 30 more frames pass before the tap,
        // which needs the button hittable at its centre.
        F.StepUntil(() => Menu.unlockUseButton.SceneObject.ActiveInHierarchy, 120);
        F.Step(30);
        Tap(Menu.unlockUseButton);
    }

    /// <summary>A restart outside a level, as the end of a round makes one.</summary>
    public void Restart()
    {
        App.OnRestart();
        F.Step();
    }

    /// <summary>
    /// The index counts only while the view is up; with the view closed this gives -1, the same
    /// value the cases use for "none".
    /// </summary>
    public int Shown => Round.unlockViewShown ? Round.currentUnlockingIndex : -1;

    /// <summary>
    /// The log is disposed before its file is read, so call this last, when the game has nothing
    /// more to record. Clone detaches each element from its parsed document, so the list can be
    /// used freely afterwards.
    /// </summary>
    public List<JsonElement> Events(string sdk)
    {
        F.Game.Events.Dispose();
        return File.ReadAllLines(Path.Combine(Path.GetDirectoryName(F.DbPath)!, EventLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("sdk").GetString() == sdk).ToList();
    }

    public void Dispose() => F.Dispose();
}

public class UnlockTests
{
    /// <summary>
    /// Each case: the starting state, then for each restart what changes before it and the ball
    /// whose view it shows (-1: none). "Use" closes each view before the next restart.
    /// </summary>
    private static readonly Dictionary<string, (Action<GameSettings.InitialState> start, (Action<AppController> before, int shows)[] restarts)> Cases = new()
    {
        ["the first restart after the third game shows ball 2"] = (_ => { },
            [(a => a.lifetimeTotalGamesPlayed = 2, -1), (a => a.lifetimeTotalGamesPlayed = 3, 2), (_ => { }, -1)]),
        ["a 2-day streak and 3 games: ball 9, then ball 2, each once"] = (_ => { },
            [(a => { a.daysInARow = 2; a.lifetimeTotalGamesPlayed = 3; }, 9), (_ => { }, 2), (_ => { }, -1)]),
        ["levels 6 and 26 passed between checks: 12 first, then 13"] = (i => i.LeveledChallengeNumber = 5,
            [(a => a.leveledChallengeNumber = 26, 12), (_ => { }, 13), (_ => { }, -1)]),
        ["a best raised from 400 to 1200: 6, then 7"] = (i => i.BestScore = 400,
            [(a => a.bestScore = 1200, 6), (_ => { }, 7), (_ => { }, -1)]),
        ["a best of 600 at start-up never gives ball 6"] = (i => i.BestScore = 600,
            [(a => a.bestScore = 700, -1), (a => a.bestScore = 999, -1)]),
        ["an owned ball is never shown again"] = (i => { i.OwnedBalls = [0, 2, 15]; i.LifetimeTotalGamesPlayed = 3; i.LifetimeTotalRevivesUsed = 5; },
            [(_ => { }, -1), (a => a.lifetimeTotalRevivesUsed = 10, 16), (_ => { }, -1)]),
        ["revives and days: 15 and 10, in table order"] = (_ => { },
            [(a => { a.lifetimeTotalRevivesUsed = 5; a.daysInARow = 5; }, 9), (_ => { }, 10), (_ => { }, 15), (_ => { }, -1)]),
    };

    /// <summary>
    /// Only the names go to the test runner, because the cases hold delegates, which cannot be
    /// serialised; the test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Restarts_show_the_balls_due_one_at_a_time_in_table_order(string name)
    {
        var (start, restarts) = Cases[name];
        using var g = new BallGame(start);
        g.F.WaitForStart();
        Assert.Equal(-1, g.Shown);
        foreach (var (before, shows) in restarts)
        {
            // The change is made directly on the app, and the restart then finds what has become
            // due. With a best raised from 400 to 1200, the first restart shows 6, the second
            // changes nothing and shows the waiting 7, and the third shows none.
            before(g.App);
            g.Restart();
            Assert.Equal(shows, g.Shown);
            // No view is open, so there is nothing to use; the field only has to be ready again
            // before the next restart.
            if (shows < 0)
            {
                g.F.WaitForStart();
                continue;
            }
            // Saved the moment it shows; the field is hidden and the start waits for "use".
            Assert.Equal(1L, g.F.Entries()[g.App.GetBallString(shows)]);
            Assert.False(g.Round.poleRotator.ActiveSelf);
            Assert.False(g.F.Player.SceneObject.ActiveSelf);
            g.F.Step(10);
            // Exactly one of the 18 models may be active, so a model left on from an earlier view
            // fails here too.
            Assert.Equal([shows], Enumerable.Range(0, 18).Where(i => g.Round.unlockViewBalls[i].ActiveInHierarchy));
            g.Use();
            Assert.False(g.Round.unlockViewShown);
            Assert.Equal(shows, g.App.currentBallIndex);
            // Using the ball both selects it in the running game and writes the choice to the
            // store.
            Assert.Equal((long)shows, g.F.Entries()["cubai"]);
            g.F.WaitForStart();
            Assert.True(g.Round.poleRotator.ActiveSelf && g.F.Player.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_level_screen_path_never_shows_an_unlock()
    {
        using var g = new BallGame(leveling: false);
        g.F.WaitForStart();
        // A restart into a level checks nothing: the ball waits for the next ordinary restart.
        g.App.lifetimeTotalGamesPlayed = 3;
        // Three games are enough for ball 2, yet this way of restarting must leave it neither
        // shown nor marked as completed.
        g.Round.RestartWithLevel(0, challengeRestart: true);
        g.F.Step(30);
        Assert.Equal(-1, g.Shown);
        Assert.False(g.App.ballCompletions[2]);
        // With the level no longer active, the next restart counts as an ordinary one and the ball
        // that was held back appears.
        g.Round.challengesController.challengeActive = false;
        g.Restart();
        Assert.Equal(2, g.Shown);
    }

    [Fact]
    public void Crossings_queued_together_are_saved_at_once_so_quitting_loses_none()
    {
        using var dir = new TempDir();
        var settings = new GameSettings();
        settings.Initial.LeveledChallengeNumber = 5;
        settings.Initial.BestScore = 400;
        using (var game = TestGames.Create(dir.Path, settings))
        {
            // The consent key is written before the first frame, so the 60 frames that follow run
            // with the answer already stored.
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            for (int i = 0; i < 60; i++) game.Step();
            // One restart meets four crossings at once: level 26 passes the marks for balls 12 and
            // 13, and a best of 1200 those for 6 and 7. Only 12 can be on screen when the block
            // ends and disposes the game.
            game.App.leveledChallengeNumber = 26;
            game.App.bestScore = 1200;
            game.App.OnRestart();
            game.Step();
            Assert.Equal(12, game.Scene.Round.currentUnlockingIndex);
        }
        // Quit with 13, 6 and 7 still waiting: they are owned all the same.
        var e = TestGames.ReadEntries(dir.File(KeyValueStore.FileName));
        Assert.Equal([1L, 1L, 1L, 1L], new[] { "bal12", "bal13", "bal06", "bal07" }.Select(k => e[k]));
    }

    [Fact]
    public void Ball_9_comes_up_when_the_game_is_launched_again_a_day_later()
    {
        // Both launches share the folder, the settings and the clock, so the only difference
        // between them is the time that passes.
        using var dir = new TempDir();
        var clock = new ManualClock();
        var settings = new GameSettings();
        settings.Initial.LeveledChallengeNumber = 1;
        using (var game = TestGames.Create(dir.Path, settings, clock))
        {
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            for (int i = 0; i < 60; i++) game.Step();
            Assert.False(game.Scene.Round.unlockViewShown);
            Assert.Equal(1, game.App.daysInARow);
        }
        // More than a full day passes, so the second launch falls on a later date and the streak
        // goes from 1 to 2.
        clock.Advance(TimeSpan.FromHours(25));
        using (var game = TestGames.Create(dir.Path, settings, clock))
        {
            // No restart is called here: the launch itself must bring the view up within these
            // frames.
            for (int i = 0; i < 60; i++) game.Step();
            Assert.Equal(2, game.App.daysInARow);
            Assert.True(game.Scene.Round.unlockViewShown);
            Assert.Equal(9, game.Scene.Round.currentUnlockingIndex);
        }
        Assert.Equal(1L, TestGames.ReadEntries(dir.File(KeyValueStore.FileName))["bal09"]);
    }

    [Fact]
    public void A_view_opened_by_the_first_restart_has_nothing_of_home_over_it()
    {
        using var dir = new TempDir();
        using (var first = TestGames.Create(dir.Path))
        {
            // The first game is never stepped; it only prepares the store. It leaves three games
            // played and ball 2 not owned, so the ball is already due when the second game starts.
            first.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            first.Store.SetInt("gampL", 3);
            first.Store.SetInt("bal02", 0);
        }
        using var game = TestGames.Create(dir.Path);
        for (int i = 0; i < 120; i++) game.Step();
        Assert.Equal(2, game.Scene.Round.currentUnlockingIndex);
        // Only the use panel (the ball's name and "USE") is on the canvas.
        Assert.Equal(["UnlockUsePanel"], ScreenLayout.Visible(game.Engine).Select(w => w.name));
        Assert.True(game.Scene.Menu.unlockUseButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(1L, game.Store.GetInt("bal02", 0));
    }

    [Fact]
    public void A_ball_earned_by_a_level_round_shows_before_the_chosen_level_comes_back()
    {
        // Two games are already counted, so the level round about to be lost is the third and
        // earns ball 2.
        using var g = new BallGame(i => i.LifetimeTotalGamesPlayed = 2, challenge: 0);
        g.F.StepUntil(() => g.Round.challengesController.challengeActive && g.Round.inputEnabled, 300);
        // Missing each time and refusing the revive ends the round as a loss without further
        // input.
        g.F.Input = new Autopilot(g.F.Game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
        g.F.StepUntil(() => g.Round.unlockViewShown, 60 * 30);
        Assert.Equal(2, g.Round.currentUnlockingIndex);
        Assert.True(g.Round.shouldRelayerAfterEquip);
        // The level waits for "use": nothing lays a level round out under the view.
        g.F.Input = g.Keys;
        // The autopilot has been taken off by now, as it would press "use" by itself. The fingers
        // are back as the input, which the tap in Use needs.
        g.F.Step(60);
        Assert.False(g.Round.challengesController.challengeActive);
        Assert.True(g.Round.unlockViewShown);
        g.Use();
        // The level comes back through its circle and panel, then its level screen.
        g.F.StepUntil(() => g.Round.challengesController.challengeActive, 300);
        g.F.Step(90);
        Assert.True(g.F.Player.SceneObject.ActiveSelf && g.Round.poleRotator.ActiveSelf);
        g.F.StartRound();
    }

    [Fact]
    public void The_autopilot_uses_a_new_ball_and_plays_on_with_it()
    {
        using var g = new BallGame(i => i.LifetimeTotalGamesPlayed = 3);
        // The view must be up before the autopilot takes over, so that closing it is the
        // autopilot's own doing.
        g.F.StepUntil(() => g.Round.unlockViewShown, 120);
        g.F.Input = new Autopilot(g.F.Game);
        g.F.StepUntil(() => g.Round.roundActive, 600);
        Assert.Equal(2, g.App.currentBallIndex);
        Assert.Equal(2L, g.F.Entries()["cubai"]);
        // The choice has to reach three places: the app's index, the store and the model the
        // player is seen with.
        Assert.True(g.F.Player.balls[2].ActiveSelf);
    }
}
