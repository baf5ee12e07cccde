using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using GameColor = Spinwell.Platform.Color;

namespace Spinwell.Desktop;

public sealed partial class Renderer
{
    /// <summary>The camera as the camera-facing quads need it, and the fog they fade into.</summary>
    private readonly record struct View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward,
        Vector3 fogColor, float fogStart, float fogDensity, Vector4 veil);

    /// <summary>
    /// Particles, trails and world texts: quads built on the CPU each frame straight into rlgl's
    /// vertex batch (so nothing is allocated), shaded by two small shaders of their own. Vertices
    /// are in world space; the view mirrors x like every 3D draw, so culling is off while these draw.
    /// </summary>
    private sealed class Effects : IDisposable
    {
        // Side of the generated textures; small, they are only ever seen blurred or tiny.
        private const int GlowSize = 64, SquareSize = 32, RibbonWidth = 64;
        // How far the outline reaches round a glyph, in pixels of the font's atlas.
        private const float OutlinePixels = 3.5f;
        // World texts fade out between these distances in front of the camera.
        private const float NearFadeStart = 3.5f, NearFadeEnd = 1.5f;

        private readonly Shader sprite, text;
        private readonly int spriteView, spriteFogColor, spriteFogStart, spriteFogDensity, spriteAdditive, spriteVeil;
        private readonly int textOutline, textReach, textVeil;
        private readonly Texture2D glow, square, ribbon;
        private bool disposed;

        public Effects()
        {
            sprite = ShaderSource.Load("quad.vert", "sprite.frag");
            try
            {
                text = ShaderSource.Load("quad.vert", "text.frag");
            }
            catch
            {
                UnloadShader(sprite);
                throw;
            }
            spriteView = GetShaderLocation(sprite, "viewPos");
            spriteFogColor = GetShaderLocation(sprite, "fogColor");
            spriteFogStart = GetShaderLocation(sprite, "fogStart");
            spriteFogDensity = GetShaderLocation(sprite, "fogDensity");
            spriteAdditive = GetShaderLocation(sprite, "additive");
            spriteVeil = GetShaderLocation(sprite, "veil");
            textVeil = GetShaderLocation(text, "veil");
            textOutline = GetShaderLocation(text, "outlineColor");
            textReach = GetShaderLocation(text, "outlineReach");

            // A soft round glow: a gaussian that reaches zero exactly at the rim, so no square edge shows.
            glow = MakeTexture(GlowSize, GlowSize, (x, y) =>
            {
                float dx = (x + 0.5f) / GlowSize * 2f - 1f, dy = (y + 0.5f) / GlowSize * 2f - 1f;
                float r2 = dx * dx + dy * dy;
                const float k = 4.5f;
                return Math.Clamp((MathF.Exp(-k * r2) - MathF.Exp(-k)) / (1f - MathF.Exp(-k)), 0f, 1f);
            });
            // A solid square with a clear one-texel rim: filtering turns the rim into a smooth edge.
            square = MakeTexture(SquareSize, SquareSize, (x, y) =>
                x == 0 || y == 0 || x == SquareSize - 1 || y == SquareSize - 1 ? 0f : 1f);
            // Across a ribbon: full in the middle, easing off to nothing at both edges.
            ribbon = MakeTexture(RibbonWidth, 4, (x, _) =>
            {
                float u = MathF.Abs((x + 0.5f) / RibbonWidth * 2f - 1f);
                float edge = Math.Clamp((1f - u) / 0.45f, 0f, 1f);
                return edge * edge * (3f - 2f * edge);
            });
        }

        /// <summary>A white texture with the given coverage, mipmapped on the CPU (cheaper than software GL's).</summary>
        private static unsafe Texture2D MakeTexture(int width, int height, Func<int, int, float> alpha)
        {
            var image = GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
            var pixels = (byte*)image.Data;
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[(y * width + x) * 4 + 3] = ToByte(alpha(x, y));
            ImageMipmaps(ref image);
            var texture = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(texture, TextureFilter.Trilinear);
            SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        private void BeginSprites(in View view, bool additive)
        {
            Rlgl.DrawRenderBatchActive();
            BeginShaderMode(sprite);
            SetShaderValue(sprite, spriteView, view.eye, ShaderUniformDataType.Vec3);
            SetShaderValue(sprite, spriteFogColor, view.fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(sprite, spriteFogStart, view.fogStart, ShaderUniformDataType.Float);
            SetShaderValue(sprite, spriteFogDensity, view.fogDensity, ShaderUniformDataType.Float);
            SetShaderValue(sprite, spriteAdditive, additive ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(sprite, spriteVeil, view.veil, ShaderUniformDataType.Vec4);
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        }

        private static void EndSprites()
        {
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
            EndShaderMode();
        }

        // ---- trails ----

        public void DrawTrails(List<Faded<TrailRenderer>> trails, in View view)
        {
            if (trails.Count == 0) return;
            BeginSprites(view, additive: false);
            for (int i = 0; i < trails.Count; i++) DrawTrail(trails[i].part, trails[i].opacity, view);
            EndSprites();
        }

        private void DrawTrail(TrailRenderer t, float opacity, in View view)
        {
            int n = t.Count;
            float life = Math.Max(t.time, 1e-4f);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(ribbon.Id);
            // Each point's two edges, worked out once and carried to the next quad.
            Edge(t, 0, n, life, opacity, view, out var leftA, out var rightA, out var colorA);
            for (int i = 1; i < n; i++)
            {
                Edge(t, i, n, life, opacity, view, out var leftB, out var rightB, out var colorB);
                if (colorA.A > 0 || colorB.A > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Vertex(leftA, 0f, 0.5f, colorA);
                    Vertex(leftB, 0f, 0.5f, colorB);
                    Vertex(rightB, 1f, 0.5f, colorB);
                    Vertex(rightA, 1f, 0.5f, colorA);
                }
                (leftA, rightA, colorA) = (leftB, rightB, colorB);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        /// <summary>The ribbon's edges at point i: across the path and across the line of sight.</summary>
        private static void Edge(TrailRenderer t, int i, int n, float life, float opacity, in View view,
            out Vector3 left, out Vector3 right, out Raylib_cs.Color color)
        {
            var p = t.Point(i);
            var along = t.Point(Math.Max(i - 1, 0)) - t.Point(Math.Min(i + 1, n - 1));
            var side = Vector3.Cross(along, view.eye - p);
            float length = side.Length();
            // Seen end-on the path gives no side of its own: fall back on the screen's.
            side = length > 1e-6f ? side / length : view.right;
            float f = Math.Clamp(t.Age(i) / life, 0f, 1f);
            float halfWidth = 0.5f * (t.startWidth + (t.endWidth - t.startWidth) * f);
            left = p - side * halfWidth;
            right = p + side * halfWidth;
            var c = GameColor.Lerp(t.startColor, t.endColor, f);
            color = ToRl(c, c.a * opacity);
        }

        // ---- particles ----

        public void DrawParticles(List<Faded<ParticleEffect>> effects, in View view)
        {
            if (effects.Count == 0) return;
            // Paper first: glows add light on top of it, and order among added light does not matter.
            for (int pass = 0; pass < 2; pass++)
            {
                bool additive = pass == 1;
                bool any = false;
                for (int i = 0; i < effects.Count && !any; i++) any = effects[i].part.additive == additive;
                if (!any) continue;
                BeginSprites(view, additive);
                for (int i = 0; i < effects.Count; i++)
                {
                    var (e, opacity) = effects[i];
                    if (e.additive != additive) continue;
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.SetTexture(e.squares ? square.Id : glow.Id);
                    if (e.squares) DrawConfetti(e, opacity, view);
                    else if (additive) DrawSparks(e, opacity, view);
                    else DrawDots(e, opacity, view);
                    Rlgl.End();
                }
                Rlgl.SetTexture(0);
                EndSprites();
            }
        }

        /// <summary>
        /// Glowing sparks: a wide halo in the particle's colour and a small hot core nearly white,
        /// both stretched a little along the motion on screen, so a fast spark reads as a streak.
        /// </summary>
        private static void DrawSparks(ParticleEffect e, float opacity, in View view)
        {
            var live = e.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.size <= 0f) continue;
                var c = e.ColorOf(p);
                float a = c.a * opacity;
                if (a <= 0f) continue;
                float vx = Vector3.Dot(p.velocity, view.right), vy = Vector3.Dot(p.velocity, view.up);
                float speed = MathF.Sqrt(vx * vx + vy * vy);
                Vector3 along = view.right, across = view.up;
                float stretch = 1f;
                if (speed > 1e-3f)
                {
                    along = (view.right * vx + view.up * vy) / speed;
                    across = (view.up * vx - view.right * vy) / speed;
                    stretch = 1f + Math.Min(speed * 0.08f, 1.4f);
                }
                var halo = ToRl(c, a * 0.6f);
                var core = ToRl(GameColor.Lerp(c, GameColor.White, 0.65f), a);
                Quad(p.position, along * (p.size * 1.1f * stretch), across * (p.size * 1.1f), halo);
                Quad(p.position, along * (p.size * 0.45f * stretch), across * (p.size * 0.45f), core);
            }
        }

        /// <summary>Soft round dots, blended rather than added (smoke, dust).</summary>
        private static void DrawDots(ParticleEffect e, float opacity, in View view)
        {
            var live = e.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var c = e.ColorOf(p);
                float a = c.a * opacity;
                if (p.size <= 0f || a <= 0f) continue;
                Quad(p.position, view.right * (p.size * 0.8f), view.up * (p.size * 0.8f), ToRl(c, a));
            }
        }

        /// <summary>
        /// Paper squares that tumble: turned in the screen's plane by the particle's spin and flattened
        /// along one side as they flip, darker edge-on and brightest face-on, as paper catching light.
        /// </summary>
        private static void DrawConfetti(ParticleEffect e, float opacity, in View view)
        {
            var live = e.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var c = e.ColorOf(p);
                float a = c.a * opacity;
                if (p.size <= 0f || a <= 0f) continue;
                float turn = p.spin * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(turn);
                // The flip runs at its own rate, with a phase from the particle's size, so
                // neighbours do not flip in step.
                float flip = MathF.Cos(turn * 1.7f + p.size * 57f);
                float face = MathF.Abs(flip);
                var u = (view.right * cos + view.up * sin) * (p.size * 0.5f);
                var v = (view.up * cos - view.right * sin) * (p.size * 0.5f * Math.Max(face, 0.12f));
                float shade = 0.62f + 0.38f * face;
                var lit = new GameColor(c.r * shade, c.g * shade, c.b * shade);
                // A brief glint as a square turns full on.
                lit = GameColor.Lerp(lit, GameColor.White, MathF.Max(0f, face - 0.92f) * 4f);
                Quad(p.position, u, v, ToRl(lit, a));
            }
        }

        // ---- world texts ----

        public unsafe void DrawWorldTexts(List<Faded<TextMesh>> texts, in View view, FontSet fonts)
        {
            if (texts.Count == 0) return;
            var font = fonts.Font;
            Rlgl.DrawRenderBatchActive();
            BeginShaderMode(text);
            var reach = new Vector2(OutlinePixels / Math.Max(1, font.Texture.Width), OutlinePixels / Math.Max(1, font.Texture.Height));
            SetShaderValue(text, textReach, reach, ShaderUniformDataType.Vec2);
            SetShaderValue(text, textVeil, view.veil, ShaderUniformDataType.Vec4);
            for (int i = 0; i < texts.Count; i++)
            {
                var (mesh, opacity) = texts[i];
                // Drawn over everything, a popup carried past the camera on its platform would fill
                // the screen: it clears as it comes near instead.
                float depth = Vector3.Dot(mesh.SceneObject.Position - view.eye, view.forward);
                opacity *= Smooth((depth - NearFadeEnd) / (NearFadeStart - NearFadeEnd));
                float alpha = Math.Clamp(mesh.color.a, 0f, 1f) * opacity;
                if (alpha <= 0f) continue;
                // The outline is one uniform: each text goes in a batch of its own.
                var o = mesh.outline;
                SetShaderValue(text, textOutline, new Vector4(o.r, o.g, o.b, Math.Clamp(o.a, 0f, 1f) * opacity), ShaderUniformDataType.Vec4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(font.Texture.Id);
                DrawWorldText(mesh, font, ToRl(mesh.color, alpha), view);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.SetTexture(0);
            EndShaderMode();
        }

        /// <summary>One line, centred on the object, facing the camera, glyph by glyph as the UI lays them out.</summary>
        private static unsafe void DrawWorldText(TextMesh mesh, Font font, Raylib_cs.Color color, in View view)
        {
            var obj = mesh.SceneObject;
            float height = mesh.WorldHeight * MathF.Abs(obj.LossyScale.Y);
            if (height <= 0f) return;
            float unit = height / font.BaseSize; // world units per atlas pixel
            float width = 0f;
            Span<char> digits = stackalloc char[ShownText.MaxNumberLength];
            var shown = mesh.Write(digits);
            foreach (var rune in shown.EnumerateRunes()) width += Advance(font, GetGlyphIndex(font, rune.Value));
            var origin = obj.Position;
            float pad = font.GlyphPadding;
            float texW = font.Texture.Width, texH = font.Texture.Height;
            float x = -0.5f * width;
            foreach (var rune in shown.EnumerateRunes())
            {
                int index = GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                if (rec.Width > 0f && rec.Height > 0f)
                {
                    // The glyph's box with the atlas padding round it: room for the outline.
                    float left = x + glyph.OffsetX - pad, top = 0.5f * font.BaseSize - glyph.OffsetY + pad;
                    float w = rec.Width + 2f * pad, h = rec.Height + 2f * pad;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = u0 + w / texW, v1 = v0 + h / texH;
                    var topLeft = origin + (view.right * left + view.up * top) * unit;
                    var across = view.right * (w * unit);
                    var down = -view.up * (h * unit);
                    Rlgl.CheckRenderBatchLimit(4);
                    Vertex(topLeft, u0, v0, color);
                    Vertex(topLeft + down, u0, v1, color);
                    Vertex(topLeft + down + across, u1, v1, color);
                    Vertex(topLeft + across, u1, v0, color);
                }
                x += Advance(font, index);
            }
        }

        private static unsafe float Advance(Font font, int index) =>
            font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;

        // ---- quads ----

        /// <summary>A quad centred on <paramref name="centre"/> with half-sides u and v.</summary>
        private static void Quad(Vector3 centre, Vector3 u, Vector3 v, Raylib_cs.Color color)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(centre - u + v, 0f, 0f, color);
            Vertex(centre - u - v, 0f, 1f, color);
            Vertex(centre + u - v, 1f, 1f, color);
            Vertex(centre + u + v, 1f, 0f, color);
        }

        private static void Vertex(Vector3 p, float u, float v, Raylib_cs.Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        private static float Smooth(float x)
        {
            x = Math.Clamp(x, 0f, 1f);
            return x * x * (3f - 2f * x);
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            UnloadShader(sprite);
            UnloadShader(text);
            UnloadTexture(glow);
            UnloadTexture(square);
            UnloadTexture(ribbon);
        }
    }
}
