using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;
using GameColor = Spinwell.Platform.Color;
using GameCamera = Spinwell.Platform.Camera;
using GameMaterial = Spinwell.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Spinwell.Desktop;

/// <summary>
/// Draws the scene graph with raylib: the 3D pass through the first scene camera, then the canvas
/// over it (Renderer.UI.cs). Things to be aware of:
/// - The game's world is left-handed (x right, y up, z into the screen), raylib's GL is
///   right-handed, so the view matrix mirrors x. Front faces therefore reach GL clockwise and the
///   3D pass culls GL's "front" faces.
/// - System.Numerics matrices are row-vector (p * M); raylib's are column-vector, so every
///   matrix handed over is the transpose of the game's.
/// - Meshes are uploaded once, on first sight; per frame only uniforms are set and draws issued,
///   and nothing is allocated.
/// - A mesh bent round the tube stays flat on the GPU: the bend variant of the shader wraps it
///   round its frame's circle per vertex (see <see cref="MeshRenderer.bendFrame"/>).
/// - An object's <see cref="SceneObject.Opacity"/> multiplies down the hierarchy; anything not fully
///   opaque is drawn in the blended pass, far to near, after the opaque surfaces.
/// - Particles, trails and world texts are camera-facing quads through rlgl's batch, drawn last
///   (Renderer.Effects.cs).
/// </summary>
public sealed partial class Renderer : IDisposable
{
    private const int MaxPointLights = 4;

    private readonly Engine engine;
    private readonly FontSet fonts;
    // One variant per surface kind, flat and bent, and one tube-wall variant per motif: no
    // pattern branches per pixel.
    private readonly LitShader plain, plainBent, checker, checkerBent;
    private readonly LitShader[] tubeWalls;
    private readonly LitShader[] all;
    private RlMaterial material;
    private readonly Dictionary<MeshData, Mesh> meshes = new();
    private readonly ConditionalWeakTable<Text, TextLines> textCache = new();

    // Filled by the scene walk each frame; cleared, never reallocated.
    private readonly Action<SceneObject> collect;
    // Sized for a busy round up front, so a burst of effects does not grow them mid-game.
    private readonly List<Sorted> opaque = new(256);
    private readonly List<MeshRenderer> walls = new(16);
    private readonly List<Sorted> transparent = new(128);
    private readonly List<Light> lights = new(8);
    private readonly List<Faded<ParticleEffect>> particles = new(64);
    private readonly List<Faded<TrailRenderer>> trails = new(16);
    private readonly List<Faded<TextMesh>> worldTexts = new(32);
    private readonly Effects effects;
    private GameCamera? camera;

    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointInvRange2 = new float[MaxPointLights];
    private bool disposed;

    /// <summary>Light that reaches every surface, in linear units: keeps the wall away from the sun readable.</summary>
    public Vector3 Ambient { get; set; } = new(0.07f, 0.065f, 0.12f);
    /// <summary>Distance from the camera where fog starts, and how fast it thickens after that.</summary>
    public float FogStart { get; set; } = 9f;
    public float FogDensity { get; set; } = 1f / 34f;

    public Renderer(Engine engine, FontSet fonts)
    {
        this.engine = engine;
        this.fonts = fonts;
        collect = Collect;

        var loaded = new List<LitShader>();
        LitShader Load(string defines)
        {
            var shader = new LitShader(defines);
            loaded.Add(shader);
            return shader;
        }
        try
        {
            plain = Load("#define PLAIN\n");
            plainBent = Load("#define PLAIN\n#define BEND\n");
            checker = Load("#define CHECKER\n");
            checkerBent = Load("#define CHECKER\n#define BEND\n");
            tubeWalls = new LitShader[Shaders.Motifs];
            for (int i = 0; i < tubeWalls.Length; i++) tubeWalls[i] = Load($"#define MOTIF {i}\n");
            effects = new Effects();
        }
        catch
        {
            foreach (var l in loaded) l.Dispose();
            throw;
        }
        all = loaded.ToArray();
        material = LoadMaterialDefault();
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        opaque.Clear();
        walls.Clear();
        transparent.Clear();
        lights.Clear();
        ui.Clear();
        particles.Clear();
        trails.Clear();
        worldTexts.Clear();
        camera = null;
        engine.VisitActive(collect);

        ClearBackground(camera is null ? new RlColor(0, 0, 0, 255) : ToRl(camera.backgroundColor));
        DrawBackgroundPicture();
        if (camera is not null) DrawScene(camera);
        DrawUi();
    }

    private void Collect(SceneObject o)
    {
        var parts = o.Components;
        float opacity = -1f; // worked out on first need: most objects draw nothing
        bool hasUi = false;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case MeshRenderer { Enabled: true, mesh: not null } r:
                {
                    if (opacity < 0f) opacity = OpacityOf(o);
                    float alpha = opacity * Math.Clamp(r.material.color.a, 0f, 1f);
                    // Invisible is skipped, not drawn clear: software GL would still shade it.
                    if (alpha <= 0f) break;
                    if (r.material.transparent || alpha < 1f) transparent.Add(new Sorted(r, alpha, CentreOf(r), 0f));
                    else if (r.material.pattern == SurfacePattern.TubeWall) walls.Add(r);
                    else opaque.Add(new Sorted(r, 1f, CentreOf(r), 0f));
                    break;
                }
                case ParticleEffect { Enabled: true, IsAlive: true } p:
                    if (opacity < 0f) opacity = OpacityOf(o);
                    if (opacity > 0f) particles.Add(new Faded<ParticleEffect>(p, opacity));
                    break;
                case TrailRenderer { Enabled: true, Count: >= 2 } t:
                    if (opacity < 0f) opacity = OpacityOf(o);
                    if (opacity > 0f) trails.Add(new Faded<TrailRenderer>(t, opacity));
                    break;
                case TextMesh { Enabled: true } w when w.Value.Length > 0:
                    if (opacity < 0f) opacity = OpacityOf(o);
                    if (opacity > 0f) worldTexts.Add(new Faded<TextMesh>(w, opacity));
                    break;
                case Light { Enabled: true } l:
                    lights.Add(l);
                    break;
                case GameCamera { Enabled: true, drawsScene: true } c when camera is null:
                    camera = c;
                    break;
                case Text { Enabled: true }:
                case Spinwell.Platform.Image { Enabled: true }:
                case TextField { Enabled: true }:
                    hasUi = true;
                    break;
            }
        }
        if (!hasUi) return;
        if (opacity < 0f) opacity = OpacityOf(o);
        if (opacity > 0f) CollectUi(o, opacity);
    }

    /// <summary>The object's opacity times that of every ancestor.</summary>
    internal static float OpacityOf(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p is not null && a > 0f; p = p.Parent) a *= Math.Clamp(p.Opacity, 0f, 1f);
        return a;
    }

    private readonly record struct Faded<T>(T part, float opacity);

    // ---- 3D ----

    private void DrawScene(GameCamera cam)
    {
        var eye = cam.SceneObject.Position;
        var rotation = cam.SceneObject.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // Column-vector matrices, written row by row. x is mirrored: see the class comment.
        var viewMatrix = new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
            up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
            -forward.X, -forward.Y, -forward.Z, Vector3.Dot(forward, eye),
            0f, 0f, 0f, 1f);
        float width = Math.Max(1, GetRenderWidth()), height = Math.Max(1, GetRenderHeight());
        float near = Math.Max(0.001f, cam.nearClip), far = Math.Max(near * 2f, cam.farClip);
        Matrix4x4 projection;
        if (cam.orthographic)
        {
            float top = Math.Max(1e-3f, cam.orthographicSize), side = top * width / height;
            projection = new Matrix4x4(
                1f / side, 0f, 0f, 0f,
                0f, 1f / top, 0f, 0f,
                0f, 0f, -2f / (far - near), -(far + near) / (far - near),
                0f, 0f, 0f, 1f);
        }
        else
        {
            float top = near * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
            float side = top * width / height;
            projection = new Matrix4x4(
                near / side, 0f, 0f, 0f,
                0f, near / top, 0f, 0f,
                0f, 0f, -(far + near) / (far - near), -2f * far * near / (far - near),
                0f, 0f, -1f, 0f);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(viewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(eye, cam.backgroundColor);

        // Software GL skips the shading of hidden pixels, so opaque things go nearest first and the
        // tube's wall, which encloses everything, last.
        SetDistances(opaque, eye);
        opaque.Sort(NearestFirst);
        for (int i = 0; i < opaque.Count; i++) DrawRenderer(opaque[i].renderer, 1f);
        for (int i = 0; i < walls.Count; i++) DrawRenderer(walls[i], 1f);

        if (transparent.Count > 0)
        {
            SetDistances(transparent, eye);
            transparent.Sort(FarthestFirst);
            // Blended surfaces test depth against the opaque ones but do not hide each other.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i].renderer, transparent[i].alpha);
            Rlgl.EnableDepthMask();
        }

        if (particles.Count > 0 || trails.Count > 0 || worldTexts.Count > 0)
        {
            var view = new View(eye, right, up, forward, new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b),
                FogStart, FogDensity);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            effects.DrawTrails(trails, view);
            effects.DrawParticles(particles, view);
            // Popups float over everything near them: never cut by a platform or the ball.
            Rlgl.DisableDepthTest();
            effects.DrawWorldTexts(worldTexts, view, fonts);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    private const int CullFront = 0, CullBack = 1;

    private static readonly Comparison<Sorted> NearestFirst = static (a, b) => a.distance.CompareTo(b.distance);
    private static readonly Comparison<Sorted> FarthestFirst = static (a, b) => b.distance.CompareTo(a.distance);

    /// <summary>A surface to draw, its alpha with the hierarchy's opacity, and where it is drawn.</summary>
    private readonly record struct Sorted(MeshRenderer renderer, float alpha, Vector3 centre, float distance);

    private static void SetDistances(List<Sorted> list, Vector3 eye)
    {
        for (int i = 0; i < list.Count; i++)
            list[i] = list[i] with { distance = Vector3.DistanceSquared(list[i].centre, eye) };
    }

    /// <summary>Where the renderer's origin is drawn: for a bent mesh, on its circle, not where it sits flat.</summary>
    private static Vector3 CentreOf(MeshRenderer r)
    {
        if (!IsBent(r) || !TryMeshToFrame(r, out var toFrame)) return r.SceneObject.Position;
        var flat = toFrame.Translation;
        return Vector3.Transform(Bend(flat, r.bendRadius), r.bendFrame!.LocalToWorld);
    }

    private static bool IsBent(MeshRenderer r) => r.bendFrame is not null && r.bendRadius > 0f;

    /// <summary>The same wrap the bend shader does, for one point.</summary>
    internal static Vector3 Bend(Vector3 p, float radius)
    {
        float a = p.X / radius, r = radius - p.Y;
        return new Vector3(r * MathF.Sin(a), radius - r * MathF.Cos(a), p.Z);
    }

    /// <summary>
    /// The renderer's object space to its bend frame's space: the local transforms between them,
    /// or, when the frame is not an ancestor, the way through world space.
    /// </summary>
    private static bool TryMeshToFrame(MeshRenderer r, out Matrix4x4 toFrame)
    {
        var frame = r.bendFrame!;
        toFrame = Matrix4x4.Identity;
        for (var o = r.SceneObject; o is not null; o = o.Parent)
        {
            if (o == frame) return true;
            toFrame *= o.LocalMatrix;
        }
        if (!Matrix4x4.Invert(frame.LocalToWorld, out var worldToFrame)) return false;
        toFrame = r.SceneObject.LocalToWorld * worldToFrame;
        return true;
    }

    private void SetFrameUniforms(Vector3 eye, GameColor background)
    {
        Vector3 sunDir = -Vector3.UnitY, sunColor = Vector3.Zero;
        bool haveSun = false;
        int points = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var radiance = Linear(l.color) * Math.Max(0f, l.intensity);
            if (l.kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                sunDir = Vector3.Normalize(l.SceneObject.Forward);
                sunColor = radiance;
            }
            else if (points < MaxPointLights)
            {
                pointPositions[points] = l.SceneObject.Position;
                pointColors[points] = radiance;
                float range = Math.Max(0.01f, l.range);
                pointInvRange2[points] = 1f / (range * range);
                points++;
            }
        }
        var fog = new Vector3(background.r, background.g, background.b);
        foreach (var s in all)
            s.SetFrame(eye, Ambient, fog, FogStart, FogDensity, sunDir, sunColor, points, pointPositions, pointColors, pointInvRange2);
    }

    private void DrawRenderer(MeshRenderer r, float alpha)
    {
        GameMaterial m = r.material;
        bool bent = IsBent(r);
        var lit = m.pattern switch
        {
            SurfacePattern.TubeWall => tubeWalls[m.theme & (Shaders.Motifs - 1)],
            SurfacePattern.Checker => bent ? checkerBent : checker,
            _ => bent ? plainBent : plain,
        };
        Matrix4x4 model;
        if (bent)
        {
            // A squashed-flat object (a zero scale) has no inverse and nothing to show.
            if (!TryMeshToFrame(r, out var toFrame) || !Matrix4x4.Invert(toFrame, out var normals)) return;
            lit.SetBend(toFrame, normals, r.bendRadius);
            model = r.bendFrame!.LocalToWorld;
        }
        else
        {
            model = r.SceneObject.LocalToWorld;
        }
        lit.SetMaterial(m, alpha);
        material.Shader = lit.Shader;
        DrawMesh(MeshFor(r.mesh!), material, Matrix4x4.Transpose(model));
    }

    private unsafe Mesh MeshFor(MeshData data)
    {
        if (meshes.TryGetValue(data, out var mesh)) return mesh;
        mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Uvs.AsSpan().CopyTo(new Span<float>(mesh.TexCoords, data.Uvs.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        UploadMesh(ref mesh, false);
        meshes.Add(data, mesh);
        return mesh;
    }

    // ---- UI ----

    private unsafe void DrawText(Text text, float opacity, TextLines lines, float x, float y, float width, float height, float px)
    {
        var font = fonts.Font;
        float spacing = 0f;
        float lineHeight = px * 1.15f;
        float blockHeight = px + lineHeight * (lines.count - 1);
        float lineTop = y + (height - blockHeight) * 0.5f;
        float alpha = text.color.a * opacity;
        var color = ToRl(text.color.WithAlpha(alpha));
        for (int l = 0; l < lines.count; l++, lineTop += lineHeight)
        {
            fixed (byte* p = lines.bytes[l])
            {
                var s = (sbyte*)p;
                float w = MeasureTextEx(font, s, px, spacing).X;
                float left = text.align switch
                {
                    TextAlign.Left => x,
                    TextAlign.Right => x + width - w,
                    _ => x + (width - w) * 0.5f,
                };
                // Whole pixels keep the glyph edges crisp.
                var at = new Vector2(MathF.Round(left), MathF.Round(lineTop));
                if (text.shadow)
                {
                    // A few faint copies below the glyphs read as one soft shadow.
                    float d = MathF.Max(1f, px * 0.05f);
                    var shade = new RlColor((byte)10, (byte)6, (byte)24, ToByte(alpha * 0.22f));
                    DrawTextEx(font, s, at + new Vector2(0f, d * 1.5f), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(-d * 0.6f, d), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(d * 0.6f, d), px, spacing, shade);
                }
                DrawTextEx(font, s, at, px, spacing, color);
            }
        }
    }

    /// <summary>
    /// The text's lines as native strings, re-encoded only when the text changes, into buffers kept
    /// per text: a score that changes every few frames then costs no garbage.
    /// </summary>
    private TextLines Lines(Text text)
    {
        string value = text.Value;
        var lines = textCache.GetValue(text, static _ => new TextLines());
        if (ReferenceEquals(lines.source, value)) return lines;
        int count = value.AsSpan().Count('\n') + 1;
        if (lines.bytes.Length < count) Array.Resize(ref lines.bytes, count);
        var rest = value.AsSpan();
        for (int l = 0; l < count; l++)
        {
            int end = rest.IndexOf('\n');
            var line = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            rest = end < 0 ? default : rest[(end + 1)..];
            int size = Encoding.UTF8.GetByteCount(line) + 1;
            ref var buffer = ref lines.bytes[l];
            if (buffer is null || buffer.Length < size) buffer = new byte[Math.Max(size, 32)];
            buffer[Encoding.UTF8.GetBytes(line, buffer)] = 0;
        }
        lines.count = count;
        lines.source = value;
        return lines;
    }

    /// <summary>A text's lines, each NUL-terminated in a buffer that may be longer.</summary>
    private sealed class TextLines
    {
        public string? source;
        public byte[][] bytes = [];
        public int count;
    }

    // ---- colours ----

    /// <summary>sRGB to linear with a gamma of 2, matching the shader's square-root encode.</summary>
    internal static Vector3 Linear(GameColor c)
    {
        var v = Vector3.Max(new Vector3(c.r, c.g, c.b), Vector3.Zero);
        return v * v;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static RlColor ToRl(GameColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in meshes.Values) UnloadMesh(mesh);
        meshes.Clear();
        UnloadBackgroundPicture();
        effects.Dispose();
        foreach (var s in all) s.Dispose();
        // The shaders are gone already; UnloadMaterial would unload the last one again.
        unsafe { MemFree(material.Maps); }
    }
}

/// <summary>One compiled variant of the lit shader and where its uniforms live.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly int baseColor, emission, metallic, smoothness, specExponent, specScale, theme;
    private readonly int viewPos, ambient, sunDir, sunColor, pointCount, pointPos, pointColor, pointRange;
    private readonly int fogColor, fogStart, fogDensity;
    private readonly int secondColor, bendMatrix, bendNormal, bendRadius;
    private bool disposed;

    public LitShader(string defines)
    {
        Shader = LoadShaderFromMemory(Shaders.Version + defines + Shaders.Vertex, Shaders.Version + defines + Shaders.Fragment);
        if (!IsShaderValid(Shader))
            throw new InvalidOperationException($"The lit shader ({defines.Trim()}) did not compile; raylib's log above says why.");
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
        pointCount = GetShaderLocation(Shader, "pointCount");
        pointPos = GetShaderLocation(Shader, "pointPos");
        pointColor = GetShaderLocation(Shader, "pointColor");
        pointRange = GetShaderLocation(Shader, "pointInvRange2");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogStart = GetShaderLocation(Shader, "fogStart");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
        secondColor = GetShaderLocation(Shader, "color2");
        bendMatrix = GetShaderLocation(Shader, "bendMatrix");
        bendNormal = GetShaderLocation(Shader, "bendNormal");
        bendRadius = GetShaderLocation(Shader, "bendRadius");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 eye, Vector3 ambientLight, Vector3 fog, float fogFrom, float fogRate,
        Vector3 sunDirection, Vector3 sunRadiance, int points, Vector3[] positions, Vector3[] colors, float[] invRanges2)
    {
        SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogStart, fogFrom, ShaderUniformDataType.Float);
        SetShaderValue(Shader, fogDensity, fogRate, ShaderUniformDataType.Float);
        SetShaderValue(Shader, sunDir, sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, sunRadiance, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, pointCount, points, ShaderUniformDataType.Int);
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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadShader(Shader);
    }
}

/// <summary>
/// The lit shader, compiled once per variant: PLAIN for ordinary surfaces, CHECKER for the
/// finish line, MOTIF n for the tube's wall, and BEND with either of the first two for meshes
/// wrapped round the tube. Colours arrive linear and are lit in linear space; fog blends toward the camera's
/// background in sRGB so the far end of the tube melts exactly into the clear colour. Software GL
/// runs this for every pixel of a full-screen tube, so it avoids branches, sin, cos and spare pows.
/// </summary>
file static class Shaders
{
    public const int Motifs = 4;
    public const string Version = "#version 330\n";

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogDensity;

        #ifdef BEND
        // The mesh is flat in its frame's space; matModel is the frame's own transform.
        uniform mat4 bendMatrix;
        uniform mat4 bendNormal;
        uniform float bendRadius;
        #endif

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragFog;

        void main()
        {
        #ifdef BEND
            // x along the wall becomes an angle round the circle centred bendRadius above the
            // frame's origin; y, the height off the wall, brings the point nearer that centre.
            vec3 onWall = vec3(bendMatrix * vec4(vertexPosition, 1.0));
            vec3 n = mat3(bendNormal) * vertexNormal;
            float angle = onWall.x / bendRadius;
            float s = sin(angle), c = cos(angle);
            float r = bendRadius - onWall.y;
            vec3 position = vec3(r * s, bendRadius - r * c, onWall.z);
            vec3 normal = vec3(n.x * c - n.y * s, n.x * s + n.y * c, n.z);
        #else
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
        #endif
            fragPosition = vec3(matModel * vec4(position, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
            // Fog changes slowly with distance: per vertex is plenty.
            float fog = max(distance(viewPos, fragPosition) - fogStart, 0.0) * fogDensity;
            fragFog = 1.0 - exp(-fog * fog);
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragFog;

        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float metallic;
        uniform float smoothness;
        uniform float specExponent;
        uniform float specScale;
        uniform int theme;
        uniform vec3 color2;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointInvRange2[4];
        uniform vec3 fogColor;

        out vec4 finalColor;

        float pow5(float x) { float x2 = x * x; return x2 * x2 * x; }

        #ifdef MOTIF
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        // Coverage of lines of the given width (in cells) at every integer of x, antialiased, and
        // fading to their average where the cells get smaller than a pixel.
        float lines(float x, float width)
        {
            float d = abs(fract(x + 0.5) - 0.5);
            float w = max(fwidth(x), 1e-4);
            float line = 1.0 - smoothstep(width * 0.5 - w, width * 0.5 + w, d);
            return mix(line, width, smoothstep(0.15, 0.5, w));
        }

        // Soft bands: 0..1 along x with period 1, blurred away in the distance.
        float bands(float x)
        {
            float t = abs(fract(x) - 0.5) * 2.0;
            float b = t * t * (3.0 - 2.0 * t);
            return mix(b, 0.5, smoothstep(0.1, 0.4, fwidth(x)));
        }

        // The tube's wall. u runs once around, v along the tube in circumferences. The theme's low
        // bits pick the motif (the variant), the next two its scale; the colour is the material's.
        vec3 tubeWall(vec2 uv, vec3 albedo)
        {
            float scale = 1.0 + 0.25 * float((theme >> 2) & 3);
            vec2 cell = uv * (16.0 * scale);
            float accent = 0.0;
        #if MOTIF == 0
            // Panels with soft rings running round the tube.
            float shade = mix(0.62, 1.3, bands(uv.y * 4.0 * scale));
            float groove = max(lines(cell.x, 0.07), lines(cell.y, 0.07));
            accent = lines(uv.x * 4.0, 0.03);
        #elif MOTIF == 1
            // Spiral stripes, so the spin reads at a glance.
            float spiral = uv.x * 6.0 + uv.y * 6.0 * scale;
            float shade = mix(0.7, 1.25, bands(spiral));
            float groove = lines(cell.y * 0.5, 0.06);
            accent = lines(spiral, 0.05);
        #elif MOTIF == 2
            // A chequer of panels.
            vec2 tile = floor(cell * 0.5);
            float checker = mod(tile.x + tile.y, 2.0);
            float far = smoothstep(0.1, 0.4, max(fwidth(cell.x), fwidth(cell.y)) * 0.5);
            float shade = mix(mix(0.78, 1.18, checker), 0.98, far);
            float groove = max(lines(cell.x * 0.5, 0.05), lines(cell.y * 0.5, 0.05));
        #else
            // Round studs on plain panels.
            vec2 f = fract(cell) - 0.5;
            float r = length(f);
            float w = max(fwidth(r), 1e-4);
            float stud = 1.0 - smoothstep(0.22 - w, 0.22 + w, r);
            stud = mix(stud, 0.15, smoothstep(0.15, 0.5, w));
            float shade = mix(0.85, 1.3, stud) * mix(0.9, 1.1, bands(uv.y * 3.0 * scale));
            float groove = max(lines(cell.x * 0.25, 0.03), lines(cell.y * 0.25, 0.03));
        #endif
            float jitter = mix(0.94, 1.06, hash(floor(cell)));
            vec3 c = albedo * shade * jitter * (1.0 - 0.5 * groove);
            return mix(c, albedo * 2.4 + vec3(0.02), accent * 0.55);
        }
        #endif

        #ifdef CHECKER
        // The finish line: 8 squares across the plate and 4 along it, box-filtered over the pixel's
        // footprint so the edges stay sharp up close and melt into grey far off instead of shimmering.
        float checkerboard(vec2 uv)
        {
            vec2 p = uv * vec2(8.0, 4.0);
            vec2 w = max(fwidth(p), vec2(1e-4));
            // The integral of a square wave of period 2 over the footprint, per axis.
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
        }
        #endif

        vec3 light(vec3 N, vec3 V, vec3 L, vec3 radiance, vec3 diffuse, vec3 f0)
        {
            float ndl = max(dot(N, L), 0.0);
            vec3 H = normalize(L + V);
            float ndh = max(dot(N, H), 0.0);
            // Clamped: a rounding-negative base would turn a light right behind the eye into NaN.
            vec3 fresnel = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(H, V), 0.0, 1.0));
            // Normalised Blinn-Phong: a smoother surface gives a smaller, brighter highlight.
            // x^n is close to e^(-n(1-x)) where it matters (x near 1) and needs one exp2, not a pow.
            float highlight = exp2(specExponent * (ndh - 1.0)) * specScale;
            return radiance * ndl * (diffuse * (1.0 - fresnel) + fresnel * highlight);
        }

        // Constant indices: software GL gathers per pixel for a dynamic one.
        vec3 point(const int i, vec3 N, vec3 V, vec3 diffuse, vec3 f0)
        {
            vec3 d = pointPos[i] - fragPosition;
            float d2 = dot(d, d);
            float x2 = d2 * pointInvRange2[i];
            float fade = clamp(1.0 - x2 * x2, 0.0, 1.0);
            float attenuation = fade * fade / (1.0 + 25.0 * x2);
            return light(N, V, d * inversesqrt(max(d2, 1e-8)), pointColor[i] * attenuation, diffuse, f0);
        }

        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPosition);
        #if defined(MOTIF)
            vec3 albedo = tubeWall(fragTexCoord, baseColor.rgb);
        #elif defined(CHECKER)
            vec3 albedo = mix(baseColor.rgb, color2, checkerboard(fragTexCoord));
        #else
            vec3 albedo = baseColor.rgb;
        #endif
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            vec3 diffuse = albedo * (1.0 - metallic);

            vec3 color = ambient * (diffuse + f0) + emission;
            color += light(N, V, -sunDir, sunColor, diffuse, f0);
            if (pointCount > 0) color += point(0, N, V, diffuse, f0);
            if (pointCount > 1) color += point(1, N, V, diffuse, f0);
            if (pointCount > 2) color += point(2, N, V, diffuse, f0);
            if (pointCount > 3) color += point(3, N, V, diffuse, f0);
        #ifndef MOTIF
            // A glossy surface mirrors its surroundings at grazing angles: a cheap stand-in for them.
            vec3 rim = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(N, V), 0.0, 1.0));
            color += rim * (smoothness * smoothness) * (ambient * 2.5 + sunColor * 0.15);
        #endif
            // Gamma 2 rather than 2.2: a square root is one instruction, a pow dozens.
            vec3 srgb = sqrt(max(color, vec3(0.0)));
            finalColor = vec4(mix(srgb, fogColor, fragFog), baseColor.a);
        }
        """;
}
