namespace Spinwell.Gameplay;

/// <summary>
/// The scene's difficulty tunables: floors, ceilings and step intervals of the counters that tighten
/// a round while it runs. Immutable; the live values are in <see cref="DifficultyCounters"/>.
/// A count of 0 (or less) turns its step off: the counter runs past 0 and never fires.
/// </summary>
public sealed record DifficultyTuning
{
    public static readonly DifficultyTuning Default = new();

    /// <summary>Floor of the platform width scale; starts are 2.0 to 2.6.</summary>
    public float minPlatformScale { get; init; } = 1.4f;
    /// <summary>Platforms spawned between two shrink steps.</summary>
    public int platformScaleDownCount { get; init; } = 3;
    /// <summary>Ceiling in degrees of the angle window; a wider start (angle x4, x5) is cut to it at the first widening step.</summary>
    public float maxAngleRange { get; init; } = 90f;
    /// <summary>Platforms spawned between two widening steps.</summary>
    public int platformAngleRangeCount { get; init; } = 10;
    /// <summary>Seconds one speed step takes off the jump duration.</summary>
    public float platformSpeedDelta { get; init; } = 0.005f;
    /// <summary>Landings between two speed steps.</summary>
    public int platformSpeedCount { get; init; } = 10;
    /// <summary>
    /// Pattern entries that shooter hits cycle through, 1 to 7. All 7 keeps the platforms' colour in
    /// step with the colour-zone caption, which walks the whole pattern.
    /// </summary>
    public int platformColorCount { get; init; } = LevelCurves.PatternLength;
    /// <summary>
    /// Base shooter gap of the very first round after launch; every later round takes it from the
    /// table. Short, so a new player meets a shooter and its recolouring early in the first round.
    /// </summary>
    public int shooterInterval { get; init; } = 6;

    /// <summary>Throws when a value would make the counters index outside the colour pattern.</summary>
    public void Validate()
    {
        if (platformColorCount < 1 || platformColorCount > LevelCurves.PatternLength)
            throw new ArgumentOutOfRangeException(
                nameof(platformColorCount), platformColorCount, $"must be 1 to {LevelCurves.PatternLength}");
    }
}
