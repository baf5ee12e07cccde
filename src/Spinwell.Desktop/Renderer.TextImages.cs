using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

/// <summary>
/// Canvas texts that stay put are drawn once into a picture of their own and from then on shown as
/// that one picture: software GL pays for every glyph's quad (and each shadow copy's) on every frame
/// it is drawn, and small triangles are the dearest it draws. The picture holds the text's layers
/// composited with their coverage (premultiplied), so showing it over the scene gives the layers'
/// own result. A text that changes is drawn directly that frame and pictured the next, if it held;
/// one that changes every frame (a pulse, a slide) stays drawn directly.
/// </summary>
public sealed partial class Renderer
{
    private readonly Dictionary<Text, TextImage> textImages = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> textImagesGone = new();
    private long textFrame;

    /// <summary>Pictures unused for this many frames are let go (a screen left, a text hidden).</summary>
    private const int TextImageKeepFrames = 120;
    /// <summary>Larger texts than this, in pixels either way, are drawn directly.</summary>
    private const int TextImageMaxSide = 2048;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOneFactor = 1, GlFuncAdd = 0x8006;

    /// <summary>Everything a text's look on screen depends on; the same key, the same pixels.</summary>
    private readonly record struct TextKey(int revision, float px, float x, float y, float width, float height,
        RlColor color, bool shadow, TextAlign align);

    private sealed class TextImage
    {
        public RenderTexture2D target;
        public bool hasTarget;
        public TextKey seen, built;
        public bool isBuilt;
        public int left, top, width, height;
        public long used;
    }

    /// <summary>
    /// Before the frame's first pixel: pictures the canvas's texts that held still since the last frame
    /// and are not pictured yet, so the screen's own drawing is not split by render-target switches.
    /// </summary>
    private void PrepareTextImages()
    {
        textFrame++;

        int screenHeight = GetScreenHeight();
        for (int i = 0; i < ui.Count; i++)
        {
            // Texts under a shade are drawn directly, with it.
            if (ui[i].kind != UiKind.Text || i < veilAt) continue;
            var text = (Text)ui[i].part;
            if (!TryKey(text, ui[i].opacity, screenHeight, out var key)) continue;
            if (!textImages.TryGetValue(text, out var image))
            {
                textImages.Add(text, image = new TextImage { seen = key, used = textFrame });
                continue;
            }
            image.used = textFrame;
            if (image.isBuilt && image.built == key) continue;
            if (image.seen != key)
            {
                // Changed this frame: drawn directly until it holds for a frame.
                image.seen = key;
                image.isBuilt = false;
                continue;
            }
            Build(text, image, key);
        }

        foreach (var (text, image) in textImages)
            if (textFrame - image.used > TextImageKeepFrames) textImagesGone.Add(text);
        foreach (var text in textImagesGone)
        {
            if (textImages.Remove(text, out var image) && image.hasTarget) UnloadRenderTexture(image.target);
        }
        textImagesGone.Clear();
    }

    private static bool TryKey(Text text, float opacity, int screenHeight, out TextKey key)
    {
        key = default;
        if (text.color.a * opacity <= 0f || text.IsEmpty) return false;
        if (!UIRect.TryGetScreenBox(text.SceneObject, out var box)) return false;
        float px = text.fontSize * MathF.Abs(box.scale.Y);
        if (px < 1f) return false;
        key = new TextKey(text.Revision, px, box.min.X, screenHeight - (box.min.Y + box.size.Y), box.size.X, box.size.Y,
            ToRl(text.color, text.color.a), text.shadow, text.align);
        return true;
    }

    /// <summary>Shows the text's picture, if it has one for exactly this look; false to draw it directly.</summary>
    private bool TryShowTextImage(Text text, in TextKey key, float opacity)
    {
        if (!textImages.TryGetValue(text, out var image) || !image.isBuilt || image.built != key) return false;
        byte o = ToByte(opacity);
        var tint = new RlColor(o, o, o, o);
        // The picture is premultiplied: its colour already carries its coverage.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render targets are stored bottom row first: the picture is the target's top rows, flipped.
        DrawTexturePro(image.target.Texture, new Rectangle(0, image.target.Texture.Height - image.height, image.width, -image.height),
            new Rectangle(image.left, image.top, image.width, image.height), Vector2.Zero, 0f, tint);
        EndBlendMode();
        return true;
    }

    private unsafe void Build(Text text, TextImage image, in TextKey key)
    {
        var lines = Lines(text);
        // Where the glyphs can reach: each line's box as DrawText lays it out, with room for glyphs
        // that overhang it, their atlas padding and the shadow's copies.
        var font = fonts.Font;
        float lineHeight = key.px * 1.15f;
        float blockHeight = key.px + lineHeight * (lines.count - 1);
        float lineTop = key.y + (key.height - blockHeight) * 0.5f;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int l = 0; l < lines.count; l++)
        {
            float w;
            fixed (byte* p = lines.bytes[l]) w = MeasureTextEx(font, (sbyte*)p, key.px, 0f).X;
            float left = key.align switch
            {
                TextAlign.Left => key.x,
                TextAlign.Right => key.x + key.width - w,
                _ => key.x + (key.width - w) * 0.5f,
            };
            minX = MathF.Min(minX, MathF.Round(left));
            maxX = MathF.Max(maxX, MathF.Round(left) + w);
        }
        float margin = key.px * 0.6f + MathF.Max(1f, key.px * 0.05f) * 1.5f + 4f;
        int x0 = (int)MathF.Floor(minX - margin), y0 = (int)MathF.Floor(MathF.Round(lineTop) - margin);
        int x1 = (int)MathF.Ceiling(maxX + margin), y1 = (int)MathF.Ceiling(MathF.Round(lineTop) + blockHeight + margin);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0 || width > TextImageMaxSide || height > TextImageMaxSide)
        {
            image.isBuilt = false;
            return;
        }

        if (!image.hasTarget || image.target.Texture.Width < width || image.target.Texture.Height < height)
        {
            if (image.hasTarget) UnloadRenderTexture(image.target);
            // A little room to grow, so a score gaining a digit keeps its target.
            image.target = LoadRenderTexture(width + 16, height + 8);
            image.hasTarget = image.target.Id != 0;
            if (!image.hasTarget)
            {
                image.isBuilt = false;
                return;
            }
        }

        BeginTextureMode(image.target);
        ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up as "over" does, so the picture is premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOneFactor, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        // Screen pixels to the picture's: the layout is worked out in screen space, as when drawn directly.
        Rlgl.Translatef(-x0, -y0, 0f);
        DrawText(text, 1f, lines, key.x, key.y, key.width, key.height, key.px);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        EndBlendMode();
        EndTextureMode();

        image.left = x0;
        image.top = y0;
        image.width = width;
        image.height = height;
        image.built = key;
        image.isBuilt = true;
    }

    private void UnloadTextImages()
    {
        foreach (var image in textImages.Values)
            if (image.hasTarget) UnloadRenderTexture(image.target);
        textImages.Clear();
    }
}
