/*
 * Checks how the stored segment number becomes the segment played and its four flags, and that the
 * number chosen at first launch outlives later configuration. Both tests launch twice on one
 * directory, because a stored value only counts from the second launch on.
 */
using Spinwell.App;

namespace Spinwell.Tests;

public class SegmentTests
{
    /// <summary>
    /// The rows take in both ends of the valid range, 0 and 23, and the values just outside, -1 and
    /// 24.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool, bool> Flags => new()
    {
        // stored segment, segment played, RED, AUTO, CH, VR
        { 0, 0, true, true, false, true },
        { 2, 2, true, true, true, true },
        { 7, 7, true, false, false, false },
        { 9, 9, true, false, true, false },
        { 15, 15, false, true, true, false },
        { 17, 17, false, true, false, false },
        { 20, 20, false, false, true, true },
        { 22, 22, false, false, false, true },
        { 23, 23, false, false, false, false },
        // A stored value outside 0..23 reads as segment 0.
        { -1, 0, true, true, false, true },
        { -2, 0, true, true, false, true },
        { 24, 0, true, true, false, true },
        { 33, 0, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Stored_segment_gives_its_flags(int stored, int played, bool red, bool auto, bool ch, bool vr)
    {
        using var dir = new TempDir();
        using (TestGames.Create(dir.Path)) { }
        TestGames.Exec(dir.File("settings.db"), $"UPDATE entries SET int_value = {stored} WHERE key = 'segmi'");

        // The configured 5 is not the expected segment of any row, so a pass cannot come from the
        // settings.
        using var game = TestGames.Create(dir.Path, new GameSettings { Segment = 5 });
        var app = game.App;
        Assert.Equal((Segment)played, app.segment);
        Assert.Equal((red, auto, ch, vr), (app.RED, app.AUTO, app.CH, app.VR));
    }

    [Fact]
    public void First_launch_fixes_the_configured_segment_for_good()
    {
        using var dir = new TempDir();
        using (var first = TestGames.Create(dir.Path, new GameSettings { Segment = 9 }))
            Assert.Equal(Segment.RED_MANU_LCH_NVR, first.App.segment);
        using var second = TestGames.Create(dir.Path, new GameSettings { Segment = 14 });
        Assert.Equal(Segment.RED_MANU_LCH_NVR, second.App.segment);
        // The row must still hold 9, so the second launch neither used nor saved its 14.
        Assert.Equal(9L, TestGames.ReadEntries(dir.File("settings.db"))["segmi"]);
    }
}
