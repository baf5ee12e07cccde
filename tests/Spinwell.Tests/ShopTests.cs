/*
 * Drives the ball shop in a running game and checks what it does to the menu, the round, the
 * player's ball and the stored entries. Each test builds its own BallGame, with a callback that
 * sets the starting progress where needed, opens the shop, then taps controls or calls their
 * handlers directly. Some effects come only after further frames, so the tests step the game
 * before checking them. The last two tests follow ball 1, which is earned by opening a web page.
 */
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

public class ShopTests
{
    [Fact]
    public void Tapping_an_owned_ball_equips_it_in_play_on_the_handle_and_in_the_store_at_once()
    {
        using var g = new BallGame(i => i.OwnedBalls = [0, 5, 11]);
        g.OpenShop();
        var colors = g.Shop.shopPanelBackgroundCircleColors;
        // colors[1] marks the equipped ball and colors[0] the others. Ball 0 starts equipped, and
        // its circle must change back once ball 11 is tapped.
        Assert.Equal(colors[1], g.Shop.shopPanelCircleImages[0].color);
        g.Tap(g.BallCircle(11));
        // The entry "cubai" holds the index of the equipped ball and is already written here,
        // while the shop is still open.
        Assert.Equal(11L, g.F.Entries()["cubai"]);
        // Exactly one of the 18 ball models may be active, so the list must hold 11 and nothing
        // else.
        Assert.Equal([11], Enumerable.Range(0, 18).Where(i => g.F.Player.balls[i].ActiveSelf));
        Assert.Same(g.F.Player.balls[11], g.F.Player.visualTransform);
        Assert.Equal(BallLooks.All[11].color, g.Menu.handleImage.color);
        Assert.Equal(colors[0], g.Shop.shopPanelCircleImages[0].color);
        Assert.Equal(colors[1], g.Shop.shopPanelCircleImages[11].color);
        // Covers: clear over the owned balls, opaque over the rest.
        Assert.Equal([0, 5, 11], Enumerable.Range(0, 18).Where(i => g.Shop.shopPanelCoverImages[i].color.a == 0f));
        Assert.Equal("3/18", g.Shop.shopButtonCompletionText.Value);
    }

    /// <summary>
    /// Three of the ways run both with and without leveling; the shop button runs only with it,
    /// which makes seven rows.
    /// </summary>
    public static TheoryData<string, bool> CloseWays() => new()
    {
        { "close control", true }, { "shop button", true }, { "start tap", true }, { "Escape", true },
        { "close control", false }, { "start tap", false }, { "Escape", false },
    };

    [Theory]
    [MemberData(nameof(CloseWays))]
    public void Every_way_out_of_the_shop_brings_the_field_the_menu_and_the_start_back(string how, bool leveling)
    {
        using var g = new BallGame(i => i.OwnedBalls = [0, 3], leveling: leveling);
        g.OpenShop();
        Assert.False(g.Round.poleRotator.ActiveSelf);
        Assert.False(g.Round.inputEnabled);
        Assert.Equal(Page.Null, g.Menu.currentPage);
        Assert.False(g.Menu.startButtonObject.ActiveSelf);
        g.Tap(g.BallCircle(3));
        // The two handlers called directly are followed by a step, so that a frame runs before the
        // checks.
        switch (how)
        {
            case "close control": g.Tap(g.Find("CloseShop")); break;
            case "shop button": g.Shop.OnShopButtonTapped(); g.F.Step(); break;
            case "start tap": g.Menu.OnStartButton(); g.F.Step(); break;
            case "Escape": g.Press(GameKey.Back); break;
        }
        // This much must hold right after the closing action. The panel's disappearance and a
        // usable start button are required only after the 30 steps below.
        Assert.False(g.Shop.shopPanelOut);
        Assert.Equal(Page.Home, g.Menu.currentPage);
        Assert.True(g.Round.poleRotator.ActiveSelf && g.F.Player.SceneObject.ActiveSelf);
        Assert.True(g.F.Player.balls[3].ActiveSelf);
        Assert.Equal(3L, g.F.Entries()["cubai"]);
        g.F.Step(30);
        Assert.False(g.Shop.shopPanel.ActiveSelf);
        Assert.True(g.Round.inputEnabled && g.Menu.startButtonClickable && g.Menu.startButtonObject.ActiveSelf);
        // Starting a round is the final proof that nothing of the shop still blocks play.
        g.F.StartRound();
    }

    [Fact]
    public void Closing_the_shop_saves_the_equipped_ball_even_when_nothing_was_tapped()
    {
        using var g = new BallGame(i => { i.OwnedBalls = [0, 4]; i.CurrentBallIndex = 4; });
        // The stored value is set to 0 behind the shop's back while ball 4 is equipped, so reading
        // 4 afterwards shows that closing wrote it.
        g.F.Game.Store.SetInt("cubai", 0);
        g.OpenShop();
        g.Tap(g.Find("CloseShop"));
        Assert.Equal(4L, g.F.Entries()["cubai"]);
    }

    /// <summary>
    /// The counts follow from the progress set in the test. Ball 13 shows 8 of 25 because
    /// LeveledChallengeNumber 9 is the level being played, with eight completed before it. The test
    /// sets no days in a row, and ball 10 shows 1. Row 18 lies past the last ball, 17, and must
    /// give bare text without failing.
    /// </summary>
    public static TheoryData<int, string> Panels() => new()
    {
        { 3, "Play 50 games.\n(12/50)" },
        { 7, "Reach a best score of 1000.\n(640/1000)" },
        { 10, "Play 5 days in a row.\n(1/5)" },
        { 13, "Complete 25 levels.\n(8/25)" },
        { 17, "Use 25 revives.\n(6/25)" },
        { 18, "\n(0/0)" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_ball_not_yet_owned_shows_how_it_is_earned_and_how_far_the_player_is(int ball, string text)
    {
        using var g = new BallGame(i =>
        {
            i.LifetimeTotalGamesPlayed = 12;
            i.BestScore = 640;
            i.LeveledChallengeNumber = 9;
            i.LifetimeTotalRevivesUsed = 6;
        });
        // Balls 2, 3 are owned by play's own check at start-up only if due: 12 games earns ball 2.
        g.F.StepUntil(() => g.Round.unlockViewShown, 60);
        // Deals with the view for the ball just earned before the shop is opened.
        g.Use();
        g.OpenShop();
        // Ball indexes end at 17, so 18 goes straight to the handler instead of through a tap.
        if (ball < 18) g.Tap(g.BallCircle(ball));
        else g.Shop.OnBallButton(ball);
        Assert.True(g.Shop.levelPanel.ActiveSelf);
        // The panel takes the place of the grid and the title; OK brings the grid back.
        Assert.False(g.Shop.shopPanelGridLayoutGroup.ActiveSelf || g.Shop.panelTitleText.SceneObject.ActiveSelf);
        Assert.Equal(text, g.Shop.levelPanelDescriptionText.Value);
        g.Tap(g.Find("OkButton"));
        Assert.True(g.Shop.shopPanelGridLayoutGroup.ActiveSelf && !g.Shop.levelPanel.ActiveSelf);
    }

    [Fact]
    public void Ball_1_opens_the_publisher_page_once_per_opening_and_follows_half_a_second_later()
    {
        using var g = new BallGame();
        g.OpenShop();
        g.Tap(g.BallCircle(1));
        Assert.True(g.Shop.levelActionPanel.ActiveSelf);
        var action = g.Find("ActionButton");
        // The second tap must count for nothing: the single link event checked at the end proves
        // the page was opened once.
        g.Tap(action);
        g.Tap(action);
        // Until the view is up the shop stays: no OK, no closing by any way, no round under it.
        g.Shop.OnOkButton();
        g.Press(GameKey.Back);
        g.Menu.OnStartButton();
        g.Shop.OnShopButtonTapped();
        Assert.True(g.Shop.shopPanelOut && g.Shop.levelActionPanel.ActiveSelf);
        Assert.False(g.Round.roundActive);
        // The award does not come with the tap, so frames are stepped until the unlock view
        // appears.
        g.F.StepUntil(() => g.Round.unlockViewShown, 40);
        Assert.Equal(1, g.Round.currentUnlockingIndex);
        // The entry "bal01" becomes 1 when ball 1 is owned, before the player chooses to use it.
        Assert.Equal(1L, g.F.Entries()["bal01"]);
        // The shop button's count changed without the shop being looked at again.
        Assert.Equal("2/18", g.Shop.shopButtonCompletionText.Value);
        g.Use();
        Assert.Equal(1L, g.F.Entries()["cubai"]);
        Assert.False(g.Shop.shopPanelOut || g.Shop.shopPanel.ActiveSelf);
        g.F.WaitForStart();
        Assert.True(g.Round.poleRotator.ActiveSelf && g.Round.inputEnabled);

        // Owned now: a tap on it equips it, nothing is awarded again.
        g.OpenShop();
        // Ball 0 is equipped first, so that the tap on ball 1 makes a visible change.
        g.Tap(g.BallCircle(0));
        g.Tap(g.BallCircle(1));
        Assert.False(g.Shop.levelActionPanel.ActiveSelf);
        Assert.Equal(1, g.App.currentBallIndex);
        // Both routes to the award are called directly for a ball already owned. The 40 steps that
        // follow match the limit used for the first award, so a second one would have time to
        // show.
        g.Shop.OnActionButton();
        g.Round.UnlockNowAtIndex(1);
        g.F.Step(40);
        Assert.False(g.Round.unlockViewShown);

        var links = g.Events("links");
        // Single covers the whole test: two quick taps and a later call to the handler leave one
        // record.
        var line = Assert.Single(links);
        Assert.Equal("open", line.GetProperty("call").GetString());
        Assert.Equal("https://example.com/publisher", line.GetProperty("url").GetString());
        // A test has no browser: the opener records the page and reports it opened.
        Assert.True(line.GetProperty("opened").GetBoolean());
        Assert.Equal("record", line.GetProperty("opener").GetString());
    }

    [Fact]
    public void Ball_1_s_panel_takes_one_action_per_opening()
    {
        using var g = new BallGame();
        g.OpenShop();
        g.Tap(g.BallCircle(1));
        Assert.Equal(Captions.Get(Caption.Get, Language.English), g.Shop.actionButtonText.Value);
        // The fields are set by hand to reach a mismatch: the panel was opened for ball 1, but
        // ball 2 is selected. The first call clears actionButtonTappable, and the second finds it
        // already spent.
        g.Shop.actionButtonTappable = true;
        g.Shop.selectedBallIndex = 2;
        // An action on another ball's behalf does nothing but spend the tap.
        g.Shop.OnActionButton();
        Assert.False(g.Shop.actionButtonTappable);
        g.Shop.OnActionButton();
        // An award would arrive late, so the absence of the view means something only after
        // waiting.
        g.F.Step(40);
        Assert.False(g.Round.unlockViewShown);
        Assert.Empty(g.Events("links"));
    }
}
