using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using Image = Spinwell.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

/// <summary>
/// Canvas texts and shapes that hold still are drawn as pictures. Once a text looks the same two
/// frames running, its glyphs and shadow are drawn once into an atlas (a render texture holding
/// premultiplied colours), and from then on the text is one quad that copies those pixels, until it
/// changes.
/// Software GL pays for a glyph's pixels several times over (three shadow reads and the glyph's own,
/// each filtered across two mipmaps, on quads that overlap their neighbours); a picture's pixel is one
/// read. The copy is exact: a text's lines sit on whole pixels, the picture keeps their places from
/// the first line, and its quad lands pixel for pixel (nearest reads); only the rounding of one
/// blend into two differs. Shapes (round buttons, rings, icons: their edges are many thin
/// triangles, each set up by software GL however few pixels it covers) are kept the same way, with
/// their place to within a pixel as part of what they show. Pictures are drawn before anything of
/// the frame reaches the screen, so software GL does not break off the screen's drawing to make them.
/// </summary>
public sealed partial class Renderer
{
    // Large enough for every text and shape of a busy screen at 1080 x 1920 several times over.
    private const int AtlasWidth = 2048, AtlasHeight = 1024;
    // A text that changes keeps being drawn as glyphs; this long after the atlas filled up it is
    // emptied and the texts on screen are drawn into it afresh.
    private const int FramesBetweenEmptying = 60;

    private RenderTexture2D pictureAtlas;
    private bool hasAtlas, atlasFailed, atlasFull;
    // Bumped when the atlas is emptied: a picture drawn into it before is gone.
    private int atlasGeneration = 1;
    // Rows of the atlas, each filled left to right with pictures up to its height.
    private readonly List<Shelf> shelves = new(32);
    private int shelvesBottom;
    private int frame, emptiedAt = -FramesBetweenEmptying;
    private readonly List<TextLayout> picturesToDraw = new(32);

    private record struct Shelf(int y, int height, int used);

    /// <summary>
    /// Compares each canvas text and shape with what it showed last frame, and draws into the atlas
    /// those that held still but are not there yet. Runs before the frame's first drawing.
    /// </summary>
    private void PreparePictures()
    {
        frame++;
        picturesToDraw.Clear();
        shapesToDraw.Clear();
        // The first frame draws its texts with rlgl's own shader, which blends unpremultiplied.
        if (textShader is null || atlasFailed) return;
        if (atlasFull && frame - emptiedAt >= FramesBetweenEmptying) EmptyAtlas();
        int screenHeight = GetScreenHeight();
        for (int i = 0; i < ui.Count; i++)
        {
            if (i == veilAt) continue;
            if (ui[i].kind == UiKind.Image)
            {
                uiVeil = i < veilAt ? veil : default;
                PrepareShapePicture((Image)ui[i].part, ui[i].opacity, screenHeight);
                continue;
            }
            if (ui[i].kind != UiKind.Text) continue;
            var text = (Text)ui[i].part;
            float opacity = ui[i].opacity;
            if (text.color.a * opacity <= 0f || text.IsEmpty) continue;
            if (!UIRect.TryGetScreenBox(text.SceneObject, out var box)) continue;
            float px = text.fontSize * MathF.Abs(box.scale.Y);
            if (px < 1f) continue;
            uiVeil = i < veilAt ? veil : default;
            var layout = Layout(text, px);
            var look = Place(text, opacity, layout, box.min.X, screenHeight - (box.min.Y + box.size.Y), box.size.X, box.size.Y, px);
            var picture = layout.picture ??= new TextPicture();
            picture.placed = frame;
            if (!picture.Shows(layout, look))
            {
                picture.Take(layout, look);
                continue;
            }
            picture.screen = layout.at[0] + new Vector2(picture.left, picture.top);
            if (picture.generation == atlasGeneration) picture.usable = frame;
            else if (!picture.tooLarge) picturesToDraw.Add(layout);
        }
        uiVeil = default;
        if (picturesToDraw.Count > 0 || shapesToDraw.Count > 0) DrawPictures();
    }

    // A shape larger than this many pixels is drawn as triangles: its few edge triangles cost less
    // than reading a picture over its whole area (a dialog's panel).
    private const float MostShapePixels = 256f * 256f;
    // Room round a shape's box in its picture, in pixels: its soft edge and a little more.
    private const float ShapeMargin = UiFringe + 2f;
    private readonly ConditionalWeakTable<Image, ShapePicture> shapePictures = new();
    private readonly List<ShapePicture> shapesToDraw = new(32);

    private void PrepareShapePicture(Image image, float opacity, int screenHeight)
    {
        float alpha = image.color.a * opacity;
        var sprite = image.sprite;
        // Sharp rectangles are two triangles and their fringe: nothing to save.
        if (alpha <= 0f || sprite is null || sprite.texture is not null) return;
        if (sprite is { shape: SpriteShape.Rectangle, icon: null, cornerRadius: <= 0f } && image.fillMethod == FillMethod.None) return;
        if (!UIRect.TryGetScreenBox(image.SceneObject, out var box)) return;
        if (!(box.size.X > 0f && box.size.Y > 0f && box.size.X * box.size.Y <= MostShapePixels)) return;
        var picture = shapePictures.GetValue(image, static _ => new ShapePicture());
        float unit = Math.Min(MathF.Abs(box.scale.X), MathF.Abs(box.scale.Y));
        var color = ToRl(Veiled(image.color, uiVeil), alpha);
        // Its box on screen (y down) with room for the soft edge, in whole pixels; where the box sits
        // within its first pixel is part of what the picture shows.
        float left = MathF.Floor(box.min.X - ShapeMargin), top = MathF.Floor(screenHeight - (box.min.Y + box.size.Y) - ShapeMargin);
        var phase = new Vector2(box.min.X - left, screenHeight - box.min.Y - top);
        var now = new ShapeLook(sprite, image.fillMethod, image.fillAmount, image.fillOrigin, image.fillClockwise, color, alpha, box.size, phase, unit);
        if (!picture.look.Equals(now))
        {
            picture.Take(now);
            return;
        }
        picture.screen = new Vector2(left, top);
        if (picture.generation == atlasGeneration) picture.usable = frame;
        else if (!picture.tooLarge) shapesToDraw.Add(picture);
    }

    private void EmptyAtlas()
    {
        atlasGeneration++;
        shelves.Clear();
        shelvesBottom = 0;
        atlasFull = false;
        emptiedAt = frame;
    }

    /// <summary>Finds each waiting picture a place in the atlas and draws it there.</summary>
    private void DrawPictures()
    {
        if (!hasAtlas)
        {
            pictureAtlas = LoadRenderTexture(AtlasWidth, AtlasHeight);
            if (!IsRenderTextureValid(pictureAtlas))
            {
                // Texts are then drawn as glyphs, as on the first frame.
                atlasFailed = true;
                return;
            }
            hasAtlas = true;
        }
        int kept = 0;
        for (int i = 0; i < picturesToDraw.Count; i++)
        {
            var layout = picturesToDraw[i];
            var p = layout.picture!;
            var (x0, y0, x1, y1) = GlyphBounds(layout, p.look);
            int width = x1 - x0, height = y1 - y0;
            if (width <= 0 || height <= 0) continue;
            if (!FindRoom(p, x0, y0, width, height)) continue;
            p.screen = layout.at[0] + new Vector2(x0, y0);
            picturesToDraw[kept++] = layout;
        }
        picturesToDraw.RemoveRange(kept, picturesToDraw.Count - kept);
        kept = 0;
        for (int i = 0; i < shapesToDraw.Count; i++)
        {
            var p = shapesToDraw[i];
            var look = p.look;
            int width = (int)MathF.Ceiling(look.phase.X + look.size.X + ShapeMargin), height = (int)MathF.Ceiling(look.phase.Y + ShapeMargin);
            if (!FindRoom(p, 0, 0, width, height)) continue;
            shapesToDraw[kept++] = p;
        }
        shapesToDraw.RemoveRange(kept, shapesToDraw.Count - kept);
        if (picturesToDraw.Count == 0 && shapesToDraw.Count == 0) return;

        BeginTextureMode(pictureAtlas);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Each picture's place is emptied to transparent black, then its glyphs are blended in.
        Rlgl.EnableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        foreach (var layout in picturesToDraw) Clear(layout.picture!);
        foreach (var shape in shapesToDraw) Clear(shape);
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // Shapes in the atlas's place of their box, as DrawImage draws them on screen (y up there).
        uiBatch.premultiplied = true;
        uiBatch.screenHeight = AtlasHeight;
        UseShapeShader();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var p in shapesToDraw)
        {
            var look = p.look;
            var min = new Vector2(p.x + look.phase.X, AtlasHeight - (p.y + look.phase.Y));
            uiBatch.SetColor(new Spinwell.Platform.Color(look.color.R / 255f, look.color.G / 255f, look.color.B / 255f, 1f), look.alpha);
            ImageMesh.Build(look.sprite, look.unit, min, look.size, look.fill, look.amount, look.origin, look.clockwise, UiFringe, uiBatch);
            p.generation = atlasGeneration;
            p.usable = frame;
        }
        Rlgl.End();
        // The shapes' shader is on now, so the texts' (with the glyph boxes, which go with each batch)
        // is bound afresh for them.
        foreach (var layout in picturesToDraw)
        {
            var p = layout.picture!;
            DrawGlyphs(layout, p.look, new Vector2(p.x - p.left, p.y - p.top) - layout.at[0]);
            p.generation = atlasGeneration;
            p.usable = frame;
        }
        Rlgl.DrawRenderBatchActive();
        UseDefaultShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Gives the picture its place in the atlas (its own again, if it still fits there); false when there is none.</summary>
    private bool FindRoom(AtlasPicture p, int left, int top, int width, int height)
    {
        if (width > AtlasWidth || height > AtlasHeight)
        {
            p.tooLarge = true;
            return false;
        }
        bool fitsItsRoom = p.roomGeneration == atlasGeneration && width <= p.roomWidth && height <= p.roomHeight;
        if (!fitsItsRoom)
        {
            if (!Allot(width, height, out p.x, out p.y))
            {
                atlasFull = true;
                return false;
            }
            (p.roomWidth, p.roomHeight, p.roomGeneration) = (width, height, atlasGeneration);
        }
        (p.left, p.top, p.width, p.height) = (left, top, width, height);
        return true;
    }

    private static void Clear(AtlasPicture p)
    {
        // Scissor boxes count rows from the bottom; the atlas is drawn with y down.
        Rlgl.Scissor(p.x, AtlasHeight - p.y - p.height, p.width, p.height);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>A free place for a picture of this size, with a pixel between it and its neighbours.</summary>
    private bool Allot(int width, int height, out int x, out int y)
    {
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf much taller than the picture would waste its height.
            if (height > s.height || height * 2 < s.height || s.used + width > AtlasWidth) continue;
            (x, y) = (s.used, s.y);
            shelves[i] = s with { used = s.used + width + 1 };
            return true;
        }
        x = y = 0;
        if (shelvesBottom + height > AtlasHeight) return false;
        y = shelvesBottom;
        shelves.Add(new Shelf(y, height, width + 1));
        shelvesBottom += height + 1;
        return true;
    }

    /// <summary>
    /// A canvas text: as its picture if it has one this frame, else as glyphs where the picture step
    /// placed it this frame, else laid out here (the first frame, which has no picture step).
    /// </summary>
    private void DrawCanvasText(Text text, float opacity, int screenHeight)
    {
        if (textCache.TryGetValue(text, out var layout) && layout.picture is { } p && p.placed == frame)
        {
            if (!DrawPicture(p)) DrawGlyphs(layout, p.look, Vector2.Zero);
            return;
        }
        DrawUiText(text, opacity, screenHeight);
    }

    /// <summary>Draws the shape as its picture, if it has one this frame; false to draw its triangles.</summary>
    private bool DrawShapePicture(Image image) => shapePictures.TryGetValue(image, out var p) && DrawPicture(p);

    private bool DrawPicture(AtlasPicture p)
    {
        if (p.usable != frame || p.generation != atlasGeneration) return false;
        UseDefaultShader();
        Rlgl.SetTexture(pictureAtlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The atlas's rows are stored bottom up: its top row is v = 1.
        float u0 = p.x / (float)AtlasWidth, u1 = (p.x + p.width) / (float)AtlasWidth;
        float v0 = 1f - p.y / (float)AtlasHeight, v1 = 1f - (p.y + p.height) / (float)AtlasHeight;
        TexturedCorners(p.screen.X, p.screen.Y, p.screen.X + p.width, p.screen.Y + p.height, u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private void UnloadPictures()
    {
        if (hasAtlas) UnloadRenderTexture(pictureAtlas);
        hasAtlas = false;
    }

    /// <summary>A picture's place in the atlas and on screen.</summary>
    private abstract class AtlasPicture
    {
        // Its box from its origin (a text's first line), and its place in the atlas (generation 0: none).
        public int left, top, width, height, x, y, generation;
        // The place it was given, which a changed picture reuses while it fits.
        public int roomWidth, roomHeight, roomGeneration;
        public bool tooLarge;
        // The frame it is drawn as a picture in, and where on screen its top-left goes.
        public int usable;
        public Vector2 screen;
    }

    /// <summary>What a shape's picture shows: the sprite and fill, the colour, the size, where it sits in its first pixel.</summary>
    private readonly record struct ShapeLook(Sprite? sprite, FillMethod fill, float amount, FillOrigin origin, bool clockwise,
        RlColor color, float alpha, Vector2 size, Vector2 phase, float unit)
    {
        public bool Equals(ShapeLook o) => Equals(sprite, o.sprite) && fill == o.fill && amount == o.amount && origin == o.origin
            && clockwise == o.clockwise && color.R == o.color.R && color.G == o.color.G && color.B == o.color.B && alpha == o.alpha
            && size == o.size && phase == o.phase && unit == o.unit;

        public override int GetHashCode() => HashCode.Combine(sprite, size, phase);
    }

    private sealed class ShapePicture : AtlasPicture
    {
        public ShapeLook look;

        public void Take(in ShapeLook now)
        {
            look = now;
            generation = 0;
            tooLarge = false;
        }
    }

    /// <summary>A text's picture: what it shows, and where it is in the atlas.</summary>
    private sealed class TextPicture : AtlasPicture
    {
        // What the text looked like: its layout's revision, its look, its lines' places from the first's.
        private int revision = -1;
        public TextLook look;
        // The frame the picture step placed the text in: its lines' places and its look are this frame's then.
        public int placed;
        private int lines;
        private Vector2[] offsets = [];

        public bool Shows(TextLayout layout, in TextLook now)
        {
            if (revision != layout.revision || lines != layout.lineCount || !Same(look, now)) return false;
            for (int l = 1; l < lines; l++)
                if (offsets[l] != layout.at[l] - layout.at[0]) return false;
            return true;
        }

        public void Take(TextLayout layout, in TextLook now)
        {
            revision = layout.revision;
            look = now;
            lines = layout.lineCount;
            if (offsets.Length < lines) offsets = new Vector2[layout.lines.Length];
            for (int l = 0; l < lines; l++) offsets[l] = layout.at[l] - layout.at[0];
            generation = 0;
            tooLarge = false;
        }

        private static bool Same(in TextLook a, in TextLook b) =>
            a.px == b.px && a.d == b.d && a.shadow == b.shadow && Same(a.color, b.color) && (!a.shadow || Same(a.shade, b.shade));

        private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }
}
