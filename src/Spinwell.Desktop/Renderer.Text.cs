using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

/// <summary>The canvas's texts and a focused field's caret, drawn with the UI font (world texts are effects).</summary>
public sealed partial class Renderer
{
    private readonly ConditionalWeakTable<Text, TextLines> textCache = new();

    private void DrawUiText(Text text, float opacity, int screenHeight)
    {
        if (text.color.a * opacity <= 0f || text.IsEmpty) return;
        if (!UIRect.TryGetScreenBox(text.SceneObject, out var box)) return;
        float px = text.fontSize * MathF.Abs(box.scale.Y);
        if (px < 1f) return;
        DrawText(text, opacity, Lines(text), box.min.X, screenHeight - (box.min.Y + box.size.Y), box.size.X, box.size.Y, px);
    }

    /// <summary>A blinking bar after the last character of a focused field, laid out as <see cref="DrawText"/> lays out lines.</summary>
    private unsafe void DrawCaret(TextField field, float opacity, int screenHeight)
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
            var lines = Lines(text);
            count = lines.count;
            fixed (byte* p = lines.bytes[count - 1]) width = MeasureTextEx(fonts.Font, (sbyte*)p, px, 0f).X;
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

    private unsafe void DrawText(Text text, float opacity, TextLines lines, float x, float y, float width, float height, float px)
    {
        var font = fonts.Font;
        float spacing = 0f;
        float lineHeight = px * 1.15f;
        float blockHeight = px + lineHeight * (lines.count - 1);
        float lineTop = y + (height - blockHeight) * 0.5f;
        float alpha = text.color.a * opacity;
        var color = ToRl(Veiled(text.color, uiVeil), alpha);
        for (int l = 0; l < lines.count; l++, lineTop += lineHeight)
        {
            fixed (byte* p = lines.bytes[l])
            {
                var s = (sbyte*)p;
                float w = MeasureTextEx(font, s, px, spacing).X;
                float left = text.align switch
                {
                    TextAlign.Left => x,
                    TextAlign.Right => x + width - w,
                    _ => x + (width - w) * 0.5f,
                };
                // Whole pixels keep the glyph edges crisp.
                var at = new Vector2(MathF.Round(left), MathF.Round(lineTop));
                if (text.shadow)
                {
                    // A few faint copies below the glyphs read as one soft shadow.
                    float d = MathF.Max(1f, px * 0.05f);
                    var shade = ToRl(Veiled(TextShadow, uiVeil), alpha * 0.22f);
                    DrawTextEx(font, s, at + new Vector2(0f, d * 1.5f), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(-d * 0.6f, d), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(d * 0.6f, d), px, spacing, shade);
                }
                DrawTextEx(font, s, at, px, spacing, color);
            }
        }
    }

    /// <summary>
    /// The text's lines as native strings, re-encoded only when the text changes, into buffers kept
    /// per text: a score that changes every few frames then costs no garbage (a number is read as
    /// characters, never made a string).
    /// </summary>
    private TextLines Lines(Text text)
    {
        var lines = textCache.GetValue(text, static _ => new TextLines());
        if (lines.count > 0 && lines.revision == text.Revision) return lines;
        Span<char> digits = stackalloc char[ShownText.MaxNumberLength];
        var value = text.Write(digits);
        int count = value.Count('\n') + 1;
        if (lines.bytes.Length < count) Array.Resize(ref lines.bytes, count);
        var rest = value;
        for (int l = 0; l < count; l++)
        {
            int end = rest.IndexOf('\n');
            var line = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            rest = end < 0 ? default : rest[(end + 1)..];
            int size = Encoding.UTF8.GetByteCount(line) + 1;
            ref var buffer = ref lines.bytes[l];
            if (buffer is null || buffer.Length < size) buffer = new byte[Math.Max(size, 32)];
            buffer[Encoding.UTF8.GetBytes(line, buffer)] = 0;
        }
        lines.count = count;
        lines.revision = text.Revision;
        return lines;
    }

    /// <summary>A text's lines, each NUL-terminated in a buffer that may be longer.</summary>
    private sealed class TextLines
    {
        public int revision;
        public byte[][] bytes = [];
        public int count;
    }
}
