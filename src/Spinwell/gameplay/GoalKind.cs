namespace Spinwell.Gameplay;

/// <summary>Which HUD widget shows a challenge's progress.</summary>
public enum GoalKind
{
    NONE = 0,
    /// <summary>Score and spots-hit goals: a points caption.</summary>
    POINTS = 1,
    /// <summary>Shooters-hit goals: the colour-zone caption.</summary>
    COLOR_ZONE = 2,
    /// <summary>Landed-platforms goals: the progress slider.</summary>
    DISTANCE = 3,
}
