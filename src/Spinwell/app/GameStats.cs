namespace Spinwell.App;

/// <summary>What a run did, for the headless summary line: counted by the round's controllers.</summary>
public sealed class GameStats
{
    public int roundsStarted;
    public int roundsLost;
    public int roundsWon;
    public int platformsLanded;
}
