/*
 * Covers the count of days played in a row. The tests set the clock by hand, call UpdateDayTimer
 * once per situation and compare the streak and its date in memory, in most cases with the saved
 * entries too. The games are created without booting and only awakened, so the update under test
 * is the one the test calls itself. A last test covers the conversion to Unix seconds that fits
 * dates into an int.
 */
using Spinwell.App;

namespace Spinwell.Tests;

public class StreakTests
{
    /// <summary>
    /// The stored date of the last change, in Unix seconds. Even with the longest gap the sum,
    /// 1,800,172,800, fits in an int.
    /// </summary>
    private const int T = 1_800_000_000;

    /// <summary>
    /// The edges are what matter: 86,401 and 172,799 seconds extend the streak, while 86,400 and
    /// 172,800 set it to 1. A shorter gap, or a clock set back by 50 seconds, leaves streak and
    /// date alone. Null means the stored maximum stays: only a streak of 6 beats the 5.
    /// </summary>
    public static TheoryData<long, int, int, int, int, int?> Windows => new()
    {
        // seconds since the last change, streak before, stored maximum, streak after, date after (offset), mdayL written
        { 86_400, 3, 5, 1, 86_400, null },
        { 86_401, 3, 5, 4, 86_401, null },
        { 172_799, 5, 5, 6, 172_799, 6 },
        { 172_800, 3, 5, 1, 172_800, null },
        { 3_600, 3, 5, 3, 0, null },
        { -50, 3, 5, 3, 0, null },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Streak_follows_86400_second_windows(long gap, int before, int max, int after, int dateOffset, int? mdayWritten)
    {
        using var dir = new TempDir();
        var clock = new ManualClock();
        // This first game creates the rows that the UPDATE statements change. The maximum is
        // inserted instead, because a new player has no mdayL entry.
        using (TestGames.Create(dir.Path, clock: clock)) { }
        string db = dir.File("settings.db");
        TestGames.Exec(db, $"""
            UPDATE entries SET int_value = {T} WHERE key = 'dateL';
            UPDATE entries SET int_value = {before} WHERE key = 'daysL';
            INSERT OR REPLACE INTO entries (key, int_value) VALUES ('mdayL', {max});
            """);
        clock.SetUnix(T + gap);
        using var game = TestGames.Create(dir.Path, clock: clock, boot: false);
        game.Engine.Awaken();

        game.App.UpdateDayTimer();

        Assert.Equal(after, game.App.daysInARow);
        Assert.Equal(T + dateOffset, game.App.lastSessionDate);
        var e = TestGames.ReadEntries(db);
        Assert.Equal((long)after, e["daysL"]);
        Assert.Equal((long)(T + dateOffset), e["dateL"]);
        Assert.Equal((long)(mdayWritten ?? max), e["mdayL"]);
    }

    [Fact]
    public void A_new_player_starts_at_one_and_the_clock_starts()
    {
        using var dir = new TempDir();
        var clock = new ManualClock();
        using var game = TestGames.Create(dir.Path, clock: clock, boot: false);
        game.Engine.Awaken();
        game.App.UpdateDayTimer();
        Assert.Equal(1, game.App.daysInARow);
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), game.App.lastSessionDate);
        Assert.False(TestGames.ReadEntries(dir.File("settings.db")).ContainsKey("mdayL"));
    }

    [Fact]
    public void Nothing_moves_without_sdks_or_before_1970()
    {
        using var dir = new TempDir();
        var clock = new ManualClock();
        using var game = TestGames.Create(dir.Path, new GameSettings { SdksLoaded = false }, clock, boot: false);
        game.Engine.Awaken();
        game.App.UpdateDayTimer();
        Assert.Equal((0, 0), (game.App.daysInARow, game.App.lastSessionDate));

        // With this obstacle gone, the date before 1970 is the only reason left for nothing to
        // move.
        game.App.sdksLoaded = true;
        clock.Now = new DateTimeOffset(1969, 6, 1, 0, 0, 0, TimeSpan.Zero);
        game.App.UpdateDayTimer();
        Assert.Equal((0, 0), (game.App.daysInARow, game.App.lastSessionDate));
    }

    [Fact]
    public void Unix_time_rounds_down_and_clamps()
    {
        // 1.9 seconds must give 1. The year 2100 lies at 4,102,444,800 seconds, beyond an int, so
        // it must give the largest int and not wrap round to a negative date.
        Assert.Equal(1, AppController.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
        Assert.Equal(int.MaxValue, AppController.ConvertToUnixTimestamp(new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }
}
