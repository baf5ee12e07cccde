using Raylib_cs;

namespace Spinwell.Desktop;

/// <summary>
/// From a codepoint to its glyph in a font, built once: raylib's own look-up walks every glyph of
/// the font on each call, and the canvas looks up every character it draws each frame. Answers as
/// raylib's GetGlyphIndex does, so a text lays out the same either way: a codepoint the font lacks
/// maps to the '?' glyph, or to the first glyph when there is no '?'.
/// </summary>
public sealed class GlyphIndex
{
    private const int AsciiEnd = 0x80;

    private readonly int[] ascii = new int[AsciiEnd];
    private readonly Dictionary<int, int> others = new();

    private readonly Font font;

    public unsafe GlyphIndex(Font font)
    {
        this.font = font;
        Fallback = 0;
        Array.Fill(ascii, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            // raylib takes the first glyph of a codepoint and the last '?'.
            if (cp == '?') Fallback = i;
            if ((uint)cp < AsciiEnd)
            {
                if (ascii[cp] < 0) ascii[cp] = i;
            }
            else others.TryAdd(cp, i);
        }
    }

    /// <summary>The glyph shown for a codepoint the font lacks.</summary>
    public int Fallback { get; }

    public int this[int codepoint]
    {
        get
        {
            if ((uint)codepoint < AsciiEnd)
            {
                int i = ascii[codepoint];
                return i >= 0 ? i : Fallback;
            }
            return others.TryGetValue(codepoint, out int index) ? index : Fallback;
        }
    }

    /// <summary>
    /// How far one glyph moves the pen, in the atlas's pixels, as MeasureTextEx counts it: its
    /// advance, or for a glyph without one its bitmap's width and offset.
    /// </summary>
    public unsafe float Units(int index)
    {
        var info = font.Glyphs[index];
        return info.AdvanceX > 0 ? info.AdvanceX : font.Recs[index].Width + info.OffsetX;
    }

    /// <summary>A line's width at <paramref name="px"/> pixels a line, as MeasureTextEx gives it: whole-pixel units summed, then scaled.</summary>
    public float Measure(ReadOnlySpan<char> line, float px)
    {
        float units = 0f;
        foreach (var rune in line.EnumerateRunes()) units += Units(this[rune.Value]);
        return units * (px / font.BaseSize);
    }
}
