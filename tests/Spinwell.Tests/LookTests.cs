/*
 * Guards the colours by measuring them instead of comparing fixed values, so they can be retuned
 * within limits. The palettes must line up by colour index, platforms must stand out from each
 * tube wall, and the ball looks must differ from each other. The helpers at the end supply the
 * measures: Hue and HueGap for the tint, Luminance and Contrast for brightness as the eye sees it.
 */
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class LookTests
{
    [Fact]
    public void Every_colour_list_follows_the_platform_colour_indices()
    {
        Assert.Equal(7, Palettes.innerColors.Count);
        Assert.Equal(7, Palettes.outerColors.Count);
        Assert.Equal(7, Palettes.colorZoneColors.Count);
        Assert.Equal(16, Palettes.tubeThemes.Count);
        Assert.InRange(Palettes.shooterColors.Count, 5, 8);

        // 0 red, 1 blue, 2 yellow, 3 pink, 4 orange, 5 teal, 6 green.
        float[] hues = [355f, 218f, 46f, 330f, 27f, 174f, 113f];
        // One index picks the top, rim and text colour of the same platform colour, so reordering
        // one list alone fails here. Each may drift less than 15 degrees from its hue, and the rim
        // must stay below 60% of the top's luminance.
        for (int i = 0; i < 7; i++)
        {
            var inner = Palettes.innerColors[i];
            var rim = Palettes.outerColors[i];
            var text = Palettes.colorZoneColors[i];
            Assert.True(HueGap(Hue(inner), hues[i]) < 15f, $"colour {i} is not its named hue");
            Assert.True(HueGap(Hue(rim), hues[i]) < 15f, $"rim {i} drifts off its hue");
            Assert.True(HueGap(Hue(text), hues[i]) < 15f, $"text colour {i} drifts off its hue");
            Assert.True(Luminance(rim) < 0.6f * Luminance(inner), $"rim {i} is not deeper than its top");
            Assert.True(Luminance(text) >= Luminance(inner), $"text colour {i} is darker than the platform's");
        }
    }

    [Fact]
    public void Every_platform_stands_out_on_every_tube_wall()
    {
        for (int t = 0; t < Palettes.tubeThemes.Count; t++)
        {
            var theme = Palettes.tubeThemes[t];
            Assert.True(Luminance(theme.background) < Luminance(theme.wall), $"theme {t}'s far end is brighter than its wall");
            // Tests all 7 × 16 pairs. A contrast of 2 against a wall of luminance 0.05 needs a
            // platform of at least 0.15, as (0.15 + 0.05) / (0.05 + 0.05) = 2.
            for (int i = 0; i < Palettes.innerColors.Count; i++)
                Assert.True(Contrast(Palettes.innerColors[i], theme.wall) >= 2f, $"colour {i} sinks into theme {t}'s wall");
        }
        Assert.Equal(16, Palettes.tubeThemes.Distinct().Count());
    }

    [Fact]
    public void The_ball_looks_are_eighteen_distinct_and_in_range()
    {
        var looks = BallLooks.All;
        Assert.Equal(18, looks.Count);
        Assert.Equal(18, looks.Select(l => l.name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Compares the looks without their names, so the same ball under two names fails.
        Assert.Equal(18, looks.Select(l => (l.color, l.metallic, l.smoothness, l.emission)).Distinct().Count());
        foreach (var l in looks)
        {
            Assert.False(string.IsNullOrWhiteSpace(l.name));
            Assert.InRange(l.metallic, 0f, 1f);
            Assert.InRange(l.smoothness, 0f, 1f);
            Assert.Equal(1f, l.color.a);
        }

        var first = looks[0];
        Assert.True(first.color.r > 0.9f && first.color.g > 0.9f && first.color.b > 0.9f, "the first ball is not white");
        Assert.True(first.smoothness >= 0.7f && first.metallic < 0.3f && first.emission == Color.Black);

        // The set as a whole must include a polished metal, a matte non-metal and one that glows.
        Assert.Contains(looks, l => l.metallic >= 0.9f && l.smoothness >= 0.85f);
        Assert.Contains(looks, l => l.metallic <= 0.1f && l.smoothness <= 0.35f);
        Assert.Contains(looks, l => Luminance(l.emission) > 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    /// <summary>
    /// Undoes the sRGB curve, since luminance weights apply to linear light. Below the threshold
    /// the curve is a straight line.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// The brighter colour always goes on top, so the order of arguments does not matter. The
    /// result runs from 1 for equal luminance to 1.05 / 0.05 = 21 for white on black.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Gives degrees from 0 up to 360. Greys have no hue and return 0, which also avoids dividing
    /// by zero. Adding 360 before the remainder lifts negative results: (1, 0, 0.5) gives -0.5 × 60
    /// = -30 and so 330.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2f + (c.b - c.r) / d : 4f + (c.r - c.g) / d;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// Takes the short way round the colour circle. Red sits at 355, so a hue of 5 is 10 degrees
    /// away and not 350.
    /// </summary>
    private static float HueGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }
}
