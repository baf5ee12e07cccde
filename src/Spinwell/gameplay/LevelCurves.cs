namespace Spinwell.Gameplay;

// The difficulty of a level number n, as bands of levels. Within a band a value is flat or a
// clamped single-precision ramp from + (to - from) * t, t = (n - origin) / span.
// Worth knowing before editing the bands:
// - level 31 is a band of its own, and the angle window drops back from 30 to about 20 at level 32;
// - levels of 0 or less (the tutorial) share the values of levels above 50, not those of level 1;
// - the last length ramp is anchored at level 20, so the length jumps from 45 to 54 at level 26.
public static class LevelCurves
{
    /// <summary>Entries of a colour pattern.</summary>
    public const int PatternLength = 7;

    /// <summary>The first level number from which platforms shrink during a round.</summary>
    public const int FirstShrinkingLevel = 15;

    private static readonly DifficultyBand[] DifficultyBands =
    [
        //  levels                     scale  shrink  start angle                  widening step
        new(int.MinValue, 0,           2.6f,  0.01f,  Ramp.Flat(23f),              Ramp.Flat(7f)),
        new(1, 1,                      2.6f,  0.01f,  Ramp.Flat(15f),              Ramp.Flat(5f)),
        new(2, 10,                     2.6f,  0.01f,  new(15f, 25f, 0, 10f),       new(5f, 7f, 0, 10f)),
        new(11, 30,                    2.3f,  0.03f,  new(25f, 30f, 10, 21f),      new(4f, 5f, 10, 21f)),
        new(31, 31,                    2.0f,  0.05f,  Ramp.Flat(30f),              Ramp.Flat(5f)),
        new(32, 50,                    2.0f,  0.05f,  new(20f, 23f, 31, 19f),      new(3f, 4f, 31, 19f)),
        new(51, int.MaxValue,          2.0f,  0.05f,  Ramp.Flat(23f),              Ramp.Flat(7f)),
    ];

    private static readonly LengthBand[] LengthBands =
    [
        //  levels                     landed platforms
        new(int.MinValue, 0,           Ramp.Flat(90f)),
        new(1, 1,                      Ramp.Flat(18f)),
        new(2, 10,                     new(18f, 30f, 0, 10f)),
        new(11, 25,                    new(30f, 45f, 10, 15f)),
        new(26, 45,                    new(45f, 90f, 20, 30f)),
        new(46, int.MaxValue,          Ramp.Flat(90f)),
    ];

    // (B, A) for k = (n - 1) mod 7: two neighbouring palette colours; the pattern starts on B.
    private static readonly (int b, int a)[] ColorPairs =
    [
        (0, 1), (2, 3), (4, 5), (6, 0), (1, 2), (3, 4), (5, 6),
    ];

    /// <summary>Width scale of the first platforms of a round.</summary>
    public static float StartPlatformScale(int n) => Difficulty(n).startPlatformScale;

    /// <summary>How much one shrink step narrows the platforms.</summary>
    public static float PlatformScaleDelta(int n) => Difficulty(n).platformScaleDelta;

    /// <summary>Width in degrees of the angle window at the start of a round.</summary>
    public static float StartAngleRange(int n) => Difficulty(n).startAngleRange.At(n);

    /// <summary>Degrees one widening step adds to the angle window.</summary>
    public static float AngleRangeDelta(int n) => Difficulty(n).angleRangeDelta.At(n);

    /// <summary>Length of a leveling-mode level in landed platforms, truncated toward zero.</summary>
    public static int DefaultLCount(int n)
    {
        foreach (var band in LengthBands)
            if (n >= band.first && n <= band.last) return (int)band.length.At(n);
        throw new InvalidOperationException($"No length band holds level {n}.");
    }

    /// <summary>
    /// The colour pattern of a round at level n: a new array of palette colours B, A, B, A, B, A, B.
    /// The tutorial (and any n of 0 or less that leaves a negative remainder) gets all zeros.
    /// </summary>
    /// <param name="orderString">The theme's order string; accepted, but the pattern depends on n alone.</param>
    public static int[] GetColorOrder(string orderString, int n)
    {
        _ = orderString;
        var pattern = new int[PatternLength];
        // The remainder keeps the sign of n - 1; computed in 64 bits so that no n wraps around.
        int k = (int)((n - 1L) % PatternLength);
        if (k < 0) return pattern;
        var (b, a) = ColorPairs[k];
        for (int i = 0; i < pattern.Length; i++) pattern[i] = i % 2 == 0 ? b : a;
        return pattern;
    }

    private static DifficultyBand Difficulty(int n)
    {
        foreach (var band in DifficultyBands)
            if (n >= band.first && n <= band.last) return band;
        throw new InvalidOperationException($"No difficulty band holds level {n}.");
    }

    private readonly record struct DifficultyBand(
        int first, int last, float startPlatformScale, float platformScaleDelta, Ramp startAngleRange, Ramp angleRangeDelta);

    private readonly record struct LengthBand(int first, int last, Ramp length);

    private readonly record struct Ramp(float from, float to, int origin, float span)
    {
        public static Ramp Flat(float value) => new(value, value, 0, 1f);

        public float At(int n)
        {
            if (from == to) return from;
            float t = Math.Clamp((n - origin) / span, 0f, 1f);
            return from + (to - from) * t;
        }
    }
}
