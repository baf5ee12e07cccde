using System.Collections;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.Gameplay;

// Scoring, the combo and the end of a won level. Worth knowing:
// - a landing is scored before it is counted: AddToScore sees platformCount as it was before it;
// - a landed-platforms goal completes on the landing that reaches it (the finish platform); score,
//   spots and shooters goals complete on the scoring call after the one that reached the target;
// - on a won level only the best-score step runs at once; the game is counted once, by the finish.
public sealed partial class GameController
{
    public int score;
    public long platformCount;
    public long dotHitCount;
    public long shooterHitCount;
    public int platformProgressionIndex;
    public int platformHeightIndex;
    public bool completed;

    public int GetScoreDelta() => platformProgressionIndex + 1;

    public void IncrementProgressionIndex()
    {
        platformProgressionIndex += 1;
        platformHeightIndex = Math.Min(platformHeightIndex + 1, 8);
    }

    public void ResetProgressionIndex()
    {
        platformProgressionIndex = 0;
        StartHeightChange(ShrinkAllPlatforms());
    }

    public void OnSpot(bool hadSpot, bool wasMoving, bool hadShooter)
    {
        dotHitCount += 1;
        if (platformHeightIndex <= 7) StartHeightChange(GrowAllPlatforms());
        if (appController.vibrationEnabled) Haptics.Current.Impact(HapticImpact.Medium);
    }

    public void OnShooter() => shooterHitCount += 1;

    public void OnLandedOnPlatform(bool hadSpot, bool wasMoving, bool hadShooter)
    {
        if (appController.vibrationEnabled) Haptics.Current.Impact(HapticImpact.Medium);
        if (n == 0) tutorialPlatformsHit += 1;
        CompletedPlatform(hadSpot, wasMoving, hadShooter);
    }

    public void CompletedPlatform(bool hadSpot, bool wasMoving, bool hadShooter)
    {
        platformCount += 1;
        if (difficulty.SpeedStep()) player.SetJumpDuration(difficulty.currentPlatformSpeed);
        menuController.SetProgressPerc((int)platformCount, difficulty.currentPlatformSpeed);
    }

    /// <summary>Adds the landing's points; true when this call completed the level or challenge.</summary>
    public bool AddToScore(int delta)
    {
        if (tutorialActive) return false;
        score += delta;

        int c = challengesController.GetCurrentLevel();
        bool leveling = appController.LEVELING_ENABLED;
        var (measure, target) = ChallengeTable.GetGoal(c, leveling, n);
        bool immediate = measure == ChallengeMeasure.PLATFORMS;
        // The goal check and the display use the counts' low 32 bits.
        int a = measure switch
        {
            ChallengeMeasure.PLATFORMS => (int)platformCount,
            ChallengeMeasure.SPOTS => (int)dotHitCount,
            ChallengeMeasure.SHOOTERS => (int)shooterHitCount,
            _ => score,
        };
        if (measure == ChallengeMeasure.NONE) target = -1;

        int shown = leveling ? score : (c == -1 || a < target ? a : target);
        menuController.UpdateScore(shown, false, measure == ChallengeMeasure.SHOOTERS ? (int)shooterHitCount : -1);

        bool done = immediate ? a >= target : completed;
        if (target == -1 || !done)
        {
            if (a >= target) completed = true;
            return false;
        }

        challengesController.FinishChallenge();
        if (leveling) UpdateBestScore(waitToSave: true);
        lostPreviousRound = false;
        StartRoutine(FinishChallenge(c));
        challengesController.UpdatePanel();
        return true;
    }

    /// <summary>The best score and one more game played; true when the score is a new best.</summary>
    public bool UpdateBest(bool waitToSave)
    {
        bool best = UpdateBestScore(waitToSave);
        appController.SaveCoinCount();
        appController.lifetimeTotalGamesPlayed += 1;
        appController.SaveLifetimeTotalGamesPlayed();
        return best;
    }

    private bool UpdateBestScore(bool waitToSave)
    {
        if (score <= appController.bestScore) return false;
        appController.bestScore = score;
        if (waitToSave) StartDelayedSave(DelayedSave.BestScore);
        else appController.SaveBestScore();
        menuController.UpdateBestScore(score);
        return true;
    }

    /// <summary>The won level's celebration; the result overlay follows.</summary>
    public IEnumerator FinishChallenge(int levelIndex)
    {
        _ = levelIndex;
        // The level the round started with: in leveling mode the menu has already moved on to the
        // next one, and without leveling the number never moved (n - 1 would report level 0).
        string won = roundLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Engine.Services.TryGet<IProductAnalytics>()?.AddProgressionEvent(ProgressionStatus.Complete, "game", won);
        FirebaseController.OnLevelCompletedEvent(roundLevel);
        Log.Info($"Level complete: level {won}.");
        inputEnabled = false;
        platformCount = 0;
        dotHitCount = 0;
        shooterHitCount = 0;
        ClearTouchTracker();
        rotationVelocity = 0f;
        roundActive = false;
        if (Stats is { } s) s.roundsWon++;

        // A revived round counted its game at its death already.
        if (!gameCounted)
        {
            gameCounted = true;
            appController.lifetimeTotalGamesPlayed += 1;
            StartDelayedSave(DelayedSave.GamesPlayed);
        }
        if (appController.vibrationEnabled) Haptics.Current.Impact(HapticImpact.Medium);

        var last = player.GetLastPlatform();
        if (last is not null)
        {
            last.StartRoutine(last.SpinFinish());
            checkerParticle.SceneObject.Position = last.GetPos();
        }
        checkerParticle.Play();
        StartRoutine(player.FlipInPlace());

        yield return null;
        clipPlayer.pitch = 1f;
        PlaySound(levelSound);
        yield return new WaitForSeconds(0.4f);
        player.Confetti();
        yield return new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(0.45f);
        menuController.ShowEmptyRevive();
        menuController.levelCompletedShown = true;
        menuController.ShowFinishChallenge();
        yield return new WaitForSeconds(0.7f);
    }

    // ---- delayed saves ----

    private enum DelayedSave { BestScore, ChallengeCompletions, GamesPlayed }

    private readonly bool[] savePending = new bool[3];

    public IEnumerator WaitThenSaveBestScore() => WaitThenSave(DelayedSave.BestScore);

    public IEnumerator WaitThenSaveChallengeCompletions() => WaitThenSave(DelayedSave.ChallengeCompletions);

    public IEnumerator WaitThenSaveLifetimeTotalGamesPlayed() => WaitThenSave(DelayedSave.GamesPlayed);

    private void StartDelayedSave(DelayedSave which) => StartRoutine(WaitThenSave(which));

    /// <summary>
    /// The value is already in memory; only its write waits 3 s. A write still pending when the
    /// game closes is made by the quit step, so closing early loses nothing.
    /// </summary>
    private IEnumerator WaitThenSave(DelayedSave which)
    {
        savePending[(int)which] = true;
        yield return new WaitForSeconds(3f);
        Save(which);
    }

    private void Save(DelayedSave which)
    {
        savePending[(int)which] = false;
        if (Stats is { } s) s.delayedSaves++;
        switch (which)
        {
            case DelayedSave.BestScore: appController.SaveBestScore(); break;
            case DelayedSave.ChallengeCompletions: appController.SaveChallengeCompletions(); break;
            case DelayedSave.GamesPlayed: appController.SaveLifetimeTotalGamesPlayed(); break;
        }
    }

    /// <summary>Makes every delayed write that is still waiting.</summary>
    public void FlushDelayedSaves()
    {
        for (int i = 0; i < savePending.Length; i++)
            if (savePending[i]) Save((DelayedSave)i);
    }

    protected internal override void OnApplicationQuit() => FlushDelayedSaves();
}
