namespace Spinwell.App;

/// <summary>
/// The game's one easing function. Every timed animation eases its progress through
/// <see cref="Juice"/>; the formulas are single precision, evaluated left to right as written,
/// and other Parts of the game rely on their exact values.
/// </summary>
public static class Tools
{
    public enum Flavor
    {
        LINEAR = 0,
        SIN = 1,
        COS = 2,
        QUAD = 3,
        CUBE = 4,
        SMOOTH = 5,
        SMOOTHER = 6,
        DAMP = 7,
        CUBE_UP = 8,
        CUBE_DOWN = 9,
    }

    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    /// <summary>Eases <paramref name="perc"/>; neither clamps nor checks it (callers clamp the result).</summary>
    public static float Juice(float perc, Flavor flavor)
    {
        float p = perc;
        return flavor switch
        {
            Flavor.SIN => MathF.Sin(p * Pi * 0.5f),
            Flavor.COS => 1f - MathF.Cos(p * Pi * 0.5f),
            Flavor.QUAD => p * p,
            Flavor.CUBE => p * p * p,
            Flavor.SMOOTH => p * p * (3f - (p + p)),
            Flavor.SMOOTHER => p * p * p * ((p * 6f - 15f) * p + 10f),
            // Not a 0-to-1 curve: a wobble of period 0.4 whose amplitude grows towards p = 1.
            Flavor.DAMP => 0.6f / (p - 4.2f) * MathF.Sin(p * TwoPi / 0.4f),
            Flavor.CUBE_UP => (p - 1f) * (p - 1f) * (p - 1f) + 1f,
            Flavor.CUBE_DOWN => p * p * p,
            _ => p, // LINEAR, and any value outside the enumeration
        };
    }
}
