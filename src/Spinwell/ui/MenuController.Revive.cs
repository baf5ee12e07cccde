using System.Collections;
using System.Globalization;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.UI;

/// <summary>Which screen the menu's frame update works for.</summary>
public enum Page { Home = 0, After = 1, Null = 2 }

// The revive offer and the level-complete overlay; either way a round ends through
// OnReviveExpiration. Worth knowing:
// - the offer's routines are kept by handle: stopping the offer stops its number loop and the
//   delayed "取消", so nothing re-arms the overlay over a resumed round;
// - a round ends at most once: a second OnReviveExpiration in the same round does nothing;
// - a tap on the revive overlay declines (as "取消" does, failure reported); only the
//   level-complete overlay continues as a success.
public sealed partial class MenuController
{
    public Page currentPage = Page.Home;

    public SceneObject restartButtonObject = null!;
    public Button overlayButton = null!;
    public SceneObject restartButton = null!;
    public SceneObject restartText = null!;
    public Button continueButton = null!;
    public AnimationPlayer continueTextAnim = null!;
    public SceneObject reviveImage = null!;
    public Image reviveFill = null!;
    public Text reviveText = null!;
    public AnimationPlayer reviveAnim = null!;
    public SceneObject reviveFadeObject = null!;
    public AnimationPlayer frostAnim = null!;
    public Text levelFailText = null!;
    /// <summary>The level-complete overlay's way home.</summary>
    public SceneObject finishedHomeButton = null!;

    public float reviveDuration = 4.3f;
    public float reviveTimeLeft;
    public bool reviveAlmostDone;
    /// <summary>The overlay is the level-complete one (a tap continues) rather than a revive offer.</summary>
    public bool overlayIsLevelComplete;

    private Routine? showReviveRoutine, skipRoutine;
    private bool roundEnding;

    private static readonly string[] CountdownDigits = ["0", "1", "2", "3", "4"];

    /// <summary>The frame's work for the revive countdown (page After).</summary>
    private void UpdateRevive()
    {
        if (reviveTimeLeft <= 0f) return;
        reviveTimeLeft -= Time.DeltaTime;
        reviveFill.fillAmount = Math.Clamp(1f + (4.3f - reviveTimeLeft) * -0.25f, 0.01f, 0.99f);
        if (reviveTimeLeft <= 0.3f && !reviveAlmostDone)
        {
            reviveAlmostDone = true;
            StartRoutine(OnReviveExpiration(false, true, false));
        }
    }

    public void ShowRevive(bool newBest, bool alreadyRevived)
    {
        if (alreadyRevived) return;
        roundEnding = false;
        showReviveRoutine = StartRoutine(_ShowRevive(newBest, alreadyRevived, false));
    }

    public IEnumerator _ShowRevive(bool newBest, bool alreadyRevived, bool isEmpty)
    {
        _ = newBest;
        _ = alreadyRevived;
        _ = isEmpty;
        yield return new WaitForSeconds(0.05f);
        if (gameController.GetInputEnabled())
        {
            // The round came back on its own; if it is not really running, end it so the player
            // is never left without a way out.
            if (!gameController.roundActive) StartRoutine(OnReviveExpiration(false, false, false));
            yield break;
        }
        overlayIsLevelComplete = false;
        reviveFill.fillAmount = 1f;
        reviveFadeObject.SetActive(true);
        skipRoutine = StartRoutine(WaitToShowSkip());
        currentPage = Page.After;
        reviveImage.SetActive(true);
        reviveAlmostDone = false;
        reviveTimeLeft = reviveDuration;
        for (int t = 4; t >= 1; t--)
        {
            if (reviveAlmostDone) yield break;
            reviveText.Value = CountdownDigits[t];
            reviveAnim.Stop();
            reviveAnim.Play(UiClips.ReviveAnim);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The overlay comes up; "取消" follows a second later.</summary>
    public IEnumerator WaitToShowSkip()
    {
        restartButtonObject.SetActive(true);
        restartButton.SetActive(true);
        restartText.SetActive(true);
        finishedHomeButton.SetActive(false);
        overlayButton.catchesTaps = false;
        continueButton.SceneObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        overlayButton.catchesTaps = true;
        continueButton.SceneObject.SetActive(true);
        continueButton.interactable = true;
        continueButton.catchesTaps = true;
        if (continueButton.Label is { } label) label.Value = texts[Caption.Cancel];
        continueTextAnim.Play(UiClips.ContinueTextIn);
    }

    /// <summary>The level-complete overlay: a tap anywhere on it continues.</summary>
    public IEnumerator _ShowEmptyRevive()
    {
        roundEnding = false;
        overlayIsLevelComplete = true;
        restartButtonObject.SetActive(true);
        restartButton.SetActive(false);
        restartText.SetActive(false);
        // The countdown ring belongs to a revive offer only.
        reviveImage.SetActive(false);
        finishedHomeButton.SetActive(true);
        overlayButton.catchesTaps = true;
        continueButton.SceneObject.SetActive(true);
        continueButton.interactable = false;
        continueButton.catchesTaps = false;
        if (continueButton.Label is { } label) label.Value = texts[Caption.TapToContinue];
        continueTextAnim.Play(UiClips.ContinueTextIn);
        yield return new WaitForSeconds(0.35f);
    }

    public void ShowEmptyRevive() => StartRoutine(_ShowEmptyRevive());

    /// <summary>
    /// The result screen's way home: frost, the home screen, a fresh round. The start button and
    /// input come back as from any round's end, and it ends the round at most once together with
    /// the overlay's own tap.
    /// </summary>
    public void OnFinishedLevelHome()
    {
        if (roundEnding || !overlayIsLevelComplete) return;
        PlayButtonSound();
        StartRoutine(FinishChallengeBackToMenu());
    }

    public IEnumerator FinishChallengeBackToMenu()
    {
        if (roundEnding) yield break;
        roundEnding = true;
        StopRoutine(finishCaptionRoutine);
        finishCaptionRoutine = null;
        restartButtonObject.SetActive(false);
        StopRevive();
        frostAnim.SceneObject.SetActive(true);
        frostAnim.Play(UiClips.FrostIn);
        yield return new WaitForSeconds(0.5f);
        levelCompletedShown = false;
        challengesController.challengeActive = false;
        if (appController.LEVELING_ENABLED)
        {
            // Leveling mode has no circles to go back to: the way back re-arms the start and input itself.
            BackToStart(true);
        }
        else
        {
            // The circles come out over the home screen; closing them brings the start and input back.
            BackToStart(false);
            challengesController.OnBackFromFinished(true);
            challengesController.ReLayer(true);
            SetStartButtonActive(false);
        }
        gameController._Restart(false, "0123456", true, false, true);
        startButtonClickable = true;
        appController.reviveTapped = false;
        appController.rewardReceived = false;
    }

    /// <summary>The overlay's own tap: continues a completed level, declines a revive offer.</summary>
    public void OnContinueTapped()
    {
        PlayButtonSound();
        if (overlayIsLevelComplete) StartRoutine(OnReviveExpiration(true, false, true));
        else StartRoutine(OnReviveExpiration(false, false, false));
    }

    public void OnNoThanksButtonPressed()
    {
        PlayButtonSound();
        StartRoutine(OnReviveExpiration(false, false, false));
    }

    public void ImmediateEndRound() => StartRoutine(OnReviveExpiration(false, false, false));

    public void StopRevive()
    {
        reviveTimeLeft = -1f;
        reviveAlmostDone = true;
        StopRoutine(showReviveRoutine);
        StopRoutine(skipRoutine);
        showReviveRoutine = skipRoutine = null;
        restartButtonObject.SetActive(false);
    }

    public void HideRevive()
    {
        StopRoutine(showReviveRoutine);
        StopRoutine(skipRoutine);
        showReviveRoutine = skipRoutine = null;
        restartButtonObject.SetActive(false);
        reviveImage.SetActive(false);
        levelFailText.SceneObject.SetActive(false);
        if (challengesController.challengeActive) ShowLevelGoal(grow: false);
        else scoreText.SceneObject.SetActive(true);
        currentPage = Page.Null;
    }

    /// <summary>Ends the round: reports a failure where there was one, frosts over, then the round end.</summary>
    public IEnumerator OnReviveExpiration(bool tapped, bool timeOut, bool isFromContinue)
    {
        if (roundEnding) yield break;
        roundEnding = true;
        // A tap that beats the result caption ends its wait too: its step must not land on the next round.
        StopRoutine(finishCaptionRoutine);
        finishCaptionRoutine = null;
        if (!isFromContinue) ReportLevelFail();
        restartButtonObject.SetActive(false);
        StopRevive();
        if (!tapped && !timeOut) yield return new WaitForSeconds(0.3f);
        frostAnim.SceneObject.SetActive(true);
        frostAnim.Stop();
        frostAnim.Play(UiClips.FrostIn);
        gameController.PanUp();
        if (!appController.LEVELING_ENABLED) yield return new WaitForSeconds(0.4f);
        startButtonClickable = true;
        appController.OnEndRound();
    }

    /// <summary>The failure report of a lost round.</summary>
    private void ReportLevelFail()
    {
        // The level the round began at: a tutorial round (0) reports nothing, though its death has
        // moved the player on to level 1 by now.
        int begun = gameController.roundLevel;
        if (begun == 0) return;
        var level = begun.ToString(CultureInfo.InvariantCulture);
        Engine.Services.TryGet<IProductAnalytics>()?.AddProgressionEvent(ProgressionStatus.Fail, "game", level);
        FirebaseController.OnLevelFailEvent(begun);
        Log.Info($"Level failed: level {level}.");
    }
}
