using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>
/// One row of the challenge table: the goal, the overrides applied once at restart and the rules
/// applied at every spawned platform. Immutable; the round's live counters are in
/// <see cref="DifficultyCounters"/>. An unset override leaves the restart default in place.
/// </summary>
public sealed record ChallengeInfo(int index, ChallengeMeasure goal, int target)
{
    // Restart overrides.

    /// <summary>The angle window starts at the level's start width times this; 0 starts it closed.</summary>
    public float? angleScale { get; init; }
    /// <summary>Spawns before the first moving platform.</summary>
    public int? movingStart { get; init; }
    /// <summary>Spawns before the first shooter platform.</summary>
    public int? shooterStart { get; init; }
    /// <summary>New start and minimum jump durations, kept for later rounds.</summary>
    public SpeedOverride? speed { get; init; }
    /// <summary>New base gap between shooter platforms, kept for later rounds.</summary>
    public int? shooterInterval { get; init; }

    // Spawn rules.

    /// <summary>Every platform but the first carries a spot, and missing a spot ends the round.</summary>
    public bool allSpot { get; init; }
    /// <summary>The spot counter still runs but its spots are dropped.</summary>
    public bool noCountedSpots { get; init; }
    /// <summary>Replaces <c>shooterInterval</c> plus 0 to 9 after a shooter platform.</summary>
    public CounterRange? shooterReArm { get; init; }
    /// <summary>Replaces 5 plus 0 to 19 when a moving platform is due.</summary>
    public CounterRange? movingReArm { get; init; }
    /// <summary>A platform with a spot moves as well.</summary>
    public bool spotsMove { get; init; }
    /// <summary>A platform moves if and only if it carries a shooter, whatever the moving counter says.</summary>
    public bool movingOnlyWithShooter { get; init; }

    /// <summary>The HUD widget that shows this goal.</summary>
    public GoalKind goalKind => goal switch
    {
        ChallengeMeasure.PLATFORMS => GoalKind.DISTANCE,
        ChallengeMeasure.SCORE or ChallengeMeasure.SPOTS => GoalKind.POINTS,
        ChallengeMeasure.SHOOTERS => GoalKind.COLOR_ZONE,
        _ => GoalKind.NONE,
    };

    /// <summary>A landed-platforms goal is met on the landing that reaches it; the others one scoring call later.</summary>
    public bool immediate => goal == ChallengeMeasure.PLATFORMS;

    /// <summary>Level length (<c>totalDistance</c>): the target of a landed-platforms goal, else 0.</summary>
    public int levelLength => goal == ChallengeMeasure.PLATFORMS ? target : 0;

    /// <summary>Tube texture and order string of this challenge.</summary>
    public int theme => ChallengeTable.GetTheme(index);

    /// <summary>The shooter counter after a shooter platform.</summary>
    public int ReArmShooter(int currentShooterInterval, GameRandom random) =>
        shooterReArm is { } r ? r.Draw(random) : currentShooterInterval + random.Range(0, 10);

    /// <summary>The moving counter after a moving platform fell due.</summary>
    public int ReArmMoving(GameRandom random) =>
        movingReArm is { } r ? r.Draw(random) : 5 + random.Range(0, 20);
}
