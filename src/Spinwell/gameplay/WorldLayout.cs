/*
 * Creates the scene's lasting objects in one pass, with sizes and positions taken from
 * SceneValues. Build makes the cameras, lights and pole itself, leaves the ball to BuildBall, then
 * adds the death zone and the finish burst, and returns the references in a World. UpwardBurst
 * sets up the particles for both the finish and the ball, and LookRotation aims the camera rig and
 * the sun. Texts must already be registered in engine.Services, because BuildBall reads the praise
 * words from it and subscribes to its changes.
 */
using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

/// <summary>
/// The 3D world of the scene: the cameras and their rig, the lights, the pole, the ball with its
/// looks and confetti, the death zone and the finish burst. Built in code before the creation
/// step; GameScene wires the controllers to what this returns.
/// </summary>
public static class WorldLayout
{
    public sealed record World(
        Camera UiCamera,
        Camera GameCamera,
        CameraRig Rig,
        SceneObject Pole,
        Material TubeMaterial,
        SceneObject Ball,
        PlayerController Player,
        DeathZone DeathZone,
        ParticleEffect CheckerParticle);

    /// <summary>
    /// Binds a flavor to Juice so that a clip can call it with progress alone. The eased value goes
    /// on unclamped, unlike in Tween.Over.
    /// </summary>
    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    public static World Build(Engine engine, SceneValues v, Sounds sounds)
    {
        // The UI camera only gives the screen metrics their world units; the game camera draws.
        var uiCamObject = engine.CreateObject("UI Camera");
        var uiCam = uiCamObject.AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = v.uiCameraOrthographicSize;
        uiCam.drawsScene = false;

        var rigObject = engine.CreateObject("CameraRig");
        rigObject.LocalPosition = v.cameraPosition;
        // Worked out once, for the resting position, so the aim at cameraLookAt is exact where the
        // pan ends. The two points must differ and must not lie on one vertical line, or
        // LookRotation has no valid answer.
        rigObject.LocalRotation = LookRotation(v.cameraLookAt - v.cameraPosition, Vector3.UnitY);
        var camObject = engine.CreateObject("Main Camera", rigObject);
        var gameCam = camObject.AddComponent<Camera>();
        gameCam.fieldOfView = v.cameraFieldOfView;
        gameCam.framedAspect = v.cameraFramedAspect;
        gameCam.backgroundColor = Palettes.tubeThemes[0].background;
        var rig = rigObject.AddComponent<CameraRig>();
        rig.cam = gameCam;
        rig.panAnim = rigObject.AddComponent<AnimationPlayer>();
        // The pan ends at cameraPosition, the same place the rig is given above, so playing it
        // leaves the rig at its normal spot.
        rig.panAnim.AddClip(new AnimationClip(CameraRig.PanDownClip, v.cameraPanSeconds, false,
            AnimationClip.Move(0f, v.cameraPanSeconds, v.cameraPanFrom, v.cameraPosition, Ease(Flavor.SMOOTHER))));

        var sun = engine.CreateObject("Sun");
        // The direction needs no unit length, as LookRotation normalises it. Its x and z parts
        // keep it from being parallel to the up vector.
        sun.LocalRotation = LookRotation(new Vector3(0.25f, -1f, 0.6f), Vector3.UnitY);
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = Color.FromHex(0xFFF1DC);
        sunLight.intensity = 0.9f;

        var lamp = engine.CreateObject("Lamp");
        lamp.LocalPosition = new Vector3(0f, 1.2f, v.firstPlatZPos - 1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.kind = LightKind.Point;
        lampLight.color = Color.FromHex(0xBFD9FF);
        lampLight.intensity = 1.1f;
        lampLight.range = 14f;

        // The pole: the tube's pivot at the world origin; its z axis is the tube's axis.
        var pole = engine.CreateObject("Pole");
        var tubeMaterial = new Material
        {
            pattern = SurfacePattern.TubeWall,
            color = Palettes.tubeThemes[0].wall,
            smoothness = 0.35f,
        };

        var ball = BuildBall(engine, v, sounds, out var player);

        var zone = engine.CreateObject("DeathZone");
        // Lies further down the z axis the wider the platforms are spaced: a separation of 5 would
        // put the centre at z = -21.5.
        zone.LocalPosition = new Vector3(0f, 0f, -15f - v.platformZSeparation - 1.5f);
        zone.AddComponent<Rigidbody>();
        zone.AddComponent<BoxCollider>().size = new Vector3(14f, 14f, 2f);
        var deathZone = zone.AddComponent<DeathZone>();

        var finishBurst = engine.CreateObject("CheckerBurst");
        var checkerParticle = UpwardBurst(finishBurst, 60, 50f, 3f, 6.5f, Palettes.shooterColors.ToArray());

        return new World(uiCam, gameCam, rig, pole, tubeMaterial, ball, player, deathZone, checkerParticle);
    }

    private static SceneObject BuildBall(Engine engine, SceneValues v, Sounds sounds, out PlayerController player)
    {
        var ball = engine.CreateObject("Ball");
        ball.Tag = "Player";
        // The tube's axis runs through the origin, so its lowest wall is at y = -tubeRadius and
        // the ball rests ballRestHeight above that. A radius of 5 and a rest height of 0.5 would
        // give y = -4.5.
        ball.LocalPosition = new Vector3(0f, -v.tubeRadius + v.ballRestHeight, v.firstPlatZPos);
        ball.AddComponent<Rigidbody>();
        var collider = ball.AddComponent<SphereCollider>();
        collider.radius = v.ballRadius;
        // A second sphere of twice the radius on the same object, disabled at the start. With two
        // SphereColliders here, the player is handed each by reference instead of looking them up
        // by type.
        var big = ball.AddComponent<SphereCollider>();
        big.radius = v.ballRadius * 2f;
        big.Enabled = false;
        var source = ball.AddComponent<AudioSource>();
        var anim = ball.AddComponent<AnimationPlayer>();
        // Squashed at take-off, stretched on the way up.
        anim.AddClip(new AnimationClip("squash", 0.26f, false,
            AnimationClip.Scale(0f, 0.06f, new Vector3(1.22f, 0.72f, 1.22f), new Vector3(0.9f, 1.16f, 0.9f), Ease(Flavor.SIN), "Visual"),
            AnimationClip.Scale(0.06f, 0.2f, new Vector3(0.9f, 1.16f, 0.9f), Vector3.One, Ease(Flavor.SMOOTH), "Visual")));

        // The squash clip finds this child by the name "Visual", so the two must match. Scaling
        // the child deforms the looks without scaling the ball object that carries the colliders.
        var visual = engine.CreateObject("Visual", ball);
        // Every look is created now and only number 0 is active. The array keeps the order of
        // BallLooks, so an index means the same look in both.
        var looks = new SceneObject[BallLooks.All.Count];
        for (int i = 0; i < looks.Length; i++)
        {
            var o = BallLooks.Create(visual, "Look " + i, i);
            o.SetActive(i == 0);
            looks[i] = o;
        }

        var confetti = new ParticleEffect[2];
        for (int i = 0; i < confetti.Length; i++)
        {
            var o = engine.CreateObject("Confetti " + i, ball);
            o.LocalPosition = new Vector3(i == 0 ? -0.8f : 0.8f, 0.2f, 0.6f);
            // UpwardBurst fills in the shared settings first; the lines below then adjust this
            // effect for confetti.
            var p = UpwardBurst(o, 70, 40f, 4f, 7.5f, Palettes.innerColors.ToArray());
            p.minLifetime = 1.0f;
            p.maxLifetime = 1.8f;
            p.gravity = new Vector3(0f, -5f, 0f);
            p.drag = 0.2f;
            p.startSize = 0.11f;
            p.endSize = 0.08f;
            p.additive = false;
            p.squares = true;
            confetti[i] = p;
        }

        player = ball.AddComponent<PlayerController>();
        player.jumpHeight = v.jumpHeight;
        player.confettiParticles = confetti;
        // The praise words speak the player's language, switched with it.
        var texts = engine.Services.Get<Texts>();
        player.flavorStrings = texts.Praise;
        // A lambda cannot capture an out parameter, so the handler needs this local copy of the
        // reference.
        var praised = player;
        texts.Changed += () => praised.flavorStrings = texts.Praise;
        player.ballAnim = anim;
        player.ballTransform = visual;
        // Must point to the same look that was left active above, number 0.
        player.visualRenderer = looks[0].GetComponent<MeshRenderer>();
        player.visualTransform = looks[0];
        player.ballCollider = collider;
        player.bigBallCollider = big;
        player.playerSource = source;
        player.bounceSound = sounds.bounce;
        player.deathSound = sounds.death;
        player.spotSound = sounds.spot;
        player.shooterUpSound = sounds.shooterUp;
        player.balls = looks;
        return ball;
    }

    /// <summary>A burst that sprays upwards in a cone: the finish burst and the confetti.</summary>
    private static ParticleEffect UpwardBurst(SceneObject o, int count, float spread, float minSpeed, float maxSpeed, Color[] colors)
    {
        var p = o.AddComponent<ParticleEffect>();
        // Leaves room for 20 particles beyond one burst: 80 for the finish burst of 60, 90 for a
        // confetti burst of 70.
        p.capacity = count + 20;
        p.burstCount = count;
        p.shape = EmitShape.Cone;
        p.spreadDegrees = spread;
        p.minSpeed = minSpeed;
        p.maxSpeed = maxSpeed;
        p.colors = colors;
        return p;
    }


    /// <summary>A rotation whose forward (z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        // The order of the cross product matters: up (0,1,0) and forward (0,0,1) give right
        // (1,0,0), hence no rotation, while swapping them would mirror the axes. A zero forward,
        // or one parallel to up, normalises a zero vector and yields NaN.
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are where the x, y and z axes end
        // up: right, up and forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
