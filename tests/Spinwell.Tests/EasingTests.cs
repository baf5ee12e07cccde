/*
 * Checks the easing function Juice and the opacity pulse against known numbers. A table feeds
 * Juice one point per row with its own tolerance, a second test walks the enum so that a newly
 * added curve is held to the same end points, and a third samples the pulse at its low, its high
 * and the next low.
 */
using Spinwell.App;
using static Spinwell.App.Tools;

namespace Spinwell.Tests;

public class EasingTests
{
    /// <summary>
    /// Inputs outside 0 to 1 are not clamped: QUAD at 2 gives 4. A flavor cast from 10 or -1 gives
    /// p back unchanged.
    /// </summary>
    public static TheoryData<float, Flavor, float, float> Cases => new()
    {
        // p, flavor, expected, tolerance
        { 0.5f, Flavor.LINEAR, 0.5f, 0f },
        { 0.5f, Flavor.SIN, 0.70710677f, 1e-6f },
        { 0.5f, Flavor.COS, 0.29289323f, 1e-6f },
        { 0.5f, Flavor.QUAD, 0.25f, 0f },
        { 0.5f, Flavor.CUBE, 0.125f, 0f },
        { 0.5f, Flavor.SMOOTH, 0.5f, 0f },
        { 0.5f, Flavor.SMOOTHER, 0.5f, 0f },
        { 0.5f, Flavor.CUBE_UP, 0.875f, 0f },
        { 0.5f, Flavor.CUBE_DOWN, 0.125f, 0f },
        { 0.1f, Flavor.DAMP, -0.146341f, 1e-5f },
        { 0f, Flavor.DAMP, 0f, 0f },
        { 2f, Flavor.QUAD, 4f, 0f },
        { -1f, Flavor.LINEAR, -1f, 0f },
        { 0.3f, (Flavor)10, 0.3f, 0f },
        { 0.3f, (Flavor)(-1), 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_give_the_tabled_values(float p, Flavor flavor, float expected, float tolerance) =>
        Assert.InRange(Juice(p, flavor), expected - tolerance, expected + tolerance);

    [Fact]
    public void Every_curve_but_damp_runs_from_0_to_1()
    {
        foreach (var f in Enum.GetValues<Flavor>())
        {
            if (f == Flavor.DAMP) continue;
            Assert.Equal(0f, Juice(0f, f), 6);
            Assert.Equal(1f, Juice(1f, f), 6);
        }
        // Damp ends within a millionth of 0, at the single-precision value of its formula.
        float single = 0.6f / (1f - 4.2f) * MathF.Sin(6.2831855f / 0.4f);
        // 6.2831855 / 0.4 is about 5π, so the sine is a tiny rounding remainder.
        Assert.Equal(single, Juice(1f, Flavor.DAMP));
        Assert.InRange(Juice(1f, Flavor.DAMP), -1e-6f, 1e-6f);
    }

    [Fact]
    public void Opacity_pulse_runs_between_its_tabled_ends()
    {
        Assert.Equal(0.1f, PingPongOpacity.OpacityAt(0f), 6);
        Assert.Equal(0.748f, PingPongOpacity.OpacityAt(0.6f / 0.7f), 5);
        // One full rise and fall takes 1.2 / 0.7 s.
        Assert.Equal(0.1f, PingPongOpacity.OpacityAt(1.2f / 0.7f), 4);
    }
}
