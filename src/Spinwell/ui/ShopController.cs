using System.Collections;
using System.Globalization;
using System.Text;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The ball shop: the home screen's shop button with the owned count, a panel of 18 ball circles,
/// and the two small panels of a ball not yet owned. Worth knowing:
/// - equipping is one step: the saved index ("cubai"), the ball in play and the distance bar's
///   handle change together;
/// - the shop closes one way only (<see cref="CloseShop"/>), whether by its close control, the shop
///   button, a start tap or Escape: the panel goes in, the menu is back home, the field returns;
/// - ball 1's award follows 0.5 s after its action: until its view is up the shop neither closes
///   nor goes back to the circles, so no round can start under it; an owned ball is never awarded.
/// </summary>
public sealed class ShopController : Behaviour
{
    public AppController appController = null!;
    public GameController gameController = null!;
    public MenuController menuController = null!;
    public ChallengesController challengesController = null!;

    /// <summary>The shop's screen objects (its button and panel) on the canvas; the home screen shows and hides them together.</summary>
    public SceneObject shopRoot = null!;
    public Button shopButton = null!;
    public Text shopButtonCompletionText = null!;
    public Image shopButtonFillImage = null!;
    /// <summary>The shop button's picture of the equipped ball.</summary>
    public BallPicture shopButtonPicture = null!;
    public AnimationPlayer shopButtonAnimation = null!;
    /// <summary>Optional: the leaderboard and controls buttons arrive with their own screens.</summary>
    public AnimationPlayer? leaderAnimation, controlsAnimation;
    /// <summary>The panel that "shop-button-pop-out" brings out and "shop-button-pop-back" takes in.</summary>
    public SceneObject shopPanel = null!;
    public Text panelTitleText = null!;
    public SceneObject shopPanelGridLayoutGroup = null!;
    public Image[] shopPanelCircleImages = [];
    public Image[] shopPanelCoverImages = [];
    /// <summary>Entry 0: a ball's ring; entry 1: the equipped ball's.</summary>
    public Color[] shopPanelBackgroundCircleColors = [new(1f, 1f, 1f, 0.22f), Color.FromHex(0xFFC93C)];
    /// <summary>The covers' colour over a ball not yet owned.</summary>
    public Color coverColor = Color.White;
    /// <summary>The ball objects of the ball in play (PlayerController.balls): exactly the equipped one is shown.</summary>
    public SceneObject[] balls = [];
    /// <summary>Each ball's picture; the distance bar's handle shows the equipped one's.</summary>
    public IReadOnlyList<BallLook> ballSprites = BallLooks.All;
    public SceneObject levelPanel = null!;
    public BallPicture ballViewerImage = null!;
    public Text levelPanelDescriptionText = null!;
    public SceneObject levelActionPanel = null!;
    public BallPicture actionBallViewerImage = null!;
    public Text actionLevelPanelDescriptionText = null!, actionButtonText = null!;
    /// <summary>The player's language: the ball panels' descriptions and the "Get" button speak it.</summary>
    public Texts texts = null!;
    public AnimationPlayer behindFrost = null!;

    public bool shopPanelOut;
    public int selectedBallIndex;
    public bool actionButtonTappable = true;
    public int ballCount = GameSettings.BallCount;
    /// <summary>Set from ball 1's action until its unlock view is up.</summary>
    public bool awardPending;

    public const string PopOut = "shop-button-pop-out", PopBack = "shop-button-pop-back";
    public const string PopAway = "shop-button-pop-away", PopAppear = "shop-button-pop-appear", PopBackDisappear = "shop-button-pop-back-disappear";
    public const string FrostIn = "black-frost-in", FrostOut = "black-frost-out";
    public const string PanelPopIn = "level-panel-pop-in";

    private readonly StringBuilder text = new(96);

    protected internal override void Start()
    {
        StartRoutine(WaitThenUpdateAll());
        shopPanelOut = false;
    }

    private IEnumerator WaitThenUpdateAll()
    {
        yield return new WaitForSeconds(0.1f);
        UpdateAll();
    }

    public void UpdateAll()
    {
        int owned = appController.ballsComplete;
        shopButtonCompletionText.Value = owned.ToString(CultureInfo.InvariantCulture) + "/" + ballCount.ToString(CultureInfo.InvariantCulture);
        shopButtonFillImage.fillAmount = owned / (float)ballCount;
        UpdateShopCircles();
        SelectBall(appController.currentBallIndex);
    }

    public void UpdateShopCircles()
    {
        for (int i = 0; i < ballCount && i < shopPanelCoverImages.Length; i++)
        {
            bool owned = appController.ballCompletions[i];
            var cover = shopPanelCoverImages[i];
            cover.color = owned ? Color.Clear : coverColor;
            // The lock drawn on the cover goes with it.
            foreach (var child in cover.SceneObject.Children) child.SetActive(!owned);
        }
        int current = appController.currentBallIndex;
        if ((uint)current < (uint)shopPanelCircleImages.Length) shopPanelCircleImages[current].color = shopPanelBackgroundCircleColors[1];
    }

    /// <summary>Equips ball <paramref name="index"/>: saved, in play and on the distance bar's handle.</summary>
    public void SelectBall(int index)
    {
        if ((uint)index < (uint)Math.Min(ballCount, balls.Length))
        {
            appController.currentBallIndex = index;
            appController.SaveCurrentBallIndex();
        }
        // The ball in play switches by its own bookkeeping: it shows the equipped one and hides
        // the one it showed, so exactly one of the shared ball objects is on.
        gameController.player.SwitchBall(appController.currentBallIndex);
        menuController.ShowBallOnHandle();
        shopButtonPicture.Show(GetCurrentBallSprite());
    }

    public void OnBallButton(int index)
    {
        if ((uint)index < (uint)ballCount && appController.ballCompletions[index])
        {
            int previous = appController.currentBallIndex;
            if ((uint)previous < (uint)shopPanelCircleImages.Length) shopPanelCircleImages[previous].color = shopPanelBackgroundCircleColors[0];
            if ((uint)index < (uint)shopPanelCircleImages.Length) shopPanelCircleImages[index].color = shopPanelBackgroundCircleColors[1];
            SelectBall(index);
        }
        else
        {
            ShowShopCircles(false);
            UpdateLevelPanel(index);
            var panel = index == 1 ? levelActionPanel : levelPanel;
            panel.SetActive(true);
            panel.GetComponent<AnimationPlayer>()?.Play(PanelPopIn);
        }
        menuController.PlayButtonSound();
        selectedBallIndex = index;
    }

    public void UpdateLevelPanel(int index)
    {
        var look = (uint)index < (uint)ballSprites.Count ? ballSprites[index] : ballSprites[0];
        ballViewerImage.Show(look);
        actionBallViewerImage.Show(look);
        var descriptions = texts.BallDescriptions;
        string description = (uint)index < (uint)descriptions.Count ? descriptions[index] : "";
        actionLevelPanelDescriptionText.Value = description;
        if (index == 1)
        {
            actionButtonText.Value = texts[Caption.Get];
            actionButtonTappable = true;
            return;
        }
        var (progress, goal) = Progress(index);
        text.Clear();
        text.Append(description).Append("\n(").Append(progress).Append('/').Append(goal).Append(')');
        levelPanelDescriptionText.Value = text.ToString();
    }

    /// <summary>How far the player is towards ball <paramref name="index"/>, and the goal; (0, 0) for a ball play does not earn.</summary>
    public (int progress, int goal) Progress(int index)
    {
        if (BallUnlocks.For(index) is not { } row) return (0, 0);
        var app = appController;
        return row.measure switch
        {
            // Levels completed: the level number counts the one being played.
            UnlockMeasure.Level => (app.leveledChallengeNumber - 1, row.threshold - 1),
            UnlockMeasure.BestScore => (app.bestScore, row.threshold),
            UnlockMeasure.DaysInARow => (app.daysInARow, row.threshold),
            UnlockMeasure.RevivesUsed => (app.lifetimeTotalRevivesUsed, row.threshold),
            _ => (app.lifetimeTotalGamesPlayed, row.threshold),
        };
    }

    public void OnOkButton()
    {
        if (awardPending) return;
        ShowShopCircles(true);
        ShowLevelPanel(false);
        ShowLevelActionPanel(false);
        menuController.PlayButtonSound();
    }

    public void OnActionButton()
    {
        if (!actionButtonTappable) return;
        actionButtonTappable = false;
        Log.Info($"selected {selectedBallIndex}");
        if (selectedBallIndex == 1 && !appController.ballCompletions[1])
        {
            Native.OpenQuenlodgeInstagram();
            awardPending = true;
            StartRoutine(WaitThenUnlock(1));
        }
        menuController.PlayButtonSound();
    }

    public IEnumerator WaitThenUnlock(int index)
    {
        yield return new WaitForSeconds(0.5f);
        behindFrost.SceneObject.SetActive(false);
        awardPending = false;
        gameController.UnlockNowAtIndex(index);
    }

    public void ShowShopCircles(bool show)
    {
        panelTitleText.SceneObject.SetActive(show);
        shopPanelGridLayoutGroup.SetActive(show);
    }

    public void ShowLevelPanel(bool show) => levelPanel.SetActive(show);

    public void ShowLevelActionPanel(bool show) => levelActionPanel.SetActive(show);

    /// <summary>The home screen's shop button: opens the shop from the home screen, or closes it.</summary>
    public void OnShopButtonTapped()
    {
        if (shopPanelOut)
        {
            CloseShop();
            return;
        }
        if (menuController.currentPage == Page.Null) return;
        menuController.OnShopButton();
        OnShopButton();
    }

    /// <summary>
    /// Every way out of the shop: the panel goes in, the menu is home again and the field comes
    /// back with the equipped ball. Refused while ball 1's award is on its way.
    /// </summary>
    public bool CloseShop()
    {
        if (!shopPanelOut || awardPending) return false;
        OnShopButton();
        menuController.OnCloseShop();
        gameController.Show(appController.currentBallIndex);
        return true;
    }

    /// <summary>Takes the shop panel out, or back in.</summary>
    public void OnShopButton()
    {
        if (shopPanelOut)
        {
            shopButtonAnimation.Play(PopBack);
            appController.SaveCurrentBallIndex();
            behindFrost.Play(FrostOut);
            SetBackdropCatches(false);
            gameController.StartRoutine(gameController.WaitThenEnableInput(0.3f));
        }
        else
        {
            shopButtonAnimation.Play(PopOut);
            ShowLevelPanel(false);
            ShowLevelActionPanel(false);
            ShowShopCircles(true);
            behindFrost.SceneObject.SetActive(true);
            behindFrost.Play(FrostIn);
            SetBackdropCatches(true);
            menuController.SetStartButtonActive(false);
        }
        menuController.PlayButtonSound();
        shopPanelOut = !shopPanelOut;
        // The level-select button takes taps exactly when the shop has just gone back in.
        challengesController.SetInteractable(!shopPanelOut);
    }

    private void SetBackdropCatches(bool value)
    {
        if (behindFrost.SceneObject.GetComponent<Image>() is { } image) image.catchesTaps = value;
    }

    public void OnStartGame() => PopButtons(PopAway, "gc-button-pop-away", "controls-button-pop-away");

    public void OnBackToStart() => PopButtons(PopAppear, "gc-button-pop-appear", "controls-button-pop-appear");

    public void OnChallengeStart() => PopButtons(PopBackDisappear, "gc-button-pop-back-disappear", "controls-button-pop-back-disappear");

    private void PopButtons(string shop, string leader, string controls)
    {
        shopButtonAnimation.Play(shop);
        if (leaderAnimation is { } l && l.HasClip(leader)) l.Play(leader);
        if (controlsAnimation is { } c && c.HasClip(controls)) c.Play(controls);
    }

    public void SetInteractable(bool value) => shopButton.interactable = value;

    /// <summary>
    /// Marks the panel in or out. Setting it in also takes the panel and its backdrop down at once,
    /// so the home screen that comes back does not bring an open panel with it.
    /// </summary>
    public void SetOut(bool value)
    {
        shopPanelOut = value;
        if (value) return;
        ShowLevelPanel(false);
        ShowLevelActionPanel(false);
        ShowShopCircles(false);
        shopButtonAnimation.Stop();
        behindFrost.Stop();
        behindFrost.SceneObject.SetActive(false);
        SetBackdropCatches(false);
        shopPanel.SetActive(false);
    }

    public bool GetShopPanelOut() => shopPanelOut;

    public BallLook GetCurrentBallSprite()
    {
        int i = appController.currentBallIndex;
        return ballSprites[(uint)i < (uint)ballSprites.Count ? i : 0];
    }
}
