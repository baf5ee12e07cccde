using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>
/// The platform's pieces and the balls, built once and shared by every pooled copy. Platform pieces
/// are authored flat in the platform's frame (origin on the wall, +y towards the axis, x sideways
/// along the wall, z along the tube); the renderer bends them round the tube, so anything wide is
/// cut every <see cref="BendStep"/> along x to keep the bend smooth.
/// Winding follows <see cref="MeshData.Builder"/>: (b − a) × (c − a) points along the outward normal.
/// </summary>
public static class PlatformMeshes
{
    /// <summary>
    /// Largest x span of one triangle on the bent pieces, at scale 1. On the tube's radius of 3 a
    /// cut this long strays from the arc by a thousandth of a unit at the widest platform, under a
    /// pixel even on the nearest one at 1080 x 1920; the cuts next to the rounded edges are half as
    /// long (see <see cref="Coordinates"/>).
    /// </summary>
    public const float BendStep = 0.16f;

    /// <summary>Half of the slab's width in mesh units: also how far from the centre a landing counts.</summary>
    public const float InnerHalfWidth = 0.66f;

    private static readonly Lazy<MeshData> inner = new(() => RoundedBox("PlatformInner",
        new Vector3(-InnerHalfWidth, -0.5f, -0.5f), new Vector3(InnerHalfWidth, 0.5f, 0.5f),
        // The slab is drawn squashed in y (0.15..0.55), so the y radius is larger to keep the
        // bevel roughly round on screen; the bottom sits on the wall and only needs a hint.
        radiusX: 0.05f, radiusZ: 0.05f, radiusTop: 0.2f, radiusBottom: 0.04f, bands: 3));

    private static readonly Lazy<MeshData> outer = new(() => RoundedBox("PlatformOuter",
        new Vector3(-0.71f, -0.56f, -0.55f), new Vector3(0.71f, 0.44f, 0.55f),
        radiusX: 0.04f, radiusZ: 0.04f, radiusTop: 0.16f, radiusBottom: 0.04f, bands: 3));

    private static readonly Lazy<MeshData> bubble = new(() => RoundedBox("PlatformBubble",
        new Vector3(-0.75f, -0.62f, -0.6f), new Vector3(0.75f, 0.7f, 0.6f),
        radiusX: 0.2f, radiusZ: 0.2f, radiusTop: 0.4f, radiusBottom: 0.3f, bands: 5));

    private static readonly Lazy<MeshData> checker = new(() => Plate("PlatformChecker",
        new Vector3(-InnerHalfWidth, 0.5f, -0.5f), new Vector3(InnerHalfWidth, 0.56f, 0.5f)));

    private static readonly Lazy<MeshData> spot = new(() => Lathe("Spot", 64,
        [[new(0.19f, 0f), new(0.3f, 0f)],          // underside
         [new(0.3f, 0f), new(0.3f, 0.03f)],        // outer edge
         [new(0.3f, 0.03f), new(0.19f, 0.03f)],    // face
         [new(0.19f, 0.03f), new(0.19f, 0f)]]));   // inner edge

    private static readonly Lazy<MeshData> dot = new(() => Lathe("Dot", 40,
        [[new(0f, 0f), new(0.065f, 0f), new(0.13f, 0f)],
         [new(0.13f, 0f), new(0.13f, 0.035f)],
         [new(0.13f, 0.035f), new(0.065f, 0.035f), new(0f, 0.035f)]]));

    private static readonly Lazy<MeshData> shooter = new(() => Lathe("Shooter", 28,
        [[new(0f, 0f), new(0.17f, 0f)],
         [new(0.17f, 0f), new(0.17f, 0.13f)],
         Arc(new Vector2(0f, 0.13f), 0.17f, 0.15f, 0f, MathF.PI / 2f, 8)]));

    private static readonly Lazy<MeshData> rod = new(() => Lathe("Rod", 12,
        [[new(0f, 0f), new(0.035f, 0f)],
         [new(0.035f, 0f), new(0.035f, 0.2f), new(0.035f, 0.4f), new(0.035f, 0.6f), new(0.035f, 0.8f)],
         [new(0.035f, 0.8f), new(0f, 0.8f)]]));

    private static readonly Lazy<MeshData> shooterBubble = new(() => Globe("ShooterBubble", 0.15f, 16, 24));
    private static readonly Lazy<MeshData> star = new(() => StarPrism("Star", 0.25f, 0.105f, 0.1f));
    private static readonly Lazy<MeshData> shotBall = new(() => Globe("ShotBall", 0.12f, 12, 20));
    // The ball is glossy and lit per pixel, so a coarser sphere only shows at its outline: each level
    // keeps the outline within a third of a pixel of the true circle where it is drawn.
    private static readonly Lazy<MeshData> ball = new(() => MeshData.WithLevels(Globe("Ball", 0.24f, 30, 48),
        (100f, Globe("Ball32", 0.24f, 20, 32)), (40f, Globe("Ball24", 0.24f, 15, 24)), (20f, Globe("Ball16", 0.24f, 10, 16))));

    /// <summary>The slab: x ±0.66, y ±0.5 (height exactly 1), z ±0.5; drawn at scale (s, v, s).</summary>
    public static MeshData Inner => inner.Value;
    /// <summary>The rim round the slab, a little wider and a hair lower on top.</summary>
    public static MeshData Outer => outer.Value;
    /// <summary>The glass shell round the whole platform.</summary>
    public static MeshData Bubble => bubble.Value;
    /// <summary>The finish-line plate on the slab's top; uv 0..1 across x and along z.</summary>
    public static MeshData Checker => checker.Value;
    /// <summary>The ring target, unscaled, sitting on the top.</summary>
    public static MeshData Spot => spot.Value;
    /// <summary>The bullseye inside the ring, standing a touch prouder.</summary>
    public static MeshData Dot => dot.Value;
    /// <summary>A squat domed turret, base on y = 0.</summary>
    public static MeshData Shooter => shooter.Value;
    /// <summary>A thin post from y = 0 to 0.8.</summary>
    public static MeshData Rod => rod.Value;
    public static MeshData ShooterBubble => shooterBubble.Value;
    /// <summary>A five-point star facing the camera, thickness along z.</summary>
    public static MeshData Star => star.Value;
    public static MeshData ShotBall => shotBall.Value;
    public static MeshData Ball => ball.Value;

    /// <summary>Every mesh with its name, for whoever wants to walk them all.</summary>
    public static IReadOnlyList<MeshData> All =>
        [Inner, Outer, Bubble, Checker, Spot, Dot, Shooter, Rod, ShooterBubble, Star, ShotBall, Ball];

    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/> with rounded edges: each face is a
    /// grid pushed onto an inner core box plus an elliptical offset, which keeps the flat faces flat
    /// and the normals smooth across the bevels. Top and bottom can round differently.
    /// </summary>
    private static MeshData RoundedBox(string name, Vector3 min, Vector3 max,
        float radiusX, float radiusZ, float radiusTop, float radiusBottom, int bands, float step = BendStep, float edgeStep = BendStep / 2f)
    {
        var coreMin = new Vector3(min.X + radiusX, min.Y + radiusBottom, min.Z + radiusZ);
        var coreMax = new Vector3(max.X - radiusX, max.Y - radiusTop, max.Z - radiusZ);
        float[] xs = Coordinates(min.X, coreMin.X, coreMax.X, max.X, bands, step, edgeStep);
        float[] ys = Coordinates(min.Y, coreMin.Y, coreMax.Y, max.Y, bands, float.MaxValue);
        float[] zs = Coordinates(min.Z, coreMin.Z, coreMax.Z, max.Z, bands, float.MaxValue);

        var b = new MeshData.Builder();
        // Each face as (first grid axis, second grid axis) with first × second pointing out.
        Face(b, zs, xs, p => new Vector3(p.Y, max.Y, p.X));   // top: z × x = +y
        Face(b, xs, zs, p => new Vector3(p.X, min.Y, p.Y));   // bottom: x × z = −y
        Face(b, ys, zs, p => new Vector3(max.X, p.X, p.Y));   // right: y × z = +x
        Face(b, zs, ys, p => new Vector3(min.X, p.Y, p.X));   // left: z × y = −x
        Face(b, xs, ys, p => new Vector3(p.X, p.Y, max.Z));   // far: x × y = +z
        Face(b, ys, xs, p => new Vector3(p.Y, p.X, min.Z));   // near: y × x = −z
        var mesh = b.Build(name);
        // For far platforms, where the renderer draws it instead: under 60 % of the triangles, and
        // where it is drawn (under 100 pixels in radius) only the shading of its edges differs, slightly.
        if (bands > 2)
            mesh.Coarse = RoundedBox(name + "Coarse", min, max, radiusX, radiusZ, radiusTop, radiusBottom, bands: 2, step: 1.5f * step, edgeStep: edgeStep);
        return mesh;

        void Face(MeshData.Builder b, float[] us, float[] vs, Func<Vector2, Vector3> at)
        {
            int start = b.Count;
            for (int j = 0; j < vs.Length; j++)
            for (int i = 0; i < us.Length; i++)
            {
                var g = at(new Vector2(us[i], vs[j]));
                var core = Vector3.Clamp(g, coreMin, coreMax);
                var radius = new Vector3(radiusX, g.Y > coreMax.Y ? radiusTop : radiusBottom, radiusZ);
                var dir = Vector3.Normalize((g - core) / radius);
                var p = core + radius * dir;
                // On the flat part of a face keep the grid point itself, so the extents stay exact.
                if (Flat(g.X, coreMin.X, coreMax.X) + Flat(g.Y, coreMin.Y, coreMax.Y) + Flat(g.Z, coreMin.Z, coreMax.Z) == 2)
                    p = g;
                var uv = new Vector2((us[i] - us[0]) / (us[^1] - us[0]), (vs[j] - vs[0]) / (vs[^1] - vs[0]));
                b.Vertex(p, Vector3.Normalize(dir / radius), uv);
            }
            for (int j = 0; j + 1 < vs.Length; j++)
            for (int i = 0; i + 1 < us.Length; i++)
            {
                int a = start + j * us.Length + i;
                b.Quad(a, a + 1, a + 1 + us.Length, a + us.Length);
            }
        }

        static int Flat(float v, float lo, float hi) => v >= lo && v <= hi ? 1 : 0;
    }

    /// <summary>
    /// Grid positions along one axis: the bevel band from <paramref name="min"/> to the core spaced so
    /// the bevel's angle steps evenly, the core cut no longer than <paramref name="step"/> (and its
    /// first and last cut no longer than <paramref name="edgeStep"/>), then the far band.
    /// </summary>
    private static float[] Coordinates(float min, float coreMin, float coreMax, float max, int bands, float step, float edgeStep = float.MaxValue)
    {
        var list = new List<float>();
        for (int k = bands; k >= 1; k--)
            list.Add(coreMin - (coreMin - min) * MathF.Tan(k * MathF.PI / 4f / bands));
        list[0] = min;
        // Short cuts next to the bevels: vertex lighting spreads the bevel's shade over the first
        // cut of the flat face, so a long one would lighten the face's ends.
        float from = coreMin, to = coreMax;
        if (edgeStep < step && 2f * edgeStep < coreMax - coreMin)
        {
            list.Add(coreMin);
            from += edgeStep;
            to -= edgeStep;
        }
        if (float.IsFinite(step))
        {
            // Cuts on whole multiples of the step from the centre, the same on every piece: the slab
            // and its rim then bend along parallel chords, and where one shows through the other
            // their meeting line stays smooth instead of scalloped.
            list.Add(from);
            for (int k = (int)MathF.Floor(from / step) + 1; k * step < to - 1e-3f; k++)
                if (k * step > from + 1e-3f) list.Add(k * step);
            list.Add(to);
        }
        else
        {
            int cuts = Math.Max(1, (int)MathF.Ceiling((to - from) / step - 1e-4f));
            for (int k = 0; k <= cuts; k++)
                list.Add(k == cuts ? to : from + (to - from) * k / cuts);
        }
        if (to < coreMax) list.Add(coreMax);
        for (int k = 1; k <= bands; k++)
            list.Add(coreMax + (max - coreMax) * MathF.Tan(k * MathF.PI / 4f / bands));
        list[^1] = max;
        return list.ToArray();
    }

    /// <summary>A box with hard edges and flat normals; the top's uv spans 0..1 across x and along z.</summary>
    private static MeshData Plate(string name, Vector3 min, Vector3 max)
    {
        int cuts = (int)MathF.Ceiling((max.X - min.X) / BendStep - 1e-4f);
        var b = new MeshData.Builder();
        float U(float x) => (x - min.X) / (max.X - min.X);
        float V(float z) => (z - min.Z) / (max.Z - min.Z);
        // Faces that span x are strips of quads along x, each given by the edge it starts from and
        // the one it runs to, chosen so (to − from) × x points out; the two ends are single quads.
        Strip(Vector3.UnitY, x => new Vector3(x, max.Y, min.Z), x => new Vector3(x, max.Y, max.Z));
        Strip(-Vector3.UnitY, x => new Vector3(x, min.Y, max.Z), x => new Vector3(x, min.Y, min.Z));
        Strip(-Vector3.UnitZ, x => new Vector3(x, min.Y, min.Z), x => new Vector3(x, max.Y, min.Z));
        Strip(Vector3.UnitZ, x => new Vector3(x, max.Y, max.Z), x => new Vector3(x, min.Y, max.Z));
        Cap(Vector3.UnitX, max.X, 1f);
        Cap(-Vector3.UnitX, min.X, 0f);
        return b.Build(name);

        void Strip(Vector3 n, Func<float, Vector3> from, Func<float, Vector3> to)
        {
            int start = b.Count;
            for (int k = 0; k <= cuts; k++)
            {
                float x = k == cuts ? max.X : min.X + (max.X - min.X) * k / cuts;
                var pa = from(x);
                var pb = to(x);
                b.Vertex(pa, n, new Vector2(U(x), V(pa.Z)));
                b.Vertex(pb, n, new Vector2(U(x), V(pb.Z)));
            }
            for (int k = 0; k < cuts; k++)
            {
                int a = start + 2 * k;
                b.Quad(a, a + 1, a + 3, a + 2);
            }
        }

        void Cap(Vector3 n, float x, float u)
        {
            int a = b.Vertex(new Vector3(x, min.Y, min.Z), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(x, max.Y, min.Z), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(x, max.Y, max.Z), n, new Vector2(u, 1f));
            b.Vertex(new Vector3(x, min.Y, max.Z), n, new Vector2(u, 1f));
            // Seen from +x, (−z, +y) is counter-clockwise going y then z.
            if (n.X > 0f) b.Quad(a, a + 1, a + 2, a + 3);
            else b.Quad(a, a + 3, a + 2, a + 1);
        }
    }

    /// <summary>
    /// Spins (radius, height) profiles about the y axis. Each profile is one smooth run; separate runs
    /// meet at hard edges. A run is walked so the solid lies to its left in (r, y): normals come
    /// from that, and points on the axis close without degenerate triangles.
    /// </summary>
    private static MeshData Lathe(string name, int segments, Vector2[][] runs)
    {
        var b = new MeshData.Builder();
        foreach (var run in runs)
        {
            float length = 0f;
            for (int i = 1; i < run.Length; i++) length += Vector2.Distance(run[i - 1], run[i]);
            int start = b.Count;
            float along = 0f;
            for (int i = 0; i < run.Length; i++)
            {
                if (i > 0) along += Vector2.Distance(run[i - 1], run[i]);
                var tangent = Vector2.Normalize(run[Math.Min(i + 1, run.Length - 1)] - run[Math.Max(i - 1, 0)]);
                var n2 = new Vector2(tangent.Y, -tangent.X);
                for (int s = 0; s <= segments; s++)
                {
                    float u = (float)s / segments;
                    float t = u * 2f * MathF.PI;
                    float c = MathF.Cos(t), sn = MathF.Sin(t);
                    b.Vertex(new Vector3(run[i].X * c, run[i].Y, run[i].X * sn),
                        Vector3.Normalize(new Vector3(n2.X * c, n2.Y, n2.X * sn)), new Vector2(u, along / length));
                }
            }
            for (int i = 0; i + 1 < run.Length; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * (segments + 1) + s, up = a + segments + 1;
                // A ring on the axis is one point: keep only the triangle that has area.
                if (run[i + 1].X > 0f) b.Triangle(a, up, up + 1);
                if (run[i].X > 0f) b.Triangle(a, up + 1, a + 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// A quarter ellipse from the rim (angle 0) up to the top (angle π/2) about <paramref name="centre"/>,
    /// for a dome's profile.
    /// </summary>
    private static Vector2[] Arc(Vector2 centre, float radiusR, float radiusY, float from, float to, int steps)
    {
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            points[i] = centre + new Vector2(radiusR * MathF.Cos(a), radiusY * MathF.Sin(a));
        }
        points[^1].X = 0f;
        return points;
    }

    /// <summary>A sphere about the origin whose poles close with single triangles.</summary>
    private static MeshData Globe(string name, float radius, int rings, int segments)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI * i / rings;
            profile[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        profile[0].X = 0f;
        profile[^1].X = 0f;
        // A smooth sphere's normal is its direction; the lathe's finite-difference tangents are
        // close but not exact, so set them afterwards.
        var mesh = Lathe(name, segments, [profile]);
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var n = Vector3.Normalize(new Vector3(mesh.Positions[3 * v], mesh.Positions[3 * v + 1], mesh.Positions[3 * v + 2]));
            mesh.Normals[3 * v] = n.X; mesh.Normals[3 * v + 1] = n.Y; mesh.Normals[3 * v + 2] = n.Z;
        }
        return mesh;
    }

    /// <summary>A five-point star in the xy plane, facing −z (the camera), one point straight up.</summary>
    private static MeshData StarPrism(string name, float outerRadius, float innerRadius, float thickness)
    {
        var outline = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            outline[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        float h = thickness / 2f;
        var b = new MeshData.Builder();
        Vector2 Uv(Vector2 p) => new(0.5f + p.X / (2f * outerRadius), 0.5f - p.Y / (2f * outerRadius));

        // The outline runs counter-clockwise in xy, so a fan in its order faces +z; the near face
        // (−z, towards the camera) takes it the other way round.
        int nearCentre = b.Vertex(new Vector3(0f, 0f, -h), -Vector3.UnitZ, new Vector2(0.5f));
        for (int i = 0; i < 10; i++) b.Vertex(new Vector3(outline[i], -h), -Vector3.UnitZ, Uv(outline[i]));
        for (int i = 0; i < 10; i++) b.Triangle(nearCentre, nearCentre + 1 + (i + 1) % 10, nearCentre + 1 + i);
        int farCentre = b.Vertex(new Vector3(0f, 0f, h), Vector3.UnitZ, new Vector2(0.5f));
        for (int i = 0; i < 10; i++) b.Vertex(new Vector3(outline[i], h), Vector3.UnitZ, Uv(outline[i]));
        for (int i = 0; i < 10; i++) b.Triangle(farCentre, farCentre + 1 + i, farCentre + 1 + (i + 1) % 10);

        for (int i = 0; i < 10; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % 10];
            var edge = Vector2.Normalize(q - p);
            var n = new Vector3(edge.Y, -edge.X, 0f);
            int a = b.Vertex(new Vector3(p, -h), n, new Vector2(i / 10f, 0f));
            b.Vertex(new Vector3(q, -h), n, new Vector2((i + 1) / 10f, 0f));
            b.Vertex(new Vector3(q, h), n, new Vector2((i + 1) / 10f, 1f));
            b.Vertex(new Vector3(p, h), n, new Vector2(i / 10f, 1f));
            b.Quad(a, a + 1, a + 2, a + 3);
        }
        return b.Build(name);
    }
}
