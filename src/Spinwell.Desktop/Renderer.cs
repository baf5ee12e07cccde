using System.Numerics;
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
///   and nothing is allocated. A mesh wholly outside the view is not drawn; one with a coarse twin
///   (<see cref="MeshData.Coarse"/>, a chain) is drawn as that twin where it is small on screen: software GL
///   pays for every triangle it sets up, however few pixels it covers.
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
    // pattern branches per pixel. All are lit per vertex but the glossy ones, lit per pixel. Each kind
    // is compiled for the number of point lights it is drawn with (see light.glsl) and for drawing
    // under a dialog's shade or not (veil.glsl), when first drawn or warmed (WarmUp), so the first
    // frame waits only for those it shows.
    // The glossy surfaces, flat and bent, share one: the home screen shows both (the ball, the
    // platforms' inner rings), and each program's first draw costs software GL some 5 ms of start-up;
    // a flat one skips the bend per vertex (bendRadius 0), which costs its pixels nothing.
    private const int Plain = 0, PlainBent = 1, Checker = 2, CheckerBent = 3, Glossy = 4, TubeWall = 5;
    private const string PerVertex = "#define VERTEX_LIT\n";
    private static readonly string[] VariantDefines =
    [
        PerVertex + "#define PLAIN\n", PerVertex + "#define PLAIN\n#define BEND\n",
        PerVertex + "#define CHECKER\n", PerVertex + "#define CHECKER\n#define BEND\n",
        "#define PLAIN\n#define BEND\n",
        PerVertex + "#define MOTIF 0\n", PerVertex + "#define MOTIF 1\n", PerVertex + "#define MOTIF 2\n", PerVertex + "#define MOTIF 3\n",
    ];
    private readonly LitShader?[] variants = new LitShader?[(TubeWall + LitShader.Motifs) * (MaxPointLights + 1) * 2];
    private RlMaterial material;
    // This frame's light and fog, for a variant compiled in the middle of it.
    private Vector3 frameEye, frameFog, frameSunDir, frameSunColor;
    private int framePoints;
    private readonly Dictionary<MeshData, Mesh> meshes = new();

    // Filled by the scene walk each frame; cleared, never reallocated.
    private readonly Action<SceneObject> collect;
    // Sized for a busy round up front, so a burst of effects does not grow them mid-game.
    private readonly List<Sorted> opaque = new(256);
    private readonly List<Sorted> walls = new(16);
    private readonly List<Sorted> transparent = new(128);
    private readonly List<Light> lights = new(8);
    private readonly List<Faded<ParticleEffect>> particles = new(64);
    private readonly List<Faded<TrailRenderer>> trails = new(16);
    private readonly List<Faded<TextMesh>> worldTexts = new(32);
    private Effects? effects;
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
        material = LoadMaterialDefault();
    }

    /// <summary>
    /// Compiles one shader not compiled yet (the first frame compiles only what it draws); false
    /// once all are. The host calls it once a frame after the first, so nothing waits for a
    /// compile later in play.
    /// </summary>
    public bool WarmUp()
    {
        if (WarmTextShader() || WarmShapeShader()) return true;
        if (effects is null)
        {
            effects = new Effects();
            return true;
        }
        // Those this frame drew with first, then those for the shade coming or going.
        for (int pass = 0; pass < 2; pass++)
        {
            bool veiled = Veiling == (pass == 0);
            for (int kind = 0; kind < VariantDefines.Length; kind++)
            {
                if (variants[Slot(kind, veiled)] is not null) continue;
                Variant(kind, veiled);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a dialog's shade is over this frame's scene.</summary>
    private bool Veiling => veil.W > 0f;

    /// <summary>Where the variant of the given kind for this frame's point lights, under the shade or not, is kept.</summary>
    private int Slot(int kind, bool veiled) => (kind * (MaxPointLights + 1) + framePoints) * 2 + (veiled ? 1 : 0);

    private LitShader Variant(int kind) => Variant(kind, Veiling);

    private LitShader Variant(int kind, bool veiled)
    {
        int index = Slot(kind, veiled);
        if (variants[index] is { } compiled) return compiled;
        var shader = new LitShader(VariantDefines[kind] + $"#define POINTS {framePoints}\n" + (veiled ? "" : "#define UNVEILED\n"));
        shader.SetFrame(frameEye, Ambient, frameFog, FogStart, FogDensity, frameSunDir, frameSunColor, framePoints, pointPositions, pointColors, pointInvRange2, veil);
        return variants[index] = shader;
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
        FindVeil();
        PreparePictures();

        var clearTo = camera is null ? Veiled(new RlColor(0, 0, 0, 255)) : ToRl(Veiled(camera.backgroundColor), camera.backgroundColor.a);
        Rlgl.ClearColor(clearTo.R, clearTo.G, clearTo.B, clearTo.A);
        if (!NativeGl.ClearAll()) Rlgl.ClearScreenBuffers();
        DrawBackgroundPicture();
        if (camera is not null)
        {
            HideSceneUnderOpaqueUi();
            DrawScene(camera);
        }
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
                    if (r.material.transparent || alpha < 1f) transparent.Add(new Sorted(r, alpha, CentreOf(r), 0f, transparent.Count));
                    else if (r.material.pattern == SurfacePattern.TubeWall) walls.Add(new Sorted(r, 1f, CentreOf(r), 0f, walls.Count));
                    else opaque.Add(new Sorted(r, 1f, CentreOf(r), 0f, opaque.Count));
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
                case TextMesh { Enabled: true, IsEmpty: false } w:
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
            float top = near * MathF.Tan(cam.FieldOfViewFor(width / height) * 0.5f * MathF.PI / 180f);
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
        // Pixels per world unit: at unit depth in perspective, everywhere when orthographic.
        SetView(projection * viewMatrix, 0.5f * height * projection.M22, cam.orthographic, forward, eye);

        // Software GL skips the shading of hidden pixels, so opaque things go nearest first and the
        // tube's wall, which encloses everything, last.
        Cull(opaque);
        SetDistances(opaque, eye);
        opaque.Sort(NearestFirst);
        for (int i = 0; i < opaque.Count; i++) DrawRenderer(opaque[i].renderer, 1f, opaque[i].pixels);
        Cull(walls);
        for (int i = 0; i < walls.Count; i++) DrawRenderer(walls[i].renderer, 1f, walls[i].pixels);

        Cull(transparent);
        if (transparent.Count > 0)
        {
            SetDistances(transparent, eye);
            transparent.Sort(FarthestFirst);
            // Blended surfaces test depth against the opaque ones but do not hide each other.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i].renderer, transparent[i].alpha, transparent[i].pixels);
            Rlgl.EnableDepthMask();
        }

        if (particles.Count > 0 || trails.Count > 0 || worldTexts.Count > 0)
        {
            var view = new View(eye, right, up, forward, new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b),
                FogStart, FogDensity, veil);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            effects ??= new Effects();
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

    // Equal distances (a platform's slab and rim share a centre) keep the scene's order: the sort
    // itself is not stable, and where two surfaces meet at one depth the first drawn shows, so an
    // order that changed with the rest of the list would flicker there.
    private static readonly Comparison<Sorted> NearestFirst = static (a, b) =>
        a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.order.CompareTo(b.order);
    private static readonly Comparison<Sorted> FarthestFirst = static (a, b) =>
        a.distance != b.distance ? b.distance.CompareTo(a.distance) : a.order.CompareTo(b.order);

    /// <summary>A surface to draw, its alpha with the hierarchy's opacity, where it is drawn, its place in the scene's order, and its size on screen in pixels.</summary>
    private readonly record struct Sorted(MeshRenderer renderer, float alpha, Vector3 centre, float distance, int order, float pixels = 0f);

    // The view's six planes (inside where dot(plane, (p, 1)) >= 0) and how sizes map to pixels.
    private readonly Vector4[] frustum = new Vector4[6];
    private float pixelsPerUnit;
    private bool orthographicView;
    // The view-projection's rows giving clip x, y and w.
    private Vector4 clipX, clipY, clipW;
    private Vector3 viewForward, viewEye;

    private void SetView(Matrix4x4 viewProjection, float unitPixels, bool orthographic, Vector3 forward, Vector3 eye)
    {
        // The planes of a column-vector view-projection matrix are sums and differences of its rows.
        var m = viewProjection;
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        frustum[0] = r4 + r1;
        frustum[1] = r4 - r1;
        frustum[2] = r4 + r2;
        frustum[3] = r4 - r2;
        frustum[4] = r4 + r3;
        frustum[5] = r4 - r3;
        for (int i = 0; i < frustum.Length; i++)
        {
            var p = frustum[i];
            frustum[i] = p / new Vector3(p.X, p.Y, p.Z).Length();
        }
        (clipX, clipY, clipW) = (r1, r2, r4);
        pixelsPerUnit = unitPixels;
        orthographicView = orthographic;
        viewForward = forward;
        viewEye = eye;
    }

    /// <summary>Drops the surfaces wholly outside the view and notes the others' size on screen.</summary>
    private void Cull(List<Sorted> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            float radius = BoundingRadius(s.renderer);
            bool outside = false;
            for (int p = 0; p < frustum.Length && !outside; p++)
                outside = Vector4.Dot(frustum[p], new Vector4(s.centre, 1f)) < -radius;
            if (outside || HiddenByCanvas(s.renderer, s.centre, radius)) continue;
            float depth = orthographicView ? 1f : Vector3.Dot(s.centre - viewEye, viewForward);
            // A sphere reaching the eye's plane is as large as can be.
            float pixels = depth <= radius ? float.MaxValue : radius * pixelsPerUnit / depth;
            list[kept++] = s with { pixels = pixels };
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>
    /// Whether the surface lies wholly under an opaque canvas shape (a dialog's panel), which hides
    /// every pixel it would draw: its box on screen, from the corners of the mesh's own box (for a
    /// bent mesh, of the cube round its sphere), is inside one of the rectangles the canvas wrote in
    /// front of the scene. Software GL would still transform and set up all its triangles.
    /// </summary>
    private bool HiddenByCanvas(MeshRenderer r, Vector3 centre, float radius)
    {
        if (occluderCount == 0) return false;
        Vector3 lo, hi;
        Matrix4x4 toWorld;
        if (IsBent(r))
        {
            (lo, hi, toWorld) = (centre - new Vector3(radius), centre + new Vector3(radius), Matrix4x4.Identity);
        }
        else
        {
            (lo, hi) = r.mesh!.Box;
            toWorld = r.SceneObject.LocalToWorld;
        }
        // The canvas's rectangles are in screen pixels; the view's clip space spans the render size.
        float width = GetScreenWidth(), height = GetScreenHeight();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var p = new Vector4(Vector3.Transform(corner, toWorld), 1f);
            float w = Vector4.Dot(clipW, p);
            // A corner at or behind the eye: no box on screen to speak of.
            if (!(w > 1e-4f)) return false;
            var at = new Vector2((Vector4.Dot(clipX, p) / w + 1f) * 0.5f * width, (1f - Vector4.Dot(clipY, p) / w) * 0.5f * height);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        for (int i = 0; i < occluderCount; i++)
        {
            var o = occluders[i];
            if (min.X >= o.X && min.Y >= o.Y && max.X <= o.Z && max.Y <= o.W) return true;
        }
        return false;
    }

    /// <summary>
    /// A sphere round <see cref="CentreOf"/> that holds the drawn mesh at the object's largest scale:
    /// round the mesh's own bounds, or for a bent one round its origin, with room for the bend,
    /// which stretches little.
    /// </summary>
    private static float BoundingRadius(MeshRenderer r)
    {
        var scale = Vector3.Abs(r.SceneObject.LossyScale);
        float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var (centre, radius) = r.mesh!.Bounds;
        return IsBent(r) ? (centre.Length() + radius) * largest * 1.25f : radius * largest;
    }

    private static void SetDistances(List<Sorted> list, Vector3 eye)
    {
        for (int i = 0; i < list.Count; i++)
            list[i] = list[i] with { distance = Vector3.DistanceSquared(list[i].centre, eye) };
    }

    /// <summary>
    /// The middle of what the renderer draws: its mesh's bounds' centre, or for a bent mesh its
    /// origin, where it is drawn on its circle rather than where it sits flat.
    /// </summary>
    private static Vector3 CentreOf(MeshRenderer r)
    {
        if (!IsBent(r)) return Vector3.Transform(r.mesh!.Bounds.centre, r.SceneObject.LocalToWorld);
        if (!TryMeshToFrame(r, out var toFrame)) return r.SceneObject.Position;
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
        (frameEye, frameFog, frameSunDir, frameSunColor, framePoints) = (eye, fog, sunDir, sunColor, points);
        // Only this frame's variants: one for other counts is set when it is next drawn with.
        for (int kind = 0; kind < VariantDefines.Length; kind++)
            variants[Slot(kind, Veiling)]?.SetFrame(eye, Ambient, fog, FogStart, FogDensity, sunDir, sunColor, points, pointPositions, pointColors, pointInvRange2, veil);
    }

    /// <summary>
    /// Below this radius on screen, in pixels, a glossy bent piece (a platform's slab, its glass) is lit
    /// per vertex like a matte one: its cuts and bevels then put a vertex every pixel or two, so the
    /// per-vertex highlight matches the per-pixel one, at a fraction of the cost. Nearer, a glint along
    /// a bevel is narrower than the vertex rows and only per-pixel lighting keeps it crisp. The ball and
    /// other small round things keep per-pixel lighting at every size: their highlight is a spot.
    /// </summary>
    internal const float GlossyBentAbovePixels = 200f;

    private void DrawRenderer(MeshRenderer r, float alpha, float pixels)
    {
        GameMaterial m = r.material;
        var data = r.mesh!;
        while (data.Coarse is { } coarse && pixels < data.CoarseBelowPixels) data = coarse;
        bool bent = IsBent(r);
        var lit = Variant(m.pattern switch
        {
            SurfacePattern.TubeWall => TubeWall + (m.theme & (LitShader.Motifs - 1)),
            SurfacePattern.Checker => bent ? CheckerBent : Checker,
            _ when m.smoothness > LitShader.PerPixelSmoothness && (!bent || pixels >= GlossyBentAbovePixels) => Glossy,
            _ => bent ? PlainBent : Plain,
        });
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
            lit.SetFlat();
            model = r.SceneObject.LocalToWorld;
        }
        lit.SetMaterial(m, alpha);
        material.Shader = lit.Shader;
        DrawMesh(GpuMeshFor(data), material, Matrix4x4.Transpose(model));
    }

    private unsafe Mesh GpuMeshFor(MeshData data)
    {
        if (meshes.TryGetValue(data, out var uploaded)) return uploaded;
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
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

    // ---- colours ----

    /// <summary>sRGB to linear with a gamma of 2, matching the shader's square-root encode.</summary>
    internal static Vector3 Linear(GameColor c)
    {
        var v = Vector3.Max(new Vector3(c.r, c.g, c.b), Vector3.Zero);
        return v * v;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>The colour as raylib's bytes, at <paramref name="alpha"/> rather than its own.</summary>
    internal static RlColor ToRl(GameColor c, float alpha) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(alpha));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var uploaded in meshes.Values) UnloadMesh(uploaded);
        meshes.Clear();
        UnloadBackgroundPicture();
        UnloadPictures();
        effects?.Dispose();
        if (textShader is { } canvasText)
        {
            UnloadShader(canvasText);
            UnloadTexture(glyphBoxes);
        }
        if (shapeShader is { } canvasShapes) UnloadShader(canvasShapes);
        foreach (var s in variants) s?.Dispose();
        // The shaders are gone already; UnloadMaterial would unload the last one again.
        unsafe { MemFree(material.Maps); }
    }
}
