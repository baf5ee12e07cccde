using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using Image = Spinwell.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Spinwell.Desktop;

public sealed partial class Renderer
{
    /// <summary>Width in pixels of the soft edge round images: shapes stay smooth without multisampling.</summary>
    private const float UiFringe = 1f;

    // The canvas's parts in drawing order (parents before children, siblings in order, and on one
    // object its image, then its caret, then its text), so a text above an image stays above it.
    private readonly List<UiItem> ui = new(64);
    private readonly UiBatch uiBatch = new();

    private enum UiKind : byte { Image, Field, Text }

    private readonly record struct UiItem(Component part, UiKind kind, float opacity);

    private void CollectUi(SceneObject o, float opacity)
    {
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Image { Enabled: true } image) ui.Add(new UiItem(image, UiKind.Image, opacity));
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is TextField { Enabled: true } field) ui.Add(new UiItem(field, UiKind.Field, opacity));
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Text { Enabled: true } text) ui.Add(new UiItem(text, UiKind.Text, opacity));
    }

    /// <summary>
    /// The canvas over the scene. Images and texts that hold still go through rlgl's batch as one quad
    /// of their picture (Renderer.Pictures.cs), other images as plain triangles (the shapes' own
    /// shader), other texts as the font's quads; the batch only splits where they alternate. Colours are blended premultiplied by their
    /// alpha (the same picture as plain alpha blending, to rounding), which a text's picture needs;
    /// on the first frame, which draws its texts with rlgl's own shader, they are blended plainly.
    /// </summary>
    private void DrawUi()
    {
        if (ui.Count == 0) return;
        int screenHeight = GetScreenHeight();
        uiBatch.screenHeight = screenHeight;
        bool premultiplied = textShader is not null;
        uiBatch.premultiplied = premultiplied;
        // Flipping y to raylib's screen space mirrors the triangles; they are drawn from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (premultiplied) Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < ui.Count; i++)
        {
            // Under the shade its colour is laid on as each part is drawn; the shade itself is not drawn.
            if (i == veilAt) continue;
            uiVeil = i < veilAt ? veil : default;
            var (part, kind, opacity) = ui[i];
            switch (kind)
            {
                case UiKind.Image:
                    if (!DrawShapePicture((Image)part)) DrawImage((Image)part, opacity);
                    break;
                case UiKind.Field:
                    UseShapeShader();
                    DrawCaret((TextField)part, opacity, screenHeight);
                    break;
                default:
                    DrawCanvasText((Text)part, opacity, screenHeight);
                    break;
            }
        }
        UseDefaultShader();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (premultiplied) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        uiVeil = default;
    }

    // ---- the shade over the screen ----

    // The topmost full-screen, plain, translucent canvas image this frame (a dialog's backdrop), as
    // (sRGB colour, alpha), and its place in the canvas's order; alpha 0 and -1 when there is none.
    private Vector4 veil;
    private int veilAt = -1;
    // The shade over the canvas part being drawn now: the veil below it, nothing above.
    private Vector4 uiVeil;

    /// <summary>
    /// Finds the shade a dialog lays over the whole screen. Rather than blend it over every pixel once
    /// everything under it is drawn, each thing under it is drawn with the shade already laid on its
    /// colour (c * (1 - a) + shade * a, which commutes with blending, and for added light a factor of
    /// 1 - a): the same picture, one full-screen layer fewer for software GL.
    /// </summary>
    private void FindVeil()
    {
        veil = default;
        veilAt = -1;
        // The picture behind the scene cannot take a shade: the veil is drawn then.
        if (ShownBackdrop() is not null) return;
        float width = GetScreenWidth(), height = GetScreenHeight();
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            if (!TryPlainShape(i, out var image, out float alpha, out var lo, out var hi, out float corner)) continue;
            if (alpha <= 0f || alpha >= 1f) continue;
            // It must cover every pixel whole, its rounded corners off screen (its soft edge lies
            // outside its box): on screen it is then one flat shade.
            float reach = corner - 1e-3f;
            if (lo.X > -reach || lo.Y > -reach || hi.X < width + reach || hi.Y < height + reach) continue;
            // The values the blend would have used: the colour and alpha as bytes.
            veil = new Vector4(ToByte(image.color.r), ToByte(image.color.g), ToByte(image.color.b), ToByte(alpha)) / 255f;
            veilAt = i;
            return;
        }
    }

    /// <summary>The colour as drawn under the shade, if it is under one now.</summary>
    private Spinwell.Platform.Color Veiled(Spinwell.Platform.Color c, Vector4 shade) => shade.W <= 0f ? c : new(
        c.r + (shade.X - c.r) * shade.W, c.g + (shade.Y - c.g) * shade.W, c.b + (shade.Z - c.b) * shade.W, c.a);

    private Spinwell.Platform.Color Veiled(Spinwell.Platform.Color c) => Veiled(c, veil);

    private RlColor Veiled(RlColor c)
    {
        var v = Veiled(new Spinwell.Platform.Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f));
        return ToRl(v, v.a);
    }

    /// <summary>
    /// Whether canvas part <paramref name="i"/> is a plain shape: an image of one colour (no icon,
    /// picture or texture), a rectangle, rounded or not, filled whole, with a box on screen; with its
    /// alpha (the hierarchy's opacity included), its box and its corner radius in pixels.
    /// </summary>
    private bool TryPlainShape(int i, out Image image, out float alpha, out Vector2 lo, out Vector2 hi, out float corner)
    {
        image = null!;
        alpha = corner = 0f;
        lo = hi = default;
        if (ui[i].kind != UiKind.Image) return false;
        image = (Image)ui[i].part;
        var sprite = image.sprite;
        if (sprite is { icon: not null } || sprite is { picture: not null } || sprite is { texture: not null } || sprite is { shape: not SpriteShape.Rectangle }) return false;
        if (image.fillMethod != FillMethod.None && !(image.fillAmount >= 1f)) return false;
        if (!UIRect.TryGetScreenBox(image.SceneObject, out var box)) return false;
        alpha = image.color.a * ui[i].opacity;
        lo = Vector2.Min(box.min, box.min + box.size);
        hi = Vector2.Max(box.min, box.min + box.size);
        float unit = Math.Min(MathF.Abs(box.scale.X), MathF.Abs(box.scale.Y));
        corner = MathF.Max(0f, (sprite?.cornerRadius ?? 0f) * unit);
        return true;
    }

    /// <summary>
    /// Marks the pixels that opaque canvas images will cover as nearer than anything in the scene,
    /// writing depth only: the 3D pass then skips their shading (a dialog's panel, a full-screen
    /// backdrop). Only plain shapes at full opacity count, and only the part of each that is
    /// solid: a rounded rectangle as the cross between its corners, one fringe in from the edge.
    /// </summary>
    private void HideSceneUnderOpaqueUi()
    {
        occluderCount = 0;
        bool any = false;
        int screenHeight = GetScreenHeight();
        for (int i = 0; i < ui.Count; i++)
        {
            if (!TryPlainShape(i, out _, out float alpha, out var lo, out var hi, out float corner) || alpha < 1f) continue;
            // Whole pixels inside the solid part only: a pixel half covered stays the scene's.
            float left = MathF.Ceiling(lo.X + UiFringe), right = MathF.Floor(hi.X - UiFringe);
            float top = MathF.Ceiling(screenHeight - hi.Y + UiFringe), bottom = MathF.Floor(screenHeight - lo.Y - UiFringe);
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
                Rlgl.ColorMask(false, false, false, false);
                any = true;
            }
            float inset = MathF.Ceiling(corner);
            Occluder(left + inset, top, right - inset, bottom);
            if (inset > 0f) Occluder(left, top + inset, right, bottom - inset);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    // The rectangles written there this frame (left, top, right, bottom in screen pixels, y down):
    // a mesh wholly inside one is not drawn at all (see Cull).
    private readonly Vector4[] occluders = new Vector4[8];
    private int occluderCount;

    /// <summary>
    /// A screen rectangle at the very front of the depth range: rlgl's 2D batch draws at the back
    /// (eye depth −1 in its 0..1 ortho range), so the rectangle is given its own depth.
    /// </summary>
    private void Occluder(float left, float top, float right, float bottom)
    {
        if (right <= left || bottom <= top) return;
        if (occluderCount < occluders.Length) occluders[occluderCount++] = new Vector4(left, top, right, bottom);
        const float z = -1e-4f;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 255);
        Rlgl.Vertex3f(left, top, z);
        Rlgl.Vertex3f(left, bottom, z);
        Rlgl.Vertex3f(right, bottom, z);
        Rlgl.Vertex3f(left, top, z);
        Rlgl.Vertex3f(right, bottom, z);
        Rlgl.Vertex3f(right, top, z);
        Rlgl.End();
    }

    private void DrawImage(Image image, float opacity)
    {
        float alpha = image.color.a * opacity;
        if (alpha <= 0f || !UIRect.TryGetScreenBox(image.SceneObject, out var box)) return;
        UseShapeShader();
        uiBatch.SetColor(Veiled(image.color, uiVeil), alpha);
        Rlgl.Begin(DrawMode.Triangles);
        float unit = Math.Min(MathF.Abs(box.scale.X), MathF.Abs(box.scale.Y));
        ImageMesh.Build(image, box.min, box.size, unit, UiFringe, uiBatch);
        Rlgl.End();
    }

    /// <summary>Feeds image triangles into rlgl's open batch in one colour, flipping y to screen space.</summary>
    private sealed class UiBatch : ITriangleSink
    {
        public int screenHeight;
        /// <summary>Whether colours go out premultiplied by their alpha (see <see cref="DrawUi"/>).</summary>
        public bool premultiplied;
        private byte r, g, b;
        private float alpha;

        public void SetColor(Spinwell.Platform.Color color, float a)
        {
            r = ToByte(color.r);
            g = ToByte(color.g);
            b = ToByte(color.b);
            alpha = Math.Clamp(a, 0f, 1f);
        }

        public void Triangle(Vector2 a, float coverA, Vector2 b, float coverB, Vector2 c, float coverC)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(a, coverA);
            Vertex(b, coverB);
            Vertex(c, coverC);
        }

        /// <summary>A rectangle already in screen space (top-left origin, y down).</summary>
        public void ScreenRect(float x, float y, float w, float h)
        {
            Rlgl.CheckRenderBatchLimit(6);
            Color(ToByte(alpha));
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.Vertex2f(x + w, y);
        }

        private void Vertex(Vector2 p, float cover)
        {
            Color(ToByte(alpha * cover));
            Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }

        private void Color(byte a)
        {
            if (premultiplied) Rlgl.Color4ub(Times(r, a), Times(g, a), Times(b, a), a);
            else Rlgl.Color4ub(r, g, b, a);
        }

        private static byte Times(byte c, byte a) => (byte)((c * a + 127) / 255);
    }
}
