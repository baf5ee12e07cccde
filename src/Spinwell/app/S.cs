namespace Spinwell.App;

/// <summary>The keys of the saved fields, shared by every reader and writer. Case-sensitive.</summary>
public static class S
{
    public static readonly string HasLaunchedOnce = "HasLaunchedOnce";
    public static readonly string vibrationEnabled = "vibra";
    public static readonly string soundEnabled = "sound";
    public static readonly string controlsInverted = "conti";
    public static readonly string bestScore = "bests";
    public static readonly string coinCount = "coinc";
    public static readonly string challengePrefix = "cha";
    public static readonly string leveledChallengeNumber = "lvlcn";
    public static readonly string ballPrefix = "bal";
    public static readonly string currentBallIndex = "cubai";
    public static readonly string lastSessionDate = "dateL";
    public static readonly string daysInARow = "daysL";
    public static readonly string maximumDaysInARow = "mdayL";
    public static readonly string lifetimeTotalGamesPlayed = "gampL";
    public static readonly string lifetimeTotalRevivesUsed = "reviL";
    public static readonly string lastFirebaseRefreshDate = "lfrd_";
    public static readonly string segment = "segmi";
    /// <summary>The player's language: "en" or "zh" (a text entry).</summary>
    public static readonly string language = "lang";
    /// <summary>1 once the player rated or declined in the review dialog. Spelt so on purpose: saved stores use this key.</summary>
    public static readonly string AndriodRated = "AndriodRated";
}
