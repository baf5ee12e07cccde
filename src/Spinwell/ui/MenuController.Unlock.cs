using System.Collections;
using Spinwell.Platform;

namespace Spinwell.UI;

// The unlock screen: the round controller shows the new ball in 3D; here the home screen's widgets
// clear away and, after 0.7 s, the use panel comes up. "Use" equips the ball and returns home.
// The view can come up in the first restart, before _Start, which then leaves the screen to it.
public sealed partial class MenuController
{
    public Button unlockUseButton = null!;
    public AnimationPlayer unlockUsePanelAnim = null!;
    /// <summary>The new ball's name, above the use button.</summary>
    public Text unlockBallNameText = null!;

    /// <summary>The unlock screen owns the screen: everything of home gives way.</summary>
    public void ShowUnlockBall()
    {
        HideHomeForUnlock();
        challengesController.OnShowUnlock();
        StartRoutine(_ShowUnlockBall());
    }

    private void HideHomeForUnlock()
    {
        shopController.shopRoot.SetActive(false);
        if (!appController.LEVELING_ENABLED) challengesController.levelSelectObject.SetActive(false);
        startButtonObject.SetActive(false);
        restartButtonObject.SetActive(false);
        fingerInstruction.SetActive(false);
        titleText.SceneObject.SetActive(false);
        scoreText.SceneObject.SetActive(false);
        bestText.SceneObject.SetActive(false);
        settingsAnimation.SceneObject.SetActive(false);
        SetStarCounterActive(false);
        if (appController.LEVELING_ENABLED) levelProgressSlider.SceneObject.SetActive(false);
        if (appController.CH) radialCircleAnim.SceneObject.SetActive(false);
    }

    private void SetStarCounterActive(bool value)
    {
        starText.SceneObject.SetActive(value);
        starIcon.SetActive(value);
    }

    private IEnumerator _ShowUnlockBall()
    {
        unlockUsePanelAnim.SceneObject.SetActive(false);
        int index = gameController.currentUnlockingIndex;
        var names = texts.BallNames;
        unlockBallNameText.Value = names[(uint)index < (uint)names.Count ? index : 0];
        yield return new WaitForSeconds(0.7f);
        unlockUsePanelAnim.SceneObject.SetActive(true);
        unlockUsePanelAnim.Play(UiClips.TextGrow);
    }

    /// <summary>"Use": the new ball is equipped and the home screen comes back.</summary>
    public void OnUnlockUseButton()
    {
        if (!gameController.unlockViewShown || !unlockUsePanelAnim.SceneObject.ActiveInHierarchy) return;
        shopController.OnBallButton(gameController.currentUnlockingIndex);
        unlockUsePanelAnim.SceneObject.SetActive(false);
        gameController.HideUnlockBall();
        appController.firstRound = false;
        SetStarCounterActive(true);
        if (gameController.shouldRelayerAfterEquip) challengesController.ReLayer(false);
        BackToStart(true);
    }
}
