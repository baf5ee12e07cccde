using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GameMaterial = Spinwell.Platform.Material;

namespace Spinwell.Desktop;

/// <summary>One compiled variant of the lit shader and where its uniforms live.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly int baseColor, emission, metallic, smoothness, specExponent, specScale, theme;
    private readonly int viewPos, ambient, sunDir, sunColor, pointPos, pointColor, pointRange;
    private readonly int fogColor, fogStart, fogDensity, veil;
    private readonly int secondColor, bendMatrix, bendNormal, bendRadius;
    private bool disposed;

    /// <summary>Tube-wall motifs, one variant each (MOTIF 0 to 3 in lit.frag).</summary>
    public const int Motifs = 4;

    /// <summary>
    /// Above this smoothness a plain surface is lit per pixel. Its highlight (a Blinn-Phong exponent
    /// over 180) is then narrower than the spacing of the meshes' vertices, and lighting per vertex
    /// would blur or lose it. Below, the highlight is broad and per-vertex lighting looks the same
    /// for a fraction of the cost: software GL then shades each pixel with the pattern alone.
    /// </summary>
    public const float PerPixelSmoothness = 0.65f;

    /// <summary>Compiles Shaders/lit.vert and lit.frag with the variant's defines (PLAIN, CHECKER, MOTIF n, BEND, VERTEX_LIT, POINTS n, UNVEILED).</summary>
    public LitShader(string defines)
    {
        Shader = ShaderSource.Load("lit.vert", "lit.frag", defines);
        baseColor = GetShaderLocation(Shader, "baseColor");
        emission = GetShaderLocation(Shader, "emission");
        metallic = GetShaderLocation(Shader, "metallic");
        smoothness = GetShaderLocation(Shader, "smoothness");
        specExponent = GetShaderLocation(Shader, "specExponent");
        specScale = GetShaderLocation(Shader, "specScale");
        theme = GetShaderLocation(Shader, "theme");
        viewPos = GetShaderLocation(Shader, "viewPos");
        ambient = GetShaderLocation(Shader, "ambient");
        sunDir = GetShaderLocation(Shader, "sunDir");
        sunColor = GetShaderLocation(Shader, "sunColor");
        pointPos = GetShaderLocation(Shader, "pointPos");
        pointColor = GetShaderLocation(Shader, "pointColor");
        pointRange = GetShaderLocation(Shader, "pointInvRange2");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogStart = GetShaderLocation(Shader, "fogStart");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
        veil = GetShaderLocation(Shader, "veil");
        secondColor = GetShaderLocation(Shader, "color2");
        bendMatrix = GetShaderLocation(Shader, "bendMatrix");
        bendNormal = GetShaderLocation(Shader, "bendNormal");
        bendRadius = GetShaderLocation(Shader, "bendRadius");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 eye, Vector3 ambientLight, Vector3 fog, float fogFrom, float fogRate,
        Vector3 sunDirection, Vector3 sunRadiance, int points, Vector3[] positions, Vector3[] colors, float[] invRanges2, Vector4 veilColor)
    {
        if (veil >= 0) SetShaderValue(Shader, veil, veilColor, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogStart, fogFrom, ShaderUniformDataType.Float);
        SetShaderValue(Shader, fogDensity, fogRate, ShaderUniformDataType.Float);
        SetShaderValue(Shader, sunDir, sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, sunRadiance, ShaderUniformDataType.Vec3);
        if (points == 0) return;
        SetShaderValueV(Shader, pointPos, positions, ShaderUniformDataType.Vec3, points);
        SetShaderValueV(Shader, pointColor, colors, ShaderUniformDataType.Vec3, points);
        SetShaderValueV(Shader, pointRange, invRanges2, ShaderUniformDataType.Float, points);
    }

    /// <summary>The material, drawn at <paramref name="alpha"/> (its colour's alpha with the hierarchy's opacity).</summary>
    public void SetMaterial(GameMaterial m, float alpha)
    {
        float smooth = Math.Clamp(m.smoothness, 0f, 1f);
        SetShaderValue(Shader, baseColor, new Vector4(Renderer.Linear(m.color), alpha), ShaderUniformDataType.Vec4);
        if (secondColor >= 0) SetShaderValue(Shader, secondColor, Renderer.Linear(m.color2), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, emission, Renderer.Linear(m.emission), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, metallic, Math.Clamp(m.metallic, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(Shader, smoothness, smooth, ShaderUniformDataType.Float);
        // Smoothness 0..1 maps to a Blinn-Phong exponent of 2..2048; the shader raises e, not 2.
        float shininess = MathF.Pow(2f, 1f + smooth * 10f);
        SetShaderValue(Shader, specExponent, shininess * 1.442695f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, specScale, (shininess + 8f) / 8f, ShaderUniformDataType.Float);
        if (theme >= 0) SetShaderValue(Shader, theme, m.theme, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// The bend of the next draw: mesh space to the frame's (row-vector, as the game has it), its
    /// inverse (which, read column-vector, is the normals' matrix), and the circle's radius.
    /// </summary>
    public void SetBend(Matrix4x4 toFrame, Matrix4x4 inverse, float radius)
    {
        SetShaderValueMatrix(Shader, bendMatrix, Matrix4x4.Transpose(toFrame));
        SetShaderValueMatrix(Shader, bendNormal, inverse);
        SetShaderValue(Shader, bendRadius, radius, ShaderUniformDataType.Float);
    }

    /// <summary>The next draw is of a flat mesh: a bend variant leaves it as it is.</summary>
    public void SetFlat()
    {
        if (bendRadius >= 0) SetShaderValue(Shader, bendRadius, 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadShader(Shader);
    }
}
