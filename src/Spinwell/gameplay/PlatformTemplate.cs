using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

/// <summary>
/// The pooled scene parts of a round: the platform, the tube section and the shooter's small
/// ball. Worth knowing about the platform:
/// - the root carries the component and is never rotated; "Platform" faces the axis; "Inner" is
///   scaled (width, thickness, width) and everything under it scales with it;
/// - meshes are authored flat and bent round the tube for drawing, so decorations placed along
///   the platform's width stay on its curved top;
/// - the body collider sits under the slab, on the root's radial line away from the axis, and
///   stays a child of the root so hidden platforms still meet the death zone; the ball, always
///   inside the platforms' circle, never reaches it at any turn of the pole;
/// - the shooter's collider is on "Shooter", two levels below the root.
/// </summary>
public static class PlatformTemplate
{
    public const string PlatformName = "p_reg";

    public static Template Platform(SceneValues v) => new(PlatformName, e => BuildPlatform(e, v));

    public static Template Tube(SceneValues v, Material shared) => new("Tube", e => BuildTube(e, v, shared));

    public static Template ShotBall() => new("ShotBall", BuildShotBall);

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    private static MeshRenderer Mesh(SceneObject o, MeshData mesh, SceneObject bendFrame, Color color, float smoothness = 0.6f)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material.color = color;
        r.material.smoothness = smoothness;
        r.bendFrame = bendFrame;
        r.bendRadius = PlatformController.Radius;
        return r;
    }

    private static SceneObject BuildPlatform(Engine e, SceneValues v)
    {
        var root = e.CreateObject(PlatformName);
        var pc = root.AddComponent<PlatformController>();

        // Placed by the platform at every placement (under the slab, away from the axis).
        var body = e.CreateObject("Body", root);
        body.Tag = "platform";
        body.AddComponent<SphereCollider>().radius = 0.25f;

        var platform = e.CreateObject("Platform", root);
        var inner = e.CreateObject("Inner", platform);
        var innerR = Mesh(inner, PlatformMeshes.Inner, platform, Palettes.innerColors[0], 0.7f);
        var outer = e.CreateObject("Outer", inner);
        var outerR = Mesh(outer, PlatformMeshes.Outer, platform, Palettes.outerColors[0], 0.45f);
        var bubble = e.CreateObject("Bubble", inner);
        var bubbleR = Mesh(bubble, PlatformMeshes.Bubble, platform, Palettes.innerColors[0].WithAlpha(0.35f), 0.9f);
        bubbleR.material.transparent = true;
        var checker = e.CreateObject("Checker", inner);
        var checkerR = Mesh(checker, PlatformMeshes.Checker, platform, Color.FromHex(0xF4F4F4), 0.5f);
        checkerR.material.pattern = SurfacePattern.Checker;
        checkerR.material.color2 = Color.FromHex(0x16161C);
        checker.SetActive(false);

        // The landing on a plain platform: its glass shell swells and clears.
        var bubbleAnim = inner.AddComponent<AnimationPlayer>();
        bubbleAnim.AddClip(new AnimationClip("bubble", 0.35f, false,
            AnimationClip.Scale(0f, 0.35f, Vector3.One, new Vector3(1.12f, 1.8f, 1.12f), Ease(Flavor.SIN), "Bubble"),
            AnimationClip.Fade(0f, 0.35f, 0.8f, 0f, Ease(Flavor.QUAD), "Bubble")));

        float top = 0.5f * 0.15f;
        var spot = e.CreateObject("Spot", platform);
        spot.Tag = "spot";
        spot.LocalPosition = new Vector3(0f, top + 0.005f, 0f);
        spot.AddComponent<SphereCollider>().radius = v.spotColliderRadius;
        Mesh(spot, PlatformMeshes.Spot, platform, Color.FromHex(0xFFFFFF), 0.8f).material.emission = Color.FromHex(0x303030);
        var dot = e.CreateObject("Dot", spot);
        var dotR = Mesh(dot, PlatformMeshes.Dot, platform, Color.FromHex(0xFFD34D), 0.8f);
        dotR.material.emission = Color.FromHex(0x8A5A00);
        var snake = e.CreateObject("SpotBurst", spot);
        var snakeP = snake.AddComponent<ParticleEffect>();
        snakeP.shape = EmitShape.Ring;
        snakeP.burstCount = 22;
        snakeP.minSpeed = 1.6f;
        snakeP.maxSpeed = 2.6f;
        snakeP.gravity = new Vector3(0f, -2f, 0f);
        snakeP.colors = [Color.FromHex(0xFFF3B0), Color.FromHex(0xFFD34D), Color.White];
        snakeP.startSize = 0.1f;

        var shooter = e.CreateObject("Shooter", platform);
        shooter.Tag = "shooter";
        shooter.LocalPosition = new Vector3(0f, top, 0f);
        shooter.AddComponent<SphereCollider>().radius = v.shooterColliderRadius;
        var shooterR = Mesh(shooter, PlatformMeshes.Shooter, platform, Palettes.shooterColors[0], 0.8f);
        var rod = e.CreateObject("Rod", shooter);
        Mesh(rod, PlatformMeshes.Rod, platform, Color.FromHex(0xE8E8F0), 0.9f).material.metallic = 0.8f;
        rod.SetActive(false);
        var shooterBubble = e.CreateObject("ShooterBubble", shooter);
        shooterBubble.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var sbR = Mesh(shooterBubble, PlatformMeshes.ShooterBubble, platform, Color.FromHex(0xFFFFFF, 0.3f), 0.95f);
        sbR.material.transparent = true;
        shooter.SetActive(false);

        var star = e.CreateObject("Star", platform);
        star.Tag = "star";
        star.LocalPosition = new Vector3(0f, top + 0.35f, 0f);
        star.AddComponent<SphereCollider>().radius = 0.3f;
        Mesh(star, PlatformMeshes.Star, platform, Color.FromHex(0xFFD34D), 0.8f);
        star.SetActive(false);

        var explosion = e.CreateObject("Explosion", platform);
        explosion.LocalPosition = spot.LocalPosition;
        var explosionP = explosion.AddComponent<ParticleEffect>();
        explosionP.burstCount = 36;
        explosionP.minSpeed = 2f;
        explosionP.maxSpeed = 5f;
        explosionP.colors = Palettes.shooterColors.ToArray();
        explosionP.startSize = 0.13f;

        // The score popup and the praise word float up towards the axis and clear.
        var popup = e.CreateObject("Popup", platform);
        var plus = e.CreateObject("PlusText", popup);
        var plusText = plus.AddComponent<TextMesh>();
        plusText.characterSize = 0.0042f;
        plusText.color = Color.White;
        plus.SetActive(false);
        var praise = e.CreateObject("WonderfulText", popup);
        var praiseText = praise.AddComponent<TextMesh>();
        praiseText.characterSize = 0.0028f;
        praiseText.color = Color.FromHex(0xFFE27A);
        praise.SetActive(false);
        var plusAnim = popup.AddComponent<AnimationPlayer>();
        plusAnim.AddClip(new AnimationClip("plus-text", 0.55f, false,
            AnimationClip.Move(0f, 0.5f, new Vector3(0f, 0.45f, 0f), new Vector3(0f, 1.1f, 0f), Ease(Flavor.SIN), "PlusText"),
            AnimationClip.Scale(0f, 0.1f, new Vector3(0.5f), new Vector3(1.2f), Ease(Flavor.SIN), "PlusText"),
            AnimationClip.Scale(0.1f, 0.1f, new Vector3(1.2f), Vector3.One, Ease(Flavor.SMOOTH), "PlusText"),
            AnimationClip.Fade(0f, 0.01f, 1f, 1f, null, "PlusText"),
            AnimationClip.Fade(0.3f, 0.25f, 1f, 0f, Ease(Flavor.QUAD), "PlusText"),
            AnimationClip.Move(0f, 0.55f, new Vector3(0f, 0.8f, 0f), new Vector3(0f, 1.5f, 0f), Ease(Flavor.SIN), "WonderfulText"),
            AnimationClip.Fade(0f, 0.01f, 1f, 1f, null, "WonderfulText"),
            AnimationClip.Fade(0.3f, 0.25f, 1f, 0f, Ease(Flavor.QUAD), "WonderfulText"),
            AnimationClip.Show(0.55f, false, "PlusText"),
            AnimationClip.Show(0.55f, false, "WonderfulText")));

        pc.platformTransform = platform;
        pc.bodyObject = body;
        pc.platformInner = inner;
        pc.checkerObject = checker;
        pc.innerRenderer = innerR;
        pc.outerRenderer = outerR;
        pc.bubbleRenderer = bubbleR;
        pc.snakeParticles = snakeP;
        pc.explosionParticles = [explosionP];
        pc.innerColors = Palettes.innerColors.ToArray();
        pc.outerColors = Palettes.outerColors.ToArray();
        pc.shooterColors = Palettes.shooterColors.ToArray();
        pc.starObject = star;
        pc.spotObject = spot;
        pc.spotDot = dotR;
        pc.shooterObject = shooter;
        pc.shooterRenderer = shooterR;
        pc.shooterRodObject = rod;
        pc.shooterBubbleObject = shooterBubble;
        pc.plusText = plusText;
        pc.wonderfulText = praiseText;
        pc.bubbleAnim = bubbleAnim;
        pc.plusTextAnim = plusAnim;
        pc.innerMeshHeight = 1f;
        return root;
    }

    private static SceneObject BuildTube(Engine e, SceneValues v, Material shared)
    {
        var tube = e.CreateObject("Tube");
        var r = tube.AddComponent<MeshRenderer>();
        // Reaches one length behind its origin, so the wall is there behind the ball too.
        r.mesh = TubeMesh(v);
        r.material = shared;
        return tube;
    }

    private static MeshData? tubeMesh;
    private static readonly Lock TubeLock = new();

    private static MeshData TubeMesh(SceneValues v)
    {
        lock (TubeLock)
        {
            if (tubeMesh is null || tubeMesh.Name != TubeMeshName(v))
            {
                string name = TubeMeshName(v);
                float from = -v.tubeLength - 0.05f;
                // Far sections are small rings round the middle of the view: fewer sides keep their
                // circles within a pixel there, and fewer rings suffice where the lamp does not reach
                // and the fog changes slowly. Seen from inside, the wall has no outline: a side's
                // flat facet only moves the pattern on it up to that much towards the middle, and
                // coarser rings change the light and fog along it by a shade or two; near the eye
                // a ring every 2.5 units lights it as one every 1.25 did, to within 3 % in colour.
                // (Software GL sets up every triangle on the game's thread: a thousand fewer are
                // some 0.4 ms a frame there.)
                tubeMesh = MeshData.WithLevels(MeshData.TubeInside(name, v.tubeWallRadius, from, 0f, 48, 6),
                    (440f, MeshData.TubeInside(name + "-32", v.tubeWallRadius, from, 0f, 32, 6)),
                    (240f, MeshData.TubeInside(name + "-24", v.tubeWallRadius, from, 0f, 24, 4)));
            }
            return tubeMesh;
        }
    }

    private static string TubeMeshName(SceneValues v) => $"tube-{v.tubeWallRadius}-{v.tubeLength}";

    private static SceneObject BuildShotBall(Engine e)
    {
        var ball = e.CreateObject("ShotBall");
        var r = ball.AddComponent<MeshRenderer>();
        r.mesh = PlatformMeshes.ShotBall;
        r.material.smoothness = 0.9f;
        r.material.emission = Color.FromHex(0x404040);
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = 0.2f;
        return ball;
    }
}
