using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// A small flat picture for a button, made of a few shapes: discs, rings, arcs, rounded boxes and
/// convex polygons. Coordinates are in the icon's unit square, (0, 0) bottom-left to (1, 1)
/// top-right; an image draws the square as large as its rectangle's shorter side, centred, in the
/// image's one colour, so icons keep their proportions and tint like any other image.
/// An icon is built once (its polygons' edge normals included) and only read when drawn.
/// </summary>
public sealed class Icon
{
    public Icon(string name, params IconPart[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        Name = name;
        Parts = parts;
    }

    public string Name { get; }
    public IReadOnlyList<IconPart> Parts { get; }

    public override string ToString() => Name;
}

public enum IconPartKind { Disc, Ring, Arc, Box, Polygon }

/// <summary>One shape of an <see cref="Icon"/>, in the icon's unit square.</summary>
public sealed class IconPart
{
    private IconPart(IconPartKind kind) => Kind = kind;

    public IconPartKind Kind { get; }
    /// <summary>Disc, ring and arc: the centre. Box: the bottom-left corner.</summary>
    public Vector2 Centre { get; private init; }
    /// <summary>Box: width and height.</summary>
    public Vector2 Size { get; private init; }
    /// <summary>Disc, ring and arc: the outer radius. Box: the corner radius.</summary>
    public float Radius { get; private init; }
    /// <summary>Ring and arc: the band's width, inwards from <see cref="Radius"/>.</summary>
    public float Thickness { get; private init; }
    /// <summary>Arc: from and to, in degrees counter-clockwise from +x (to greater than from).</summary>
    public float FromDegrees { get; private init; }
    public float ToDegrees { get; private init; }
    /// <summary>Polygon: the corners counter-clockwise, and at each the mitred outward normal (one unit out along both edges).</summary>
    public Vector2[] Points { get; private init; } = [];
    public Vector2[] Normals { get; private init; } = [];

    public static IconPart Disc(Vector2 centre, float radius) => new(IconPartKind.Disc) { Centre = centre, Radius = radius };

    public static IconPart Ring(Vector2 centre, float radius, float thickness) =>
        new(IconPartKind.Ring) { Centre = centre, Radius = radius, Thickness = thickness };

    public static IconPart Arc(Vector2 centre, float radius, float thickness, float fromDegrees, float toDegrees)
    {
        if (!(toDegrees > fromDegrees)) throw new ArgumentException("An arc runs counter-clockwise: to must be greater than from.");
        return new IconPart(IconPartKind.Arc)
        {
            Centre = centre, Radius = radius, Thickness = thickness, FromDegrees = fromDegrees, ToDegrees = toDegrees,
        };
    }

    public static IconPart Box(Vector2 min, Vector2 size, float cornerRadius = 0f) =>
        new(IconPartKind.Box) { Centre = min, Size = size, Radius = cornerRadius };

    /// <summary>A convex polygon, its corners in either winding.</summary>
    public static IconPart Polygon(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs three corners or more.", nameof(points));
        var p = (Vector2[])points.Clone();
        float area = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0f) Array.Reverse(p);
        var n = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var before = EdgeNormal(p[(i + p.Length - 1) % p.Length], p[i]);
            var after = EdgeNormal(p[i], p[(i + 1) % p.Length]);
            // The mitre: a point this far out lies one unit outside both edges.
            float d = 1f + Vector2.Dot(before, after);
            n[i] = d > 0.05f ? (before + after) / d : before + after;
        }
        return new IconPart(IconPartKind.Polygon) { Points = p, Normals = n };
    }

    /// <summary>A straight stroke of the given width from a to b, with square ends.</summary>
    public static IconPart Bar(Vector2 a, Vector2 b, float width)
    {
        var along = Vector2.Normalize(b - a);
        var side = new Vector2(-along.Y, along.X) * (width * 0.5f);
        return Polygon(a - side, a + side, b + side, b - side);
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(e.Y, -e.X);
    }
}
