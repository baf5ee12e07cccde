using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// Triangle geometry in object space, built once and drawn with a transform. The desktop host
/// uploads each instance to the GPU the first time it is drawn.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, float[] positions, float[] normals, float[] uvs, ushort[] indices)
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || uvs.Length / 2 != positions.Length / 3)
            throw new ArgumentException($"Mesh '{name}' has mismatched vertex arrays.");
        if (positions.Length / 3 > ushort.MaxValue)
            throw new ArgumentException($"Mesh '{name}' has too many vertices for 16-bit indices.");
        foreach (var i in indices)
            if (i >= positions.Length / 3) throw new ArgumentException($"Mesh '{name}' indexes past its vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        (Bounds, Box) = FindBounds();
    }

    public string Name { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public float[] Uvs { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length / 3;

    /// <summary>
    /// The same shape with fewer triangles, which a renderer draws instead where the mesh is small
    /// on screen (under <see cref="CoarseBelowPixels"/>); null when there is none. A twin may have a
    /// coarser twin of its own, so a mesh carries a chain of levels, finest first.
    /// </summary>
    public MeshData? Coarse { get; set; }

    /// <summary>
    /// Below this size on screen, the radius of the drawn mesh's bounding sphere in pixels, the
    /// <see cref="Coarse"/> twin is drawn instead: software GL pays for every triangle it sets up,
    /// however few pixels it covers, so triangles a pixel or two across are the costliest there are.
    /// </summary>
    public float CoarseBelowPixels { get; set; } = 100f;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The centre of the box round every vertex, and the farthest vertex from it.</summary>
    public (Vector3 centre, float radius) Bounds { get; }

    /// <summary>The box round every vertex, in the mesh's own space.</summary>
    public (Vector3 min, Vector3 max) Box { get; }

    private ((Vector3, float), (Vector3, Vector3)) FindBounds()
    {
        if (VertexCount == 0) return ((Vector3.Zero, 0f), (Vector3.Zero, Vector3.Zero));
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i + 2 < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var centre = (lo + hi) * 0.5f;
        float reach2 = 0f;
        for (int i = 0; i + 2 < Positions.Length; i += 3)
            reach2 = MathF.Max(reach2, Vector3.DistanceSquared(centre, new Vector3(Positions[i], Positions[i + 1], Positions[i + 2])));
        return ((centre, MathF.Sqrt(reach2)), (lo, hi));
    }

    /// <summary>
    /// Hangs coarser versions of one shape under <paramref name="finest"/>: each level is drawn where the
    /// mesh's radius on screen is under the level's pixels (largest first), in place of the finer one.
    /// </summary>
    public static MeshData WithLevels(MeshData finest, params (float belowPixels, MeshData mesh)[] levels)
    {
        var at = finest;
        foreach (var (below, mesh) in levels)
        {
            at.Coarse = mesh;
            at.CoarseBelowPixels = below;
            at = mesh;
        }
        return finest;
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static MeshData Sphere(string name, float radius, int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= slices; s++)
            {
                float u = (float)s / slices;
                float theta = u * 2f * MathF.PI;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < slices; s++)
        {
            int a = r * (slices + 1) + s, c = a + slices + 1;
            b.Quad(a, a + 1, c + 1, c);
        }
        return b.Build(name);
    }

    /// <summary>
    /// The inside of a tube around the z axis from <paramref name="zFrom"/> to <paramref name="zTo"/>,
    /// normals pointing at the axis. u runs once around (from straight below), v along the length in
    /// units of the circumference so a pattern keeps its aspect.
    /// </summary>
    public static MeshData TubeInside(string name, float radius, float zFrom, float zTo, int sides, int rings)
    {
        var b = new Builder();
        float circumference = 2f * MathF.PI * radius;
        for (int r = 0; r <= rings; r++)
        {
            float z = zFrom + (zTo - zFrom) * r / rings;
            for (int s = 0; s <= sides; s++)
            {
                float u = (float)s / sides;
                float a = 1.5f * MathF.PI + u * 2f * MathF.PI;
                var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                b.Vertex(outward * radius + new Vector3(0f, 0f, z), -outward, new Vector2(u, z / circumference));
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < sides; s++)
        {
            int p = r * (sides + 1) + s, q = p + sides + 1;
            b.Quad(p, q, q + 1, p + 1);
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles; winding is counter-clockwise seen from the front.</summary>
    public sealed class Builder
    {
        private readonly List<float> positions = new();
        private readonly List<float> normals = new();
        private readonly List<float> uvs = new();
        private readonly List<ushort> indices = new();

        public int Count => positions.Count / 3;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p.X); positions.Add(p.Y); positions.Add(p.Z);
            normals.Add(n.X); normals.Add(n.Y); normals.Add(n.Z);
            uvs.Add(uv.X); uvs.Add(uv.Y);
            return Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Build(string name) =>
            new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }
}
