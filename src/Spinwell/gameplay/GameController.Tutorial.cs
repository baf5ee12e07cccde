using System.Collections;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Gameplay;

// The guided first round, played while the level number is 0. Worth knowing:
// - the tutorial turns on when a restart at level 0 spawns its second platform, and every restart
//   turns it off first, so a round laid out at a higher level (a developer-panel pick) never keeps it;
// - from the third bounce on the ball hangs at the top until the next platform has been turned
//   within 0.1 of the ball's x; that test runs only inside RotateBy, so one large drag step can
//   jump over the window (the next step comes back to it);
// - the hint shows the drag that brings the next platform to the ball: a platform at negative
//   world x needs the pole turned the positive way, which is a drag to the right unless the
//   controls are inverted;
// - the tutorial ends once: by its OK button (after the bounce in progress has finished its move)
//   or by a death. A second OK is ignored; a death while an OK waits ends it the death's way.
public sealed partial class GameController
{
    public bool tutorialActive;
    public bool tutorialMoving;
    public bool tutorialGotCorrectInput;
    public bool tutorialAllowRotation;
    public int tutorialPlatformsHit;
    public int tutorialStepIndex;
    /// <summary>The two finger hints: entry 0 for a next platform at negative world x, entry 1 otherwise.</summary>
    public AnimationPlayer[] tutorialAnim = null!;

    // The OK's end while it waits for the bounce in progress; past that wait the level number is
    // no longer 0 and every later call does nothing.
    private Routine? tutorialEnding;
    private bool tutorialOkWaiting;

    /// <summary>Back to the state of a round that is not the tutorial; the spawning turns it on again at level 0.</summary>
    private void ResetTutorial()
    {
        // A round laid out anew (a developer-panel pick) is no longer the one the OK meant to end.
        StopWaitingOk();
        HideTutorialAnim();
        tutorialActive = false;
        tutorialMoving = false;
        tutorialGotCorrectInput = false;
        tutorialAllowRotation = false;
        tutorialPlatformsHit = 0;
        tutorialStepIndex = 0;
    }

    /// <summary>At the top of a held bounce: the hint for the next platform's side, and the tube may turn.</summary>
    public void TutPlayAnimToNextPlatform()
    {
        var last = player.GetLastPlatform();
        int i = last is null ? -1 : spawnedPlatforms.IndexOf(last);
        if (i >= 0 && i < spawnedPlatforms.Count - 1)
        {
            if (spawnedPlatforms[i + 1].GetPos().X < 0f) PlayTutorialAnim0();
            else PlayTutorialAnim1();
        }
        tutorialAllowRotation = true;
    }

    public void PlayTutorialAnim0() => PlayHint(0, 1, dragRightUninverted: true);

    public void PlayTutorialAnim1() => PlayHint(1, 0, dragRightUninverted: false);

    public void HideTutorialAnim()
    {
        foreach (var hint in tutorialAnim) hint.SceneObject.SetActive(false);
    }

    private void PlayHint(int show, int hide, bool dragRightUninverted)
    {
        tutorialAnim[hide].SceneObject.SetActive(false);
        var hint = tutorialAnim[show];
        hint.SceneObject.SetActive(true);
        // The inverted setting reverses the drag, so the finger shows the other way.
        hint.defaultClip = TutorialLayout.ClipFor(dragRightUninverted != appController.controlsInverted);
        hint.Stop();
        hint.Play();
    }

    /// <summary>
    /// Ends the tutorial: with <paramref name="restart"/> from its OK button, into a fresh round at
    /// level 1; without, from a death, whose own end of round follows. Nothing happens unless the
    /// level number is 0.
    /// </summary>
    public void EndTutorial(bool restart)
    {
        if (appController.leveledChallengeNumber != 0) return;
        if (tutorialOkWaiting)
        {
            // A second OK changes nothing; a death while the OK waits for the bounce takes over.
            if (restart) return;
            StopWaitingOk();
        }
        tutorialEnding = StartRoutine(_EndTutorial(restart));
    }

    private void StopWaitingOk()
    {
        if (!tutorialOkWaiting) return;
        tutorialOkWaiting = false;
        if (tutorialEnding is not null) StopRoutine(tutorialEnding);
        tutorialEnding = null;
    }

    private IEnumerator _EndTutorial(bool restart)
    {
        if (restart)
        {
            // Let a bounce in progress finish its move: the ball is stopped only at a hold.
            tutorialOkWaiting = true;
            while (tutorialMoving) yield return null;
            tutorialOkWaiting = false;
            player.StopBounce();
            // As a death does: no turning, and nothing left to coast on, until the fresh round
            // gives input back (a spin kept would turn its first platform away from the ball).
            StopPlay();
        }
        tutorialActive = false;
        Log.Info(restart ? "Tutorial ended by its OK button." : "Tutorial ended by a death.");
        appController.leveledChallengeNumber = 1;
        appController.SaveLeveledChallengeNumber();
        menuController.OnEndTutorial();
        HideTutorialAnim();
        if (restart)
        {
            appController.OnRestart();
            menuController.EndTutorialFrost();
        }
        yield return new WaitForSeconds(0.1f);
        menuController.startButtonClickable = true;
    }
}
