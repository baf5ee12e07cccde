using Spinwell.Platform;

namespace Spinwell.Gameplay;

// The run-time difficulty state of the round controller. Worth knowing:
// - the difficulty counters (shrink, widen, speed) fire only when they reach exactly 0, so a count of
//   0 sends them negative for good; the spawn counters (shooter, spot, moving) fire at 0 or below;
// - startPlatformSpeed, minPlatformSpeed and shooterInterval outlive a round: only a table override
//   writes them, and it is kept until another one does;
// - Restart draws its random numbers in a fixed order (moving, shooter, spot) even where an override
//   then replaces the value, so a seed replays a round the same way whatever the challenge.
public sealed class DifficultyCounters
{
    public readonly DifficultyTuning tuning;

    public float currentPlatformScale;
    public int platformScaleDownCounter;
    public float currentAngleRange;
    public int platformAngleRangeCounter;
    public float startPlatformSpeed;
    public float minPlatformSpeed;
    public float currentPlatformSpeed;
    public int platformSpeedCounter;
    public int shooterInterval;
    public int shooterCounter;
    public int spotCounter;
    public int movingCounter;
    /// <summary>Entry i is the palette colour used while <see cref="platformColorIndex"/> is i.</summary>
    public int[] platformColorRemap = new int[LevelCurves.PatternLength];
    public int platformColorIndex;

    public DifficultyCounters(DifficultyTuning tuning)
    {
        tuning.Validate();
        this.tuning = tuning;
        shooterInterval = tuning.shooterInterval;
        // Replaced by the first restart, which always applies a speed override.
        var speed = ChallengeTable.NoChallenge.speed!.Value;
        startPlatformSpeed = speed.startPlatformSpeed;
        minPlatformSpeed = speed.minPlatformSpeed;
        currentPlatformSpeed = startPlatformSpeed;
    }

    /// <summary>The palette colour of the next spawned platform.</summary>
    public int currentColor => platformColorRemap[platformColorIndex];

    /// <summary>
    /// The difficulty part of a restart at level n: the defaults, then the challenge's overrides,
    /// then the spot counter and the speed. The colour pattern is set apart, by <see cref="SetColorPattern"/>.
    /// </summary>
    public void Restart(int n, ChallengeInfo challenge, GameRandom random)
    {
        currentPlatformScale = LevelCurves.StartPlatformScale(n);
        platformScaleDownCounter = tuning.platformScaleDownCount;
        currentAngleRange = LevelCurves.StartAngleRange(n);
        platformAngleRangeCounter = tuning.platformAngleRangeCount;
        movingCounter = 40 + random.Range(0, 20);
        shooterCounter = shooterInterval + random.Range(0, 10);

        // 0 times the start width closes the window.
        if (challenge.angleScale is float k) currentAngleRange = LevelCurves.StartAngleRange(n) * k;
        if (challenge.movingStart is int m) movingCounter = m;
        if (challenge.shooterStart is int s) shooterCounter = s;
        if (challenge.speed is { } speed)
        {
            startPlatformSpeed = speed.startPlatformSpeed;
            minPlatformSpeed = speed.minPlatformSpeed;
        }
        if (challenge.shooterInterval is int interval) shooterInterval = interval;

        spotCounter = 5 + random.Range(0, 10);
        currentPlatformSpeed = startPlatformSpeed;
        platformSpeedCounter = tuning.platformSpeedCount;
    }

    /// <summary>Takes a round's colour pattern and starts on its first entry.</summary>
    public void SetColorPattern(int[] pattern)
    {
        if (pattern.Length != LevelCurves.PatternLength)
            throw new ArgumentException($"A colour pattern has {LevelCurves.PatternLength} entries, not {pattern.Length}.", nameof(pattern));
        platformColorRemap = pattern;
        platformColorIndex = 0;
    }

    /// <summary>A shooter hit: the next pattern entry, back to 0 at <c>platformColorCount</c>.</summary>
    public void AdvanceColor()
    {
        platformColorIndex++;
        if (platformColorIndex >= tuning.platformColorCount) platformColorIndex = 0;
    }

    /// <summary>Per spawned or recoloured platform; platforms shrink only from level 15 on.</summary>
    public void ShrinkStep(int n)
    {
        if (n < LevelCurves.FirstShrinkingLevel) return;
        if (--platformScaleDownCounter != 0) return;
        currentPlatformScale = MathF.Max(currentPlatformScale - LevelCurves.PlatformScaleDelta(n), tuning.minPlatformScale);
        platformScaleDownCounter = tuning.platformScaleDownCount;
    }

    /// <summary>Per spawned platform.</summary>
    public void WidenStep(int n)
    {
        if (--platformAngleRangeCounter != 0) return;
        currentAngleRange = MathF.Min(currentAngleRange + LevelCurves.AngleRangeDelta(n), tuning.maxAngleRange);
        platformAngleRangeCounter = tuning.platformAngleRangeCount;
    }

    /// <summary>Per counted landing; true when the jump got shorter and the ball needs the new duration.</summary>
    public bool SpeedStep()
    {
        if (--platformSpeedCounter != 0) return false;
        currentPlatformSpeed = MathF.Max(currentPlatformSpeed - tuning.platformSpeedDelta, minPlatformSpeed);
        platformSpeedCounter = tuning.platformSpeedCount;
        return true;
    }

    /// <summary>A shooter hit gives the platforms ahead the start width again.</summary>
    public void ResetPlatformScale(int n)
    {
        currentPlatformScale = LevelCurves.StartPlatformScale(n);
        platformScaleDownCounter = tuning.platformScaleDownCount;
    }

    /// <summary>
    /// Runs the shooter, spot and moving counters for the platform with index k of the round and
    /// applies the challenge's spawn rules. The tutorial's "no features" is the caller's to apply:
    /// the counters run there as well.
    /// </summary>
    public PlatformFeatures NextPlatformFeatures(int k, ChallengeInfo challenge, GameRandom random)
    {
        bool shooter = false, spot = false;
        if (--shooterCounter <= 0)
        {
            shooter = true;
            shooterCounter = challenge.ReArmShooter(shooterInterval, random);
            // A spot due here waits for the next platform without a shooter.
            spotCounter--;
        }
        else if (--spotCounter <= 0)
        {
            spot = true;
            // Spots come in runs: seven times in ten the next platform has one too.
            spotCounter = random.Value < 0.7f ? 1 : random.Range(1, 16);
        }
        if (challenge.noCountedSpots) spot = false;
        if (challenge.allSpot && k > 0) spot = true;

        bool moving = false;
        if (--movingCounter <= 0)
        {
            movingCounter = challenge.ReArmMoving(random);
            moving = true;
        }
        if (challenge.spotsMove && spot) moving = true;
        if (challenge.movingOnlyWithShooter) moving = shooter;
        return new PlatformFeatures(shooter, spot, moving);
    }
}
