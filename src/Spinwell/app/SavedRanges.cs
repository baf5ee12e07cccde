namespace Spinwell.App;

/// <summary>
/// The values each saved integer may hold, one row per key. A stored number outside its range
/// (an edited or damaged entry) reads as the caller's default and is logged; the entry is left as
/// it is until the game next saves that value. Bools are not here: only 1 reads as true.
/// </summary>
public static class SavedRanges
{
    private static readonly Dictionary<string, (int min, int max)> Ranges = new(StringComparer.Ordinal)
    {
        [S.bestScore] = (0, int.MaxValue),
        [S.coinCount] = (0, int.MaxValue),
        // 0 means the tutorial is due; levels count up from 1.
        [S.leveledChallengeNumber] = (0, int.MaxValue),
        // Indexes the ball list.
        [S.currentBallIndex] = (0, GameSettings.BallCount - 1),
        // Unix times in whole seconds: never before 1970.
        [S.lastSessionDate] = (0, int.MaxValue),
        [S.lastFirebaseRefreshDate] = (0, int.MaxValue),
        [S.daysInARow] = (0, int.MaxValue),
        [S.maximumDaysInARow] = (0, int.MaxValue),
        [S.lifetimeTotalGamesPlayed] = (0, int.MaxValue),
        [S.lifetimeTotalRevivesUsed] = (0, int.MaxValue),
        [S.segment] = (0, GameSettings.SegmentCount - 1),
    };

    /// <summary>The range of <paramref name="key"/>, if it has one.</summary>
    public static bool TryGet(string key, out int min, out int max)
    {
        bool found = Ranges.TryGetValue(key, out var r);
        (min, max) = r;
        return found;
    }
}
