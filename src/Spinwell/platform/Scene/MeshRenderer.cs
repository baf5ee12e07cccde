namespace Spinwell.Platform;

/// <summary>How a surface is shaded; the desktop renderer maps each to its shader path.</summary>
public enum SurfacePattern
{
    Plain,
    /// <summary>The tube's wall: a theme pattern drawn procedurally from the texture coordinates.</summary>
    TubeWall,
    /// <summary>A finish-line chequer of <see cref="Material.color"/> and <see cref="Material.color2"/> over the texture coordinates.</summary>
    Checker,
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
    /// <summary>Second colour of two-colour patterns (the chequer).</summary>
    public Color color2 = Color.Black;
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

    /// <summary>
    /// Bends the drawn mesh round a tube wall. The mesh is authored flat in the space of
    /// <see cref="bendFrame"/> (an ancestor whose origin lies on the wall, +y towards the tube's axis,
    /// x along the wall): a point at x, height y is drawn at arc length x round a circle of
    /// <see cref="bendRadius"/> centred at (0, bendRadius), y nearer the axis. Off when the frame is null.
    /// Only drawing bends; colliders and the game's positions stay flat.
    /// </summary>
    public SceneObject? bendFrame;
    public float bendRadius;
}
