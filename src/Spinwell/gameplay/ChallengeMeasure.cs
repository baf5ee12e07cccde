namespace Spinwell.Gameplay;

/// <summary>The round counter a goal is measured on.</summary>
public enum ChallengeMeasure
{
    /// <summary>No goal: the round runs until the ball misses.</summary>
    NONE = 0,
    /// <summary>Landed platforms (<c>platformCount</c>); completes on the landing that reaches the target.</summary>
    PLATFORMS = 1,
    /// <summary><c>score</c>; completes on the scoring call after the one that reached the target.</summary>
    SCORE = 2,
    /// <summary>Spots hit (<c>dotHitCount</c>); completes like a score goal.</summary>
    SPOTS = 3,
    /// <summary>Shooters hit (<c>shooterHitCount</c>), shown as a colour zone; completes like a score goal.</summary>
    SHOOTERS = 4,
}
