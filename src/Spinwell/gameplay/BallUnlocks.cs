namespace Spinwell.Gameplay;

/// <summary>What a ball's condition counts.</summary>
public enum UnlockMeasure { Level, BestScore, DaysInARow, RevivesUsed, GamesPlayed }

/// <summary>
/// One ball's condition. A crossing counts only a rise past the threshold since the previous
/// check (the level number or the best score); a standing condition holds while the count is at
/// or above the threshold.
/// </summary>
public readonly record struct BallUnlock(int ball, UnlockMeasure measure, int threshold, bool crossing);

/// <summary>
/// The 16 balls earned by play, in the order a check looks at them (the order they queue in).
/// Ball 0 is owned from the start and ball 1 comes from the shop.
/// </summary>
public static class BallUnlocks
{
    public static readonly IReadOnlyList<BallUnlock> Rows = Array.AsReadOnly(new BallUnlock[]
    {
        new(12, UnlockMeasure.Level, 6, crossing: true),
        new(13, UnlockMeasure.Level, 26, crossing: true),
        new(14, UnlockMeasure.Level, 51, crossing: true),
        new(6, UnlockMeasure.BestScore, 500, crossing: true),
        new(7, UnlockMeasure.BestScore, 1000, crossing: true),
        new(8, UnlockMeasure.BestScore, 5000, crossing: true),
        new(9, UnlockMeasure.DaysInARow, 2, crossing: false),
        new(10, UnlockMeasure.DaysInARow, 5, crossing: false),
        new(11, UnlockMeasure.DaysInARow, 10, crossing: false),
        new(15, UnlockMeasure.RevivesUsed, 5, crossing: false),
        new(16, UnlockMeasure.RevivesUsed, 10, crossing: false),
        new(17, UnlockMeasure.RevivesUsed, 25, crossing: false),
        new(2, UnlockMeasure.GamesPlayed, 3, crossing: false),
        new(3, UnlockMeasure.GamesPlayed, 50, crossing: false),
        new(4, UnlockMeasure.GamesPlayed, 250, crossing: false),
        new(5, UnlockMeasure.GamesPlayed, 500, crossing: false),
    });

    /// <summary>The row of <paramref name="ball"/>, if play earns it.</summary>
    public static BallUnlock? For(int ball)
    {
        foreach (var row in Rows)
            if (row.ball == ball) return row;
        return null;
    }
}
