/*
 * Drives a simulated round under an autopilot and writes measurements to the test output to be
 * read, not asserted. Each test builds a fixture with levelling off, attaches the autopilot to
 * that fixture's game, then steps until the round is active before measuring.
 */
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Xunit.Abstractions;

namespace Spinwell.Tests;

public class ZzProbeRound(ITestOutputHelper o)
{
    [Fact]
    public void Bounces()
    {
        var scene = SceneValues.Default with { difficulty = DifficultyTuning.Default with { platformSpeedCount = 3, platformSpeedDelta = 0.05f } };
        using var f = new RoundFixture(new GameSettings { LevelingEnabled = false }, scene: scene);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        // Starting from the activation frame makes the first entry the delay from round start to
        // first landing; later entries are gaps between landings.
        int last = f.Game.FramesRun; int landed = 0;
        var list = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            f.Step();
            if (f.Stats.platformsLanded != landed)
            {
                landed = f.Stats.platformsLanded;
                list.Add($"{f.Game.FramesRun - last}({f.Player.jumpDuration})");
                last = f.Game.FramesRun;
                var zs = f.Round.spawnedPlatforms.Select(p => p.GetZPos()).ToArray();
                o.WriteLine(string.Join(" ", zs.Select(z => z.ToString("F3"))));
            }
        }
        o.WriteLine(string.Join(" ", list));
        // Exact arithmetic would take 14 steps (0.07 / 0.005), but float rounding can leave a tiny
        // positive remainder and add another, so x is printed too.
        float x = 0.07f; int n = 0; while (x > 0f) { x -= 0.005f; n++; } o.WriteLine($"shake frames {n} {x}");
    }

    [Fact]
    public void Shooter()
    {
        using var f = new RoundFixture(new GameSettings { LevelingEnabled = false });
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        // Index 2 needs three spawned platforms, hence the wait above.
        f.Force(f.Round.spawnedPlatforms[2], shooter: true);
        f.StepUntil(() => f.Round.shooterHitCount == 1);
        var sp = f.Round.spawnedPlatforms.First(p => p.shooterEnabled);
        o.WriteLine($"hit frame {f.Game.FramesRun} idx {f.Round.spawnedPlatforms.IndexOf(sp)} count {f.Round.spawnedPlatforms.Count} inuse {f.BallsInUse} landed {f.Stats.platformsLanded} color {f.Round.difficulty.platformColorIndex}");
        // Waiting until no balls are in use lets the dump include sounds recorded after the hit.
        f.StepUntil(() => f.BallsInUse == 0);
        foreach (var s in f.Sounds) o.WriteLine($"{s.clip.Name} {s.pitch} {s.frame}");
    }
}
