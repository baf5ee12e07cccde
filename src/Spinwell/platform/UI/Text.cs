namespace Spinwell.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of UI text drawn inside its object's <see cref="UIRect"/>.</summary>
public sealed class Text : Component
{
    private ShownText shown;

    /// <summary>The text shown. Assign only when it changes: building strings every frame allocates.</summary>
    public string Value
    {
        get => shown.Value;
        set => shown.Value = value;
    }

    /// <summary>Shows a whole number (after a "+" with <paramref name="plus"/>) without making a string for it.</summary>
    public void SetNumber(int value, bool plus = false) => shown.SetNumber(value, plus);

    public bool ShowsNumber(int value, bool plus = false) => shown.Shows(value, plus);

    public bool IsEmpty => shown.IsEmpty;

    /// <summary>Moves at every change of what is shown.</summary>
    public int Revision => shown.Revision;

    /// <summary>The characters shown, a number written into <paramref name="buffer"/> (<see cref="ShownText.MaxNumberLength"/> long).</summary>
    public ReadOnlySpan<char> Write(Span<char> buffer) => shown.Write(buffer);

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>A soft drop shadow under the glyphs, for legibility over the scene.</summary>
    public bool shadow = true;

    /// <summary>A text on a new object under <paramref name="parent"/>, with a rectangle for the caller to place.</summary>
    public static Text Create(SceneObject parent, string name, float fontSize, Color color)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.AddComponent<UIRect>();
        var text = o.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        return text;
    }
}
