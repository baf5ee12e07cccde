using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class MeshTests
{
    private static readonly Dictionary<string, Func<MeshData>> Meshes = new()
    {
        ["Inner"] = () => PlatformMeshes.Inner,
        ["Outer"] = () => PlatformMeshes.Outer,
        ["Bubble"] = () => PlatformMeshes.Bubble,
        ["Checker"] = () => PlatformMeshes.Checker,
        ["Spot"] = () => PlatformMeshes.Spot,
        ["Dot"] = () => PlatformMeshes.Dot,
        ["Shooter"] = () => PlatformMeshes.Shooter,
        ["Rod"] = () => PlatformMeshes.Rod,
        ["ShooterBubble"] = () => PlatformMeshes.ShooterBubble,
        ["Star"] = () => PlatformMeshes.Star,
        ["ShotBall"] = () => PlatformMeshes.ShotBall,
        ["Ball"] = () => PlatformMeshes.Ball,
        ["InnerCoarse"] = () => PlatformMeshes.Inner.Coarse!,
        ["OuterCoarse"] = () => PlatformMeshes.Outer.Coarse!,
        ["BubbleCoarse"] = () => PlatformMeshes.Bubble.Coarse!,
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
        // The twins drawn for far platforms: the same size, cut three times as long.
        { "InnerCoarse", [-0.66f, -0.5f, -0.5f], [0.66f, 0.5f, 0.5f], true },
        { "OuterCoarse", [-0.71f, -0.56f, -0.55f], [0.71f, 0.44f, 0.55f], true },
        { "BubbleCoarse", [-0.75f, -0.62f, -0.6f], [0.75f, 0.7f, 0.6f], true },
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
                float step = name.EndsWith("Coarse", StringComparison.Ordinal) ? 1.5f * PlatformMeshes.BendStep : PlatformMeshes.BendStep;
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
        var m = PlatformMeshes.Inner;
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

        // The slab's top stands proud of the rim, and the rim shows round it.
        Assert.True(Top(PlatformMeshes.Outer) < top);
        Assert.True(MaxX(PlatformMeshes.Outer) > right);
    }

    public static TheoryData<string> Chains => new() { "Inner", "Outer", "Bubble", "Ball", "Tube" };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Coarser_levels_are_the_same_shape_with_fewer_triangles_drawn_smaller(string name)
    {
        var mesh = name == "Tube" ? TubeSection() : Meshes[name]();
        Assert.NotNull(mesh.Coarse);
        // The same box round it (the rounded corners' points may sit a little apart).
        var (centre, radius) = mesh.Bounds;
        for (var level = mesh; level.Coarse is { } twin; level = twin)
        {
            Assert.True(twin.TriangleCount * 5 < level.TriangleCount * 4, $"{twin.Name}: {twin.TriangleCount} of {level.TriangleCount} triangles");
            Assert.True(twin.Coarse is null || twin.CoarseBelowPixels < level.CoarseBelowPixels, $"{twin.Name} is drawn larger than {level.Name}");
            Assert.True(Vector3.Distance(centre, twin.Bounds.centre) < 1e-3f && MathF.Abs(radius - twin.Bounds.radius) < 0.02f * radius,
                $"{twin.Name} has other bounds than {mesh.Name}");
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
