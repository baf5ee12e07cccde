using System.Collections;
using System.Numerics;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

// The home screen and the transitions between it and a round. Worth knowing:
// - the start button covers the screen below the overlays: a tap anywhere starts, and Space or
//   Enter act on it only while it is shown, tappable and top-most;
// - startButtonClickable takes one tap; a tap that started nothing (the round controller refused)
//   re-arms it at once, so the button never goes dead.
public sealed partial class MenuController
{
    public bool startButtonClickable = true;
    public Button startButton = null!;
    public SceneObject startButtonObject = null!;
    public SceneObject fingerInstruction = null!;
    public UIRect fingerTransform = null!;
    public Image fingerImage = null!;
    public Text titleText = null!;
    /// <summary>Shown instead of the score in the tutorial round, with the OK button that ends it.</summary>
    public Text tutorialTitleText = null!;
    public SceneObject tutorialOkButtonObject = null!;
    public AnimationPlayer titleAnim = null!, bestAnim = null!, scoreAnim = null!;
    public AudioSource clipPlayer = null!;
    public SoundClip buttonSound = null!;

    public void _Update()
    {
        HandleMenuKeys();
        switch (currentPage)
        {
            case Page.After:
                UpdateRevive();
                break;
            case Page.Home:
                SwingFinger();
                break;
        }
    }

    /// <summary>The finger hint swings across 550 units and back every 2 / 1.3 s, easing at both ends.</summary>
    private void SwingFinger()
    {
        bool due = appController.leveledChallengeNumber != 0;
        fingerImage.Enabled = due;
        if (fingerTransform.SceneObject.ActiveSelf != due) fingerTransform.SceneObject.SetActive(due);
        if (!due) return;
        float u = (float)Time.RealTime * 1.3f;
        float r = Math.Clamp(u - 2f * MathF.Floor(u / 2f), 0f, 2f);
        float s = 1f - MathF.Abs(r - 1f);
        var p = fingerTransform.anchoredPosition;
        fingerTransform.anchoredPosition = new Vector2((Juice(s, Flavor.SMOOTH) - 0.5f) * 550f, p.Y);
    }

    /// <summary>The start tap: the chosen challenge's round, or a round.</summary>
    public void OnStartButton()
    {
        Log.Info("Start Button Pressed..");
        if (!startButtonClickable) return;
        startButtonClickable = false;
        PlayButtonSound();
        if (challengesController.challengeActive)
        {
            challengesController.OnLevelMenuStartButton();
            SetStartButtonActive(false);
            fingerInstruction.SetActive(false);
            return;
        }
        // A tap that only closes the panel re-arms the start, so the button never goes dead.
        if (challengesController.GetChallengePanelOut())
        {
            challengesController.OnChallengeButton();
            startButtonClickable = true;
            return;
        }
        if (shopController.GetShopPanelOut())
        {
            // A tap that only closes the shop leaves the start armed.
            shopController.CloseShop();
            startButtonClickable = true;
            return;
        }
        if (gameController.TryStartRound()) SetStartButtonActive(false);
        // A refused start must not leave the button dead.
        else startButtonClickable = true;
    }

    public IEnumerator WaitThenEnableStartButton(float t)
    {
        yield return new WaitForSeconds(t);
        SetStartButtonActive(true);
        startButtonClickable = true;
    }

    public void SetStartButtonActive(bool value) => startButtonObject.SetActive(value);

    public void StartGame()
    {
        if (challengesController.challengeActive)
        {
            Log.Info($"select level index: {challengesController.GetCurrentLevel()}");
            ShowLevelGoal(grow: true);
        }
        else
        {
            fingerInstruction.SetActive(false);
            Shrink(bestAnim);
            Shrink(titleAnim);
            FoldSettingsGroup();
            scoreText.SceneObject.SetActive(true);
            if (appController.firstRound) Grow(scoreAnim);
            challengesController.OnStartGame();
            shopController.OnStartGame();
            if (appController.leveledChallengeNumber == 0)
            {
                scoreText.SceneObject.SetActive(false);
                ShowTutorialTitle(true);
            }
        }
        levelFailText.SceneObject.SetActive(false);
        currentPage = Page.Null;
        // A new round may end once.
        roundEnding = false;
    }

    /// <summary>Back to the home screen after a round outside a level.</summary>
    public void BackToStart(bool enableStartButton)
    {
        var app = appController!;
        // Leaving a tutorial that did not end itself moves the player on; level 0 picked on the
        // developer panel is left alone, so the tutorial is laid out for a try.
        if (app.leveledChallengeNumber == 0 && gameController.tutorialActive)
        {
            app.leveledChallengeNumber = 1;
            app.SaveLeveledChallengeNumber();
        }
        // Whatever ended it: a tutorial left for a level picked on the developer panel hides its caption too.
        ShowTutorialTitle(false);
        restartButtonObject.SetActive(false);
        reviveImage.SetActive(false);
        titleText.SceneObject.SetActive(false);
        levelFailText.SceneObject.SetActive(false);
        HideLevelGoals();
        if (app.firstRound)
        {
            titleText.SceneObject.SetActive(true);
            Grow(titleAnim);
        }
        else
        {
            bestText.SceneObject.SetActive(true);
            Grow(bestAnim);
            scoreText.SceneObject.SetActive(true);
            Grow(scoreAnim);
        }
        SetProgressPerc(0, 0f);
        SetSliderPos(0f, false);
        if (!app.LEVELING_ENABLED) totalDistance = 0;
        ShowSettingsGroup(UiClips.TextAppear);
        if (frostAnim.SceneObject.ActiveSelf) frostAnim.Play(UiClips.FrostOut);
        ShowLevelWidgetsAtHome(afterLevel: false);
        if (!app.LEVELING_ENABLED) challengesController.levelSelectObject.SetActive(true);
        challengesController.OnBackToStart();
        shopController.shopRoot.SetActive(true);
        shopController.OnBackToStart();
        if (enableStartButton) StartRoutine(gameController.WaitThenEnableInput(0.5f));
        fingerInstruction.SetActive(true);
        currentPage = Page.Home;
    }

    /// <summary>Back to the home screen after a level round.</summary>
    public void BackToLevel()
    {
        Log.Info("menu back to level (after doing level)");
        restartButtonObject.SetActive(false);
        reviveImage.SetActive(false);
        titleText.SceneObject.SetActive(false);
        levelFailText.SceneObject.SetActive(false);
        HideLevelGoals();
        bestText.SceneObject.SetActive(true);
        Grow(bestAnim);
        scoreText.SceneObject.SetActive(true);
        Grow(scoreAnim);
        ShowSettingsGroup(UiClips.TextGrow);
        SetProgressPerc(0, 0f);
        SetSliderPos(0f, false);
        totalDistance = 0;
        ShowLevelWidgetsAtHome(afterLevel: true);
        if (!appController.LEVELING_ENABLED) challengesController.levelSelectObject.SetActive(true);
        challengesController.OnBackFromFinished(false);
        shopController.shopRoot.SetActive(true);
        shopController.OnBackToStart();
        fingerInstruction.SetActive(true);
        currentPage = Page.Home;
    }

    public void StartFrostToLevel()
    {
        frostAnim.SceneObject.SetActive(true);
        frostAnim.Play(UiClips.FrostIn);
    }

    public void FrostToLevel()
    {
        bestText.SceneObject.SetActive(false);
        titleText.SceneObject.SetActive(false);
        scoreText.SceneObject.SetActive(false);
        HideLevelGoals();
        settingsAnimation.SceneObject.SetActive(false);
    }

    private bool levelCancelPending;

    /// <summary>
    /// The level screen's back control: frost over, then home with a fresh round. Only a loaded
    /// level whose round has not begun can be left this way, once.
    /// </summary>
    public void CancelLevelMenu()
    {
        var challenges = challengesController;
        if (levelCancelPending || !challenges.GetChallengeActive() || challenges.startButtonTapped || gameController.roundActive) return;
        levelCancelPending = true;
        PlayButtonSound();
        StartRoutine(_CancelLevelMenu());
    }

    private IEnumerator _CancelLevelMenu()
    {
        StartFrostToLevel();
        SetStartButtonActive(false);
        yield return new WaitForSeconds(0.5f);
        levelCancelPending = false;
        // The level is abandoned: the round laid out next is an ordinary one, as after a lost round.
        challengesController.AbandonLevel();
        BackToStart(false);
        gameController._Restart(false, "0123456", false, false, false);
    }

    /// <summary>The tutorial's OK button: the tutorial ends with a fresh round.</summary>
    public void OnTutorialOkay()
    {
        PlayButtonSound();
        gameController.EndTutorial(true);
    }

    /// <summary>The end of the tutorial: its caption and its OK button go.</summary>
    public void OnEndTutorial() => ShowTutorialTitle(false);

    private void ShowTutorialTitle(bool value)
    {
        tutorialTitleText.SceneObject.SetActive(value);
        tutorialOkButtonObject.SetActive(value);
    }

    public void EndTutorialFrost()
    {
        frostAnim.SceneObject.SetActive(true);
        frostAnim.Play(UiClips.FrostOut);
    }

    /// <summary>The end-of-round step: the review prompt is considered; the game shows no interstitial adverts.</summary>
    public void ShowInterstitial()
    {
        appController?.TryShowReviewNag();
        currentPage = Page.After;
    }

    public void EndGame() => currentPage = Page.After;

    /// <summary>Every button's feedback: a click and a light tap.</summary>
    public void PlayButtonSound()
    {
        _PlaySound(buttonSound);
        if (appController is { vibrationEnabled: true }) Haptics.Current.Impact(HapticImpact.Light);
    }

    public void _PlaySound(SoundClip clip)
    {
        if (appController is { soundEnabled: true }) clipPlayer.PlayOneShot(clip);
    }

    public void Vibrate()
    {
        if (appController is { vibrationEnabled: true }) Haptics.Current.Impact(HapticImpact.Heavy);
    }

    private static void Grow(AnimationPlayer anim)
    {
        anim.SceneObject.SetActive(true);
        anim.Play(UiClips.TextGrow);
    }

    private static void Shrink(AnimationPlayer anim)
    {
        if (!anim.SceneObject.ActiveInHierarchy) return;
        anim.Play(UiClips.TextShrink);
    }
}
