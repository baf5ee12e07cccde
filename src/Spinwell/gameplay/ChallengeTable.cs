using System.Collections.ObjectModel;
using static Spinwell.Gameplay.ChallengeMeasure;

namespace Spinwell.Gameplay;

// The 50 challenges, one row each, indexed by the challenge index c (shown to the player as c + 1).
// Worth knowing:
// - the row for "no challenge" applies to every round outside a challenge, tutorial included, and its
//   shooterInterval and speed overrides persist: a challenge without a speed override plays at the
//   speeds of whatever round came before it;
// - "angleScale = 0" starts the window closed, so platforms follow the previous one's angle until the
//   widening steps open it;
// - re-arm values written as a plain number are fixed and take no random draw; new(a, b) draws from a to b.
public static class ChallengeTable
{
    public const int Count = 50;

    /// <summary>Rounds outside a challenge: leveling-mode levels, endless rounds and the tutorial.</summary>
    public static readonly ChallengeInfo NoChallenge = new(-1, NONE, -1)
    {
        shooterInterval = 20, speed = new(0.25f, 0.18f),
    };

    private static readonly ChallengeInfo[] Rows =
    [
        //  c   goal       target   restart overrides and spawn rules
        new( 0, PLATFORMS, 10),
        new( 1, PLATFORMS,  5)  { allSpot = true },
        new( 2, SCORE,     50),
        new( 3, SPOTS,     10),
        new( 4, SHOOTERS,   2)  { shooterStart = 10 },
        new( 5, SPOTS,     15),
        new( 6, SPOTS,     18)  { movingStart = 10, movingReArm = 10 },
        new( 7, SCORE,    100),
        new( 8, SHOOTERS,   4)  { shooterStart = 10, shooterReArm = 10 },
        new( 9, PLATFORMS, 40)  { angleScale = 1.5f },
        new(10, PLATFORMS, 15)  { angleScale = 1.5f, allSpot = true },
        new(11, SCORE,    150),
        new(12, PLATFORMS, 60)  { speed = new(0.2f, 0.18f) },
        new(13, SCORE,    100)  { angleScale = 3f },
        new(14, SPOTS,     15)  { movingStart = 10, movingReArm = 10 },
        new(15, PLATFORMS, 15)  { angleScale = 3f, allSpot = true },
        new(16, SCORE,    200),
        new(17, PLATFORMS, 20)  { speed = new(0.5f, 0.18f) },
        new(18, PLATFORMS, 50)  { speed = new(0.18f, 0.18f) },
        new(19, PLATFORMS, 20)  { angleScale = 2f, allSpot = true },
        new(20, PLATFORMS, 45)  { movingStart = 5, movingReArm = 5 },
        new(21, SCORE,     50)  { noCountedSpots = true },
        new(22, SHOOTERS,   8)  { shooterStart = 5, shooterReArm = 5 },
        new(23, PLATFORMS, 60)  { angleScale = 2f, speed = new(0.23f, 0.18f) },
        new(24, PLATFORMS, 25)  { allSpot = true },
        new(25, PLATFORMS, 30)  { movingStart = 5, allSpot = true },
        new(26, PLATFORMS, 50)  { angleScale = 3f, speed = new(0.23f, 0.18f) },
        new(27, PLATFORMS,  7)  { movingStart = 2, allSpot = true, movingReArm = 2 },
        new(28, PLATFORMS, 30)  { movingStart = 2, allSpot = true, movingReArm = 29 },
        new(29, SCORE,    300),
        new(30, SHOOTERS,   4)  { shooterStart = 15, shooterReArm = 15 },
        new(31, SPOTS,     20)  { angleScale = 0f, shooterStart = 5, speed = new(0.18f, 0.18f) },
        new(32, SCORE,    100)  { shooterStart = 2, shooterReArm = 2 },
        new(33, PLATFORMS, 40)  { angleScale = 2f, speed = new(0.2f, 0.18f) },
        new(34, SHOOTERS,   4)  { movingStart = 10, shooterStart = 10, movingReArm = 10 },
        new(35, SPOTS,     20)  { angleScale = 0f, movingStart = 15, movingReArm = 10 },
        new(36, SPOTS,     10)  { angleScale = 0f, spotsMove = true },
        new(37, PLATFORMS, 25)  { angleScale = 0f, movingStart = 2, speed = new(0.5f, 0.18f), allSpot = true },
        new(38, PLATFORMS, 50)  { angleScale = 4f },
        new(39, SHOOTERS,   4)  { movingStart = 5, shooterStart = 10 },
        new(40, PLATFORMS, 50)  { angleScale = 4f, movingStart = 10, movingReArm = 10 },
        new(41, PLATFORMS, 50)  { angleScale = 5f, movingStart = 5, movingReArm = 5 },
        new(42, SCORE,    100)  { speed = new(0.2f, 0.18f), noCountedSpots = true },
        new(43, PLATFORMS, 51)  { angleScale = 0f, movingStart = 2, movingReArm = 2 },
        new(44, SCORE,    300)  { angleScale = 3f },
        new(45, SHOOTERS,   6)  { shooterStart = 15, movingReArm = 15 },
        new(46, SCORE,    400)  { movingStart = 10, movingReArm = 10 },
        new(47, PLATFORMS, 10)  { movingStart = 2, speed = new(0.5f, 0.18f), allSpot = true, movingReArm = 1 },
        new(48, SHOOTERS,   8)  { angleScale = 3f, shooterStart = 10, shooterReArm = new(8, 19), movingOnlyWithShooter = true },
        new(49, SCORE,    500)  { angleScale = 0f, shooterStart = 5, speed = new(0.18f, 0.18f), shooterReArm = 3, spotsMove = true },
    ];

    /// <summary>The 50 challenges in index order.</summary>
    public static ReadOnlyCollection<ChallengeInfo> All { get; } = Array.AsReadOnly(Rows);

    /// <summary>The row of challenge c; <see cref="NoChallenge"/> for -1 and for any c outside 0 to 49.</summary>
    public static ChallengeInfo Get(int c) => (uint)c < Count ? Rows[c] : NoChallenge;

    /// <summary>Theme (tube texture and order string) of challenge c: c / 3, and 15 for 48 and 49.</summary>
    public static int GetTheme(int c) => c < 48 ? c / 3 : 15;

    /// <summary>
    /// The goal of a round: a challenge's own for c from 0 to 49; landed platforms reaching
    /// <see cref="LevelCurves.DefaultLCount"/> for c = -1 in leveling mode; otherwise no goal, target -1.
    /// </summary>
    public static (ChallengeMeasure measure, int target) GetGoal(int c, bool levelingEnabled, int n)
    {
        if ((uint)c < Count) return (Rows[c].goal, Rows[c].target);
        if (c == -1 && levelingEnabled) return (PLATFORMS, LevelCurves.DefaultLCount(n));
        return (NONE, -1);
    }
}
