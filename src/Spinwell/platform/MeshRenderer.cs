namespace Spinwell.Platform;

/// <summary>How a surface is shaded; the desktop renderer maps each to its shader path.</summary>
public enum SurfacePattern
{
    Plain,
    /// <summary>The tube's wall: a theme pattern drawn procedurally from the texture coordinates.</summary>
    TubeWall,
}

/// <summary>Surface properties of a mesh renderer.</summary>
public sealed class Material
{
    public Color color = Color.White;
    /// <summary>0 (dielectric) to 1 (metal).</summary>
    public float metallic;
    /// <summary>0 (rough) to 1 (mirror-smooth).</summary>
    public float smoothness = 0.5f;
    public Color emission = Color.Black;
    public SurfacePattern pattern = SurfacePattern.Plain;
    /// <summary>Which theme a patterned surface shows.</summary>
    public int theme;
    /// <summary>Drawn after opaque surfaces, blended by the colour's alpha.</summary>
    public bool transparent;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a mesh with its object's world transform and a material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? mesh;
    public Material material = new();
}
