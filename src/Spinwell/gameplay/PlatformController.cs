using System.Collections;
using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

/// <summary>
/// One ring-segment platform on the inside of the tube. Worth knowing:
/// - copies are pooled and reused, so <see cref="Setup"/> re-decides every feature; only the
///   template references, the captured decoration poses and the controllers survive a recycle;
/// - the root is never rotated; <see cref="platformTransform"/> faces the axis (angle + 90 about z);
/// - the body collider (<see cref="bodyObject"/>) is put <see cref="BodyDepth"/> beyond the root,
///   away from the axis, whenever the angle changes: a fixed offset under an unrotated root turns
///   with the pole and, with the pole half way round, reaches up into the resting ball;
/// - the shooter's collider sits on <see cref="shooterObject"/>, two levels below the root: the ball
///   finds the platform on the collider's grandparent;
/// - the checker and the shooter share one colour timer and index, so a platform with both steps
///   the timer twice per frame.
/// </summary>
public sealed class PlatformController : Behaviour
{
    public const float Radius = 3f;
    /// <summary>How far beyond the platforms' circle the body collider sits, under the slab.</summary>
    public const float BodyDepth = 0.4f;
    private const float DegToRad = 0.017453292f;

    // Template references.
    public SceneObject platformTransform = null!;
    /// <summary>Carries the "platform" collider that the death zone meets.</summary>
    public SceneObject bodyObject = null!;
    public SceneObject platformInner = null!;
    public SceneObject? checkerObject;
    public MeshRenderer outerRenderer = null!, innerRenderer = null!, bubbleRenderer = null!;
    public ParticleEffect? snakeParticles;
    public ParticleEffect[] explosionParticles = [];
    public Color[] outerColors = [], innerColors = [];
    public SceneObject starObject = null!, spotObject = null!, shooterObject = null!;
    public SceneObject shooterRodObject = null!, shooterBubbleObject = null!;
    public MeshRenderer shooterRenderer = null!;
    /// <summary>The spot's visible dot.</summary>
    public MeshRenderer spotDot = null!;
    public float shooterChangeColorDuration = 0.12f;
    public Color[] shooterColors = [];
    public TextMesh plusText = null!, wonderfulText = null!;
    public AnimationPlayer bubbleAnim = null!, plusTextAnim = null!;
    /// <summary>Height in mesh units of the inner mesh's bounding box.</summary>
    public float innerMeshHeight = 1f;

    // State.
    public float platScale;
    public bool isChecker;
    private RoutineRun fadeRoutine;
    // A platform fades at every landing and may fire a shooter or be recoloured: those bodies are reused.
    private readonly StepPool<FadeSteps> fades;
    private readonly StepPool<ShooterSteps> shooterRises;
    private readonly StepPool<ReviveSteps> revives;

    public PlatformController()
    {
        fades = new StepPool<FadeSteps>(() => new FadeSteps(this)).Warm(1);
        shooterRises = new StepPool<ShooterSteps>(() => new ShooterSteps(this)).Warm(1);
        revives = new StepPool<ReviveSteps>(() => new ReviveSteps(this)).Warm(2);
    }
    public GameController? gameController;
    public AppController? appController;
    public bool LEVELING_ENABLED;
    public bool completed;
    public Vector3 starInitialPos, starInitialScale, spotInitialPos, spotInitialScale, shooterInitialPosition;
    public float startAngle;
    public float startTimeOffset;
    public float movingAngleRange;
    public int shooterColorIndex;
    public float shooterChangeColorTimer;
    public bool started;
    public bool recycled;
    public bool exploded;
    public bool shooterEnabled, starEnabled, starCollected, spotEnabled, movingPlatform;
    /// <summary>Counts placements, so a reference kept across a recycle can tell it is stale.</summary>
    public int spawnSerial;

    private SphereCollider? starCollider, spotCollider, shooterCollider;
    private Color[] swapped = [];

    private void _Start(GameController gc, AppController ac, bool RED, bool levelingEnabled)
    {
        if (!RED && innerColors.Length >= 2)
        {
            // The palette arrays are shared by every copy: swap in a copy of our own, once.
            swapped = (Color[])innerColors.Clone();
            (swapped[0], swapped[1]) = (swapped[1], swapped[0]);
            innerColors = swapped;
        }
        LEVELING_ENABLED = levelingEnabled;
        shooterInitialPosition = shooterObject.LocalPosition;
        starInitialPos = starObject.LocalPosition;
        starInitialScale = starObject.LocalScale;
        spotInitialPos = spotObject.LocalPosition;
        spotInitialScale = spotObject.LocalScale;
        starCollider = starObject.GetComponent<SphereCollider>();
        spotCollider = spotObject.GetComponent<SphereCollider>();
        shooterCollider = shooterObject.GetComponent<SphereCollider>();
        gameController = gc;
        appController = ac;
        started = true;
    }

    public void Setup(float zPos, float angle, float platformScale, bool shooterEnabled, bool starEnabled,
        bool spotEnabled, bool moving, GameController gc, AppController ac, int colorIndex, bool checker,
        bool invisible, bool RED, bool LEVELING_ENABLED)
    {
        if (!started) _Start(gc, ac, RED, LEVELING_ENABLED);
        spawnSerial++;
        isChecker = checker;

        PlaceAt(angle, zPos);

        platScale = platformScale;
        platformInner.LocalScale = new Vector3(platformScale, 0.15f, platformScale);
        SetVerticalScale(0.15f);

        plusText.SceneObject.SetActive(false);
        wonderfulText.SceneObject.SetActive(false);
        recycled = false;
        exploded = false;
        completed = false;
        innerRenderer.Enabled = true;
        bubbleRenderer.SceneObject.LocalScale = Vector3.One;
        // The glass shell shows only while it pulses at a landing: a clear shell over every slab
        // would cost a blended pass over much of the screen for little to see.
        bubbleRenderer.SceneObject.Opacity = 0f;

        innerRenderer.material.color = innerColors[colorIndex];
        outerRenderer.material.color = outerColors[colorIndex];
        bubbleRenderer.material.color = innerColors[colorIndex].WithAlpha(0.35f);

        starCollected = false;
        this.starEnabled = starEnabled;
        starObject.SetActive(starEnabled);
        if (starEnabled)
        {
            starObject.LocalScale = starInitialScale;
            starObject.LocalPosition = starInitialPos;
            SetLocalX(starObject, (Random.Value * 0.35f * 2f - 0.35f) * platformScale);
            if (starCollider is not null) starCollider.Enabled = true;
        }

        this.spotEnabled = spotEnabled && !checker;
        spotObject.SetActive(this.spotEnabled);
        spotDot.Enabled = this.spotEnabled;
        if (this.spotEnabled)
        {
            spotObject.LocalScale = spotInitialScale;
            spotObject.LocalPosition = spotInitialPos;
            foreach (var p in explosionParticles) p.SceneObject.LocalPosition = spotInitialPos;
            SetLocalX(spotObject, (Random.Value * 0.3f * 2f - 0.3f) * platformScale);
            if (spotCollider is not null) spotCollider.Enabled = true;
        }

        this.shooterEnabled = shooterEnabled;
        shooterChangeColorTimer = shooterChangeColorDuration;
        shooterColorIndex = Random.Range(0, shooterColors.Length);
        shooterObject.SetActive(shooterEnabled);
        shooterRodObject.SetActive(false);
        if (shooterEnabled)
        {
            shooterObject.LocalPosition = shooterInitialPosition;
            SetLocalX(shooterObject, (Random.Value * 0.35f * 2f - 0.35f) * platformScale);
            if (shooterCollider is not null) shooterCollider.Enabled = true;
            shooterRenderer.material.color = shooterColors[shooterColorIndex];
        }

        startAngle = angle;
        movingPlatform = moving;
        if (moving)
        {
            startTimeOffset = Random.Range(0f, 100f);
            movingAngleRange = Random.Range(45f, 100f);
        }

        checkerObject?.SetActive(checker);
        platformTransform.SetActive(!invisible);
    }

    private static void SetLocalX(SceneObject o, float x)
    {
        var p = o.LocalPosition;
        o.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void SetPosForAngle(float angle) => PlaceAt(angle, SceneObject.LocalPosition.Z);

    private void PlaceAt(float angle, float z)
    {
        float c = MathF.Cos(angle * DegToRad), s = MathF.Sin(angle * DegToRad);
        SceneObject.LocalPosition = new Vector3(Radius * c, Radius * s, z);
        platformTransform.LocalPosition = Vector3.Zero;
        platformTransform.LocalEulerAngles = new Vector3(0f, 0f, angle + 90f);
        bodyObject.LocalPosition = new Vector3(BodyDepth * c, BodyDepth * s, 0f);
    }

    /// <summary>Thickens downwards: the top face stays where it is at the base thickness 0.15.</summary>
    public void SetVerticalScale(float vScale)
    {
        float h = innerMeshHeight;
        var s = platformInner.LocalScale;
        platformInner.LocalScale = new Vector3(s.X, vScale, s.Z);
        var p = platformInner.LocalPosition;
        platformInner.LocalPosition = new Vector3(p.X, 0.5f * h * 0.15f - 0.5f * h * vScale, p.Z);
    }

    public float GetAngle() => startAngle;

    public float GetZRotation() => SceneObject.LocalEulerAngles.Z - 90f;

    public float GetZPos() => SceneObject.Position.Z;

    public Vector3 GetPos() => SceneObject.Position;

    public Vector3 GetLocalPos() => SceneObject.LocalPosition;

    public void SetLocalPos(Vector3 p) => SceneObject.LocalPosition = p;

    public Color GetInnerColor(int colorIndex) => innerColors[colorIndex];

    public void MakeStatic() => movingPlatform = false;

    /// <summary>Swing speed of moving platforms: sweeps per second, rising with the level.</summary>
    public float movingSpeed
    {
        get
        {
            int n = appController?.leveledChallengeNumber ?? 0;
            if (n <= 10) return 0.1f;
            if (n <= 31) return Lerp(0.15f, 0.25f, (n - 10) / 21f);
            if (n <= 50) return Lerp(0.25f, 0.4f, (n - 31) / 19f);
            return 0.4f;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Triangle wave of s between 0 and 1, period 2.</summary>
    private static float PingPong(float s)
    {
        float r = Math.Clamp(s - MathF.Floor(s / 2f) * 2f, 0f, 2f);
        return 1f - MathF.Abs(r - 1f);
    }

    public void _Update()
    {
        float gameTime = (float)Time.GameTime;
        if (shooterEnabled)
        {
            if (StepColorTimer()) shooterRenderer.material.color = shooterColors[shooterColorIndex];
            float q = PingPong(gameTime * 3f);
            shooterBubbleObject.LocalScale = new Vector3(1.5f + q);
        }
        if (LEVELING_ENABLED && checkerObject is not null && checkerObject.ActiveSelf && !completed)
        {
            if (StepColorTimer()) innerRenderer.material.color = shooterColors[shooterColorIndex];
        }
        if (starEnabled)
            starObject.Rotate(new Vector3(0f, starCollected ? 4f : 1f, 0f));
        if (movingPlatform)
        {
            float s = gameTime * movingSpeed + startTimeOffset;
            float q = PingPong(s);
            SetPosForAngle(startAngle - movingAngleRange * 0.5f + Juice(q, Flavor.SMOOTHER) * movingAngleRange);
        }
    }

    private bool StepColorTimer()
    {
        shooterChangeColorTimer -= Time.DeltaTime;
        if (shooterChangeColorTimer >= 0f || shooterColors.Length == 0) return false;
        shooterColorIndex++;
        if (shooterColorIndex >= shooterColors.Length) shooterColorIndex = 0;
        shooterChangeColorTimer = shooterChangeColorDuration;
        return true;
    }

    /// <summary>The score popup after a landing; -1 shows no number.</summary>
    public void PlayAnim(int scoreDelta, string flavorString, bool showFlavor)
    {
        if (!spotEnabled) bubbleAnim.Play();
        if (starEnabled || shooterEnabled) return;
        wonderfulText.fontSize = 0f;
        if (showFlavor)
        {
            wonderfulText.Value = flavorString;
            wonderfulText.SceneObject.SetActive(true);
        }
        else
        {
            wonderfulText.SceneObject.SetActive(false);
        }
        if (scoreDelta == -1) return;
        plusText.SetNumber(scoreDelta, plus: true);
        plusText.fontSize = 0f;
        plusText.SceneObject.SetActive(true);
        plusTextAnim.Play();
    }

    /// <summary>The ball took the spot: its dot goes out (the collider stays).</summary>
    public void GetSpot(bool VR)
    {
        spotDot.Enabled = false;
        if (VR) snakeParticles?.Play();
    }

    public void Fade(bool stealth)
    {
        fadeRoutine = RunRoutine(fades.Take().Begin(stealth));
    }

    /// <summary>
    /// Up and back first, then down and away, each a timed step (<see cref="Tween"/>'s rule); the
    /// quiet fade keeps the timing and moves nothing. The second phase starts in the frame the
    /// first ends.
    /// </summary>
    private sealed class FadeSteps(PlatformController platform) : PooledSteps
    {
        private enum Phase { Begin, Up, UpCheck, Down, DownCheck }

        private Phase phase;
        private bool stealth;
        private float t;
        private Vector3 from, to;

        public FadeSteps Begin(bool quiet)
        {
            stealth = quiet;
            phase = Phase.Begin;
            return this;
        }

        protected override bool Step()
        {
            var target = platform.platformTransform;
            switch (phase)
            {
                case Phase.Begin:
                    from = target.Position;
                    to = from + new Vector3(0f, 1.2f, -1f);
                    t = 0f;
                    goto case Phase.Up;
                case Phase.UpCheck:
                    if (t >= 0.2f)
                    {
                        from = target.Position;
                        to = from + new Vector3(0f, -3f, -1f);
                        t = 0f;
                        goto case Phase.Down;
                    }
                    goto case Phase.Up;
                case Phase.Up:
                    t += platform.Time.DeltaTime;
                    float up = Math.Clamp(Juice(t / 0.2f, Flavor.SIN), 0f, 1f);
                    if (!stealth) target.Position = Vector3.Lerp(from, to, up);
                    phase = Phase.UpCheck;
                    return true;
                case Phase.DownCheck:
                    if (t >= 0.5f)
                    {
                        platform.gameController?.FinishFadePlatform();
                        return false;
                    }
                    goto case Phase.Down;
                case Phase.Down:
                default:
                    t += platform.Time.DeltaTime;
                    float down = Math.Clamp(Juice(t / 0.5f, Flavor.COS), 0f, 1f);
                    if (!stealth) target.Position = Vector3.Lerp(from, to, down);
                    phase = Phase.DownCheck;
                    return true;
            }
        }
    }

    /// <summary>The ball touched the shooter: it fires the recolouring balls and pops up.</summary>
    public IEnumerator ShootShooter() => shooterRises.Take();

    private sealed class ShooterSteps(PlatformController platform) : PooledSteps
    {
        private bool begun;
        private float t;
        private Vector3 from, to;

        protected override bool Step()
        {
            var p = platform;
            if (!begun)
            {
                begun = true;
                if (p.shooterCollider is not null) p.shooterCollider.Enabled = false;
                p.gameController?.StartShootBalls(p.shooterObject, p);
                foreach (var e in p.explosionParticles) e.Play();
                p.shooterRodObject.SetActive(true);
                from = p.shooterObject.LocalPosition;
                to = from + new Vector3(0f, 1f, 0f);
                t = 0f;
            }
            else if (t >= 0.1f)
            {
                return false;
            }
            t += p.Time.DeltaTime;
            p.shooterObject.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(Juice(t / 0.1f, Flavor.COS), 0f, 1f));
            return true;
        }

        protected override void Clear() => begun = false;
    }

    /// <summary>A shot ball arrived: new colour, and the width eases to <paramref name="toScale"/>.</summary>
    public IEnumerator Revive(int colorIndex, float toScale) => revives.Take().Begin(colorIndex, toScale);

    private sealed class ReviveSteps(PlatformController platform) : PooledSteps
    {
        private int colorIndex, serial;
        private float toScale, t;
        private Vector3 start;
        private bool begun;

        public ReviveSteps Begin(int color, float scale)
        {
            colorIndex = color;
            toScale = scale;
            begun = false;
            return this;
        }

        protected override bool Step()
        {
            var p = platform;
            if (!begun)
            {
                begun = true;
                p.innerRenderer.material.color = p.innerColors[colorIndex];
                p.outerRenderer.material.color = p.outerColors[colorIndex];
                p.bubbleRenderer.material.color = p.innerColors[colorIndex].WithAlpha(0.35f);
                start = p.platformInner.LocalScale;
                serial = p.spawnSerial;
                t = 0f;
            }
            else if (t >= 0.2f)
            {
                return false;
            }
            // Recycled on the way: the copy may already be a platform of its own again.
            if (p.recycled || p.spawnSerial != serial) return false;
            t += p.Time.DeltaTime;
            float e = Math.Clamp(Juice(t / 0.2f, Flavor.SIN), 0f, 1f);
            var cur = p.platformInner.LocalScale;
            float x = start.X + (toScale - start.X) * e;
            float z = start.Z + (toScale - start.Z) * e;
            p.platformInner.LocalScale = new Vector3(x, cur.Y, z);
            p.platScale = x;
            return true;
        }
    }

    /// <summary>
    /// Started on the last platform of a won level: eases a spin increment from 10 to 30 over
    /// 0.35 s. The finish burst and the ball's flip carry the moment, so it turns nothing.
    /// </summary>
    public IEnumerator SpinFinish()
    {
        float t = 0f;
        float spin = 0f;
        while (t < 0.35f)
        {
            t += Time.DeltaTime;
            spin = 10f + 20f * Math.Clamp(Juice(t / 0.35f, Flavor.CUBE), 0f, 1f);
            yield return null;
        }
        _ = spin;
    }

    public void _Recycle()
    {
        if (!recycled)
        {
            StopRoutine(fadeRoutine);
            recycled = true;
            Engine.Pools.Recycle(SceneObject);
            return;
        }
        recycled = true;
    }
}
