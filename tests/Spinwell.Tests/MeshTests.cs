using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class MeshTests
{
    private static readonly Dictionary<string, Func<MeshData>> Meshes = new()
    {
        // The platform pieces as built, whole and closed; the drawn ones are these less what is hidden.
        ["Inner"] = () => PlatformMeshes.WholeInner,
        ["Outer"] = () => PlatformMeshes.WholeOuter,
        ["Bubble"] = () => PlatformMeshes.WholeBubble,
        ["Checker"] = () => PlatformMeshes.WholeChecker,
        ["Spot"] = () => PlatformMeshes.Spot,
        ["Dot"] = () => PlatformMeshes.Dot,
        ["Shooter"] = () => PlatformMeshes.Shooter,
        ["Rod"] = () => PlatformMeshes.Rod,
        ["ShooterBubble"] = () => PlatformMeshes.ShooterBubble,
        ["Star"] = () => PlatformMeshes.Star,
        ["ShotBall"] = () => PlatformMeshes.ShotBall,
        ["Ball"] = () => PlatformMeshes.Ball,
        ["Inner/2"] = () => Level(PlatformMeshes.WholeInner, 2),
        ["Outer/2"] = () => Level(PlatformMeshes.WholeOuter, 2),
        ["Inner/3"] = () => Level(PlatformMeshes.WholeInner, 3),
        ["Outer/3"] = () => Level(PlatformMeshes.WholeOuter, 3),
        ["Bubble/2"] = () => Level(PlatformMeshes.WholeBubble, 2),
    };

    private static MeshData Level(MeshData finest, int level)
    {
        var m = finest;
        for (int i = 0; i < level; i++) m = m.Coarse!;
        return m;
    }

    private static float CutOf(string name) => name.Split('/') switch
    {
        [var piece, var level] => (piece == "Bubble" ? PlatformMeshes.BubbleDetails : PlatformMeshes.Details)[int.Parse(level, System.Globalization.CultureInfo.InvariantCulture)].cut,
        _ => PlatformMeshes.BendStep,
    };

    // Expected bounds; the last column says whether the renderer bends it, so it must be cut finely along x.
    public static TheoryData<string, float[], float[], bool> Bounds => new()
    {
        { "Inner", [-0.66f, -0.5f, -0.5f], [0.66f, 0.5f, 0.5f], true },
        { "Outer", [-0.71f, -0.56f, -0.55f], [0.71f, 0.44f, 0.55f], true },
        { "Bubble", [-0.75f, -0.62f, -0.6f], [0.75f, 0.7f, 0.6f], true },
        { "Checker", [-0.66f, 0.5f, -0.5f], [0.66f, 0.56f, 0.5f], true },
        { "Spot", [-0.3f, 0f, -0.3f], [0.3f, 0.03f, 0.3f], false },
        { "Dot", [-0.13f, 0f, -0.13f], [0.13f, 0.035f, 0.13f], false },
        { "Shooter", [-0.17f, 0f, -0.17f], [0.17f, 0.28f, 0.17f], false },
        { "Rod", [-0.035f, 0f, -0.035f], [0.035f, 0.8f, 0.035f], false },
        { "ShooterBubble", [-0.15f, -0.15f, -0.15f], [0.15f, 0.15f, 0.15f], false },
        { "Star", [-0.2378f, -0.2023f, -0.05f], [0.2378f, 0.25f, 0.05f], false },
        { "ShotBall", [-0.12f, -0.12f, -0.12f], [0.12f, 0.12f, 0.12f], false },
        { "Ball", [-0.24f, -0.24f, -0.24f], [0.24f, 0.24f, 0.24f], false },
        // Levels drawn for far platforms: the same size, fewer bands and longer cuts.
        { "Inner/2", [-0.66f, -0.5f, -0.5f], [0.66f, 0.5f, 0.5f], true },
        { "Outer/2", [-0.71f, -0.56f, -0.55f], [0.71f, 0.44f, 0.55f], true },
        { "Inner/3", [-0.66f, -0.5f, -0.5f], [0.66f, 0.5f, 0.5f], true },
        { "Outer/3", [-0.71f, -0.56f, -0.55f], [0.71f, 0.44f, 0.55f], true },
        { "Bubble/2", [-0.75f, -0.62f, -0.6f], [0.75f, 0.7f, 0.6f], true },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_mesh_has_its_size_outward_faces_and_no_holes(string name, float[] min, float[] max, bool bent)
    {
        var m = Meshes[name]();
        Assert.InRange(m.VertexCount, 3, 2000);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int v = 0; v < m.VertexCount; v++)
        {
            lo = Vector3.Min(lo, P(m, v));
            hi = Vector3.Max(hi, P(m, v));
            Assert.Equal(1f, N(m, v).Length(), 4);
            Assert.InRange(m.Uvs[2 * v], -1e-5f, 1f + 1e-5f);
            Assert.InRange(m.Uvs[2 * v + 1], -1e-5f, 1f + 1e-5f);
        }
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(min[k], lo[k], 3);
            Assert.Equal(max[k], hi[k], 3);
        }

        // Every triangle faces the way its normals say (the renderer culls by winding), has area,
        // and on bent pieces spans little enough x to follow the curve.
        var edges = new Dictionary<(Key, Key), int>();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[3 * t], b = m.Indices[3 * t + 1], c = m.Indices[3 * t + 2];
            var face = Vector3.Cross(P(m, b) - P(m, a), P(m, c) - P(m, a));
            Assert.True(face.Length() > 1e-9f, $"{name}: triangle {t} has no area");
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, N(m, v)) > 0f, $"{name}: triangle {t} is wound against vertex {v}'s normal");
            if (bent)
            {
                float step = CutOf(name);
                float span = MathF.Max(P(m, a).X, MathF.Max(P(m, b).X, P(m, c).X)) - MathF.Min(P(m, a).X, MathF.Min(P(m, b).X, P(m, c).X));
                Assert.True(span <= step + 1e-4f, $"{name}: triangle {t} spans {span} in x");
            }
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (K(m, p), K(m, q));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Closed and consistently wound: every edge is met once each way round.
        foreach (var ((p, q), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{name}: an open edge at {p}");
        }
    }

    [Fact]
    public void The_slab_is_one_unit_tall_and_reaches_exactly_the_landing_width()
    {
        // The platform keeps its top in place by the slab's unit height, and a landing counts out
        // to the slab's edge: both must hold exactly, not roughly.
        var m = PlatformMeshes.WholeInner;
        float top = float.MinValue, bottom = float.MaxValue, right = float.MinValue, left = float.MaxValue;
        int onTop = 0;
        for (int v = 0; v < m.VertexCount; v++)
        {
            var p = P(m, v);
            top = MathF.Max(top, p.Y); bottom = MathF.Min(bottom, p.Y);
            right = MathF.Max(right, p.X); left = MathF.Min(left, p.X);
            if (p.Y == 0.5f && N(m, v) == Vector3.UnitY) onTop++;
        }
        Assert.Equal(1f, top - bottom);
        Assert.Equal(PlatformMeshes.InnerHalfWidth, right);
        Assert.Equal(-PlatformMeshes.InnerHalfWidth, left);
        Assert.Equal(0.66f, PlatformMeshes.InnerHalfWidth);
        Assert.True(onTop > 20, "the slab's top is not flat");
        Assert.Equal(onTop, Enumerable.Range(0, PlatformMeshes.Inner.VertexCount).Count(v => P(PlatformMeshes.Inner, v).Y == 0.5f && N(PlatformMeshes.Inner, v) == Vector3.UnitY));

        // The slab's top stands proud of the rim, and the rim shows round it.
        Assert.True(Top(PlatformMeshes.Outer) < top);
        Assert.True(MaxX(PlatformMeshes.Outer) > right);
    }

    public static TheoryData<string> Chains => new() { "Inner", "Outer", "Bubble", "Checker", "Spot", "Dot", "Ball", "Tube" };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Coarser_levels_are_the_same_shape_with_fewer_triangles_drawn_smaller(string name)
    {
        var mesh = name switch
        {
            "Tube" => TubeSection(),
            "Inner" => PlatformMeshes.Inner,
            "Outer" => PlatformMeshes.Outer,
            "Bubble" => PlatformMeshes.Bubble,
            "Checker" => PlatformMeshes.Checker,
            _ => Meshes[name](),
        };
        Assert.NotNull(mesh.Coarse);
        // The renderer culls and sizes every level by the finest one's bounds (for a bent piece, the
        // sphere round its origin that holds them): each coarser level stays inside and spans the same width.
        var (centre, radius) = mesh.Bounds;
        bool bent = name is "Inner" or "Outer" or "Bubble" or "Checker";
        var about = bent ? Vector3.Zero : centre;
        float reach = bent ? centre.Length() + radius : radius;
        var (lo, hi) = Box(mesh);
        for (var level = mesh; level.Coarse is { } twin; level = twin)
        {
            Assert.True(twin.TriangleCount * 5 < level.TriangleCount * 4, $"{twin.Name}: {twin.TriangleCount} of {level.TriangleCount} triangles");
            Assert.True(twin.Coarse is null || twin.CoarseBelowPixels < level.CoarseBelowPixels, $"{twin.Name} is drawn larger than {level.Name}");
            for (int v = 0; v < twin.VertexCount; v++)
                Assert.True(Vector3.Distance(P(twin, v), about) <= reach * 1.001f, $"{twin.Name}: vertex {v} is outside {mesh.Name}'s bounds");
            var (tlo, thi) = Box(twin);
            Assert.True(MathF.Abs(tlo.X - lo.X) < 0.02f * (hi.X - lo.X) && MathF.Abs(thi.Z - hi.Z) < 0.02f * (hi.Z - lo.Z), $"{twin.Name} spans other than {mesh.Name}");
        }
    }

    private static (Vector3 lo, Vector3 hi) Box(MeshData m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int v = 0; v < m.VertexCount; v++)
        {
            lo = Vector3.Min(lo, P(m, v));
            hi = Vector3.Max(hi, P(m, v));
        }
        return (lo, hi);
    }

    public static TheoryData<string, int> DrawnLevels => new()
    {
        { "Inner", 0 }, { "Inner", 1 }, { "Inner", 2 }, { "Inner", 3 },
        { "Outer", 0 }, { "Outer", 1 }, { "Outer", 2 }, { "Outer", 3 },
        { "Bubble", 0 }, { "Bubble", 2 },
        { "Checker", 0 }, { "Checker", 1 },
    };

    [Theory]
    [MemberData(nameof(DrawnLevels))]
    public void A_drawn_piece_is_its_whole_self_less_only_what_cannot_be_seen(string piece, int level)
    {
        var (drawnChain, wholeChain) = piece switch
        {
            "Inner" => (PlatformMeshes.Inner, PlatformMeshes.WholeInner),
            "Outer" => (PlatformMeshes.Outer, PlatformMeshes.WholeOuter),
            "Checker" => (PlatformMeshes.Checker, PlatformMeshes.WholeChecker),
            _ => (PlatformMeshes.Bubble, PlatformMeshes.WholeBubble),
        };
        var drawn = Level(drawnChain, level);
        var whole = Level(wholeChain, level);
        var kept = new HashSet<(Key, Key, Key)>();
        for (int t = 0; t < drawn.TriangleCount; t++) kept.Add(Triangle(drawn, t));
        var all = new HashSet<(Key, Key, Key)>();
        for (int t = 0; t < whole.TriangleCount; t++) all.Add(Triangle(whole, t));
        Assert.All(kept, k => Assert.Contains(k, all));
        Assert.True(drawn.TriangleCount < whole.TriangleCount, $"{drawn.Name} drops nothing");

        // The whole pieces are closed (see above), so what is dropped is either inside the rim,
        // which is drawn with the slab in the same frame, whatever level the rim is at, or seen
        // from behind by every camera the game places, and so culled anyway.
        var rims = new List<MeshData>();
        for (var m = PlatformMeshes.WholeOuter; m is not null; m = m.Coarse) rims.Add(m);
        for (int t = 0; t < whole.TriangleCount; t++)
        {
            if (kept.Contains(Triangle(whole, t))) continue;
            if (piece == "Inner")
            {
                foreach (var rim in rims)
                for (int k = 0; k < 3; k++)
                    Assert.True(Inside(rim, P(whole, whole.Indices[3 * t + k])), $"{whole.Name}: dropped triangle {t} pokes out of {rim.Name}");
            }
            else
            {
                // The glass shell swells to 1.8 times its height as it pulses at a landing.
                Assert.True(SeenFromBehindByEveryCamera(whole, t, piece == "Bubble" ? 1.8f : 1f), $"{whole.Name}: dropped triangle {t} can face a camera");
            }
        }
    }

    private static (Key, Key, Key) Triangle(MeshData m, int t)
    {
        var (a, b, c) = (K(m, m.Indices[3 * t]), K(m, m.Indices[3 * t + 1]), K(m, m.Indices[3 * t + 2]));
        // The same triangle from whichever corner it is listed, its winding kept.
        if (Before(b, a) && Before(b, c)) return (b, c, a);
        if (Before(c, a) && Before(c, b)) return (c, a, b);
        return (a, b, c);
        static bool Before(Key p, Key q) => (p.x, p.y, p.z).CompareTo((q.x, q.y, q.z)) < 0;
    }

    /// <summary>Inside a closed mesh: its triangles' solid angles round the point add up to a whole sphere.</summary>
    private static bool Inside(MeshData m, Vector3 p)
    {
        double sum = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = P(m, m.Indices[3 * t]) - p;
            var b = P(m, m.Indices[3 * t + 1]) - p;
            var c = P(m, m.Indices[3 * t + 2]) - p;
            double la = a.Length(), lb = b.Length(), lc = c.Length();
            double num = Vector3.Dot(a, Vector3.Cross(b, c));
            double den = la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la;
            sum += 2 * Math.Atan2(num, den);
        }
        return Math.Abs(sum) > 2 * Math.PI;
    }

    /// <summary>
    /// Whether the triangle, on a platform of any width and thickness the game draws, anywhere round
    /// the tube and along it, faces away from the camera wherever the camera is while it is in front
    /// of the triangle: in play (shaken, with a passed platform risen or dropped as it fades) and along
    /// the start-up pan.
    /// </summary>
    private static bool SeenFromBehindByEveryCamera(MeshData m, int t, float swell)
    {
        var scene = new SceneValues();
        float narrowest = new DifficultyTuning().minPlatformScale;
        const float shake = 0.07f;
        Vector3[] fades = [Vector3.Zero, new(0f, 1.2f, -1f), new(0f, -1.8f, -2f)];
        var cameras = new List<(Vector3 eye, Vector3 fade)>();
        foreach (var fade in fades)
        {
            cameras.Add((scene.cameraPosition, fade));
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
                cameras.Add((scene.cameraPosition + shake * d, fade));
        }
        for (int i = 0; i <= 4; i++)
            cameras.Add((Vector3.Lerp(scene.cameraPanFrom, scene.cameraPosition, i / 4f), Vector3.Zero));

        const float radius = PlatformController.Radius;
        foreach (float width in new[] { narrowest, 2f, PlatformMeshes.WidestScale })
        foreach (float thickness in new[] { 0.15f, 0.35f, PlatformMeshes.ThickestScale })
        {
            // In the platform's frame: the slab's scale and lift (its top stays put), then the bend.
            Vector3 Frame(int v)
            {
                var p = P(m, m.Indices[3 * t + v]) * new Vector3(width, thickness * swell, width) + new Vector3(0f, 0.075f - 0.5f * thickness, 0f);
                float a = p.X / radius, r = radius - p.Y;
                return new Vector3(r * MathF.Sin(a), radius - r * MathF.Cos(a), p.Z);
            }
            var (fa, fb, fc) = (Frame(0), Frame(1), Frame(2));
            for (int deg = 0; deg < 360; deg += 15)
            foreach (float z in new[] { -3f, 0f, 3f, 10f, 30f })
            {
                float th = deg * MathF.PI / 180f;
                var across = new Vector3(-MathF.Sin(th), MathF.Cos(th), 0f);
                var up = new Vector3(-MathF.Cos(th), -MathF.Sin(th), 0f);
                var origin = new Vector3(radius * MathF.Cos(th), radius * MathF.Sin(th), z);
                foreach (var (eye, fade) in cameras)
                {
                    Vector3 World(Vector3 f) => origin + fade + f.X * across + f.Y * up + f.Z * Vector3.UnitZ;
                    var (a, b, c) = (World(fa), World(fb), World(fc));
                    if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) <= eye.Z) continue;
                    var face = Vector3.Cross(b - a, c - a);
                    if (Vector3.Dot(eye - a, face) > 1e-7f * face.Length()) return false;
                }
            }
        }
        return true;
    }

    // The rounded boxes the pieces are made of, to measure their levels against the true shape.
    public static TheoryData<string, float[], float[], float[]> Shapes => new()
    {
        // name, min, max, radii (side, top, bottom)
        { "Inner", [-0.66f, -0.5f, -0.5f], [0.66f, 0.5f, 0.5f], [0.05f, 0.2f, 0.04f] },
        { "Outer", [-0.71f, -0.56f, -0.55f], [0.71f, 0.44f, 0.55f], [0.04f, 0.16f, 0.04f] },
        { "Bubble", [-0.75f, -0.62f, -0.6f], [0.75f, 0.7f, 0.6f], [0.2f, 0.4f, 0.3f] },
        { "Checker", [-0.66f, 0.5f, -0.5f], [0.66f, 0.56f, 0.5f], [0f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_level_is_drawn_only_where_its_outline_strays_from_the_finer_one_by_under_half_a_pixel(
        string piece, float[] min, float[] max, float[] radii)
    {
        var finest = piece switch
        {
            "Inner" => PlatformMeshes.Inner,
            "Outer" => PlatformMeshes.Outer,
            "Checker" => PlatformMeshes.Checker,
            _ => PlatformMeshes.Bubble,
        };
        var scale = new Vector3(PlatformMeshes.WidestScale, PlatformMeshes.ThickestScale, PlatformMeshes.WidestScale);
        var lo = new Vector3(min[0], min[1], min[2]);
        var hi = new Vector3(max[0], max[1], max[2]);
        var coreMin = lo + new Vector3(radii[0], radii[2], radii[0]);
        var coreMax = hi - new Vector3(radii[0], radii[1], radii[0]);
        // The renderer's size of a bent piece on screen: the sphere round its origin that holds it, a
        // quarter over, at its largest scale.
        var (centre, reach) = finest.Bounds;
        float drawnRadius = (centre.Length() + reach) * PlatformMeshes.WidestScale * 1.25f;

        var (finerChord, finerBevel) = Errors(finest);
        for (var level = finest; level.Coarse is { } coarser; level = coarser)
        {
            var (chord, bevel) = Errors(coarser);
            // Where the coarser level is drawn largest, just under the size it takes over at.
            float pixelsPerUnit = level.CoarseBelowPixels / drawnRadius;
            if (chord > finerChord * 1.01f)
                Assert.True(chord * pixelsPerUnit <= 0.5f, $"{coarser.Name}: the bend's chords stray {chord * pixelsPerUnit:F2} px below {level.CoarseBelowPixels:F0} px");
            if (bevel > finerBevel * 1.01f)
                Assert.True(bevel * pixelsPerUnit <= 0.5f, $"{coarser.Name}: the rounded edges stray {bevel * pixelsPerUnit:F2} px below {level.CoarseBelowPixels:F0} px");
            (finerChord, finerBevel) = (chord, bevel);
        }

        // The chords' stray from the tube's circle, and the largest gap between a rounded edge's
        // facets and the true edge, in world units at the widest and thickest platform.
        (float chord, float bevel) Errors(MeshData m)
        {
            float span = 0f, bevel = 0f;
            for (int t = 0; t < m.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                var p = P(m, m.Indices[3 * t + k]);
                var q = P(m, m.Indices[3 * t + (k + 1) % 3]);
                span = MathF.Max(span, MathF.Abs(p.X - q.X));
                if (radii[0] == 0f) continue; // hard edges
                var core = Vector3.Clamp(p, coreMin, coreMax);
                if (Vector3.Distance(core, Vector3.Clamp(q, coreMin, coreMax)) > 1e-5f) continue;
                Vector3 Radius(Vector3 d) => new(radii[0], d.Y > 0f ? radii[1] : radii[2], radii[0]);
                var up = (p - core) / Radius(p - core);
                var uq = (q - core) / Radius(q - core);
                var (pw, qw) = (p * scale, q * scale);
                var along = Vector3.Normalize(qw - pw);
                for (int j = 1; j < 16; j++)
                {
                    var u = Vector3.Normalize(Vector3.Lerp(up, uq, j / 16f));
                    var arc = (core + Radius(u) * u) * scale - pw;
                    bevel = MathF.Max(bevel, (arc - Vector3.Dot(arc, along) * along).Length());
                }
            }
            float sag = span * PlatformMeshes.WidestScale;
            return (sag * sag / (8f * PlatformController.Radius), bevel);
        }
    }

    // The tube's section as a round lays it out, with its levels.
    private static MeshData TubeSection()
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path);
        game.Engine.RunFrame(1f / 60f);
        var tube = game.Engine.Find("Tube") ?? throw new InvalidOperationException("no tube section");
        return tube.GetComponent<MeshRenderer>()!.mesh!;
    }

    [Fact]
    public void Meshes_are_built_once_and_shared()
    {
        Assert.Same(PlatformMeshes.Ball, PlatformMeshes.Ball);
        Assert.Same(PlatformMeshes.Inner, PlatformMeshes.Inner);
        Assert.Equal(PlatformMeshes.All.Count, PlatformMeshes.All.Select(x => x.Name).Distinct().Count());
    }

    private static float Top(MeshData m) => Enumerable.Range(0, m.VertexCount).Max(v => P(m, v).Y);
    private static float MaxX(MeshData m) => Enumerable.Range(0, m.VertexCount).Max(v => P(m, v).X);
    private static Vector3 P(MeshData m, int v) => new(m.Positions[3 * v], m.Positions[3 * v + 1], m.Positions[3 * v + 2]);
    private static Vector3 N(MeshData m, int v) => new(m.Normals[3 * v], m.Normals[3 * v + 1], m.Normals[3 * v + 2]);

    private readonly record struct Key(int x, int y, int z);
    private static Key K(MeshData m, int v)
    {
        var p = P(m, v) * 1e4f;
        return new((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
    }
}
