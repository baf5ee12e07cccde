using System.Numerics;
using System.Runtime.CompilerServices;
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
/// texts over it. Things to be aware of:
/// - The game's world is left-handed (x right, y up, z into the screen), raylib's GL is
///   right-handed, so the view matrix mirrors x. Front faces therefore reach GL clockwise and the
///   3D pass culls GL's "front" faces.
/// - System.Numerics matrices are row-vector (p * M); raylib's are column-vector, so every
///   matrix handed over is the transpose of the game's.
/// - Meshes are uploaded once, on first sight; per frame only uniforms are set and draws issued,
///   and nothing is allocated.
/// </summary>
public sealed class Renderer : IDisposable
{
    private const int MaxPointLights = 4;

    private readonly Engine engine;
    private readonly FontSet fonts;
    private readonly Shader shader;
    private RlMaterial material;
    private readonly Dictionary<MeshData, Mesh> meshes = new();
    private readonly ConditionalWeakTable<Text, TextLines> textCache = new();

    // Filled by the scene walk each frame; cleared, never reallocated.
    private readonly Action<SceneObject> collect;
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<Blended> transparent = new();
    private readonly List<Light> lights = new();
    private readonly List<Text> texts = new();
    private GameCamera? camera;

    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointRanges = new float[MaxPointLights];

    private readonly int locBaseColor, locEmission, locMetallic, locSmoothness, locShininess, locPattern, locTheme;
    private readonly int locViewPos, locAmbient, locSunDir, locSunColor;
    private readonly int locPointCount, locPointPos, locPointColor, locPointRange;
    private readonly int locFogColor, locFogStart, locFogDensity;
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

        shader = LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The lit shader did not compile; see raylib's log above.");
        material = LoadMaterialDefault();
        material.Shader = shader;

        locBaseColor = GetShaderLocation(shader, "baseColor");
        locEmission = GetShaderLocation(shader, "emission");
        locMetallic = GetShaderLocation(shader, "metallic");
        locSmoothness = GetShaderLocation(shader, "smoothness");
        locShininess = GetShaderLocation(shader, "shininess");
        locPattern = GetShaderLocation(shader, "pattern");
        locTheme = GetShaderLocation(shader, "theme");
        locViewPos = GetShaderLocation(shader, "viewPos");
        locAmbient = GetShaderLocation(shader, "ambient");
        locSunDir = GetShaderLocation(shader, "sunDir");
        locSunColor = GetShaderLocation(shader, "sunColor");
        locPointCount = GetShaderLocation(shader, "pointCount");
        locPointPos = GetShaderLocation(shader, "pointPos");
        locPointColor = GetShaderLocation(shader, "pointColor");
        locPointRange = GetShaderLocation(shader, "pointRange");
        locFogColor = GetShaderLocation(shader, "fogColor");
        locFogStart = GetShaderLocation(shader, "fogStart");
        locFogDensity = GetShaderLocation(shader, "fogDensity");
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        opaque.Clear();
        transparent.Clear();
        lights.Clear();
        texts.Clear();
        camera = null;
        engine.VisitActive(collect);

        ClearBackground(camera is null ? new RlColor(0, 0, 0, 255) : ToRl(camera.backgroundColor));
        if (camera is not null) DrawScene(camera);
        DrawTexts();
    }

    private void Collect(SceneObject o)
    {
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case MeshRenderer { Enabled: true, mesh: not null } r:
                    if (r.material.transparent) transparent.Add(new Blended(r, 0f)); else opaque.Add(r);
                    break;
                case Light { Enabled: true } l:
                    lights.Add(l);
                    break;
                case GameCamera { Enabled: true, drawsScene: true } c when camera is null:
                    camera = c;
                    break;
                case Text { Enabled: true } t:
                    texts.Add(t);
                    break;
            }
        }
    }

    // ---- 3D ----

    private void DrawScene(GameCamera cam)
    {
        var eye = cam.SceneObject.Position;
        var rotation = cam.SceneObject.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // Column-vector matrices, written row by row. x is mirrored: see the class comment.
        var view = new Matrix4x4(
            right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
            up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
            -forward.X, -forward.Y, -forward.Z, Vector3.Dot(forward, eye),
            0f, 0f, 0f, 1f);
        float width = Math.Max(1, GetRenderWidth()), height = Math.Max(1, GetRenderHeight());
        float near = Math.Max(0.001f, cam.nearClip), far = Math.Max(near * 2f, cam.farClip);
        float top = near * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float side = top * width / height;
        var projection = new Matrix4x4(
            near / side, 0f, 0f, 0f,
            0f, near / top, 0f, 0f,
            0f, 0f, -(far + near) / (far - near), -2f * far * near / (far - near),
            0f, 0f, -1f, 0f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(eye, cam.backgroundColor);

        for (int i = 0; i < opaque.Count; i++) DrawRenderer(opaque[i]);

        if (transparent.Count > 0)
        {
            for (int i = 0; i < transparent.Count; i++)
                transparent[i] = transparent[i] with { distance = Vector3.DistanceSquared(transparent[i].renderer.SceneObject.Position, eye) };
            transparent.Sort(FarthestFirst);
            // Blended surfaces test depth against the opaque ones but do not hide each other.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i].renderer);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        EndMode3D();
    }

    private const int CullFront = 0, CullBack = 1;

    private static readonly Comparison<Blended> FarthestFirst = static (a, b) => b.distance.CompareTo(a.distance);

    private readonly record struct Blended(MeshRenderer renderer, float distance);

    private void SetFrameUniforms(Vector3 eye, GameColor background)
    {
        SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locAmbient, Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locFogColor, new Vector3(background.r, background.g, background.b), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locFogStart, FogStart, ShaderUniformDataType.Float);
        SetShaderValue(shader, locFogDensity, FogDensity, ShaderUniformDataType.Float);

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
                pointRanges[points] = Math.Max(0.01f, l.range);
                points++;
            }
        }
        SetShaderValue(shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            SetShaderValueV(shader, locPointPos, pointPositions, ShaderUniformDataType.Vec3, points);
            SetShaderValueV(shader, locPointColor, pointColors, ShaderUniformDataType.Vec3, points);
            SetShaderValueV(shader, locPointRange, pointRanges, ShaderUniformDataType.Float, points);
        }
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = MeshFor(r.mesh!);
        GameMaterial m = r.material;
        float smoothness = Math.Clamp(m.smoothness, 0f, 1f);
        SetShaderValue(shader, locBaseColor, new Vector4(Linear(m.color), Math.Clamp(m.color.a, 0f, 1f)), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, locEmission, Linear(m.emission), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locMetallic, Math.Clamp(m.metallic, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(shader, locSmoothness, smoothness, ShaderUniformDataType.Float);
        // Smoothness 0..1 maps to a Blinn-Phong exponent of 2..2048.
        SetShaderValue(shader, locShininess, MathF.Pow(2f, 1f + smoothness * 10f), ShaderUniformDataType.Float);
        SetShaderValue(shader, locPattern, (int)m.pattern, ShaderUniformDataType.Int);
        SetShaderValue(shader, locTheme, m.theme, ShaderUniformDataType.Int);
        DrawMesh(mesh, material, Matrix4x4.Transpose(r.SceneObject.LocalToWorld));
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

    private void DrawTexts()
    {
        int screenHeight = GetScreenHeight();
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.color.a <= 0f || text.Value.Length == 0) continue;
            var rect = text.SceneObject.GetComponent<UIRect>();
            var canvas = rect?.FindCanvas() ?? FindCanvas(text.SceneObject);
            if (canvas is null) continue;
            float scale = canvas.ScaleFactor;
            var (min, size) = rect?.GetCanvasRect() ?? (Vector2.Zero, canvas.Size);
            float px = text.fontSize * scale;
            if (px < 1f || scale <= 0f) continue;
            DrawText(text, Lines(text), min.X * scale, screenHeight - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale, px);
        }
    }

    private unsafe void DrawText(Text text, TextLines lines, float x, float y, float width, float height, float px)
    {
        var font = fonts.Font;
        float spacing = 0f;
        float lineHeight = px * 1.15f;
        float blockHeight = px + lineHeight * (lines.bytes.Length - 1);
        float lineTop = y + (height - blockHeight) * 0.5f;
        var color = ToRl(text.color);
        for (int l = 0; l < lines.bytes.Length; l++, lineTop += lineHeight)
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
                    var shade = new RlColor((byte)10, (byte)6, (byte)24, ToByte(text.color.a * 0.22f));
                    DrawTextEx(font, s, at + new Vector2(0f, d * 1.5f), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(-d * 0.6f, d), px, spacing, shade);
                    DrawTextEx(font, s, at + new Vector2(d * 0.6f, d), px, spacing, shade);
                }
                DrawTextEx(font, s, at, px, spacing, color);
            }
        }
    }

    /// <summary>The text's lines as native strings, rebuilt only when the text changes.</summary>
    private TextLines Lines(Text text)
    {
        string value = text.Value;
        if (textCache.TryGetValue(text, out var cached) && ReferenceEquals(cached.source, value)) return cached;
        var split = value.Split('\n');
        var bytes = new byte[split.Length][];
        for (int i = 0; i < split.Length; i++) bytes[i] = FontSet.ToNative(split[i].TrimEnd('\r'));
        var lines = new TextLines(value, bytes);
        textCache.AddOrUpdate(text, lines);
        return lines;
    }

    private sealed record TextLines(string source, byte[][] bytes);

    private static Canvas? FindCanvas(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- colours ----

    private static Vector3 Linear(GameColor c) =>
        new(MathF.Pow(Math.Max(c.r, 0f), 2.2f), MathF.Pow(Math.Max(c.g, 0f), 2.2f), MathF.Pow(Math.Max(c.b, 0f), 2.2f));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static RlColor ToRl(GameColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in meshes.Values) UnloadMesh(mesh);
        meshes.Clear();
        // The material owns the lit shader: unloading it unloads both.
        UnloadMaterial(material);
    }
}

/// <summary>
/// The one lit shader. Colours arrive in sRGB and are lit in linear space; fog blends toward the
/// camera's background in sRGB so the far end of the tube melts exactly into the clear colour.
/// </summary>
file static class Shaders
{
    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330

        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;

        // Material, already linear: converting on the CPU saves three pows a pixel.
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float metallic;
        uniform float smoothness;
        uniform float shininess;
        uniform int pattern;
        uniform int theme;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogDensity;

        out vec4 finalColor;

        // Software GL runs this for every pixel of a full-screen tube: no sin, cos or spare pows.

        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float pow5(float x) { float x2 = x * x; return x2 * x2 * x; }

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

        // The tube's wall. u runs once around, v along the tube in circumferences. The theme picks
        // the motif (low two bits) and its scale (the next two); the colour comes from the material.
        vec3 tubeWall(vec2 uv, vec3 albedo)
        {
            int motif = theme & 3;
            float scale = 1.0 + 0.25 * float((theme >> 2) & 3);
            vec2 cell = uv * (16.0 * scale);

            float shade;
            float groove;
            float accent = 0.0;
            if (motif == 0)
            {
                // Panels with soft rings running round the tube.
                shade = mix(0.62, 1.3, bands(uv.y * 4.0 * scale));
                groove = max(lines(cell.x, 0.07), lines(cell.y, 0.07));
                accent = lines(uv.x * 4.0, 0.03);
            }
            else if (motif == 1)
            {
                // Spiral stripes, so the spin reads at a glance.
                float spiral = uv.x * 6.0 + uv.y * 6.0 * scale;
                shade = mix(0.7, 1.25, bands(spiral));
                groove = lines(cell.y * 0.5, 0.06);
                accent = lines(spiral, 0.05);
            }
            else if (motif == 2)
            {
                // A chequer of panels.
                vec2 c = floor(cell * 0.5);
                float checker = mod(c.x + c.y, 2.0);
                float far = smoothstep(0.1, 0.4, max(fwidth(cell.x), fwidth(cell.y)) * 0.5);
                shade = mix(mix(0.78, 1.18, checker), 0.98, far);
                groove = max(lines(cell.x * 0.5, 0.05), lines(cell.y * 0.5, 0.05));
            }
            else
            {
                // Round studs on plain panels.
                vec2 f = fract(cell) - 0.5;
                float r = length(f);
                float w = max(fwidth(r), 1e-4);
                float stud = 1.0 - smoothstep(0.22 - w, 0.22 + w, r);
                stud = mix(stud, 0.15, smoothstep(0.15, 0.5, w));
                shade = mix(0.85, 1.3, stud) * mix(0.9, 1.1, bands(uv.y * 3.0 * scale));
                groove = max(lines(cell.x * 0.25, 0.03), lines(cell.y * 0.25, 0.03));
            }
            float jitter = mix(0.94, 1.06, hash(floor(cell)));
            vec3 c = albedo * shade * jitter * (1.0 - 0.5 * groove);
            return mix(c, albedo * 2.4 + vec3(0.02), accent * 0.55);
        }

        vec3 light(vec3 N, vec3 V, vec3 L, vec3 radiance, vec3 diffuse, vec3 f0)
        {
            float ndl = dot(N, L);
            if (ndl <= 0.0) return vec3(0.0);
            vec3 H = normalize(L + V);
            float ndh = max(dot(N, H), 0.0);
            // Clamped: a rounding-negative base would turn a light right behind the eye into NaN.
            vec3 fresnel = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(H, V), 0.0, 1.0));
            // Normalised Blinn-Phong: a smoother surface gives a smaller, brighter highlight.
            float spec = pow(ndh, shininess) * (shininess + 8.0) * 0.125;
            return radiance * ndl * (diffuse * (1.0 - fresnel) + fresnel * spec);
        }

        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 V = toEye / dist;
            vec3 albedo = baseColor.rgb;
            if (pattern == 1) albedo = tubeWall(fragTexCoord, albedo);

            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            vec3 diffuse = albedo * (1.0 - metallic);

            vec3 color = ambient * (diffuse + f0);
            color += light(N, V, -sunDir, sunColor, diffuse, f0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float d2 = dot(d, d);
                float x2 = d2 / (pointRange[i] * pointRange[i]);
                float fade = clamp(1.0 - x2 * x2, 0.0, 1.0);
                float attenuation = fade * fade / (1.0 + 25.0 * x2);
                color += light(N, V, d * inversesqrt(max(d2, 1e-8)), pointColor[i] * attenuation, diffuse, f0);
            }

            // A glossy surface mirrors its surroundings at grazing angles: a cheap stand-in for them.
            vec3 rim = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(N, V), 0.0, 1.0));
            color += rim * (smoothness * smoothness) * (ambient * 2.5 + sunColor * 0.15);
            color += emission;

            float fog = max(dist - fogStart, 0.0) * fogDensity;
            float fogAmount = 1.0 - exp(-fog * fog);
            vec3 srgb = pow(max(color, vec3(0.0)), vec3(1.0 / 2.2));
            finalColor = vec4(mix(srgb, fogColor, fogAmount), baseColor.a);
        }
        """;
}
