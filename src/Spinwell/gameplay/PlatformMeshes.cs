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
    /// Largest x span of one triangle on the finest bent pieces, at scale 1. On the tube's radius of 3
    /// a cut this long strays from the arc by 0.007 units at the widest platform: about 3 pixels on
    /// the nearest one at 540 x 960, half a pixel 14 units away; the cuts next to the rounded edges
    /// are half as long (see <see cref="Coordinates"/>).
    /// </summary>
    public const float BendStep = 0.16f;

    /// <summary>Half of the slab's width in mesh units: also how far from the centre a landing counts.</summary>
    public const float InnerHalfWidth = 0.66f;

    /// <summary>
    /// One level of detail of the slab and the rim: the longest cut along x and the bevel bands (each
    /// face rounds its half of an edge, 45 degrees, in this many steps), the rim's bottom edge apart.
    /// </summary>
    internal readonly record struct Detail(float cut, int bands, int bottomBands);

    /// <summary>Finest first; each level may change one kind of cut and is drawn where that change stays under a pixel's fraction.</summary>
    internal static readonly Detail[] Details =
    [
        new(BendStep, 3, 3), new(BendStep, 2, 2), new(BendStep, 1, 1), new(2f * BendStep, 1, 1),
    ];

    /// <summary>The finish line's plate has hard edges: only its cuts coarsen.</summary>
    internal static readonly Detail[] CheckerDetails = [new(BendStep, 0, 0), new(2f * BendStep, 0, 0)];

    /// <summary>The glass shell's levels: rounder, so it starts from more bands.</summary>
    internal static readonly Detail[] BubbleDetails =
    [
        new(BendStep, 5, 5), new(BendStep, 3, 3), new(BendStep, 2, 2),
    ];

    private static readonly Lazy<MeshData> wholeInner = new(() => Chain(Details, WholeInnerLevel, InnerRadiusSide, InnerRadiusTop, 0f, null));
    private static readonly Lazy<MeshData> wholeOuter = new(() => Chain(Details, WholeOuterLevel, OuterRadiusSide, OuterRadiusTop, OuterRadiusBottom, null));
    private static readonly Lazy<MeshData> wholeBubble = new(() => Chain(BubbleDetails, WholeBubbleLevel, BubbleRadiusSide, BubbleRadiusTop, BubbleRadiusBottom, null));

    // Drawn, the slab keeps only what stands above the rim, and the rim and the glass shell what can
    // face a camera: see DropHidden.
    private static readonly Lazy<MeshData> inner = new(() => Chain(Details, WholeInnerLevel, InnerRadiusSide, InnerRadiusTop, 0f, InsideOuter));
    private static readonly Lazy<MeshData> outer = new(() => Chain(Details, WholeOuterLevel, OuterRadiusSide, OuterRadiusTop, OuterRadiusBottom, FacesAwayFromEveryCamera));
    private static readonly Lazy<MeshData> bubble = new(() => Chain(BubbleDetails, WholeBubbleLevel, BubbleRadiusSide, BubbleRadiusTop, BubbleRadiusBottom, FacesAwayFromEveryCamera));

    private static readonly Vector3 OuterMin = new(-0.71f, -0.56f, -0.55f), OuterMax = new(0.71f, 0.44f, 0.55f);
    private const float OuterRadiusSide = 0.04f, OuterRadiusTop = 0.16f, OuterRadiusBottom = 0.04f;
    private const float InnerRadiusSide = 0.05f, InnerRadiusTop = 0.2f, InnerRadiusBottom = 0.04f;
    private const float BubbleRadiusSide = 0.2f, BubbleRadiusTop = 0.4f, BubbleRadiusBottom = 0.3f;

    /// <summary>
    /// The widest and the thickest a platform is drawn (the tutorial's width; thickened by eight spot
    /// combos with the grow's overshoot): the levels' outline errors are worked out there, where
    /// they are largest for a given size on screen.
    /// </summary>
    internal const float WidestScale = 2.6f, ThickestScale = 0.6f;

    /// <summary>How far a coarser level's outline may stray from the finer one's, in pixels, where it is drawn largest.</summary>
    internal const float OutlinePixels = 0.5f;

    /// <summary>
    /// The levels of one piece, each whole or with what is hidden dropped, hung finest first. A level is
    /// drawn below the size on screen (the radius, round the piece's origin, of the finest's bounds, in
    /// pixels) at which the kind of cut it coarsens would stray <see cref="OutlinePixels"/> from the
    /// finer level's outline at the widest and thickest platform. The renderer's sphere round a bent
    /// piece is a little larger than that radius, so the true stray is a little less.
    /// </summary>
    private static MeshData Chain(Detail[] details, Func<Detail, int, MeshData> build, float radiusSide, float radiusTop, float radiusBottom,
        Func<MeshData, int, bool>? hidden)
    {
        var levels = new MeshData[details.Length];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = hidden is null ? build(details[i], i) : DropHidden(build(details[i], i), hidden);
        var (centre, radius) = levels[0].Bounds;
        float reach = (centre.Length() + radius) * WidestScale;
        for (int i = 1; i < levels.Length; i++)
        {
            var (finer, d) = (details[i - 1], details[i]);
            float stray = 0f;
            if (d.cut != finer.cut) stray = MathF.Max(stray, ChordError(d.cut));
            if (radiusSide > 0f && (d.bands != finer.bands || (radiusBottom > 0f && d.bottomBands != finer.bottomBands)))
                stray = MathF.Max(stray, BevelError(d, radiusSide, radiusTop, radiusBottom));
            levels[i - 1].Coarse = levels[i];
            levels[i - 1].CoarseBelowPixels = OutlinePixels * reach / stray;
        }
        return levels[0];
    }

    /// <summary>How far, in world units, a cut of this length along x strays from the tube's circle at the widest platform.</summary>
    internal static float ChordError(float cut) => cut * WidestScale * cut * WidestScale / (8f * PlatformController.Radius);

    /// <summary>
    /// How far, in world units, the level's rounded edges stray from true at the widest and thickest
    /// platform: the top edges (side radius across, top radius up), the upright corners and, where
    /// the piece's bottom shows, the bottom edges. Where two edges meet, the corner's quads are cut
    /// along diagonals that span a step each way at once: twice the angle-squared, twice the gap.
    /// </summary>
    internal static float BevelError(Detail d, float radiusSide, float radiusTop, float radiusBottom)
    {
        float across = radiusSide * WidestScale;
        float e = MathF.Max(EllipseError(across, radiusTop * ThickestScale, d.bands, d.bands), EllipseError(across, across, d.bands, d.bands));
        if (radiusBottom > 0f) e = MathF.Max(e, EllipseError(across, radiusBottom * ThickestScale, d.bottomBands, d.bands));
        return 2f * e;
    }

    /// <summary>
    /// The largest gap between a quarter ellipse (a across, b up) and its chords, the half next to the
    /// upright face cut in <paramref name="sideBands"/> even steps of angle and the half next to the
    /// flat face in <paramref name="flatBands"/>.
    /// </summary>
    internal static float EllipseError(float a, float b, int sideBands, int flatBands)
    {
        float worst = 0f;
        for (int half = 0; half < 2; half++)
        {
            int n = half == 0 ? sideBands : flatBands;
            for (int k = 0; k < n; k++)
            {
                float t0 = MathF.PI / 4f * (half + (float)k / n), t1 = MathF.PI / 4f * (half + (k + 1f) / n);
                var p0 = new Vector2(a * MathF.Cos(t0), b * MathF.Sin(t0));
                var p1 = new Vector2(a * MathF.Cos(t1), b * MathF.Sin(t1));
                var along = Vector2.Normalize(p1 - p0);
                for (int j = 1; j < 32; j++)
                {
                    float t = t0 + (t1 - t0) * j / 32f;
                    var q = new Vector2(a * MathF.Cos(t), b * MathF.Sin(t)) - p0;
                    worst = MathF.Max(worst, MathF.Abs(q.X * along.Y - q.Y * along.X));
                }
            }
        }
        return worst;
    }

    /// <summary>
    /// The mesh without the triangles <paramref name="hidden"/> picks, and without the vertices only
    /// they used. What is left is not closed: its open edges border the dropped parts, which no
    /// camera sees, so neither are the holes.
    /// </summary>
    private static MeshData DropHidden(MeshData whole, Func<MeshData, int, bool> hidden)
    {
        var b = new MeshData.Builder();
        var map = new int[whole.VertexCount];
        Array.Fill(map, -1);
        Span<int> kept = stackalloc int[3];
        for (int t = 0; t < whole.TriangleCount; t++)
        {
            if (hidden(whole, t)) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = whole.Indices[3 * t + k];
                if (map[v] < 0)
                    map[v] = b.Vertex(new Vector3(whole.Positions[3 * v], whole.Positions[3 * v + 1], whole.Positions[3 * v + 2]),
                        new Vector3(whole.Normals[3 * v], whole.Normals[3 * v + 1], whole.Normals[3 * v + 2]),
                        new Vector2(whole.Uvs[2 * v], whole.Uvs[2 * v + 1]));
                kept[k] = map[v];
            }
            b.Triangle(kept[0], kept[1], kept[2]);
        }
        return b.Build(whole.Name);
    }

    /// <summary>
    /// The slab's triangles whose corners all lie inside the rim, which hides them: both are drawn
    /// in one frame with one transform. The rim's rounded box is taken a hair smaller than true, so
    /// its own flat-faceted bevels still hold what it is said to hold.
    /// </summary>
    private static bool InsideOuter(MeshData m, int t)
    {
        const float margin = 0.005f;
        for (int k = 0; k < 3; k++)
        {
            int v = m.Indices[3 * t + k];
            var p = new Vector3(m.Positions[3 * v], m.Positions[3 * v + 1], m.Positions[3 * v + 2]);
            var min = OuterMin + new Vector3(margin);
            var max = OuterMax - new Vector3(margin);
            var coreMin = new Vector3(min.X + OuterRadiusSide, min.Y + OuterRadiusBottom, min.Z + OuterRadiusSide);
            var coreMax = new Vector3(max.X - OuterRadiusSide, max.Y - OuterRadiusTop, max.Z - OuterRadiusSide);
            var core = Vector3.Clamp(p, coreMin, coreMax);
            var radius = new Vector3(OuterRadiusSide, p.Y > coreMax.Y ? OuterRadiusTop : OuterRadiusBottom, OuterRadiusSide);
            if (((p - core) / radius).LengthSquared() > 1f) return false;
        }
        return true;
    }

    /// <summary>
    /// Where the game's cameras can be, for <see cref="FacesAwayFromEveryCamera"/>: within this distance
    /// of the tube's axis (the start-up pan comes from 2.4 above it; in play the camera sits 0.35 above
    /// it, shaken by 0.07, while a passed platform rises 1.2 and drops 1.8 from its place), and never
    /// behind a platform in view.
    /// </summary>
    internal const float CameraReach = 2.5f;

    /// <summary>
    /// A triangle of a piece whose every corner faces out of the tube (away from the axis or towards
    /// the far end, never towards the near end or the axis) steeply enough that a camera within
    /// <see cref="CameraReach"/> of the axis sees its back at every width and thickness a platform is
    /// drawn: back faces are culled, so dropping it changes no pixel.
    /// </summary>
    private static bool FacesAwayFromEveryCamera(MeshData m, int t)
    {
        // The thinnest platform squashes the normals least towards straight out.
        const float narrowest = 1f, wallGap = PlatformController.Radius + 0.075f;
        for (int k = 0; k < 3; k++)
        {
            int v = m.Indices[3 * t + k];
            var n = new Vector3(m.Normals[3 * v], m.Normals[3 * v + 1], m.Normals[3 * v + 2]);
            if (n.Z < 0f || n.Y > 0f) return false;
            foreach (var s in (ReadOnlySpan<Vector2>)[new(narrowest, ThickestScale), new(WidestScale, 0.15f), new(narrowest, 0.15f), new(WidestScale, ThickestScale)])
            {
                var w = Vector3.Normalize(new Vector3(n.X / s.X, n.Y / s.Y, n.Z / s.X));
                // Seen from within the reach, the worst of every direction round the axis; along the
                // tube a camera that sees the piece is in front of it, which a far-facing part only helps.
                if (CameraReach * MathF.Sqrt(w.X * w.X + w.Y * w.Y) >= wallGap * -w.Y) return false;
            }
        }
        return true;
    }

    // The slab is drawn squashed in y (0.15..0.6), so the y radius is larger to keep the bevel
    // roughly round on screen; the bottom sits on the wall and only needs a hint.
    // The slab's bottom edge lies inside the rim, so one band does there.
    private static MeshData WholeInnerLevel(Detail d, int level) => RoundedBox(LevelName("PlatformInner", level),
        new Vector3(-InnerHalfWidth, -0.5f, -0.5f), new Vector3(InnerHalfWidth, 0.5f, 0.5f),
        radiusX: InnerRadiusSide, radiusZ: InnerRadiusSide, radiusTop: InnerRadiusTop, radiusBottom: InnerRadiusBottom,
        bands: d.bands, bottomBands: 1, step: d.cut);

    private static MeshData WholeOuterLevel(Detail d, int level) => RoundedBox(LevelName("PlatformOuter", level), OuterMin, OuterMax,
        radiusX: OuterRadiusSide, radiusZ: OuterRadiusSide, radiusTop: OuterRadiusTop, radiusBottom: OuterRadiusBottom,
        bands: d.bands, bottomBands: d.bottomBands, step: d.cut);

    private static MeshData WholeBubbleLevel(Detail d, int level) => RoundedBox(LevelName("PlatformBubble", level),
        new Vector3(-0.75f, -0.62f, -0.6f), new Vector3(0.75f, 0.7f, 0.6f),
        radiusX: BubbleRadiusSide, radiusZ: BubbleRadiusSide, radiusTop: BubbleRadiusTop, radiusBottom: BubbleRadiusBottom,
        bands: d.bands, bottomBands: d.bottomBands, step: d.cut);

    private static string LevelName(string name, int level) => level == 0 ? name : $"{name}-{level}";

    // The finish line's plate lies on the slab's top: its underside only ever faces the slab.
    private static readonly Lazy<MeshData> wholeChecker = new(() => Chain(CheckerDetails, WholeCheckerLevel, 0f, 0f, 0f, null));
    private static readonly Lazy<MeshData> checker = new(() => Chain(CheckerDetails, WholeCheckerLevel, 0f, 0f, 0f, FacesAwayFromEveryCamera));

    private static MeshData WholeCheckerLevel(Detail d, int level) => Plate(LevelName("PlatformChecker", level),
        new Vector3(-InnerHalfWidth, 0.5f, -0.5f), new Vector3(InnerHalfWidth, 0.56f, 0.5f), d.cut);

    // The ring target and its bullseye are circles a few pixels to a few dozen across: each level has
    // as many sides as keep the outline within half a pixel of the circle at the largest size it is
    // drawn (a side of n costs r(1 - cos(pi/n)) pixels at radius r).
    private static readonly Lazy<MeshData> spot = new(() => MeshData.WithLevels(SpotRing("Spot", 64),
        (100f, SpotRing("Spot32", 32)), (26f, SpotRing("Spot16", 16))));

    private static readonly Lazy<MeshData> dot = new(() => MeshData.WithLevels(Bullseye("Dot", 40),
        (40f, Bullseye("Dot20", 20)), (10f, Bullseye("Dot12", 12))));

    private static MeshData SpotRing(string name, int sides) => Lathe(name, sides,
        [[new(0.19f, 0f), new(0.3f, 0f)],          // underside
         [new(0.3f, 0f), new(0.3f, 0.03f)],        // outer edge
         [new(0.3f, 0.03f), new(0.19f, 0.03f)],    // face
         [new(0.19f, 0.03f), new(0.19f, 0f)]]);    // inner edge

    private static MeshData Bullseye(string name, int sides) => Lathe(name, sides,
        [[new(0f, 0f), new(0.065f, 0f), new(0.13f, 0f)],
         [new(0.13f, 0f), new(0.13f, 0.035f)],
         [new(0.13f, 0.035f), new(0.065f, 0.035f), new(0f, 0.035f)]]);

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

    /// <summary>
    /// The slab: x ±0.66, y ±0.5 (height exactly 1), z ±0.5; drawn at scale (s, v, s). Only what stands
    /// above the rim is drawn, so the mesh holds the top and the top of its sides.
    /// </summary>
    public static MeshData Inner => inner.Value;
    /// <summary>The slab, the rim and the glass shell whole and closed, with the same levels: what the drawn ones are cut from.</summary>
    internal static MeshData WholeInner => wholeInner.Value;
    internal static MeshData WholeOuter => wholeOuter.Value;
    internal static MeshData WholeBubble => wholeBubble.Value;
    internal static MeshData WholeChecker => wholeChecker.Value;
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
        float radiusX, float radiusZ, float radiusTop, float radiusBottom, int bands, int bottomBands, float step = BendStep, float edgeStep = BendStep / 2f)
    {
        var coreMin = new Vector3(min.X + radiusX, min.Y + radiusBottom, min.Z + radiusZ);
        var coreMax = new Vector3(max.X - radiusX, max.Y - radiusTop, max.Z - radiusZ);
        float[] xs = Coordinates(min.X, coreMin.X, coreMax.X, max.X, bands, step, edgeStep);
        // Nothing bends along y or z, so their flat parts are one cut each.
        float[] ys = Coordinates(min.Y, coreMin.Y, coreMax.Y, max.Y, bands, float.PositiveInfinity, lowBands: bottomBands);
        float[] zs = Coordinates(min.Z, coreMin.Z, coreMax.Z, max.Z, bands, float.PositiveInfinity);

        var b = new MeshData.Builder();
        // Each face as (first grid axis, second grid axis) with first × second pointing out.
        Face(b, zs, xs, p => new Vector3(p.Y, max.Y, p.X));   // top: z × x = +y
        Face(b, xs, zs, p => new Vector3(p.X, min.Y, p.Y));   // bottom: x × z = −y
        Face(b, ys, zs, p => new Vector3(max.X, p.X, p.Y));   // right: y × z = +x
        Face(b, zs, ys, p => new Vector3(min.X, p.Y, p.X));   // left: z × y = −x
        Face(b, xs, ys, p => new Vector3(p.X, p.Y, max.Z));   // far: x × y = +z
        Face(b, ys, xs, p => new Vector3(p.Y, p.X, min.Z));   // near: y × x = −z
        return b.Build(name);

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
    /// Grid positions along one axis: the bevel bands (<paramref name="lowBands"/> of them at the low end
    /// when given) from <paramref name="min"/> to the core spaced so
    /// the bevel's angle steps evenly, the core cut no longer than <paramref name="step"/> (and its
    /// first and last cut no longer than <paramref name="edgeStep"/>), then the far band.
    /// </summary>
    private static float[] Coordinates(float min, float coreMin, float coreMax, float max, int bands, float step, float edgeStep = float.MaxValue, int lowBands = 0)
    {
        var list = new List<float>();
        if (lowBands <= 0) lowBands = bands;
        for (int k = lowBands; k >= 1; k--)
            list.Add(coreMin - (coreMin - min) * MathF.Tan(k * MathF.PI / 4f / lowBands));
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
    private static MeshData Plate(string name, Vector3 min, Vector3 max, float cut)
    {
        int cuts = (int)MathF.Ceiling((max.X - min.X) / cut - 1e-4f);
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
