using System.Collections;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

// A lost round. The revive offer and its video come with the menus; until then a lost round ends
// without an offer and a fresh one is laid out after a short pause.
public sealed partial class GameController
{
    public bool revivedOnce;

    /// <summary>Seconds between a death (or a won level's celebration) and the fresh round.</summary>
    public const float RestartPause = 1.2f;

    /// <summary>The ball missed: stop the play, record the result, then end the round.</summary>
    public IEnumerator OnPlayerDeath()
    {
        bool wasTutorial = n == 0;
        _ = wasTutorial;
        EndTutorial(false);
        cameraRig.Shake();
        if (appController.vibrationEnabled) Haptics.Current.Impact(HapticImpact.Heavy);
        StopPlay();
        UpdateBest(false);
        lostPreviousRound = true;
        stats ??= Engine.Services.TryGet<Spinwell.App.GameStats>();
        if (stats is not null) stats.roundsLost++;
        Log.Info($"Round lost: score {score}, {platformCount} platforms.");
        yield return new WaitForSeconds(0.3f);
        appController.EndRoundAfter(RestartPause);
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
