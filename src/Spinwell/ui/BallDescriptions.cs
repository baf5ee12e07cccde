namespace Spinwell.UI;

/// <summary>How each of the 18 balls is earned, as the shop's ball panels say it.</summary>
public static class BallDescriptions
{
    public static readonly IReadOnlyList<string> All =
    [
        "The ball you start with.",
        "Visit our page to get this ball.",
        "Play 3 games.",
        "Play 50 games.",
        "Play 250 games.",
        "Play 500 games.",
        "Reach a best score of 500.",
        "Reach a best score of 1000.",
        "Reach a best score of 5000.",
        "Play 2 days in a row.",
        "Play 5 days in a row.",
        "Play 10 days in a row.",
        "Complete 5 levels.",
        "Complete 25 levels.",
        "Complete 50 levels.",
        "Use 5 revives.",
        "Use 10 revives.",
        "Use 25 revives.",
    ];
}
