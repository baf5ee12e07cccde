using System.Collections;
using System.Numerics;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

// Effects on every platform at once: the combo thickness and the shooter's recolouring balls.
// Worth knowing:
// - GrowAllPlatforms reads the height index when it starts, before the same landing raises it;
// - grow and shrink are not coordinated: the last to write in a frame wins;
// - shot balls fly on routines hosted here, not on the shooter's platform, and always go back to
//   their pool, also when stopped; a restart stops the ones still in flight so none recolours a
//   platform of the next round.
public sealed partial class GameController
{
    private readonly List<RoutineRun> shotBalls = new();
    // Running grows and shrinks, so a restart can stop them before they touch the new round.
    private readonly List<RoutineRun> heightRoutines = new();
    private readonly StepPool<GrowSteps> grows;
    private readonly StepPool<ShrinkSteps> shrinks;
    private readonly StepPool<ShotBallSteps> shots;
    // A shot ball waits 0.05 s per platform it passes over; the waits are made once.
    private readonly List<WaitForSeconds> shotWaits = new();

    private void StartHeightChange(IEnumerator change)
    {
        heightRoutines.RemoveAll(static r => r.IsDone);
        heightRoutines.Add(RunRoutine(change));
    }

    private static float Thickness(int h) => 0.15f + 0.05f * h;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void SetAllVerticalScales(float v)
    {
        for (int i = 0; i < spawnedPlatforms.Count; i++) spawnedPlatforms[i].SetVerticalScale(v);
    }

    public IEnumerator GrowAllPlatforms() => grows.Take().Begin();

    /// <summary>Thicker by one step with an overshoot: 0.2 s up past it, 0.1 s back.</summary>
    private sealed class GrowSteps(GameController game) : PooledSteps
    {
        private bool begun, second;
        private float t, start, stop, peak;

        public GrowSteps Begin()
        {
            begun = second = false;
            return this;
        }

        protected override bool Step()
        {
            if (!begun)
            {
                begun = true;
                int h = game.platformHeightIndex;
                start = Thickness(h);
                stop = Thickness(h + 1);
                peak = stop * 1.2f;
                t = 0f;
            }
            else if (!second && t >= 0.2f)
            {
                second = true;
                t = 0f;
            }
            else if (second && t >= 0.1f)
            {
                return false;
            }
            t += game.Time.DeltaTime;
            game.SetAllVerticalScales(second
                ? Lerp(peak, stop, Juice(t / 0.1f, Flavor.SIN))
                : Lerp(start, peak, Juice(t / 0.2f, Flavor.COS)));
            return true;
        }
    }

    public IEnumerator ShrinkAllPlatforms() => shrinks.Take().Begin();

    /// <summary>Back to the base thickness over 0.3 s.</summary>
    private sealed class ShrinkSteps(GameController game) : PooledSteps
    {
        private bool begun;
        private float t, start;

        public ShrinkSteps Begin()
        {
            begun = false;
            return this;
        }

        protected override bool Step()
        {
            if (!begun)
            {
                begun = true;
                start = Thickness(game.platformHeightIndex);
                game.platformHeightIndex = 0;
                t = 0f;
            }
            if (t < 0.3f)
            {
                t += game.Time.DeltaTime;
                game.SetAllVerticalScales(Lerp(start, 0.15f, Juice(t / 0.3f, Flavor.SMOOTH)));
                return true;
            }
            game.SetAllVerticalScales(0.15f);
            return false;
        }
    }

    /// <summary>
    /// The shooter's firing: the next colour of the pattern, carried by one ball to each platform
    /// from the shooter's on. All of it happens at once, in the step that fires the shooter.
    /// </summary>
    public void StartShootBalls(SceneObject shooter, PlatformController platform)
    {
        difficulty.AdvanceColor();
        difficulty.ResetPlatformScale(n);
        int from = spawnedPlatforms.IndexOf(platform);
        if (from < 0) return;
        shotBalls.RemoveAll(static r => r.IsDone);
        for (int i = from, pitchIndex = 0; i < spawnedPlatforms.Count; i++, pitchIndex++)
        {
            var pc = spawnedPlatforms[i];
            var ball = Engine.Pools.Spawn(ballTemplate, null, shooter.Position);
            var color = pc.GetInnerColor(difficulty.currentColor);
            var renderer = ball.GetComponent<MeshRenderer>();
            if (renderer is not null) renderer.material.color = color;
            var trail = ball.GetComponent<TrailRenderer>();
            if (trail is not null)
            {
                trail.startColor = color;
                trail.endColor = color.WithAlpha(0f);
            }
            difficulty.ShrinkStep(n);
            shotBalls.Add(RunRoutine(ShootBall(ball, pc, shooter, pitchIndex, difficulty.currentPlatformScale)));
        }
    }

    public IEnumerator ShootBall(SceneObject ball, PlatformController pc, SceneObject shooter, int pitchIndex, float platformScale) =>
        shots.Take().Begin(ball, pc, shooter, pitchIndex, platformScale);

    private WaitForSeconds ShotWait(int pitchIndex)
    {
        while (shotWaits.Count <= pitchIndex) shotWaits.Add(new WaitForSeconds(shotWaits.Count * 0.05f));
        return shotWaits[pitchIndex];
    }

    /// <summary>
    /// One shot ball: hidden for its wait, then 0.4 s from the shooter to its platform, which it
    /// recolours. It always goes back to its pool, also when stopped on the way.
    /// </summary>
    private sealed class ShotBallSteps(GameController game) : PooledSteps
    {
        private enum Phase { Begin, Waited, Fly }

        private Phase phase;
        private SceneObject ball = null!, shooter = null!;
        private PlatformController pc = null!;
        private int pitchIndex;
        private float platformScale, t;

        public ShotBallSteps Begin(SceneObject shot, PlatformController target, SceneObject from, int pitch, float scale)
        {
            ball = shot;
            pc = target;
            shooter = from;
            pitchIndex = pitch;
            platformScale = scale;
            phase = Phase.Begin;
            return this;
        }

        protected override bool Step()
        {
            switch (phase)
            {
                case Phase.Begin:
                    ball.SetActive(false);
                    wait = game.ShotWait(pitchIndex);
                    phase = Phase.Waited;
                    return true;
                case Phase.Waited:
                    ball.SetActive(true);
                    ball.GetComponent<TrailRenderer>()?.Clear();
                    t = 0f;
                    phase = Phase.Fly;
                    goto case Phase.Fly;
                case Phase.Fly:
                default:
                    if (t < 0.4f)
                    {
                        t += game.Time.DeltaTime;
                        float p = Math.Clamp(Juice(t / 0.4f, Flavor.SIN), 0f, 1f);
                        ball.Position = Vector3.Lerp(shooter.Position, pc.GetPos(), p);
                        return true;
                    }
                    var landed = pc;
                    game.Engine.Pools.Recycle(ball);
                    game.PlaySound(game.clipPlayer, game.popSound, pitchIndex, false);
                    if (!landed.recycled) game.RunRoutine(landed.Revive(game.difficulty.currentColor, platformScale));
                    return false;
            }
        }

        protected override void OnStopped() => game.Engine.Pools.Recycle(ball);

        protected override void Clear()
        {
            ball = shooter = null!;
            pc = null!;
        }
    }

    /// <summary>Stops the balls still in flight (each goes back to its pool) and any grow or shrink.</summary>
    private void StopShotBalls()
    {
        foreach (var r in shotBalls) StopRoutine(r);
        shotBalls.Clear();
        foreach (var r in heightRoutines) StopRoutine(r);
        heightRoutines.Clear();
    }
}
