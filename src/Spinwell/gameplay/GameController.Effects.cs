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
    private readonly List<Routine> shotBalls = new();
    // Running grows and shrinks, so a restart can stop them before they touch the new round.
    private readonly List<Routine> heightRoutines = new();

    private void StartHeightChange(IEnumerator change)
    {
        heightRoutines.RemoveAll(static r => r.IsDone);
        heightRoutines.Add(StartRoutine(change));
    }

    private static float Thickness(int h) => 0.15f + 0.05f * h;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void SetAllVerticalScales(float v)
    {
        for (int i = 0; i < spawnedPlatforms.Count; i++) spawnedPlatforms[i].SetVerticalScale(v);
    }

    public IEnumerator GrowAllPlatforms()
    {
        int h = platformHeightIndex;
        float start = Thickness(h), stop = Thickness(h + 1), peak = stop * 1.2f;
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            SetAllVerticalScales(Lerp(start, peak, Juice(t / 0.2f, Flavor.COS)));
            yield return null;
            if (t >= 0.2f) break;
        }
        t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            SetAllVerticalScales(Lerp(peak, stop, Juice(t / 0.1f, Flavor.SIN)));
            yield return null;
            if (t >= 0.1f) break;
        }
    }

    public IEnumerator ShrinkAllPlatforms()
    {
        float start = Thickness(platformHeightIndex), stop = 0.15f;
        platformHeightIndex = 0;
        float t = 0f;
        while (t < 0.3f)
        {
            t += Time.DeltaTime;
            SetAllVerticalScales(Lerp(start, stop, Juice(t / 0.3f, Flavor.SMOOTH)));
            yield return null;
        }
        SetAllVerticalScales(0.15f);
    }

    /// <summary>Runs <see cref="ShootBalls"/> on the shooter's platform, as its firing asks.</summary>
    public void StartShootBalls(SceneObject shooter, PlatformController platform) =>
        platform.StartRoutine(ShootBalls(shooter, platform));

    /// <summary>The next colour of the pattern, carried by one ball to each platform from the shooter's on.</summary>
    public IEnumerator ShootBalls(SceneObject shooter, PlatformController platform)
    {
        difficulty.AdvanceColor();
        difficulty.ResetPlatformScale(n);
        int from = spawnedPlatforms.IndexOf(platform);
        if (from >= 0)
        {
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
                shotBalls.Add(StartRoutine(ShootBall(ball, pc, shooter, pitchIndex, difficulty.currentPlatformScale)));
            }
        }
        yield break;
    }

    public IEnumerator ShootBall(SceneObject ball, PlatformController pc, SceneObject shooter, int pitchIndex, float platformScale)
    {
        bool recycled = false;
        try
        {
            ball.SetActive(false);
            yield return new WaitForSeconds(pitchIndex * 0.05f);
            ball.SetActive(true);
            var trail = ball.GetComponent<TrailRenderer>();
            trail?.Clear();
            float t = 0f;
            while (true)
            {
                if (t >= 0.4f) break;
                t += Time.DeltaTime;
                float p = Math.Clamp(Juice(t / 0.4f, Flavor.SIN), 0f, 1f);
                ball.Position = Vector3.Lerp(shooter.Position, pc.GetPos(), p);
                yield return null;
            }
            recycled = true;
            Engine.Pools.Recycle(ball);
            PlaySound(clipPlayer, popSound, pitchIndex, false);
            if (!pc.recycled) StartRoutine(pc.Revive(difficulty.currentColor, platformScale));
        }
        finally
        {
            if (!recycled) Engine.Pools.Recycle(ball);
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
