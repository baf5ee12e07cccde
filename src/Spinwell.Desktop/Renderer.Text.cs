using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

/// <summary>
/// The canvas's texts and a focused field's caret, drawn with the UI font (world texts are effects).
/// Each text is laid out once per change of its characters or size (<see cref="Layout"/>): which glyph
/// goes where along each line, and each line's width. Per frame only the quads are fed to rlgl. The
/// layout follows raylib's DrawTextEx and MeasureTextEx to the letter, so a text measured with
/// those (as the window tests do) is the text drawn here.
/// </summary>
public sealed partial class Renderer
{
    private readonly ConditionalWeakTable<Text, TextLayout> textCache = new();
    private GlyphIndex? glyphIndex;
    private Shader? textShader;
    private Texture2D glyphBoxes;
    private int glyphBoxesAt;
    private Shader? shapeShader;

    /// <summary>The canvas's shader rlgl draws with now: a change ends rlgl's batch, so it changes only when needed.</summary>
    private enum CanvasShader { Default, Text, Shape }
    private CanvasShader canvasShader;

    /// <summary>
    /// Compiles the canvas's text shader unless it is: one of the host's warm-up steps after the first
    /// frame, which draws its texts without it (each shadow as its three copies, as rlgl's own shader
    /// draws them), so the start does not wait for one more program. True when it compiled now.
    /// </summary>
    private bool WarmTextShader()
    {
        if (textShader is not null) return false;
        var shader = ShaderSource.Load("uitext.vert", "uitext.frag");
        glyphBoxesAt = GetShaderLocation(shader, "glyphBoxes");
        glyphBoxes = GlyphBoxes(fonts.Font);
        textShader = shader;
        return true;
    }

    /// <summary>
    /// The canvas's text shader in place of rlgl's own, once it is compiled (false before); a change of
    /// shader ends rlgl's batch, so it stays until an image needs the default back.
    /// </summary>
    private bool UseTextShader()
    {
        if (canvasShader == CanvasShader.Text) return true;
        if (textShader is not { } shader) return false;
        unsafe { Rlgl.SetShader((uint)shader.Id, shader.Locs); }
        // rlgl forgets extra textures at the end of each batch, the SetShader above among them.
        SetShaderValueTexture(shader, glyphBoxesAt, glyphBoxes);
        canvasShader = CanvasShader.Text;
        return true;
    }

    /// <summary>Compiles the canvas's shader for untextured shapes unless it is: a warm-up step, like the text shader's.</summary>
    private bool WarmShapeShader()
    {
        if (shapeShader is not null) return false;
        shapeShader = ShaderSource.Load("uishape.vert", "uishape.frag");
        return true;
    }

    /// <summary>The shader for untextured shapes, or rlgl's own (the same pixels) until it is compiled.</summary>
    private void UseShapeShader()
    {
        if (canvasShader == CanvasShader.Shape) return;
        if (shapeShader is not { } shader)
        {
            UseDefaultShader();
            return;
        }
        unsafe { Rlgl.SetShader((uint)shader.Id, shader.Locs); }
        canvasShader = CanvasShader.Shape;
    }

    /// <summary>
    /// Each glyph's box in the atlas with the padding round it, in texture coordinates: one float texel
    /// per glyph, in one row (the font has a few hundred glyphs; any GL takes textures 1024 wide).
    /// </summary>
    private static unsafe Texture2D GlyphBoxes(Font font)
    {
        var boxes = new float[4 * font.GlyphCount];
        float pad = font.GlyphPadding, width = font.Texture.Width, height = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            boxes[4 * i] = (rec.X - pad) / width;
            boxes[4 * i + 1] = (rec.Y - pad) / height;
            boxes[4 * i + 2] = (rec.X - pad + rec.Width + 2f * pad) / width;
            boxes[4 * i + 3] = (rec.Y - pad + rec.Height + 2f * pad) / height;
        }
        fixed (float* data = boxes)
        {
            // Nearest and no mipmaps, as rlgl loads a texture: read with texelFetch only.
            uint id = Rlgl.LoadTexture(data, font.GlyphCount, 1, PixelFormat.UncompressedR32G32B32A32, 1);
            return new Texture2D { Id = id, Width = font.GlyphCount, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }
    }

    private void UseDefaultShader()
    {
        if (canvasShader == CanvasShader.Default) return;
        unsafe { Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault()); }
        canvasShader = CanvasShader.Default;
    }

    private void DrawUiText(Text text, float opacity, int screenHeight)
    {
        if (text.color.a * opacity <= 0f || text.IsEmpty) return;
        if (!UIRect.TryGetScreenBox(text.SceneObject, out var box)) return;
        float px = text.fontSize * MathF.Abs(box.scale.Y);
        if (px < 1f) return;
        DrawText(text, opacity, Layout(text, px), box.min.X, screenHeight - (box.min.Y + box.size.Y), box.size.X, box.size.Y, px);
    }

    /// <summary>A blinking bar after the last character of a focused field, laid out as <see cref="DrawText"/> lays out lines.</summary>
    private void DrawCaret(TextField field, float opacity, int screenHeight)
    {
        if (!field.IsFocused || field.textDisplay is not { } text) return;
        if (engine.Time.RealTime % 1.0 >= 0.55) return;
        if (!UIRect.TryGetScreenBox(text.SceneObject, out var box)) return;
        float px = text.fontSize * MathF.Abs(box.scale.Y);
        float alpha = field.textColor.a * opacity;
        if (px < 1f || alpha <= 0f) return;

        int count = 1;
        float width = 0f;
        if (field.Value.Length > 0 && ReferenceEquals(text.Value, field.Value))
        {
            var layout = Layout(text, px);
            count = layout.lineCount;
            width = layout.lines[count - 1].width;
        }
        float x = box.min.X, top = screenHeight - (box.min.Y + box.size.Y);
        float lineHeight = px * 1.15f;
        float blockHeight = px + lineHeight * (count - 1);
        float lineTop = top + (box.size.Y - blockHeight) * 0.5f + lineHeight * (count - 1);
        float left = text.align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x + box.size.X - width,
            _ => x + (box.size.X - width) * 0.5f,
        };
        float caretWidth = MathF.Max(2f, MathF.Round(px * 0.06f));
        float cx = MathF.Round(left + width + caretWidth * 0.5f);
        uiBatch.SetColor(Veiled(field.textColor, uiVeil), alpha);
        Rlgl.Begin(DrawMode.Triangles);
        uiBatch.ScreenRect(cx, lineTop + px * 0.08f, caretWidth, px * 0.9f);
        Rlgl.End();
    }

    private static readonly Spinwell.Platform.Color TextShadow = new(10f / 255f, 6f / 255f, 24f / 255f, 1f);

    /// <summary>How a text is drawn this frame: its colours, its shadow, its size and the shadow's offset in pixels.</summary>
    private readonly record struct TextLook(RlColor color, RlColor shade, bool shadow, float px, float d);

    /// <summary>
    /// Where the text's lines go this frame (into <see cref="TextLayout.at"/>, whole pixels) and how it
    /// is drawn: the shadow's colour and offset, the colours under the shade if it is under one.
    /// </summary>
    private TextLook Place(Text text, float opacity, TextLayout layout, float x, float y, float width, float height, float px)
    {
        float lineHeight = px * 1.15f;
        float blockHeight = px + lineHeight * (layout.lineCount - 1);
        float lineTop = y + (height - blockHeight) * 0.5f;
        float alpha = text.color.a * opacity;
        var color = ToRl(Veiled(text.color, uiVeil), alpha);
        var shade = ToRl(Veiled(TextShadow, uiVeil), alpha * 0.22f);
        if (layout.at.Length < layout.lineCount) Array.Resize(ref layout.at, layout.lines.Length);
        for (int l = 0; l < layout.lineCount; l++, lineTop += lineHeight)
        {
            float left = text.align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + width - layout.lines[l].width,
                _ => x + (width - layout.lines[l].width) * 0.5f,
            };
            // Whole pixels keep the glyph edges crisp.
            layout.at[l] = new Vector2(MathF.Round(left), MathF.Round(lineTop));
        }
        // The shadow's offset: three faint copies below the glyphs, at (0, 1.5), (-0.6, 1) and (0.6, 1)
        // times it, read as one soft shadow (drawn in one pass, see uitext.frag).
        return new TextLook(color, shade, text.shadow && shade.A > 0, px, MathF.Max(1f, px * 0.05f));
    }

    private void DrawText(Text text, float opacity, TextLayout layout, float x, float y, float width, float height, float px) =>
        DrawGlyphs(layout, Place(text, opacity, layout, x, y, width, height, px), Vector2.Zero);

    /// <summary>The text's quads, its lines where <see cref="Place"/> put them moved by <paramref name="shift"/>.</summary>
    private void DrawGlyphs(TextLayout layout, in TextLook look, Vector2 shift)
    {
        var font = fonts.Font;
        var glyphs = layout.glyphs;
        bool onePass = UseTextShader();
        if (!onePass) UseDefaultShader();
        var quad = new GlyphQuads(font, look.px / font.BaseSize, look.d, onePass);
        float d = look.d;
        var (color, shade) = (look.color, look.shade);

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int l = 0; l < layout.lineCount; l++)
        {
            var line = layout.lines[l];
            var at = layout.at[l] + shift;
            int end = line.first + line.count;
            if (look.shadow)
            {
                Rlgl.Color4ub(shade.R, shade.G, shade.B, shade.A);
                if (onePass)
                    for (int g = line.first; g < end; g++) quad.Draw(glyphs[g], at, shadow: true);
                else
                {
                    for (int g = line.first; g < end; g++) quad.Draw(glyphs[g], at + new Vector2(0f, d * 1.5f), shadow: false);
                    for (int g = line.first; g < end; g++) quad.Draw(glyphs[g], at + new Vector2(-d * 0.6f, d), shadow: false);
                    for (int g = line.first; g < end; g++) quad.Draw(glyphs[g], at + new Vector2(d * 0.6f, d), shadow: false);
                }
            }
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int g = line.first; g < end; g++) quad.Draw(glyphs[g], at, shadow: false);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The box, in whole pixels from the first line's origin, that holds every quad <see cref="DrawGlyphs"/>
    /// draws for the text (the shadows' included); empty when it draws none.
    /// </summary>
    private (int x0, int y0, int x1, int y1) GlyphBounds(TextLayout layout, in TextLook look)
    {
        var font = fonts.Font;
        var quad = new GlyphQuads(font, look.px / font.BaseSize, look.d, true);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int l = 0; l < layout.lineCount; l++)
        {
            var line = layout.lines[l];
            var at = layout.at[l] - layout.at[0];
            for (int g = line.first; g < line.first + line.count; g++)
            {
                var (a, b) = quad.Box(layout.glyphs[g], at, look.shadow);
                lo = Vector2.Min(lo, a);
                hi = Vector2.Max(hi, b);
            }
        }
        if (lo.X > hi.X) return default;
        return ((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Ceiling(hi.X), (int)MathF.Ceiling(hi.Y));
    }

    /// <summary>
    /// A glyph's quad into rlgl's batch as raylib's DrawTextCodepoint places it (the glyph's box with
    /// the atlas padding round it), or the quad of its shadow: that box grown to cover the three
    /// copies. Either says which glyph it is (uitext.vert finds its box in the atlas from that).
    /// </summary>
    private readonly unsafe struct GlyphQuads(Font font, float scale, float d, bool forTextShader)
    {
        private readonly float pad = font.GlyphPadding, texWidth = font.Texture.Width, texHeight = font.Texture.Height;

        /// <summary>The corners of the quad <see cref="Draw"/> makes: the glyph's, or with <paramref name="shadow"/> its shadow's, which holds the glyph's.</summary>
        public (Vector2 min, Vector2 max) Box(PlacedGlyph glyph, Vector2 at, bool shadow)
        {
            var rec = font.Recs[glyph.index];
            var info = font.Glyphs[glyph.index];
            float x0 = at.X + glyph.advanced + info.OffsetX * scale - pad * scale;
            float y0 = at.Y + info.OffsetY * scale - pad * scale;
            float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
            if (!shadow) return (new Vector2(x0, y0), new Vector2(x1, y1));
            return (new Vector2(x0 - 0.6f * d, y0), new Vector2(x1 + 0.6f * d, y1 + 1.5f * d));
        }

        public void Draw(PlacedGlyph glyph, Vector2 at, bool shadow)
        {
            var rec = font.Recs[glyph.index];
            var info = font.Glyphs[glyph.index];
            float x0 = at.X + glyph.advanced + info.OffsetX * scale - pad * scale;
            float y0 = at.Y + info.OffsetY * scale - pad * scale;
            float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
            float u0 = (rec.X - pad) / texWidth, v0 = (rec.Y - pad) / texHeight;
            float u1 = (rec.X - pad + rec.Width + 2f * pad) / texWidth, v1 = (rec.Y - pad + rec.Height + 2f * pad) / texHeight;
            if (shadow)
            {
                // Pixels to atlas coordinates: the atlas's texels are 1 / scale pixels.
                float du = d / scale / texWidth, dv = d / scale / texHeight;
                Rlgl.Normal3f(du, 1f, 0f);
                Corners(x0 - 0.6f * d, y0 + d, x1 + 0.6f * d, y1 + 1.5f * d, u0 - 0.6f * du, v0 + dv, u1 + 0.6f * du, v1 + 1.5f * dv, glyph.index);
            }
            else
            {
                Rlgl.Normal3f(0f, 1f, 0f);
                Corners(x0, y0, x1, y1, u0, v0, u1, v1, glyph.index);
            }
        }

        private void Corners(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, int glyph)
        {
            Rlgl.CheckRenderBatchLimit(4);
            if (!forTextShader)
            {
                // rlgl's own shader: its usual 2D depth.
                TexturedCorners(x0, y0, x1, y1, u0, v0, u1, v1);
                return;
            }
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex3f(x0, y0, glyph);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex3f(x0, y1, glyph);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex3f(x1, y1, glyph);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex3f(x1, y0, glyph);
        }
    }

    /// <summary>A screen rectangle's corners into rlgl's open quads, top-left first, with their texture coordinates.</summary>
    private static void TexturedCorners(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>
    /// The text's glyphs along its lines, redone only when the text or its size changes, into
    /// arrays kept per text: a score that changes every few frames then costs no garbage (a number is
    /// read as characters, never made a string).
    /// </summary>
    private unsafe TextLayout Layout(Text text, float px)
    {
        var layout = textCache.GetValue(text, static _ => new TextLayout());
        if (layout.lineCount > 0 && layout.revision == text.Revision && layout.px == px) return layout;
        var font = fonts.Font;
        var index = glyphIndex ??= new GlyphIndex(font);
        float scale = px / font.BaseSize;
        Span<char> digits = stackalloc char[ShownText.MaxNumberLength];
        var value = text.Write(digits);
        int count = value.Count('\n') + 1;
        if (layout.lines.Length < count) Array.Resize(ref layout.lines, count);
        int glyphCount = 0;
        var rest = value;
        for (int l = 0; l < count; l++)
        {
            int end = rest.IndexOf('\n');
            var chars = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            rest = end < 0 ? default : rest[(end + 1)..];
            int first = glyphCount;
            // As DrawTextEx places glyphs: each advance scaled on its own as the pen goes.
            float advanced = 0f;
            foreach (var rune in chars.EnumerateRunes())
            {
                int cp = rune.Value, g = index[cp];
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                // A blank or empty glyph takes its room but draws nothing.
                if (cp != ' ' && cp != '\t' && rec.Width > 0f && rec.Height > 0f)
                {
                    if (glyphCount == layout.glyphs.Length) Array.Resize(ref layout.glyphs, Math.Max(16, 2 * glyphCount));
                    layout.glyphs[glyphCount++] = new PlacedGlyph(g, advanced);
                }
                advanced += info.AdvanceX == 0 ? rec.Width * scale : info.AdvanceX * scale;
            }
            layout.lines[l] = new TextLine(first, glyphCount - first, index.Measure(chars, px));
        }
        layout.lineCount = count;
        layout.revision = text.Revision;
        layout.px = px;
        return layout;
    }

    /// <summary>A glyph of a line and how far along the line it starts, in pixels.</summary>
    private readonly record struct PlacedGlyph(int index, float advanced);

    /// <summary>A line's glyphs (a range of <see cref="TextLayout.glyphs"/>) and its width in pixels.</summary>
    private readonly record struct TextLine(int first, int count, float width);

    private sealed class TextLayout
    {
        public int revision;
        public float px;
        public TextLine[] lines = [];
        public int lineCount;
        public PlacedGlyph[] glyphs = [];
        /// <summary>Each line's origin this frame, in whole pixels (<see cref="Place"/>).</summary>
        public Vector2[] at = [];
        /// <summary>The text as a picture kept in the atlas, once it holds still (Renderer.Pictures.cs).</summary>
        public TextPicture? picture;
    }
}
