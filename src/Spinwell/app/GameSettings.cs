namespace Spinwell.App;

/// <summary>A configured value is out of range or malformed; the message names the setting or file.</summary>
public sealed class SettingsException(string message, string? setting = null) : Exception(message)
{
    /// <summary>The path of the setting at fault ("Game:Segment"), when one is.</summary>
    public string? Setting { get; } = setting;
}

/// <summary>
/// The configured values of the game (appsettings.json, section "Game"): the segment every new
/// player gets, the level-mode switch, and the starting state a first launch saves.
/// </summary>
public sealed class GameSettings
{
    public const int LevelCount = 50;
    public const int BallCount = 18;
    public const int SegmentCount = 24;

    /// <summary>The segment a new player gets; 2 (RED_AUTO_LCH_VR) bounces by itself, which suits a mouse.</summary>
    public int Segment { get; set; } = (int)App.Segment.RED_AUTO_LCH_VR;
    public bool LevelingEnabled { get; set; } = true;
    public bool SdksLoaded { get; set; } = true;
    public bool FirstRound { get; set; } = true;
    public int RevivePlatformThreshold { get; set; } = 5;
    public InitialState Initial { get; set; } = new();
    /// <summary>The outside services (appsettings.json section "Services", bound beside "Game").</summary>
    public Services.ServicesSettings Services { get; set; } = new();

    /// <summary>A copy of this object alone; its sections are shared.</summary>
    internal GameSettings ShallowCopy() => (GameSettings)MemberwiseClone();

    /// <summary>The starting state that the first launch stores.</summary>
    public sealed class InitialState
    {
        public bool VibrationEnabled { get; set; } = true;
        public bool SoundEnabled { get; set; } = true;
        public bool ControlsInverted { get; set; }
        public int BestScore { get; set; }
        public int CoinCount { get; set; }
        /// <summary>0: the tutorial is due.</summary>
        public int LeveledChallengeNumber { get; set; }
        public int CurrentBallIndex { get; set; }
        public int DaysInARow { get; set; }
        public int LastSessionDate { get; set; }
        public int LifetimeTotalGamesPlayed { get; set; }
        public int LifetimeTotalRevivesUsed { get; set; }
        public int LastFirebaseRefreshDate { get; set; }
        /// <summary>Indices (0..49) of levels completed from the start; none by default.</summary>
        public int[]? CompletedLevels { get; set; }
        /// <summary>Indices (0..17) of balls owned from the start; ball 0 by default.</summary>
        public int[]? OwnedBalls { get; set; }
    }

    /// <summary>Throws <see cref="SettingsException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        Range("Game:Segment", Segment, 0, SegmentCount - 1);
        Range("Game:RevivePlatformThreshold", RevivePlatformThreshold, 0, int.MaxValue);
        var i = Initial ?? throw new SettingsException("Setting Game:Initial is missing.");
        Range("Game:Initial:BestScore", i.BestScore, 0, int.MaxValue);
        Range("Game:Initial:CoinCount", i.CoinCount, 0, int.MaxValue);
        Range("Game:Initial:LeveledChallengeNumber", i.LeveledChallengeNumber, 0, int.MaxValue);
        Range("Game:Initial:CurrentBallIndex", i.CurrentBallIndex, 0, BallCount - 1);
        Range("Game:Initial:DaysInARow", i.DaysInARow, 0, int.MaxValue);
        Range("Game:Initial:LastSessionDate", i.LastSessionDate, 0, int.MaxValue);
        Range("Game:Initial:LifetimeTotalGamesPlayed", i.LifetimeTotalGamesPlayed, 0, int.MaxValue);
        Range("Game:Initial:LifetimeTotalRevivesUsed", i.LifetimeTotalRevivesUsed, 0, int.MaxValue);
        Range("Game:Initial:LastFirebaseRefreshDate", i.LastFirebaseRefreshDate, 0, int.MaxValue);
        var levels = i.CompletedLevels ?? [];
        for (int k = 0; k < levels.Length; k++) Range($"Game:Initial:CompletedLevels:{k}", levels[k], 0, LevelCount - 1);
        var balls = i.OwnedBalls ?? [0];
        for (int k = 0; k < balls.Length; k++) Range($"Game:Initial:OwnedBalls:{k}", balls[k], 0, BallCount - 1);
        (Services ?? throw new SettingsException("Section Services is missing.")).Validate();
    }

    private static void Range(string name, int value, int min, int max)
    {
        if (value < min || value > max)
        {
            string range = max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";
            throw new SettingsException($"Setting {name} is {value}; it must be {range}.", name);
        }
    }
}
