/*
 * Draws an icon as triangles for the same sink as ordinary shapes. Build calls BuildIcon once it
 * has rejected empty sizes and made the fringe non-negative; BuildIcon fits a square into the
 * rectangle, and BuildPart scales each part from fractions of that square to pixels. The outline
 * then goes to Convex, Ring or Arc, which emit through an Emitter. Point buffers live on the stack
 * for one part only, so parts share no state.
 */
using System.Numerics;

namespace Spinwell.Platform;

// An icon's shapes go through the same pieces and fringe as a plain image's, one part at a time;
// an icon ignores the image's fill (no icon is filled part way).
public static partial class ImageMesh
{
    /// <summary>
    /// A fill amount not above 0 still hides the icon, because Build returns before this call;
    /// larger amounts draw it whole.
    /// </summary>
    private static void BuildIcon(Icon icon, Vector2 min, Vector2 size, float fringe, ITriangleSink sink)
    {
        // The shorter side keeps the icon undistorted: a 200 by 100 rectangle at (0, 0) gives side
        // 100 and origin (50, 0).
        float side = Math.Min(size.X, size.Y);
        var origin = min + (size - new Vector2(side)) * 0.5f;
        var parts = icon.Parts;
        for (int i = 0; i < parts.Count; i++) BuildPart(parts[i], origin, side, fringe, sink);
    }

    private static void BuildPart(IconPart part, Vector2 origin, float side, float fringe, ITriangleSink sink)
    {
        // One default cut has no planes, so Emit passes pieces through whole; with an empty span
        // its loop would emit nothing.
        Span<Cut> cuts = stackalloc Cut[1];
        cuts[0] = default;
        Span<Vector2> points = stackalloc Vector2[MaxPoints];
        Span<Vector2> normals = stackalloc Vector2[MaxPoints];
        Span<Vector2> inner = stackalloc Vector2[MaxPoints];
        var e = new Emitter(sink, cuts, stackalloc Vector2[8], stackalloc float[8],
            stackalloc Vector2[8], stackalloc float[8], stackalloc Vector2[4], stackalloc float[4]);
        var centre = origin + part.Centre * side;
        float r = part.Radius * side;
        switch (part.Kind)
        {
            case IconPartKind.Disc:
            {
                int n = Ellipse(centre, r, r, points, normals);
                Convex(ref e, centre, points, normals, n, fringe);
                break;
            }
            case IconPartKind.Ring:
            {
                // Capped at the radius so the inner circle cannot turn inside out.
                float t = Math.Min(part.Thickness * side, r);
                int n = Ellipse(centre, r, r, points, normals);
                // With r 40 and t 10 the inner points lie at 0.75 of the radius; the floor avoids
                // 0 / 0 at zero radius.
                float shrink = (r - t) / Math.Max(r, 1e-3f);
                for (int i = 0; i < n; i++) inner[i] = centre + (points[i] - centre) * shrink;
                Ring(ref e, points, inner, normals, n, fringe);
                break;
            }
            case IconPartKind.Arc:
                Arc(ref e, centre, r, Math.Min(part.Thickness * side, r), part.FromDegrees, part.ToDegrees, fringe, points, inner, normals);
                break;
            case IconPartKind.Box:
            {
                // For a box, Centre is the minimum corner and Radius rounds the corners, hence the
                // fan centre half a size further on.
                var size = part.Size * side;
                int n = RoundedRect(centre, size, r, points, normals);
                Convex(ref e, centre + size * 0.5f, points, normals, n, fringe);
                break;
            }
            default:
            {
                // Points past MaxPoints are dropped. The fan from their average needs a convex
                // outline, and with no points Convex emits nothing.
                int n = Math.Min(part.Points.Length, MaxPoints);
                var mid = Vector2.Zero;
                for (int i = 0; i < n; i++)
                {
                    points[i] = origin + part.Points[i] * side;
                    normals[i] = part.Normals[i];
                    mid += points[i];
                }
                Convex(ref e, mid / n, points, normals, n, fringe);
                break;
            }
        }
    }

    /// <summary>A band between two circles from one angle to another, soft on all four sides.</summary>
    private static void Arc(ref Emitter e, Vector2 centre, float r, float t, float fromDegrees, float toDegrees, float fringe,
        Span<Vector2> outer, Span<Vector2> inner, Span<Vector2> dir)
    {
        float from = fromDegrees * (MathF.PI / 180f), to = toDegrees * (MathF.PI / 180f);
        // As finely as a whole circle of this radius would be cut.
        int full = Math.Clamp(4 * (int)MathF.Ceiling(r / 6f), 24, MaxPoints);
        // Radius 60 gives 40 steps per circle, so 100 degrees takes 12. The cap leaves room for
        // the extra end point.
        int steps = Math.Clamp((int)MathF.Ceiling(full * (to - from) / MathF.Tau), 2, MaxPoints - 1);
        for (int k = 0; k <= steps; k++)
        {
            float a = from + (to - from) * k / steps;
            dir[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer[k] = centre + dir[k] * r;
            inner[k] = centre + dir[k] * (r - t);
        }
        for (int k = 0; k < steps; k++)
        {
            e.Quad(inner[k], 1f, outer[k], 1f, outer[k + 1], 1f, inner[k + 1], 1f);
            if (fringe <= 0f) continue;
            e.Quad(outer[k], 1f, outer[k] + dir[k] * fringe, 0f, outer[k + 1] + dir[k + 1] * fringe, 0f, outer[k + 1], 1f);
            e.Quad(inner[k + 1], 1f, inner[k + 1] - dir[k + 1] * fringe, 0f, inner[k] - dir[k] * fringe, 0f, inner[k], 1f);
        }
        if (fringe <= 0f) return;
        // The two ends, softened along the tangent.
        var back = new Vector2(dir[0].Y, -dir[0].X) * fringe;
        // At 0 degrees dir is (1, 0) and back points down, away from a band that sweeps
        // counter-clockwise.
        e.Quad(inner[0], 1f, inner[0] + back, 0f, outer[0] + back, 0f, outer[0], 1f);
        var ahead = new Vector2(-dir[steps].Y, dir[steps].X) * fringe;
        e.Quad(outer[steps], 1f, outer[steps] + ahead, 0f, inner[steps] + ahead, 0f, inner[steps], 1f);
    }
}
