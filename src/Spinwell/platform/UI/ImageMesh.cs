using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// Receives an image's triangles in screen pixels (bottom-left origin, y up). Each corner carries a
/// coverage: 1 on the shape, 0 on the outer edge of its antialiasing fringe.
/// </summary>
public interface ITriangleSink
{
    void Triangle(Vector2 a, float coverA, Vector2 b, float coverB, Vector2 c, float coverC);
}

/// <summary>
/// Turns an image's shape and fill into triangles, with no allocation. The shape is cut into
/// convex pieces (a fan from the centre, or quads round a ring), and each piece is clipped by the
/// fill: one half-plane for a horizontal fill, wedges of at most a quarter turn for a radial one.
/// The host only has to push the triangles to the GPU, and the geometry can be checked headless.
/// </summary>
public static partial class ImageMesh
{
    private const int MaxPoints = 128;

    /// <summary>Triangles of <paramref name="image"/> drawn in the pixel rectangle (min, size).</summary>
    public static void Build(Image image, Vector2 min, Vector2 size, float pixelsPerUnit, float fringe, ITriangleSink sink) =>
        Build(image.sprite, pixelsPerUnit, min, size, image.fillMethod, image.fillAmount, image.fillOrigin,
            image.fillClockwise, fringe, sink);

    /// <param name="pixelsPerUnit">Converts the sprite's corner radius and ring thickness to pixels.</param>
    /// <param name="fringe">Width in pixels of the soft outer edge; 0 for hard edges.</param>
    public static void Build(Sprite? sprite, float pixelsPerUnit, Vector2 min, Vector2 size, FillMethod method,
        float amount, FillOrigin origin, bool clockwise, float fringe, ITriangleSink sink)
    {
        // Written to be false for NaN too: a broken size or fill draws nothing.
        if (!(size.X > 0f && size.Y > 0f)) return;
        if (method != FillMethod.None && !(amount > 0f)) return;
        amount = Math.Min(amount, 1f);
        fringe = fringe > 0f ? fringe : 0f;
        if (sprite?.icon is { } icon)
        {
            BuildIcon(icon, min, size, fringe, sink);
            return;
        }

        Span<Cut> cuts = stackalloc Cut[4];
        var centre = min + size * 0.5f;
        int cutCount = Cuts(method, amount, origin, clockwise, min, size, centre, cuts);

        Span<Vector2> points = stackalloc Vector2[MaxPoints];
        Span<Vector2> normals = stackalloc Vector2[MaxPoints];
        Span<Vector2> inner = stackalloc Vector2[MaxPoints];
        var e = new Emitter(sink, cuts[..cutCount], stackalloc Vector2[8], stackalloc float[8],
            stackalloc Vector2[8], stackalloc float[8], stackalloc Vector2[4], stackalloc float[4]);

        var shape = sprite?.shape ?? SpriteShape.Rectangle;
        float rx = size.X * 0.5f, ry = size.Y * 0.5f;
        if (shape == SpriteShape.Ring)
        {
            float t = (sprite?.thickness ?? 0f) * pixelsPerUnit;
            if (!(t > 0f)) return;
            if (t < Math.Min(rx, ry))
            {
                int n = Ellipse(centre, rx, ry, points, normals);
                var shrink = new Vector2((rx - t) / rx, (ry - t) / ry);
                for (int i = 0; i < n; i++) inner[i] = centre + (points[i] - centre) * shrink;
                Ring(ref e, points, inner, normals, n, fringe);
                return;
            }
            shape = SpriteShape.Circle; // thicker than its radius: a disc
        }
        int count = shape == SpriteShape.Circle
            ? Ellipse(centre, rx, ry, points, normals)
            : RoundedRect(min, size, (sprite?.cornerRadius ?? 0f) * pixelsPerUnit, points, normals);
        Convex(ref e, centre, points, normals, count, fringe);
    }

    private static void Convex(ref Emitter e, Vector2 centre, Span<Vector2> p, Span<Vector2> n, int count, float fringe)
    {
        for (int i = 0; i < count; i++)
        {
            int j = i + 1 == count ? 0 : i + 1;
            e.Triangle(centre, 1f, p[i], 1f, p[j], 1f);
            if (fringe > 0f) e.Quad(p[i], 1f, p[j], 1f, p[j] + n[j] * fringe, 0f, p[i] + n[i] * fringe, 0f);
        }
    }

    private static void Ring(ref Emitter e, Span<Vector2> outer, Span<Vector2> inner, Span<Vector2> n, int count, float fringe)
    {
        for (int i = 0; i < count; i++)
        {
            int j = i + 1 == count ? 0 : i + 1;
            e.Quad(inner[i], 1f, outer[i], 1f, outer[j], 1f, inner[j], 1f);
            if (fringe <= 0f) continue;
            e.Quad(outer[i], 1f, outer[i] + n[i] * fringe, 0f, outer[j] + n[j] * fringe, 0f, outer[j], 1f);
            e.Quad(inner[j], 1f, inner[j] - n[j] * fringe, 0f, inner[i] - n[i] * fringe, 0f, inner[i], 1f);
        }
    }

    /// <summary>Points round an ellipse, counter-clockwise from +x, with their outward normals.</summary>
    private static int Ellipse(Vector2 centre, float rx, float ry, Span<Vector2> p, Span<Vector2> n)
    {
        // About one point every 6 pixels of radius step: smooth at any size, never more than the buffer.
        int count = Math.Clamp(4 * (int)MathF.Ceiling(Math.Max(rx, ry) / 6f), 24, MaxPoints);
        for (int i = 0; i < count; i++)
        {
            float a = i * (MathF.Tau / count);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p[i] = centre + new Vector2(rx * c, ry * s);
            var normal = new Vector2(c / Math.Max(rx, 1e-3f), s / Math.Max(ry, 1e-3f));
            n[i] = Vector2.Normalize(normal);
        }
        return count;
    }

    /// <summary>Points round a rectangle with rounded corners, counter-clockwise from the bottom-right corner.</summary>
    private static int RoundedRect(Vector2 min, Vector2 size, float radius, Span<Vector2> p, Span<Vector2> n)
    {
        var max = min + size;
        float r = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, Math.Min(size.X, size.Y) * 0.5f);
        if (r < 0.5f)
        {
            // Sharp corners: the fringe's corners go out along both edges (a mitre), not diagonally.
            p[0] = new Vector2(max.X, min.Y); n[0] = new Vector2(1f, -1f);
            p[1] = max; n[1] = new Vector2(1f, 1f);
            p[2] = new Vector2(min.X, max.Y); n[2] = new Vector2(-1f, 1f);
            p[3] = min; n[3] = new Vector2(-1f, -1f);
            return 4;
        }
        int steps = Math.Clamp((int)MathF.Ceiling(r / 4f), 2, MaxPoints / 4 - 1);
        int count = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => new Vector2(max.X - r, min.Y + r),
                1 => new Vector2(max.X - r, max.Y - r),
                2 => new Vector2(min.X + r, max.Y - r),
                _ => new Vector2(min.X + r, min.Y + r),
            };
            float start = (corner - 1) * (MathF.PI * 0.5f);
            for (int k = 0; k <= steps; k++)
            {
                float a = start + k * (MathF.PI * 0.5f / steps);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p[count] = c + dir * r;
                n[count] = dir;
                count++;
            }
        }
        return count;
    }

    /// <summary>The convex regions the fill keeps, each the intersection of up to two half-planes.</summary>
    private static int Cuts(FillMethod method, float amount, FillOrigin origin, bool clockwise, Vector2 min, Vector2 size,
        Vector2 centre, Span<Cut> cuts)
    {
        if (method == FillMethod.None || amount >= 1f)
        {
            cuts[0] = default;
            return 1;
        }
        if (method == FillMethod.Horizontal)
        {
            cuts[0] = origin == FillOrigin.Right
                ? new Cut(new Vector2(-1f, 0f), -(min.X + size.X - amount * size.X))
                : new Cut(new Vector2(1f, 0f), min.X + amount * size.X);
            return 1;
        }
        float from = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float sweep = amount * MathF.Tau;
        if (clockwise) from -= sweep;
        // A wedge wider than half a turn is not convex: split into pieces of at most a quarter turn.
        int pieces = Math.Clamp((int)MathF.Ceiling(sweep / (MathF.PI * 0.5f) - 1e-4f), 1, 4);
        float step = sweep / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a = from + i * step, b = a + step;
            // Keep what is counter-clockwise of the ray at a and clockwise of the ray at b.
            var na = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var nb = new Vector2(-MathF.Sin(b), MathF.Cos(b));
            cuts[i] = new Cut(na, Vector2.Dot(na, centre), nb, Vector2.Dot(nb, centre));
        }
        return pieces;
    }

    /// <summary>Up to two half-planes dot(n, p) &lt;= d; none keeps everything.</summary>
    private readonly struct Cut(Vector2 n0, float d0, Vector2 n1, float d1, int planes)
    {
        public Cut(Vector2 n0, float d0) : this(n0, d0, default, 0f, 1) { }
        public Cut(Vector2 n0, float d0, Vector2 n1, float d1) : this(n0, d0, n1, d1, 2) { }

        public readonly Vector2 n0 = n0, n1 = n1;
        public readonly float d0 = d0, d1 = d1;
        public readonly int planes = planes;
    }

    /// <summary>Clips convex pieces by every cut and fans the results out to the sink.</summary>
    private ref struct Emitter(ITriangleSink sink, Span<Cut> cuts, Span<Vector2> pa, Span<float> ca,
        Span<Vector2> pb, Span<float> cb, Span<Vector2> piece, Span<float> pieceCover)
    {
        private readonly ITriangleSink sink = sink;
        private readonly Span<Cut> cuts = cuts;
        private Span<Vector2> pa = pa, pb = pb;
        private Span<float> ca = ca, cb = cb;
        private readonly Span<Vector2> piece = piece;
        private readonly Span<float> pieceCover = pieceCover;

        public void Triangle(Vector2 a, float ka, Vector2 b, float kb, Vector2 c, float kc)
        {
            piece[0] = a; piece[1] = b; piece[2] = c;
            pieceCover[0] = ka; pieceCover[1] = kb; pieceCover[2] = kc;
            Emit(3);
        }

        public void Quad(Vector2 a, float ka, Vector2 b, float kb, Vector2 c, float kc, Vector2 d, float kd)
        {
            piece[0] = a; piece[1] = b; piece[2] = c; piece[3] = d;
            pieceCover[0] = ka; pieceCover[1] = kb; pieceCover[2] = kc; pieceCover[3] = kd;
            Emit(4);
        }

        private void Emit(int n)
        {
            for (int c = 0; c < cuts.Length; c++)
            {
                var cut = cuts[c];
                piece[..n].CopyTo(pa);
                pieceCover[..n].CopyTo(ca);
                int m = n;
                if (cut.planes > 0) m = Clip(m, cut.n0, cut.d0);
                if (cut.planes > 1 && m >= 3) m = Clip(m, cut.n1, cut.d1);
                for (int k = 1; k + 1 < m; k++) sink.Triangle(pa[0], ca[0], pa[k], ca[k], pa[k + 1], ca[k + 1]);
            }
        }

        /// <summary>Keeps the part of the polygon in pa where dot(normal, p) &lt;= d; the result is left in pa.</summary>
        private int Clip(int n, Vector2 normal, float d)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                int prev = i == 0 ? n - 1 : i - 1;
                float dc = Vector2.Dot(normal, pa[i]) - d, dp = Vector2.Dot(normal, pa[prev]) - d;
                if ((dc <= 0f) != (dp <= 0f))
                {
                    float t = dp / (dp - dc);
                    pb[m] = Vector2.Lerp(pa[prev], pa[i], t);
                    cb[m] = ca[prev] + (ca[i] - ca[prev]) * t;
                    m++;
                }
                if (dc <= 0f)
                {
                    pb[m] = pa[i];
                    cb[m] = ca[i];
                    m++;
                }
            }
            var points = pa;
            pa = pb;
            pb = points;
            var cover = ca;
            ca = cb;
            cb = cover;
            return m;
        }
    }
}
