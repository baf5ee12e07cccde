/*
 * Drives the home menu through whole games with simulated fingers and keys, and checks when a
 * round may start and what the menu shows around it. The fixtures step the game frame by frame,
 * and the tests compare the count of started rounds before and after an input. For the page test,
 * PageLog runs as a behaviour inside the same engine and takes a snapshot each frame; the
 * collected list is then cut into runs of equal pages and checked. The last test counts sounds and
 * haptics around the start tap.
 */
using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>Notes every frame what the menu shows: its page, the finger hint and the overlay.</summary>
internal sealed class PageLog : Behaviour, IUpdate
{
    public readonly record struct Frame(Page page, bool hintShown, float hintX, bool overlayShown);

    /// <summary>
    /// Must be set before the first frame is stepped, because Update reads it without a null check.
    /// </summary>
    public MenuController? menu;
    public readonly List<Frame> frames = new();

    public void Update()
    {
        var m = menu!;
        frames.Add(new Frame(m.currentPage, m.fingerInstruction!.ActiveInHierarchy, m.fingerTransform!.anchoredPosition.X,
            m.restartButtonObject!.ActiveInHierarchy));
    }
}

public class HomeTests
{
    /// <summary>Where the fixture's own start finger goes down: open screen, away from the corner buttons.</summary>
    private static readonly Vector2 OpenSpot = new(270f, 300f);

    private static bool StartShown(ReviveGame g) => g.Menu.startButtonObject!.ActiveInHierarchy;

    /// <summary>
    /// Input is open, the button is clickable and visible, and no round is running. A visible
    /// button alone is not enough: it can be shown before it accepts a tap.
    /// </summary>
    private static bool Armed(ReviveGame g) =>
        g.F.Round.inputEnabled && g.Menu.startButtonClickable && StartShown(g) && !g.F.Round.roundActive;

    /// <summary>
    /// Steps a frame after the press and another after the release, so the game sees them as two
    /// separate events.
    /// </summary>
    private static void TapOpen(ReviveGame g, int id)
    {
        g.F.Fingers.Down(id, OpenSpot.X, OpenSpot.Y);
        g.F.Step();
        g.F.Fingers.Up(id);
        g.F.Step();
    }

    public static TheoryData<string, string> ArmingRows => new()
    {
        { "start-up", "tap before the start is armed" },
        { "start-up", "press before, release once armed" },
        { "start-up", "tap once armed" },
        { "after a lost round", "tap before the start is armed" },
        { "after a lost round", "press before, release once armed" },
        { "after a lost round", "tap once armed" },
    };

    [Theory]
    [MemberData(nameof(ArmingRows))]
    public void The_start_takes_one_tap_and_only_a_tap_that_began_once_it_was_armed(string when, string tap)
    {
        using var g = new ReviveGame();
        if (when == "after a lost round")
        {
            g.PlayAndLose(0);
            g.UntilFreshRound();
        }
        int before = g.F.Stats.roundsStarted;
        // Guards the setup: if the start were already armed here, the early rows would test
        // nothing.
        Assert.False(Armed(g));

        // One row of the three expects a start. For the other two the count must stay at before,
        // and the later tap by finger 2 brings it to before + 1.
        bool expectStart = tap == "tap once armed";
        if (expectStart) g.F.StepUntil(() => Armed(g), 120);
        g.F.Fingers.Down(1, OpenSpot.X, OpenSpot.Y);
        g.F.Step();
        // Holds the finger down until the start is armed and five frames longer, so the release
        // alone falls in the armed time and must not count as a tap.
        if (tap == "press before, release once armed")
        {
            g.F.StepUntil(() => Armed(g), 120);
            g.F.Step(5);
        }
        g.F.Fingers.Up(1);
        g.F.Step();
        if (tap == "tap before the start is armed") Assert.False(g.F.Round.inputEnabled); // the tap really came early
        Assert.Equal(expectStart ? before + 1 : before, g.F.Stats.roundsStarted);
        Assert.Equal(expectStart, g.F.Round.roundActive);

        if (!expectStart)
        {
            // The early finger left the start as it was: armed, shown, and one tap starts.
            g.F.StepUntil(() => Armed(g), 120);
            // Gives a wrongly remembered tap half a second to start a round late.
            g.F.Step(30);
            Assert.Equal(before, g.F.Stats.roundsStarted);
            TapOpen(g, 2);
            Assert.Equal(before + 1, g.F.Stats.roundsStarted);
        }
        Assert.False(StartShown(g));

        // Another tap in the round starts nothing and brings nothing back.
        TapOpen(g, 3);
        g.F.Step(60);
        Assert.Equal(before + 1, g.F.Stats.roundsStarted);
        Assert.True(g.F.Round.roundActive);
        Assert.False(StartShown(g));
    }

    public static TheoryData<string> KeyRows => new()
    {
        "before the start is armed", "once armed", "during the round", "under the privacy question", "under the revive offer",
    };

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void Space_or_enter_starts_a_round_only_while_the_start_is_shown_and_top_most(string row)
    {
        // The consent question is asked for in its own row alone, as it would cover the start in
        // the others.
        using var g = new ReviveGame(askConsent: row == "under the privacy question");
        switch (row)
        {
            case "once armed":
                g.F.WaitForStart();
                break;
            case "during the round":
                g.F.StartRound();
                break;
            case "under the privacy question":
                g.F.StepUntil(() => g.F.Game.Sdks.ConsentDialog.IsAsking && g.F.Game.Screens.consentPanel.ActiveInHierarchy, 120);
                // The start is armed beneath: only the question stops the key.
                g.F.StepUntil(() => Armed(g), 120);
                break;
            case "under the revive offer":
                g.PlayAndLose(6);
                g.UntilOffer();
                break;
        }
        int before = g.F.Stats.roundsStarted;
        // The same key goes in for each row, and just "once armed" may raise the count. The 30
        // frames that follow would reveal a delayed start.
        g.Press(GameKey.Submit);
        g.F.Step(30);
        Assert.Equal(row == "once armed" ? before + 1 : before, g.F.Stats.roundsStarted);
    }

    [Fact]
    public void A_start_the_round_refuses_leaves_the_start_armed_for_the_next_tap()
    {
        using var g = new ReviveGame();
        g.F.WaitForStart();
        // A round that is still running refuses a new one.
        g.F.Round.roundActive = true;
        TapOpen(g, 1);
        // The refused tap must not use up the start: the count stays 0 while the button remains
        // shown and clickable, so the next tap works without any re-arming.
        Assert.Equal(0, g.F.Stats.roundsStarted);
        Assert.True(StartShown(g));
        Assert.True(g.Menu.startButtonClickable);

        g.F.Round.roundActive = false;
        TapOpen(g, 2);
        Assert.Equal(1, g.F.Stats.roundsStarted);
        Assert.True(g.F.Round.roundActive);
        Assert.False(StartShown(g));
    }

    /// <summary>
    /// The number is how many frames the overlay may be up before the page turns to After. At 60
    /// frames a second the 0.3 s hold is 18 frames, so 20 leaves two to spare.
    /// </summary>
    [Theory]
    [InlineData("revive offer", 0)]
    [InlineData("level complete", 20)] // the result caption holds the page back 0.3 s
    public void The_pages_go_home_round_overlay_home_and_the_finger_hint_swings_only_at_home(string ending, int overlayBeforeAfter)
    {
        using var g = new ReviveGame();
        var log = g.Engine.CreateObject("PageLog").AddComponent<PageLog>();
        log.menu = g.Menu;
        Assert.Equal(Page.Home, g.Menu.currentPage);

        g.F.Step(60);
        g.F.StartRound();
        if (ending == "revive offer")
        {
            g.PlayAndLose(6);
            g.UntilOffer();
        }
        else
        {
            // The autopilot plays until a round is won. The key input is put back afterwards so
            // that it does not go on playing over the overlay.
            g.Input.Current = new Autopilot(g.F.Game);
            g.F.StepUntil(() => g.F.Stats.roundsWon == 1, 3600);
            g.Input.Current = g.Keys;
            g.F.StepUntil(() => g.Menu.currentPage == Page.After, 120);
            // It waits for the player on the same page.
            g.F.Step(120);
            g.Tap(g.OverlayButton);
        }
        g.F.StepUntil(() => g.Menu.currentPage == Page.Home, 600);
        g.F.Step(60);

        var frames = log.frames;
        // Collapses repeats: Home, Home, Null, Null, After becomes Home, Null, After. A page that
        // flickers for a single frame would show up as an extra entry.
        var pages = new List<Page>();
        foreach (var f in frames)
            if (pages.Count == 0 || pages[^1] != f.page) pages.Add(f.page);
        Assert.Equal([Page.Home, Page.Null, Page.After, Page.Home], pages);

        // Runs of the same page, and the hint in each.
        int start = 0;
        // Goes one past the last index so that the final run is closed too. With pages H, H, N the
        // runs close at i = 2 and i = 3, covering frames 0 to 1 and frame 2.
        for (int i = 1; i <= frames.Count; i++)
        {
            if (i < frames.Count && frames[i].page == frames[start].page) continue;
            var run = frames.GetRange(start, i - start);
            // How far the hint travelled within the run: it must swing widely at home and stay
            // exactly still during the round.
            float spread = run.Max(f => f.hintX) - run.Min(f => f.hintX);
            switch (run[0].page)
            {
                case Page.Home:
                    Assert.All(run, f => Assert.True(f.hintShown));
                    Assert.True(spread > 100f, $"the hint moved {spread} in {run.Count} home frames");
                    break;
                case Page.Null:
                    Assert.All(run, f => Assert.False(f.hintShown));
                    Assert.Equal(0f, spread);
                    break;
            }
            start = i;
        }

        // The overlay is up on page After, give or take the caption's wait.
        int firstAfter = frames.FindIndex(f => f.page == Page.After);
        int firstOverlay = frames.FindIndex(f => f.overlayShown);
        // The overlay may lead the page but never trail it. Had it never shown, FindIndex would
        // give -1 and the difference would exceed the bound.
        Assert.InRange(firstAfter - firstOverlay, 0, overlayBeforeAfter);
        Assert.All(frames.Skip(firstAfter).TakeWhile(f => f.overlayShown), f => Assert.Equal(Page.After, f.page));
        Assert.DoesNotContain(frames, f => f.overlayShown && f.page == Page.Home);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_start_tap_clicks_only_with_sound_on_and_taps_lightly_only_with_vibration_on(bool vibration, bool sound)
    {
        using var f = new RoundFixture(new GameSettings { Initial = new() { VibrationEnabled = vibration, SoundEnabled = sound } });
        var menu = f.Game.Scene.Menu;
        f.WaitForStart();
        int pops() => f.Sounds.Count(s => s.clip == menu.buttonSound);
        // Counts are taken just before the tap, so clicks and haptics from start-up do not matter
        // and the tap must add exactly one or none.
        int light = f.Haptic(HapticImpact.Light), popped = pops();
        f.StartRound();
        Assert.Equal(vibration ? light + 1 : light, f.Haptic(HapticImpact.Light));
        Assert.Equal(sound ? popped + 1 : popped, pops());
    }
}
