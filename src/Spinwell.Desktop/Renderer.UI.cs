using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using Image = Spinwell.Platform.Image;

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
    /// The canvas over the scene. Images go through rlgl's batch as plain triangles (the batch's
    /// white texture), texts as the font's quads; the batch only splits where the two alternate.
    /// </summary>
    private void DrawUi()
    {
        if (ui.Count == 0) return;
        int screenHeight = GetScreenHeight();
        uiBatch.screenHeight = screenHeight;
        // Flipping y to raylib's screen space mirrors the triangles; they are drawn from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < ui.Count; i++)
        {
            var (part, kind, opacity) = ui[i];
            switch (kind)
            {
                case UiKind.Image:
                    DrawImage((Image)part, opacity);
                    break;
                case UiKind.Field:
                    DrawCaret((TextField)part, opacity, screenHeight);
                    break;
                default:
                    DrawUiText((Text)part, opacity, screenHeight);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(Image image, float opacity)
    {
        float alpha = image.color.a * opacity;
        if (alpha <= 0f || !UIRect.TryGetScreenBox(image.SceneObject, out var box)) return;
        uiBatch.SetColor(image.color, alpha);
        Rlgl.Begin(DrawMode.Triangles);
        float unit = Math.Min(MathF.Abs(box.scale.X), MathF.Abs(box.scale.Y));
        ImageMesh.Build(image, box.min, box.size, unit, UiFringe, uiBatch);
        Rlgl.End();
    }

    /// <summary>Feeds image triangles into rlgl's open batch in one colour, flipping y to screen space.</summary>
    private sealed class UiBatch : ITriangleSink
    {
        public int screenHeight;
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
            byte a = ToByte(alpha);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.Vertex2f(x + w, y);
        }

        private void Vertex(Vector2 p, float cover)
        {
            Rlgl.Color4ub(r, g, b, ToByte(alpha * cover));
            Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }
    }
}
