namespace Spinwell.Gameplay;

// The tutorial's state as the round reads it. The guided tutorial itself is not in the game yet:
// a due tutorial plays as level 1, so none of these turn on in play.
public sealed partial class GameController
{
    public bool tutorialActive;
    public bool tutorialMoving;
    public bool tutorialGotCorrectInput;
    public bool tutorialAllowRotation;
    public int tutorialPlatformsHit;
    public int tutorialStepIndex;

    public void TutPlayAnimToNextPlatform()
    {
    }

    public void EndTutorial(bool restart)
    {
        _ = restart;
        if (!tutorialActive) return;
        tutorialActive = false;
        tutorialMoving = false;
    }
}
