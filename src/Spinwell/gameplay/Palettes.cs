using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>A tube's look: the wall's colour and the colour the far end fades into.</summary>
public readonly record struct TubeTheme(Color wall, Color background);

/// <summary>
/// The platform and tube colours. A platform's colour index means the same hue in every list
/// here: 0 red, 1 blue, 2 yellow, 3 pink, 4 orange, 5 teal, 6 green.
/// </summary>
public static class Palettes
{
    /// <summary>The slab's top: saturated and bright enough to read under the tube's dim light.</summary>
    public static readonly IReadOnlyList<Color> innerColors = Array.AsReadOnly(new[]
    {
        Color.FromHex(0xF2384A), // red
        Color.FromHex(0x2F7BF5), // blue
        Color.FromHex(0xFFD23A), // yellow
        Color.FromHex(0xFF6FB5), // pink
        Color.FromHex(0xFF8A2A), // orange
        Color.FromHex(0x1FC8B8), // teal
        Color.FromHex(0x5BD34A), // green
    });

    /// <summary>The rim: the same hue a good step deeper, so the top reads as an inset panel.</summary>
    public static readonly IReadOnlyList<Color> outerColors = Array.AsReadOnly(new[]
    {
        Color.FromHex(0xA81E2E), // red
        Color.FromHex(0x1A4DB0), // blue
        Color.FromHex(0xC7961A), // yellow
        Color.FromHex(0xC23F82), // pink
        Color.FromHex(0xC2561A), // orange
        Color.FromHex(0x128A80), // teal
        Color.FromHex(0x358E2B), // green
    });

    /// <summary>The turret's cycle: loud, quite unlike each other so each step of the cycle shows.</summary>
    public static readonly IReadOnlyList<Color> shooterColors = Array.AsReadOnly(new[]
    {
        Color.FromHex(0xFF3B6B), // hot pink-red
        Color.FromHex(0xFFC93C), // amber
        Color.FromHex(0x3CE0FF), // cyan
        Color.FromHex(0x7CFF5A), // lime
        Color.FromHex(0xB46BFF), // violet
        Color.FromHex(0xFF7A2F), // tangerine
    });

    /// <summary>The platform hues lifted for text on the dark menus, where the deep blue would sink.</summary>
    public static readonly IReadOnlyList<Color> colorZoneColors = Array.AsReadOnly(new[]
    {
        Color.FromHex(0xFF5A66), // red
        Color.FromHex(0x63A6FF), // blue
        Color.FromHex(0xFFDB5C), // yellow
        Color.FromHex(0xFF8CC6), // pink
        Color.FromHex(0xFFA04D), // orange
        Color.FromHex(0x4FE0D0), // teal
        Color.FromHex(0x7BE36A), // green
    });

    /// <summary>
    /// The tube looks, opened one by one. Walls stay dark and muted so every saturated platform
    /// stands out on every one; the background is the wall's own hue sunk almost to black so the
    /// far end fades rather than ends.
    /// </summary>
    public static readonly IReadOnlyList<TubeTheme> tubeThemes = Array.AsReadOnly(new[]
    {
        new TubeTheme(Color.FromHex(0x2B2F5A), Color.FromHex(0x12142A)), // indigo night, the first look
        new TubeTheme(Color.FromHex(0x34475E), Color.FromHex(0x141C26)), // slate
        new TubeTheme(Color.FromHex(0x4A2F55), Color.FromHex(0x1D1222)), // plum
        new TubeTheme(Color.FromHex(0x1F4046), Color.FromHex(0x0B191C)), // deep lagoon
        new TubeTheme(Color.FromHex(0x3A3A44), Color.FromHex(0x16161A)), // charcoal
        new TubeTheme(Color.FromHex(0x55293A), Color.FromHex(0x220F17)), // wine
        new TubeTheme(Color.FromHex(0x2C4433), Color.FromHex(0x111D15)), // moss
        new TubeTheme(Color.FromHex(0x54465F), Color.FromHex(0x221A29)), // dusky mauve
        new TubeTheme(Color.FromHex(0x1B2A4A), Color.FromHex(0x0A1020)), // midnight
        new TubeTheme(Color.FromHex(0x463830), Color.FromHex(0x1C1512)), // cocoa
        new TubeTheme(Color.FromHex(0x444C58), Color.FromHex(0x1A1F26)), // steel
        new TubeTheme(Color.FromHex(0x3B1F47), Color.FromHex(0x160B1B)), // aubergine
        new TubeTheme(Color.FromHex(0x22445A), Color.FromHex(0x0C1D25)), // petrol
        new TubeTheme(Color.FromHex(0x42432E), Color.FromHex(0x1A1A10)), // olive dusk
        new TubeTheme(Color.FromHex(0x5E4450), Color.FromHex(0x271A21)), // rose dusk
        new TubeTheme(Color.FromHex(0x2E2466), Color.FromHex(0x110C28)), // deep violet
    });
}
