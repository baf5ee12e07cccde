using Spinwell.Desktop;

namespace Spinwell.Tests;

public class FontTests
{
    /// <summary>
    /// The glyph check the window's start makes beside the window, on the rasterised atlas (no GL):
    /// every caption in both languages has its glyphs, and a text with a character the font lacks
    /// stops the start naming it, where raylib would draw '?' without a word.
    /// </summary>
    [Theory]
    [InlineData("Best: 0", null)]
    [InlineData("中文", null)]
    [InlineData("a line\nand a tab\tare not drawn", null)]
    [InlineData("Let it snow ☃", "U+2603")]
    [InlineData("雪 ☃", "U+96EA")]
    public void The_font_stops_the_start_at_a_text_it_would_draw_as_a_question_mark(string text, string? missing)
    {
        using var atlas = FontSet.Rasterise();
        atlas.CheckGlyphs(Spinwell.UI.Captions.All);
        if (missing is null)
        {
            atlas.CheckGlyphs([text]);
            return;
        }
        var stop = Assert.Throws<InvalidOperationException>(() => atlas.CheckGlyphs(["Best: 0", text]));
        Assert.Contains(missing, stop.Message);
        Assert.Contains($"\"{text}\"", stop.Message);
    }
}
