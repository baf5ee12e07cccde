using System.Collections;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Gameplay;

// Ball unlocks: at a restart outside the level screen's start path the balls now due are queued
// and the first is shown on the unlock view, one per restart. Worth knowing:
// - crossings (level number, best score) count a rise since the last check or since the first
//   restart's set-up, so a best score already past a threshold at start-up earns nothing;
// - a crossing ball is marked owned and saved the moment it is queued: the rise that earned it is
//   gone after this check, and a queue left behind at quit would lose it otherwise. Standing
//   conditions are simply found again;
// - an owned ball is never queued, and none twice.
public sealed partial class GameController
{
    public ShopController shopController = null!;
    public readonly List<int> indicesToUnlock = new(GameSettings.BallCount);
    public int lastChallengeCount;
    public int lastHighScore;
    public int currentUnlockingIndex = -1;
    public bool shouldRelayerAfterEquip;
    /// <summary>Entry i shows ball i; they share the parent that carries "view-ball-pop".</summary>
    public SceneObject[] unlockViewBalls = [];
    public ParticleEffect[] unlockViewParticles = [];
    /// <summary>The view's title; its parent is the view's root.</summary>
    public TextMesh unlockText = null!;
    public SoundClip unlockSound = null!;

    /// <summary>True while the unlock view is up (from its start until "use").</summary>
    public bool unlockViewShown;

    public const string TextPopClip = "3d-text-pop";
    public const string ViewBallPopClip = "view-ball-pop";

    /// <summary>Queues the balls now due and shows the first; true when a view was started.</summary>
    public bool CheckForUnlock(bool cameFromLevel)
    {
        var app = appController;
        foreach (var row in BallUnlocks.Rows)
        {
            if (app.ballCompletions[row.ball] || indicesToUnlock.Contains(row.ball)) continue;
            if (!Holds(row)) continue;
            indicesToUnlock.Add(row.ball);
            if (row.crossing)
            {
                app.ballCompletions[row.ball] = true;
                app.SaveBallCompletions(row.ball);
            }
        }
        bool any = indicesToUnlock.Count > 0;
        if (any)
        {
            int first = indicesToUnlock[0];
            indicesToUnlock.RemoveAt(0);
            StartRoutine(ShowUnlockBall(first, cameFromLevel));
        }
        lastChallengeCount = app.leveledChallengeNumber;
        lastHighScore = app.bestScore;
        return any;
    }

    private bool Holds(BallUnlock row)
    {
        var app = appController;
        return row.measure switch
        {
            UnlockMeasure.Level => lastChallengeCount < row.threshold && app.leveledChallengeNumber >= row.threshold,
            UnlockMeasure.BestScore => lastHighScore < row.threshold && app.bestScore >= row.threshold,
            UnlockMeasure.DaysInARow => app.daysInARow >= row.threshold,
            UnlockMeasure.RevivesUsed => app.lifetimeTotalRevivesUsed >= row.threshold,
            _ => app.lifetimeTotalGamesPlayed >= row.threshold,
        };
    }

    /// <summary>The shop's award (ball 1): shown at once, ahead of anything queued. An owned ball is never awarded again.</summary>
    public void UnlockNowAtIndex(int ballIndex)
    {
        if ((uint)ballIndex >= (uint)appController.ballCompletions.Length || appController.ballCompletions[ballIndex]) return;
        indicesToUnlock.Insert(0, ballIndex);
        StartRoutine(ShowUnlockBall(ballIndex, false));
        indicesToUnlock.RemoveAt(0);
    }

    public IEnumerator ShowUnlockBall(int index, bool cameFromLevel)
    {
        appController.ballCompletions[index] = true;
        appController.SaveBallCompletions(index);
        shouldRelayerAfterEquip = cameFromLevel;
        shopController.UpdateAll();
        currentUnlockingIndex = index;
        unlockViewShown = true;
        poleRotator.SetActive(false);
        player.SceneObject.SetActive(false);
        menuController.ShowUnlockBall();
        var root = unlockText.SceneObject.Parent!;
        root.SetActive(true);
        unlockText.SceneObject.GetComponent<AnimationPlayer>()?.Play(TextPopClip);
        foreach (var b in unlockViewBalls) b.SetActive(false);
        yield return new WaitForSeconds(0.1f);
        for (int i = 0; i < unlockViewBalls.Length; i++) unlockViewBalls[i].SetActive(i == index);
        if (unlockViewBalls.Length > 0) unlockViewBalls[0].Parent?.GetComponent<AnimationPlayer>()?.Play(ViewBallPopClip);
        foreach (var p in unlockViewParticles) p.Play();
        PlaySound(clipPlayer, unlockSound, 0, false);
    }

    /// <summary>Takes the unlock view down and brings the field back.</summary>
    public void HideUnlockBall()
    {
        tutorialActive = false;
        shopController.SetInteractable(true);
        shopController.SetOut(false);
        challengesController.SetInteractable(true);
        challengesController.SetOut(false);
        foreach (var b in unlockViewBalls) b.SetActive(false);
        unlockText.SceneObject.Parent!.SetActive(false);
        poleRotator.SetActive(true);
        player.SceneObject.SetActive(true);
        unlockViewShown = false;
    }
}
