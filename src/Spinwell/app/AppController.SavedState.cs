using Spinwell.Platform;

namespace Spinwell.App;

// The player's progress and settings: fields while the game runs, one key/value entry each in the
// store between runs. Values are loaded once, at creation; after that the fields are the truth and
// the store is only written.
public sealed partial class AppController
{
    public bool vibrationEnabled = true;
    public bool soundEnabled = true;
    public bool controlsInverted;
    public int bestScore;
    public int coinCount;
    public readonly bool[] challengeCompletions = new bool[GameSettings.LevelCount];
    public int leveledChallengeNumber;
    public readonly bool[] ballCompletions = new bool[GameSettings.BallCount];
    public int currentBallIndex;
    public int lastSessionDate;
    public int daysInARow;
    public int maximumDaysInARow;
    public int lifetimeTotalGamesPlayed;
    public int lifetimeTotalRevivesUsed;
    public int lastFirebaseRefreshDate;

    public bool firstLaunch;
    /// <summary>Configured; the daily streak runs only while it is true.</summary>
    public bool sdksLoaded = true;

    public void SaveVibrationEnabled() => Native.SetKeychainBool(S.vibrationEnabled, vibrationEnabled);
    public void SaveSoundEnabled() => Native.SetKeychainBool(S.soundEnabled, soundEnabled);
    public void SaveControlsInverted() => Native.SetKeychainBool(S.controlsInverted, controlsInverted);

    /// <summary>Stores the best score and, when it is above 0, reports it to the leaderboard.</summary>
    public void SaveBestScore()
    {
        Native.SetKeychainInt(S.bestScore, bestScore);
        if (bestScore > 0) ReportScore();
    }

    public void SaveCoinCount() => Native.SetKeychainInt(S.coinCount, coinCount);

    public void SaveChallengeCompletions()
    {
        for (int i = 0; i < challengeCompletions.Length; i++) SaveChallengeCompletions(i);
    }

    public void SaveChallengeCompletions(int index) =>
        Native.SetKeychainBool(GetChallengeString(index), challengeCompletions[index]);

    public void SaveLeveledChallengeNumber()
    {
        // A picked level is a trial run, and so is a chosen challenge's level 1 in place of a due
        // tutorial: the saved progress stays as it was.
        if (trialLevel || tutorialSkipped) return;
        Native.SetKeychainInt(S.leveledChallengeNumber, leveledChallengeNumber);
    }

    public void SaveBallCompletions()
    {
        for (int i = 0; i < ballCompletions.Length; i++) SaveBallCompletions(i);
    }

    public void SaveBallCompletions(int index) => Native.SetKeychainBool(GetBallString(index), ballCompletions[index]);

    public void SaveCurrentBallIndex() => Native.SetKeychainInt(S.currentBallIndex, currentBallIndex);
    public void SaveDaysInARow() => Native.SetKeychainInt(S.daysInARow, daysInARow);
    public void SaveMaximumDaysInARow() => Native.SetKeychainInt(S.maximumDaysInARow, maximumDaysInARow);
    public void SaveLastSessionDate() => Native.SetKeychainInt(S.lastSessionDate, lastSessionDate);
    public void SaveLifetimeTotalGamesPlayed() => Native.SetKeychainInt(S.lifetimeTotalGamesPlayed, lifetimeTotalGamesPlayed);
    public void SaveLifetimeTotalRevivesUsed() => Native.SetKeychainInt(S.lifetimeTotalRevivesUsed, lifetimeTotalRevivesUsed);
    public void SaveLastFirebaseRefreshDate() => Native.SetKeychainInt(S.lastFirebaseRefreshDate, lastFirebaseRefreshDate);
    public void SaveSegment() => Native.SetKeychainInt(S.segment, (int)segment);

    /// <summary>cha00..cha09, then cha10..cha49.</summary>
    public string GetChallengeString(int i) => IndexKey(S.challengePrefix, i);

    /// <summary>bal00..bal09, then bal10..bal17.</summary>
    public string GetBallString(int i) => IndexKey(S.ballPrefix, i);

    private static string IndexKey(string prefix, int i) =>
        i <= 9 ? $"{prefix}0{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
               : prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int challengesComplete => Count(challengeCompletions);
    public int ballsComplete => Count(ballCompletions);

    private static int Count(bool[] flags)
    {
        int n = 0;
        foreach (var f in flags) if (f) n++;
        return n;
    }

    /// <summary>Loads the saved state, or on a first launch stores the configured one.</summary>
    public void GetSavedSettings()
    {
        if (firstLaunch)
        {
            SaveAllSaveable();
            return;
        }
        bestScore = Native.GetKeychainInt(S.bestScore, 0);
        coinCount = Native.GetKeychainInt(S.coinCount, 0);
        for (int i = 0; i < challengeCompletions.Length; i++)
            challengeCompletions[i] = Native.GetKeychainBool(GetChallengeString(i), false);
        leveledChallengeNumber = Native.GetKeychainInt(S.leveledChallengeNumber, 1);
        for (int i = 0; i < ballCompletions.Length; i++)
            ballCompletions[i] = Native.GetKeychainBool(GetBallString(i), false);
        ballCompletions[0] = true; // the first ball is always owned
        SaveBallCompletions();
        // Out of range (beyond the ball list, say), a stored number reads as its default: SavedRanges.
        currentBallIndex = Native.GetKeychainInt(S.currentBallIndex, 0);
        lifetimeTotalGamesPlayed = Native.GetKeychainInt(S.lifetimeTotalGamesPlayed, 0);
        lifetimeTotalRevivesUsed = Native.GetKeychainInt(S.lifetimeTotalRevivesUsed, 0);
        lastFirebaseRefreshDate = Native.GetKeychainInt(S.lastFirebaseRefreshDate, 0);
        lastSessionDate = Native.GetKeychainInt(S.lastSessionDate, 0);
        daysInARow = Native.GetKeychainInt(S.daysInARow, 0);
        maximumDaysInARow = Native.GetKeychainInt(S.maximumDaysInARow, 0);
        soundEnabled = Native.GetKeychainBool(S.soundEnabled, true);
        vibrationEnabled = Native.GetKeychainBool(S.vibrationEnabled, true);
        controlsInverted = Native.GetKeychainBool(S.controlsInverted, false);
    }

    /// <summary>The first launch's full save. "mdayL" is left out: it appears when the streak first grows.</summary>
    public void SaveAllSaveable()
    {
        SaveBestScore();
        SaveCoinCount();
        SaveChallengeCompletions();
        SaveLeveledChallengeNumber();
        SaveBallCompletions();
        SaveCurrentBallIndex();
        SaveDaysInARow();
        SaveLastSessionDate();
        SaveLifetimeTotalGamesPlayed();
        SaveLifetimeTotalRevivesUsed();
        SaveLastFirebaseRefreshDate();
        SaveSoundEnabled();
        SaveVibrationEnabled();
        SaveControlsInverted();
    }

    /// <summary>
    /// Advances or resets the daily streak. A "day" is a window of 86,400 s from the last change:
    /// more than one and less than two days on grows it, less than a day (or a clock gone backwards)
    /// changes nothing, and exactly one day or two or more resets it to 1.
    /// </summary>
    public void UpdateDayTimer()
    {
        if (!sdksLoaded) return;
        int now = ConvertToUnixTimestamp(GetNistTime());
        if (now <= 0) return;
        int d = unchecked(now - lastSessionDate);
        if (d >= 86_401 && d <= 172_799)
        {
            daysInARow += 1;
            SaveDaysInARow();
            if (daysInARow > maximumDaysInARow)
            {
                maximumDaysInARow = daysInARow;
                SaveMaximumDaysInARow();
            }
        }
        else if (d <= 86_399)
        {
            return;
        }
        else
        {
            daysInARow = 1;
            SaveDaysInARow();
        }
        lastSessionDate = now;
        SaveLastSessionDate();
    }

    /// <summary>The device clock in UTC; no network time is consulted.</summary>
    public DateTime GetNistTime() => Engine.DeviceClock.GetUtcNow().UtcDateTime;

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded down and clamped to 32 bits.</summary>
    public static int ConvertToUnixTimestamp(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        double seconds = Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
        return seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;
    }
}
