using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

// The frame step and the flows that cross screens: the end of a round and the restart entry.
public sealed partial class AppController : IUpdate
{
    public GameController? gameController;
    public ChallengesController? challengesController;

    /// <summary>Level to play instead of the saved one (the command line's --level); never saved.</summary>
    public int? levelOverride;
    private bool levelOverrideApplied;
    /// <summary>Challenge (0..49) that every round of this run plays (the command line's --challenge).</summary>
    public int? chosenChallenge;

    /// <summary>The menus first, then the round: nothing else runs in the application's frame step.</summary>
    public void Update()
    {
        menuController?._Update();
        gameController?._Update();
    }

    private void StartFirstRound()
    {
        if (levelOverride is int level)
        {
            leveledChallengeNumber = level;
            levelOverrideApplied = true;
        }
        // The guided tutorial is not in the game yet: a due tutorial plays level 1, kept in memory
        // only, so the tutorial is still due once it lands.
        if (leveledChallengeNumber == 0) leveledChallengeNumber = 1;
        gameController!.player.SwitchBall(currentBallIndex);
        gameController.PanDown();
        gameController._Restart(false, "0123456", false, false, false);
    }

    /// <summary>The end of a round, after its result: back to the right screen with a fresh round.</summary>
    public void OnEndRound()
    {
        var menu = menuController!;
        if (!menu.levelCompletedShown) menu.ShowInterstitial();
        menu.levelCompletedShown = false;
        OnRestart();
    }

    public void OnRestart()
    {
        var menu = menuController!;
        var game = gameController!;
        var challenges = challengesController!;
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
        // Until the level screen lands, a chosen challenge is re-entered at once, or once an
        // unlock view that the restart opened has closed.
        if (!game.unlockViewShown) ReenterChosenChallenge();
    }

    public void ReenterChosenChallenge()
    {
        if (chosenChallenge is int c) challengesController!.StartChallenge(c, restart: true);
    }
}
