using System.Text;
using Raylib_cs;
using Spinwell.Desktop;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>
/// The canvas lays its texts out with its own glyph index; raylib's measuring (which the window
/// tests use to check that texts fit) goes through raylib's look-up. The two must agree on every
/// character, those the font lacks included, and on every line's width, or a text is drawn other
/// than it was measured. The font is rasterised on the CPU only: no window needed.
/// </summary>
public class GlyphIndexTests
{
    public static TheoryData<string, bool> Fonts => new()
    {
        { "the game's characters", true },
        { "a font without '?'", false },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public unsafe void Finds_and_measures_as_raylib_does_every_character_and_those_the_font_lacks(string name, bool withQuestionMark)
    {
        var codepoints = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
        foreach (var text in Captions.All)
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20) codepoints.Add(rune.Value);
        if (!withQuestionMark) codepoints.Remove('?');
        // Asked for but not in the file: raylib still gives it an empty glyph, without an advance.
        codepoints.Add(0x2603);
        var list = codepoints.ToArray();
        var file = File.ReadAllBytes(FontSet.DefaultPath);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = list)
            glyphs = Raylib.LoadFontData(data, file.Length, FontSet.BaseSize, cps, list.Length, FontType.Default);
        Assert.True(glyphs != null, name);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, FontSet.BaseSize, 6, 0);
        Raylib.UnloadImage(atlas);
        try
        {
            // Any texture id: raylib's measuring only asks whether there is one.
            var font = new Font { BaseSize = FontSet.BaseSize, GlyphCount = list.Length, Glyphs = glyphs, Recs = recs, Texture = new Texture2D { Id = 1 } };
            var index = new GlyphIndex(font);
            int[] others = [0, 0x09, 0x7F, 0xE9, 0x1F600, 0x10FFFF];
            foreach (int cp in list.Concat(others))
                Assert.True(Raylib.GetGlyphIndex(font, cp) == index[cp], $"{name}: U+{cp:X4} '{(Rune.IsValid(cp) ? new Rune(cp).ToString() : "?")}'");

            string[] lines = [.. Captions.All.SelectMany(t => t.Split('\n')).Where(t => t.Length > 0), "Caf\u00e9 \u2603!", "\u2603", "a  b\t?"];
            foreach (float px in new[] { 11f, 28.5f, 64f })
                foreach (var line in lines)
                    Assert.True(Raylib.MeasureTextEx(font, line, px, 0f).X == index.Measure(line, px), $"{name}: \"{line}\" at {px} px");
        }
        finally
        {
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, list.Length);
        }
    }
}
