namespace Spinwell.Platform;

/// <summary>
/// Text drawn in the 3D scene at its object's world position, facing the camera, scaled with the
/// object. A <see cref="fontSize"/> of 0 means the font's own size (<see cref="DefaultFontSize"/>).
/// </summary>
public sealed class TextMesh : Component
{
    public const float DefaultFontSize = 64f;

    private ShownText shown;

    /// <summary>The text shown. Assign only when it changes.</summary>
    public string Value
    {
        get => shown.Value;
        set => shown.Value = value;
    }

    /// <summary>Shows a whole number (after a "+" with <paramref name="plus"/>) without making a string for it.</summary>
    public void SetNumber(int value, bool plus = false) => shown.SetNumber(value, plus);

    public bool IsEmpty => shown.IsEmpty;

    /// <summary>The characters shown, a number written into <paramref name="buffer"/> (<see cref="ShownText.MaxNumberLength"/> long).</summary>
    public ReadOnlySpan<char> Write(Span<char> buffer) => shown.Write(buffer);

    public float fontSize;
    /// <summary>World units of height per font-size unit.</summary>
    public float characterSize = 0.01f;
    public Color color = Color.White;
    /// <summary>A darker outline round the glyphs, for legibility over the tube.</summary>
    public Color outline = new(0f, 0f, 0f, 0.55f);

    /// <summary>Line height in world units, before the object's scale.</summary>
    public float WorldHeight => (fontSize > 0f ? fontSize : DefaultFontSize) * characterSize;
}
