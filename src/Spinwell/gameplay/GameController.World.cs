using System.Collections;
using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

// Spawning and the motion of the world. Worth knowing:
// - platforms come 1.3 spacings beyond the last one and are pulled onto the regular spacing by the
//   next move; they leave the list only when they pass z -15 or meet the death zone;
// - a move lasts the whole bounce; at some bounce speeds it would still be running when the next
//   bounce starts one, so a new move first finishes the old one at once (snap, remove, fade);
// - a move places the platforms that were in play when it started, each in the slot it had then:
//   one the death zone takes meanwhile is skipped and the others keep their places (counting the
//   live list anew would pull every later platform one spacing forward), and one spawned
//   meanwhile waits for the next move;
// - tube sections scroll a fixed step per frame and keep their world rotation: the wall holds its
//   look while the pole turns the platforms.
public sealed partial class GameController
{
    public readonly List<PlatformController> spawnedPlatforms = new();
    public readonly List<PlatformController> platformsToRemove = new();
    public PlatformController? lastSpawnedPlatform;
    public readonly List<SceneObject> spawnedTubes = new();
    public readonly List<SceneObject> tubesToRemove = new();
    public SceneObject? lastSpawnedTube;
    public float lastPlatformAngle;
    public int platformsSpawnedThisLevel;

    // The running platform move, so that a new one can finish it first.
    private RoutineRun moveRoutine;
    private readonly StepPool<MoveSteps> moves;
    private bool moveRunning;
    private float moveStopZ;
    // The platforms the running move places, by slot, with the placement each was in then.
    private readonly List<PlatformController> moveColumn = new();
    private readonly List<int> moveSerials = new();
    private PlatformController? moveHit;
    private int moveHitSerial;

    public void _Update()
    {
        if (inputEnabled) CheckInput();
        int count = spawnedPlatforms.Count;
        for (int i = 0; i < count; i++) spawnedPlatforms[i]?._Update();

        if (!roundActive || gameplayFrozen || (tutorialActive && !tutorialMoving))
        {
            isGamePlay = false;
            return;
        }
        isGamePlay = true;
        for (int i = 0; i < spawnedTubes.Count; i++)
        {
            var tube = spawnedTubes[i];
            var p = tube.LocalPosition;
            tube.LocalPosition = new Vector3(p.X, p.Y, p.Z - tubeSpeed);
            tube.Rotation = Quaternion.Identity;
        }
        tubesToRemove.Clear();
        for (int i = 0; i < spawnedTubes.Count && spawnedTubes[i].Position.Z < -30f; i++) tubesToRemove.Add(spawnedTubes[i]);
        foreach (var tube in tubesToRemove)
        {
            Engine.Pools.Recycle(tube);
            spawnedTubes.Remove(tube);
            SpawnNextTube();
        }
    }

    public List<PlatformController> GetSpawnedPlatforms() => spawnedPlatforms;

    public void SpawnNextTube()
    {
        SpawnTube(lastSpawnedTube is null ? 0f : lastSpawnedTube.LocalPosition.Z + tubeLength);
    }

    public void SpawnTube(float zPos)
    {
        var tube = Engine.Pools.Spawn(tubeTemplate, poleRotator, new Vector3(0f, 0f, zPos));
        tube.Rotation = Quaternion.Identity;
        // A pooled copy keeps the wall state of its last trip; the developer picture decides it now.
        if (tube.GetComponent<MeshRenderer>() is { } wall) wall.Enabled = !backgroundShown;
        spawnedTubes.Add(tube);
        lastSpawnedTube = tube;
    }

    public PlatformController SpawnPlatform(string templateName, float zPos)
    {
        int c = challengesController.GetCurrentLevel();
        int k = platformsSpawnedThisLevel;
        var challenge = ChallengeTable.Get(c);

        difficulty.ShrinkStep(n);
        difficulty.WidenStep(n);
        var features = difficulty.NextPlatformFeatures(k, challenge, Random);

        var obj = Engine.Pools.Spawn(platformTemplates[templateName], poleRotator, Vector3.Zero);
        var platform = obj.GetComponent<PlatformController>()
            ?? throw new InvalidOperationException($"Template '{templateName}' has no platform component.");

        float angle;
        if (n != 0)
        {
            angle = k == 0 ? 270f : lastPlatformAngle + difficulty.currentAngleRange * (Random.Value - 0.5f);
        }
        else
        {
            angle = k < 2 ? 270f : 270f + 40f * MathF.Sin((k - 2) * 0.7853982f);
            if (k == 1)
            {
                tutorialActive = true;
                tutorialGotCorrectInput = false;
            }
        }
        lastPlatformAngle = angle;

        int d = menuController.totalDistance;
        bool plain = n == 0;
        platform.Setup(zPos, angle, difficulty.currentPlatformScale,
            features.shooter && !plain, false, features.spot && !plain, features.moving && !plain,
            this, appController, difficulty.currentColor,
            checker: n != 0 && k != 1 && k == d + 1,
            invisible: n != 0 && d > 3 && k > d + 1,
            appController.RED, appController.LEVELING_ENABLED);
        platform.SetVerticalScale(0.15f + 0.05f * platformHeightIndex);

        lastSpawnedPlatform = platform;
        platformsSpawnedThisLevel++;
        spawnedPlatforms.Add(platform);
        return platform;
    }

    public void SpawnNextPlatform()
    {
        if (lastSpawnedPlatform is null) return;
        SpawnPlatform("p_reg", lastSpawnedPlatform.GetZPos() + 1.3f * platformZSeparation);
    }

    /// <summary>The ball's bounce starts a move; one still running is finished first.</summary>
    public void StartMovePlatforms(Behaviour host, float dur, PlatformController? hitPlatform, bool hitLastSpot, float bounceDur)
    {
        FinishMoveNow();
        var routine = host.RunRoutine(MovePlatforms(dur, hitPlatform, hitLastSpot, bounceDur));
        if (!routine.IsDone) moveRoutine = routine;
    }

    /// <summary>Slides the whole column one spacing towards the ball over <paramref name="dur"/>.</summary>
    public IEnumerator MovePlatforms(float dur, PlatformController? hitPlatform, bool hitLastSpot, float bounceDur)
    {
        _ = hitLastSpot;
        _ = bounceDur;
        return moves.Take().Begin(dur, hitPlatform);
    }

    // The move's first step; false when there is nothing to move.
    private bool BeginMove(PlatformController? hitPlatform, out float startZ, out float stopZ)
    {
        startZ = stopZ = 0f;
        if (spawnedPlatforms.Count == 0) return false;
        startZ = spawnedPlatforms[0].GetLocalPos().Z;
        stopZ = startZ - platformZSeparation;
        var last = player.GetLastPlatform();
        int li = last is null ? -1 : spawnedPlatforms.IndexOf(last);
        if (li >= 0 && li + 1 < spawnedPlatforms.Count && spawnedPlatforms[li + 1].isChecker) stopZ -= 0.8f;
        // Half a spacing a move once the tutorial has a landing (before the one the ball took off from).
        if (tutorialActive && player.tutorialLandingsBefore > 0) stopZ = startZ - 0.5f * platformZSeparation;

        moveRunning = true;
        moveStopZ = stopZ;
        moveColumn.Clear();
        moveSerials.Clear();
        foreach (var p in spawnedPlatforms)
        {
            moveColumn.Add(p);
            moveSerials.Add(p.spawnSerial);
        }
        moveHit = hitPlatform;
        moveHitSerial = hitPlatform?.spawnSerial ?? 0;
        return true;
    }

    /// <summary>The platform move, a body reused from bounce to bounce.</summary>
    private sealed class MoveSteps(GameController game) : PooledSteps
    {
        private float dur, t, startZ, stopZ;
        private PlatformController? hit;
        private bool begun;

        public MoveSteps Begin(float duration, PlatformController? hitPlatform)
        {
            dur = duration;
            hit = hitPlatform;
            begun = false;
            return this;
        }

        protected override bool Step()
        {
            if (!begun)
            {
                begun = true;
                if (!game.BeginMove(hit, out startZ, out stopZ)) return false;
                hit = null;
                t = 0f;
            }
            if (t < dur)
            {
                t += game.Time.DeltaTime;
                game.PlaceColumn(startZ + (stopZ - startZ) * Math.Clamp(t / dur, 0f, 1f));
                return true;
            }
            game.EndMove();
            return false;
        }

        protected override void Clear() => hit = null;
    }

    private void PlaceColumn(float z0)
    {
        for (int i = 0; i < moveColumn.Count; i++)
        {
            var p = moveColumn[i];
            if (p.recycled || p.spawnSerial != moveSerials[i]) continue;
            var lp = p.GetLocalPos();
            p.SetLocalPos(new Vector3(lp.X, lp.Y, z0 + platformZSeparation * i + (p.isChecker ? 1f : 0f)));
        }
    }

    private void EndMove()
    {
        moveRunning = false;
        moveRoutine = default;
        moveColumn.Clear();
        moveSerials.Clear();
        platformsToRemove.Clear();
        for (int i = 0; i < spawnedPlatforms.Count && spawnedPlatforms[i].GetZPos() < -15f; i++)
            platformsToRemove.Add(spawnedPlatforms[i]);
        foreach (var p in platformsToRemove)
        {
            p._Recycle();
            spawnedPlatforms.Remove(p);
        }
        var hit = moveHit;
        moveHit = null;
        if (hit is not null && !hit.recycled && hit.spawnSerial == moveHitSerial) FadePlatform(hit);
    }

    /// <summary>Snaps a running move to its end and runs its end step now.</summary>
    private void FinishMoveNow()
    {
        if (!moveRunning) return;
        PlaceColumn(moveStopZ);
        var r = moveRoutine;
        moveRunning = false;
        StopRoutine(r);
        EndMove();
    }

    /// <summary>Drops a running move without its end step (a restart lays everything out anew).</summary>
    private void StopMove()
    {
        StopRoutine(moveRoutine);
        moveRoutine = default;
        moveRunning = false;
        moveHit = null;
        moveColumn.Clear();
        moveSerials.Clear();
    }

    public void FadePlatform(PlatformController platform) => platform.Fade(tutorialActive);

    public void FinishFadePlatform() => SpawnNextPlatform();

    public void OnDeathZoneDestroyPlatform(PlatformController pc)
    {
        pc._Recycle();
        spawnedPlatforms.Remove(pc);
    }

    /// <summary>Slides the level bar from one landing's mark to the next during a bounce.</summary>
    public void SetSliderPos(float perc)
    {
        float c = platformCount;
        float d1 = menuController.totalDistance + 1;
        menuController.SetSliderPos(c / d1 + Math.Clamp(perc, 0f, 1f) * ((c + 1f) / d1 - c / d1), true);
    }
}
