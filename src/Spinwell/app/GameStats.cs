namespace Spinwell.App;

/// <summary>
/// What a run did, for the headless summary line: counted by the round's controllers. Every round
/// started is won, lost or still in play, so roundsStarted = roundsWon + roundsLost + (0 or 1).
/// </summary>
public sealed class GameStats
{
    public int roundsStarted;
    public int roundsWon;
    /// <summary>Times the ball was lost; a revived round can be lost twice.</summary>
    public int deaths;
    /// <summary>Rounds brought back by a rewarded video.</summary>
    public int revives;
    public int platformsLanded;
    /// <summary>
    /// Writes a round's end put off by a few seconds (the best score, games played); they can land
    /// in the next round's frames, and the benchmark counts them with the round ends.
    /// </summary>
    public int delayedSaves;

    /// <summary>Rounds that ended lost: every death but the ones a revive took back.</summary>
    public int roundsLost => deaths - revives;
}
