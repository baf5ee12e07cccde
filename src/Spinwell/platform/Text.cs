namespace Spinwell.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of UI text drawn inside its object's <see cref="UIRect"/>.</summary>
public sealed class Text : Component
{
    private string text = "";

    /// <summary>The text shown. Assign only when it changes: building strings every frame allocates.</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>A soft drop shadow under the glyphs, for legibility over the scene.</summary>
    public bool shadow = true;
}
