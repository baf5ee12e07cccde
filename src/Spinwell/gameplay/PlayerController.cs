using System.Collections;
using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

/// <summary>
/// The ball. It never travels: it bounces in place while the round controller slides the platforms
/// to it, one spacing per bounce. Worth knowing:
/// - the bounce routine's first step runs inside <see cref="StartBounce"/>, before it clears
///   <see cref="currentPlatform"/>, so the platform move gets the platform just landed on;
/// - a landing is scored before it is counted (AddToScore, then OnLandedOnPlatform);
/// - every routine it starts (its bounce and flips, the platform move, the death routine, a
///   shooter's firing) is hosted here, so deactivating the ball ends them all.
/// </summary>
public sealed class PlayerController : Behaviour, ITriggerHandler
{
    public AppController appController = null!;
    public GameController gameController = null!;
    public ChallengesController challengesController = null!;

    public float jumpHeight = 1.7f;
    public ParticleEffect[] confettiParticles = [];
    public IReadOnlyList<string> flavorStrings = [];
    public AnimationPlayer ballAnim = null!;
    public SceneObject ballTransform = null!;
    public MeshRenderer? visualRenderer;
    public SphereCollider ballCollider = null!, bigBallCollider = null!;
    public AudioSource playerSource = null!;
    public SoundClip bounceSound = null!, deathSound = null!, spotSound = null!, shooterUpSound = null!;
    public SceneObject[] balls = [];

    public Vector3 startPos;
    public float jumpBase, jumpApex;
    public float jumpDuration = 0.25f;
    public RoutineRun currentBounce;
    public bool onPlatform;
    public PlatformController? currentPlatform, lastPlatform;
    private int lastPlatformSerial;
    public bool platformHadSpot, platformWasMoving, platformHadShooter;
    public bool onSpot;
    public bool hitLastSpot;
    public bool onShooter;
    public SceneObject? visualTransform;
    public int previouslySelectedBallIndex;
    public int upAndUpIndex;
    public bool started;
    public bool stoppedOnPlatform;
    // The landing a resting ball takes off from has been counted already, while a bounce that
    // follows a landing at once starts before the count: the tutorial's moves go by the landings
    // before the one taken off from, so a rest changes nothing.
    private bool resumedFromRest;
    /// <summary>Tutorial landings counted before the one the bounce in progress took off from.</summary>
    public int tutorialLandingsBefore;

    private GameStats? stats;
    // The bounce and the flips run at every bounce: their bodies are reused, never rebuilt.
    private readonly StepPool<BounceSteps> bounces;
    private readonly StepPool<SpinSteps> spins;

    public PlayerController()
    {
        // A bounce that lands starts the next one inside its own last step; flips overlap the same way.
        bounces = new StepPool<BounceSteps>(() => new BounceSteps(this)).Warm(2);
        spins = new StepPool<SpinSteps>(() => new SpinSteps(this)).Warm(4);
    }

    private void _Start()
    {
        startPos = SceneObject.LocalPosition;
        jumpBase = startPos.Y;
        jumpApex = jumpBase + jumpHeight;
        started = true;
    }

    public void _Restart()
    {
        if (!started) _Start();
        ballAnim.Stop();
        ballTransform.LocalScale = Vector3.One;
        SceneObject.LocalPosition = startPos;
        SceneObject.LocalRotation = Quaternion.Identity;
        ballTransform.LocalRotation = Quaternion.Identity;
        ballCollider.Enabled = true;
        bigBallCollider.Enabled = false;
        if (visualRenderer is not null) visualRenderer.Enabled = true;
        onPlatform = true;
        platformHadSpot = platformWasMoving = platformHadShooter = onSpot = hitLastSpot = false;
        currentPlatform = null;
        // A pooled platform of the new round could otherwise pass for the one last landed on.
        lastPlatform = null;
        upAndUpIndex = 0;
        resumedFromRest = false;
        tutorialLandingsBefore = 0;
    }

    public void SetJumpDuration(float jumpDur) => jumpDuration = jumpDur;

    public void StartBounce(bool playSound)
    {
        stoppedOnPlatform = false;
        ballAnim.Play("squash");
        currentBounce = RunRoutine(Bounce(jumpDuration, true));
        if (playSound) gameController.PlaySound(playerSource, bounceSound, upAndUpIndex, true);
        else RunRoutine(Twirl(2f * jumpDuration));
        if (onShooter) RunRoutine(Frontflip(2f * jumpDuration));
        currentPlatform = null;
        onPlatform = false;
        onShooter = false;
    }

    public void StopBounce()
    {
        StopRoutine(currentBounce);
        currentBounce = default;
    }

    public void RestartBounce()
    {
        if (!stoppedOnPlatform) return;
        gameController.gameplayFrozen = false;
        resumedFromRest = true;
        StartBounce(true);
    }

    public void Pause() => SceneObject.SetActive(false);

    public void Resume() => SceneObject.SetActive(true);

    public void SwitchBall(int index)
    {
        if ((uint)index >= (uint)balls.Length || index == previouslySelectedBallIndex) return;
        balls[index].SetActive(true);
        balls[previouslySelectedBallIndex].SetActive(false);
        visualTransform = balls[index];
        visualRenderer = balls[index].GetComponentInChildren<MeshRenderer>();
        previouslySelectedBallIndex = index;
    }

    public void GetMaterialValuesForBall(int ballIndex, out float metallic, out float smoothness)
    {
        var r = balls[ballIndex].GetComponentInChildren<MeshRenderer>();
        metallic = r?.material.metallic ?? 0f;
        smoothness = r?.material.smoothness ?? 0f;
    }

    public PlatformController? GetLastPlatform() =>
        lastPlatform is not null && (lastPlatform.recycled || lastPlatform.spawnSerial != lastPlatformSerial) ? null : lastPlatform;

    public void Die()
    {
        StartRoutine(gameController.OnPlayerDeath());
        gameController.PlaySound(playerSource, deathSound, 0, false);
    }

    public void Confetti()
    {
        foreach (var c in confettiParticles) c.Play();
    }

    private float Y
    {
        set
        {
            var p = SceneObject.LocalPosition;
            SceneObject.LocalPosition = new Vector3(p.X, value, p.Z);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private IEnumerator Bounce(float d, bool moveForward) => bounces.Take().Begin(d, moveForward);

    /// <summary>
    /// One bounce, up and down, then (moving forward) the landing. The steps of an iterator, written
    /// out so the body is reused: rise, the tutorial's hold at the apex, fall, land.
    /// </summary>
    private sealed class BounceSteps(PlayerController player) : PooledSteps
    {
        private enum Phase { Begin, Rise, Hold, Fall }

        private Phase phase;
        private float d, t, bottom, apex;
        private bool moveForward;

        public BounceSteps Begin(float duration, bool forward)
        {
            d = duration;
            moveForward = forward;
            phase = Phase.Begin;
            return this;
        }

        protected override bool Step()
        {
            var p = player;
            var gc = p.gameController;
            switch (phase)
            {
                case Phase.Begin:
                    bottom = p.jumpBase;
                    apex = p.jumpApex;
                    t = 0f;
                    p.BeginBounce(d, moveForward);
                    phase = Phase.Rise;
                    goto case Phase.Rise;
                case Phase.Rise:
                    if (t < d)
                    {
                        t += p.Time.DeltaTime;
                        p.Y = Lerp(bottom, apex, Math.Clamp(Juice(t / d, Flavor.CUBE_UP), 0f, 1f));
                        if (moveForward && p.appController.LEVELING_ENABLED) gc.SetSliderPos(t / (2f * d));
                        return true;
                    }
                    if (moveForward && gc.tutorialActive && gc.tutorialPlatformsHit >= 2)
                    {
                        gc.TutPlayAnimToNextPlatform();
                        phase = Phase.Hold;
                        goto case Phase.Hold;
                    }
                    t = 0f;
                    phase = Phase.Fall;
                    goto case Phase.Fall;
                case Phase.Hold:
                    if (!gc.tutorialGotCorrectInput)
                    {
                        gc.tutorialMoving = false;
                        return true;
                    }
                    gc.tutorialMoving = true;
                    gc.StartMovePlatforms(p, p.jumpDuration, p.currentPlatform, p.hitLastSpot, d);
                    p.hitLastSpot = false;
                    gc.tutorialGotCorrectInput = false;
                    gc.tutorialStepIndex++;
                    t = 0f;
                    phase = Phase.Fall;
                    goto case Phase.Fall;
                case Phase.Fall:
                default:
                    if (t < d)
                    {
                        t += p.Time.DeltaTime;
                        p.Y = Lerp(apex, bottom, Math.Clamp(Juice(t / d, Flavor.CUBE_DOWN), 0f, 1f));
                        if (moveForward && p.appController.LEVELING_ENABLED) gc.SetSliderPos((d + t) / (2f * d));
                        return true;
                    }
                    if (moveForward) p.Land();
                    return false;
            }
        }
    }

    // The bounce's first step: the tutorial's counts and the platform move it starts.
    private void BeginBounce(float d, bool moveForward)
    {
        var gc = gameController;
        if (moveForward) tutorialLandingsBefore = Math.Max(0, gc.tutorialPlatformsHit - (resumedFromRest ? 1 : 0));
        resumedFromRest = false;
        int landingsBefore = tutorialLandingsBefore;
        // A turn is good for the platform it brought round: one found after the last hold (the
        // coasting tube runs the test during the fall) must not let the next hold pass unseen.
        if (moveForward && gc.tutorialActive) gc.tutorialGotCorrectInput = false;
        if (!moveForward) return;
        if (!gc.tutorialActive)
        {
            gc.StartMovePlatforms(this, 2f * jumpDuration, currentPlatform, hitLastSpot, 2f * d);
            hitLastSpot = false;
        }
        else if (landingsBefore <= 0)
        {
            gc.StartMovePlatforms(this, 2f * jumpDuration, currentPlatform, hitLastSpot, 2f * d);
        }
        else
        {
            gc.StartMovePlatforms(this, jumpDuration, currentPlatform, hitLastSpot, d);
            if (landingsBefore >= 2)
            {
                hitLastSpot = false;
                gc.tutorialAllowRotation = true;
            }
        }
    }

    // The end of a bounce that moved forward: the landing test, the spot, the score, then the
    // next bounce or the death.
    private void Land()
    {
        var gc = gameController;
        GetPlatformBelow();

        if (onSpot)
        {
            if (onPlatform) currentPlatform?.GetSpot(appController.VR);
            gc.OnSpot(platformHadSpot, platformWasMoving, platformHadShooter);
            gc.IncrementProgressionIndex();
            gc.PlaySound(playerSource, spotSound, 0, false);
            onSpot = false;
            hitLastSpot = true;
        }
        else if (platformHadSpot)
        {
            gc.ResetProgressionIndex();
            if (ChallengeTable.Get(challengesController.GetCurrentLevel()).allSpot)
            {
                Die();
                return;
            }
        }

        bool finished = false;
        if (onPlatform && currentPlatform is not null)
        {
            int delta = gc.GetScoreDelta();
            finished = gc.AddToScore(delta);
            if (!finished && !gc.tutorialActive && flavorStrings.Count > 0)
            {
                var word = flavorStrings[Random.Range(0, flavorStrings.Count)];
                currentPlatform.PlayAnim(delta, word, hitLastSpot);
            }
        }

        if (!onPlatform)
        {
            StartRoutine(gc.OnPlayerDeath());
            gc.PlaySound(playerSource, deathSound, 0, false);
        }
        else if (!finished)
        {
            if (appController.AUTO || gc.fingerDown)
            {
                StartBounce(!hitLastSpot);
            }
            else
            {
                gc.gameplayFrozen = true;
                stoppedOnPlatform = true;
            }
            if (!onSpot) gc.OnLandedOnPlatform(platformHadSpot, platformWasMoving, platformHadShooter);
        }

        platformHadSpot = platformWasMoving = platformHadShooter = false;
    }

    /// <summary>The landing test: the first live platform strictly within 0.66 of its width scale.</summary>
    public void GetPlatformBelow()
    {
        currentPlatform = null;
        var ball = SceneObject.Position;
        var list = gameController.GetSpawnedPlatforms();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p is null) continue;
            if (Vector3.Distance(p.GetPos(), ball) < 0.66f * p.platScale)
            {
                currentPlatform = p;
                lastPlatform = p;
                lastPlatformSerial = p.spawnSerial;
                onPlatform = true;
                platformHadSpot = p.spotEnabled;
                platformWasMoving = p.movingPlatform;
                platformHadShooter = p.shooterEnabled;
                if (!appController.AUTO) p.movingPlatform = false;
                p.completed = true;
                stats ??= Engine.Services.TryGet<GameStats>();
                if (stats is not null) stats.platformsLanded++;
                return;
            }
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case "shooter":
                var pc = other.SceneObject.Parent?.Parent?.GetComponent<PlatformController>();
                if (pc is null) return;
                RunRoutine(pc.ShootShooter());
                gameController.PlaySound(playerSource, shooterUpSound, 0, false);
                gameController.OnShooter();
                onShooter = true;
                break;
            case "spot":
                onSpot = true;
                break;
        }
    }

    /// <summary>
    /// Leaving a platform's body clears the platform. The bodies sit outside the platforms' circle,
    /// where the ball never comes, so a tube still coasting under a resting ball keeps the platform
    /// it rests on: the next bounce fades it and a new one comes at the far end.
    /// </summary>
    public void OnTriggerExit(Collider other)
    {
        if (other.Tag != "platform") return;
        currentPlatform = null;
        onPlatform = false;
    }

    private IEnumerator Twirl(float duration)
    {
        var from = ballTransform.LocalRotation;
        var axis = SceneObject.Up;
        if (Random.Value >= 0.5f) axis = -axis;
        float turn = Random.Value < 0.1f ? 360f : 180f;
        return spins.Take().Begin(from, axis, turn, duration);
    }

    private IEnumerator Frontflip(float duration) =>
        spins.Take().Begin(ballTransform.LocalRotation, SceneObject.Forward, 360f, duration);

    /// <summary>A turn of the ball's look about an axis, eased over the duration.</summary>
    private sealed class SpinSteps(PlayerController player) : PooledSteps
    {
        private Quaternion from;
        private Vector3 axis;
        private float turn, duration, t;

        public SpinSteps Begin(Quaternion start, Vector3 about, float degrees, float seconds)
        {
            from = start;
            axis = about;
            turn = degrees;
            duration = seconds;
            t = 0f;
            return this;
        }

        protected override bool Step()
        {
            if (!(t < duration)) return false;
            t += player.Time.DeltaTime;
            float angle = Juice(t / duration, Flavor.SIN) * turn;
            player.ballTransform.LocalRotation = from * Quaternion.CreateFromAxisAngle(axis, angle * (MathF.PI / 180f));
            return true;
        }
    }

    /// <summary>The celebration at a won level: a flip and a twirl on a bounce that goes nowhere.</summary>
    public IEnumerator FlipInPlace()
    {
        RunRoutine(Frontflip(2f * jumpDuration));
        RunRoutine(Twirl(2f * jumpDuration));
        currentBounce = RunRoutine(Bounce(jumpDuration, false));
        while (!currentBounce.IsDone) yield return null;
        if (appController.vibrationEnabled)
        {
            yield return new WaitForSeconds(0.05f);
            Haptics.Current.Impact(HapticImpact.Medium);
        }
    }
}
