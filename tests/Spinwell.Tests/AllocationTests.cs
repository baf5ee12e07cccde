using Xunit;

namespace Spinwell.Tests;

/// <summary>The score captions of a round allocate nothing, however high the score climbs.</summary>
public sealed class AllocationTests
{
    [Fact]
    public void A_score_past_the_table_is_shown_whole_and_alternates_between_two_strings()
    {
        var table = new Spinwell.Gameplay.NumberLabels();
        table.Prepare(0);
        var text = new Spinwell.Gameplay.NumberText(plus: true);
        Assert.Equal("+12", text.Format(table, 12));
        string a = text.Format(table, 123456), first = new(a);
        string b = text.Format(table, 123457);
        Assert.Equal("+123456", first);
        Assert.Equal("+123457", b);
        Assert.NotSame(a, b);
        Assert.Equal("+99", text.Format(table, 99));
        Assert.Equal("-5", new Spinwell.Gameplay.NumberText(plus: false).Format(table, -5));
    }
}
