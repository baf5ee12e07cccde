using System.Numerics;
using Spinwell.Platform;
using static Spinwell.Platform.IconPart;

namespace Spinwell.UI;

/// <summary>
/// The settings' icons, drawn from a few flat shapes in a unit square (see <see cref="Icon"/>),
/// each made once. White, so that an image's colour tints them (the control-direction icon turns
/// blue when inverted). The "off" pictures are the "on" ones struck through or crossed out.
/// </summary>
public static class SettingsIcons
{
    private static Vector2 P(float x, float y) => new(x, y);

    public static readonly Icon Gear = new("gear", GearParts());

    /// <summary>Three sliders: the group's control that opens the settings panel.</summary>
    public static readonly Icon Sliders = new("sliders",
        Bar(P(0.16f, 0.72f), P(0.84f, 0.72f), 0.06f), Disc(P(0.36f, 0.72f), 0.09f),
        Bar(P(0.16f, 0.5f), P(0.84f, 0.5f), 0.06f), Disc(P(0.66f, 0.5f), 0.09f),
        Bar(P(0.16f, 0.28f), P(0.84f, 0.28f), 0.06f), Disc(P(0.46f, 0.28f), 0.09f));

    /// <summary>An "i": the group's control that opens the information panel.</summary>
    public static readonly Icon Info = new("info",
        Disc(P(0.5f, 0.76f), 0.08f),
        Box(P(0.43f, 0.18f), P(0.14f, 0.44f), 0.03f));

    public static readonly Icon SoundOn = new("sound-on",
        [.. Speaker(), Arc(P(0.47f, 0.5f), 0.2f, 0.065f, -48f, 48f), Arc(P(0.47f, 0.5f), 0.34f, 0.065f, -52f, 52f)]);

    public static readonly Icon SoundOff = new("sound-off",
        [.. Speaker(), Bar(P(0.6f, 0.37f), P(0.86f, 0.63f), 0.075f), Bar(P(0.6f, 0.63f), P(0.86f, 0.37f), 0.075f)]);

    public static readonly Icon VibrateOn = new("vibrate-on",
        [.. Phone(),
            Bar(P(0.22f, 0.36f), P(0.22f, 0.64f), 0.055f), Bar(P(0.11f, 0.41f), P(0.11f, 0.59f), 0.055f),
            Bar(P(0.78f, 0.36f), P(0.78f, 0.64f), 0.055f), Bar(P(0.89f, 0.41f), P(0.89f, 0.59f), 0.055f)]);

    public static readonly Icon VibrateOff = new("vibrate-off",
        [.. Phone(), Bar(P(0.18f, 0.14f), P(0.82f, 0.86f), 0.075f)]);

    /// <summary>Two arrows, one each way: the drag direction.</summary>
    public static readonly Icon Controls = new("controls",
        Bar(P(0.16f, 0.65f), P(0.64f, 0.65f), 0.085f), Polygon(P(0.62f, 0.8f), P(0.86f, 0.65f), P(0.62f, 0.5f)),
        Bar(P(0.36f, 0.35f), P(0.84f, 0.35f), 0.085f), Polygon(P(0.38f, 0.5f), P(0.14f, 0.35f), P(0.38f, 0.2f)));

    /// <summary>A globe: the language.</summary>
    public static readonly Icon Globe = new("globe",
        Ring(P(0.5f, 0.5f), 0.38f, 0.065f),
        Bar(P(0.5f, 0.14f), P(0.5f, 0.86f), 0.06f),
        Bar(P(0.14f, 0.5f), P(0.86f, 0.5f), 0.06f),
        Arc(P(0.98f, 0.5f), 0.62f, 0.06f, 143f, 217f),
        Arc(P(0.02f, 0.5f), 0.62f, 0.06f, -37f, 37f));

    /// <summary>A camera's outline with its lens: the studio's page.</summary>
    public static readonly Icon Studio = new("studio",
        Bar(P(0.2f, 0.2f), P(0.8f, 0.2f), 0.07f), Bar(P(0.8f, 0.2f), P(0.8f, 0.8f), 0.07f),
        Bar(P(0.8f, 0.8f), P(0.2f, 0.8f), 0.07f), Bar(P(0.2f, 0.8f), P(0.2f, 0.2f), 0.07f),
        Ring(P(0.5f, 0.5f), 0.15f, 0.065f), Disc(P(0.67f, 0.67f), 0.045f));

    public static readonly Icon Close = new("close",
        Bar(P(0.27f, 0.27f), P(0.73f, 0.73f), 0.1f), Bar(P(0.27f, 0.73f), P(0.73f, 0.27f), 0.1f));

    /// <summary>The on [1] and off [0] pictures of a toggle, as the settings' sprite lists hold them.</summary>
    public static Sprite[] Toggle(Icon off, Icon on) => [Sprite.Of(off), Sprite.Of(on)];

    private static IconPart[] GearParts()
    {
        var parts = new List<IconPart> { Ring(P(0.5f, 0.5f), 0.31f, 0.15f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            parts.Add(Bar(P(0.5f, 0.5f) + d * 0.24f, P(0.5f, 0.5f) + d * 0.45f, 0.13f));
        }
        return parts.ToArray();
    }

    private static IconPart[] Speaker() =>
    [
        Box(P(0.12f, 0.38f), P(0.16f, 0.24f), 0.025f),
        Polygon(P(0.26f, 0.38f), P(0.46f, 0.2f), P(0.46f, 0.8f), P(0.26f, 0.62f)),
    ];

    /// <summary>A phone's outline: four edges and a home button.</summary>
    private static IconPart[] Phone() =>
    [
        Box(P(0.33f, 0.16f), P(0.065f, 0.68f)),
        Box(P(0.605f, 0.16f), P(0.065f, 0.68f)),
        Box(P(0.33f, 0.16f), P(0.34f, 0.065f)),
        Box(P(0.33f, 0.775f), P(0.34f, 0.065f)),
        Disc(P(0.5f, 0.3f), 0.04f),
    ];
}
