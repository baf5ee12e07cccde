using System.Collections;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.Gameplay;

// A lost round: the play stops, the result is recorded, and after a short pause either the revive
// offer comes up or the round ends. A revived round that is lost again, or won, counts no second game.
public sealed partial class GameController
{
    public bool revivedOnce;
    /// <summary>This round has already counted its game (at its first death).</summary>
    private bool gameCounted;

    public IEnumerator OnPlayerDeath()
    {
        bool wasTutorial = n == 0;
        EndTutorial(false);
        cameraRig.Shake();
        if (appController.vibrationEnabled) Haptics.Current.Impact(HapticImpact.Heavy);
        StopPlay();
        bool hasNewBest = UpdateBestOncePerRound(waitToSave: false);
        lostPreviousRound = true;
        if (Stats is { } s) s.deaths++;
        Log.Info($"Round lost: score {score}, {platformCount} platforms.");
        yield return new WaitForSeconds(0.3f);
        bool belowThreshold = !challengesController.challengeActive && platformCount <= appController.revivePlatfromThreshHold;
        bool immediateEnd = revivedOnce || belowThreshold || !RewardedAvailable();
        if (immediateEnd || wasTutorial)
        {
            yield return new WaitForSeconds(0.1f);
            menuController.StartRoutine(menuController.OnReviveExpiration(false, false, false));
        }
        else
        {
            menuController.ShowRevive(hasNewBest, revivedOnce);
        }
    }

    private bool RewardedAvailable() =>
        Engine.FindBehaviour<AdController>() is { } ads && ads.isRewardedAvailable();

    /// <summary>The best score always; the game played only once per round, revived or not.</summary>
    private bool UpdateBestOncePerRound(bool waitToSave)
    {
        if (!gameCounted)
        {
            gameCounted = true;
            return UpdateBest(waitToSave);
        }
        bool best = UpdateBestScore(waitToSave);
        appController.SaveCoinCount();
        return best;
    }

    /// <summary>Play stops: no input, the touch state and the coasting cleared, no round running.</summary>
    private void StopPlay()
    {
        inputEnabled = false;
        ClearTouchTracker();
        rotationVelocity = 0f;
        roundActive = false;
    }
}
