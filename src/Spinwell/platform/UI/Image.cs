namespace Spinwell.Platform;

public enum SpriteShape { Rectangle, Circle, Ring }

/// <summary>
/// A picture drawn in code: a rectangle with rounded corners (radius 0 gives sharp ones), a circle
/// (an ellipse filling the rectangle) or a ring of the given thickness. Lengths are canvas units.
/// <see cref="picture"/> names artwork a host may draw instead; the shape stands in until it does.
/// <see cref="texture"/> is a downloaded picture shown whole, centred on the object. <see cref="icon"/>
/// is a picture of flat shapes drawn instead of the shape, in the image's colour.
/// </summary>
public sealed record Sprite(SpriteShape shape, float cornerRadius = 0f, float thickness = 0f, string? picture = null,
    Picture? texture = null, Icon? icon = null)
{
    public static readonly Sprite Square = new(SpriteShape.Rectangle);
    public static readonly Sprite Circle = new(SpriteShape.Circle);

    public static Sprite Rounded(float cornerRadius, string? picture = null) => new(SpriteShape.Rectangle, cornerRadius, 0f, picture);
    public static Sprite Ring(float thickness, string? picture = null) => new(SpriteShape.Ring, 0f, thickness, picture);
    public static Sprite Of(Icon icon) => new(SpriteShape.Rectangle, icon: icon);
}

/// <summary>How much of an image shows: all of it, a part from one side, or a sector about its centre.</summary>
public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>
/// Where a fill starts: the side a horizontal fill grows from (Left or Right), or the direction
/// from the centre where a radial fill's sector begins (any of the four).
/// </summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A coloured shape filling its object's <see cref="UIRect"/>; it catches taps unless told not to.</summary>
public sealed class Image : UiWidget
{
    public Color color = Color.White;
    /// <summary>The shape; null draws a plain rectangle.</summary>
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>0..1, used when <see cref="fillMethod"/> is not None; not a number draws nothing.</summary>
    public float fillAmount = 1f;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Which way a radial fill sweeps from its origin as the amount grows.</summary>
    public bool fillClockwise = true;
}
