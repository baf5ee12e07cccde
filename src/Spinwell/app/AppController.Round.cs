using System.Collections;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

// The frame step and the flows that cross screens: the end of a round and the restart entry.
public sealed partial class AppController : IUpdate
{
    public GameController gameController = null!;
    public ChallengesController challengesController = null!;

    /// <summary>Level to play instead of the saved one (the command line's --level); never saved.</summary>
    public int? levelOverride;
    /// <summary>
    /// The level in play was picked (--level, the developer panel), not earned: a win moves on in
    /// memory only, saves no level progress and earns no level ball.
    /// </summary>
    public bool trialLevel;
    /// <summary>A due tutorial this run skips (a chosen challenge); the level number 1 is not saved.</summary>
    private bool tutorialSkipped;

    /// <summary>
    /// A challenge played while the tutorial is due plays as at level 1 (level 0 would lay it out as
    /// the tutorial, which never scores): in memory only, so the next launch still starts with the tutorial.
    /// </summary>
    public void SkipDueTutorial()
    {
        if (leveledChallengeNumber != 0) return;
        leveledChallengeNumber = 1;
        tutorialSkipped = true;
    }
    /// <summary>Challenge (0..49) that every round of this run plays (the command line's --challenge).</summary>
    public int? chosenChallenge;

    /// <summary>
    /// The menus first, then the round: nothing else runs in the application's frame step, but for
    /// the screen metrics following a window that changed size.
    /// </summary>
    public void Update()
    {
        var input = Engine.Input;
        if (input.ScreenWidth != ScreenSize.screenPixelSize.X || input.ScreenHeight != ScreenSize.screenPixelSize.Y) SetScreenSize();
        menuController._Update();
        gameController._Update();
    }

    private void StartFirstRound()
    {
        if (levelOverride is int level)
        {
            leveledChallengeNumber = level;
            trialLevel = true;
        }
        // A run that picks its level or challenge on the command line skips a due tutorial, in memory
        // only: the next ordinary launch still starts with it.
        if (chosenChallenge is not null) SkipDueTutorial();
        gameController.player.SwitchBall(currentBallIndex);
        gameController.PanDown();
        gameController._Restart(false, "0123456", false, false, false);
    }

    /// <summary>The end of a round, after its result: back to the right screen with a fresh round.</summary>
    public void OnEndRound()
    {
        var menu = menuController;
        if (!menu.levelCompletedShown) menu.ShowInterstitial();
        menu.levelCompletedShown = false;
        OnRestart();
    }

    public void OnRestart()
    {
        var menu = menuController;
        var game = gameController;
        var challenges = challengesController;
        if (LEVELING_ENABLED) menu.SetSliderPos(0f, false);
        if (challenges.challengeActive)
        {
            challenges.RestartChallenge();
            menu.BackToLevel();
            game._Restart(false, "0123456", false, false, true);
        }
        else
        {
            menu.BackToStart(false);
            game._Restart(false, "0123456", false, false, false);
        }
        reviveTapped = false;
        rewardReceived = false;
        if (chosenChallenge is not null) StartRoutine(OpenChosenChallenge());
    }

    /// <summary>
    /// The chosen challenge (--challenge) opened as a player opens it: its circle, then the level
    /// panel's start. It waits for a ball unlock view to close first (the view hides the pole).
    /// </summary>
    private IEnumerator OpenChosenChallenge()
    {
        var challenges = challengesController;
        yield return null;
        while (!gameController.poleRotator.ActiveSelf || challenges.startButtonTapped || challenges.GetChallengeActive())
            yield return null;
        challenges.OnLevelButton(chosenChallenge!.Value);
        challenges.OnStartButton();
    }
}
