using System.Collections;
using System.Globalization;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Gameplay;

/// <summary>
/// The round controller: lays a round out, starts it, advances it every frame and moves the world
/// to the ball. Its concerns are split over partial files: the round's life (here), spawning and
/// the world's motion, input, scoring and the finish, the platform-wide effects, and death.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public AppController appController = null!;
    public MenuController menuController = null!;
    public ChallengesController challengesController = null!;
    public PlayerController player = null!;
    public CameraRig cameraRig = null!;
    public SceneObject poleRotator = null!;

    /// <summary>The platform templates by name; only "p_reg" is asked for.</summary>
    public readonly Dictionary<string, Template> platformTemplates = new(StringComparer.Ordinal);
    public Template[] platformTemplateList = [];
    public Template tubeTemplate = null!;
    public Template ballTemplate = null!;
    public AudioSource clipPlayer = null!;
    public SoundClip popSound = null!, levelSound = null!;
    public ParticleEffect checkerParticle = null!;

    public SceneValues scene = SceneValues.Default;
    public DifficultyCounters difficulty = null!;

    public bool started;
    public bool roundActive;
    /// <summary>From the start tap until the next round is laid out: dying, the revive offer and its video included (the pause works here).</summary>
    public bool roundUnderway;
    public bool gameplayFrozen;
    public bool lostPreviousRound = true;
    public static bool isGamePlay;

    /// <summary>Colour order strings of the 16 themes; they only travel to the colour pattern.</summary>
    public static readonly string[] challengeOrderStrings =
    [
        "0123456", "1234560", "2345601", "3456012", "4560123", "5601234", "6012345", "0246135",
        "1357024", "2461350", "3502461", "4613502", "5024613", "6135024", "0362514", "0516243",
    ];

    private GameStats? stats;
    /// <summary>The run's counters for the headless summary, if the host keeps them.</summary>
    private GameStats? Stats => stats ??= Engine.Services.TryGet<GameStats>();

    /// <summary>
    /// The level number the round in play started with. Its start and complete reports and the
    /// won level's caption all carry it: in leveling mode the number moves on at the goal, and
    /// without leveling it never moves.
    /// </summary>
    public int roundLevel;

    public float platformZSeparation => scene.platformZSeparation;
    public int initialPlatformCount => scene.initialPlatformCount;
    public float firstPlatZPos => scene.firstPlatZPos;
    public float tubeLength => scene.tubeLength;
    public float tubeSpeed => scene.tubeSpeed;
    public int tubeCount => scene.tubeCount;
    public float platformPitchStep => scene.platformPitchStep;

    private int n => appController.leveledChallengeNumber;

    public GameController()
    {
        // Bodies of the routines that run at every bounce and landing, reused from run to run.
        // Made ahead: moves and height changes overlap by one or two, a shooter fires one ball per
        // platform in play.
        moves = new StepPool<MoveSteps>(() => new MoveSteps(this)).Warm(2);
        grows = new StepPool<GrowSteps>(() => new GrowSteps(this)).Warm(2);
        shrinks = new StepPool<ShrinkSteps>(() => new ShrinkSteps(this)).Warm(2);
        shots = new StepPool<ShotBallSteps>(() => new ShotBallSteps(this)).Warm(16);
        for (int i = 0; i < 16; i++) ShotWait(i);
    }

    /// <summary>The one-time set-up, run by the first restart.</summary>
    public void _Start()
    {
        checkerParticle.Play();
        lastChallengeCount = appController.leveledChallengeNumber;
        lastHighScore = appController.bestScore;
        platformTemplates.Clear();
        foreach (var t in platformTemplateList)
        {
            platformTemplates[t.Name] = t;
            Engine.Pools.CreatePool(t, 10);
        }
        Engine.Pools.CreatePool(ballTemplate, 20);
        Engine.Pools.CreatePool(tubeTemplate, tubeCount + 2);
        spawnedPlatforms.Clear();
        platformsToRemove.Clear();
        spawnedTubes.Clear();
        tubesToRemove.Clear();
        started = true;
    }

    /// <summary>Builds a fresh round; it waits, laid out, until <see cref="StartRound"/>.</summary>
    public void _Restart(bool withLevel, string orderString, bool finishedLevel, bool interstitialDuringChallenge, bool cameFromLevel)
    {
        _ = finishedLevel;
        _ = interstitialDuringChallenge;
        // Anything still running from the last round must not touch the new one.
        player.StopBounce();
        StopMove();
        StopShotBalls();
        gameplayFrozen = false;
        ResetTutorial();

        if (appController.LEVELING_ENABLED) menuController.SetTotalDistance(-1);
        appController.UpdateDayTimer();
        completed = false;
        platformCount = 0;
        dotHitCount = 0;
        shooterHitCount = 0;
        if (!challengesController.challengeActive) challengesController.ResetTubeColor();
        difficulty.SetColorPattern(menuController.GetColorOrder(orderString));
        if (!started) _Start();
        platformsSpawnedThisLevel = 0;
        if (!appController.LEVELING_ENABLED || lostPreviousRound) score = 0;
        platformHeightIndex = 0;
        platformProgressionIndex = 0;
        menuController.UpdateStarText();

        foreach (var p in spawnedPlatforms) p?._Recycle();
        foreach (var t in spawnedTubes) Engine.Pools.Recycle(t);
        spawnedPlatforms.Clear();
        platformsToRemove.Clear();
        spawnedTubes.Clear();
        tubesToRemove.Clear();
        lastSpawnedPlatform = null;
        lastSpawnedTube = null;

        var challenge = ChallengeTable.Get(challengesController.GetCurrentLevel());
        difficulty.Restart(n, challenge, Random);

        for (int i = 0; i < tubeCount; i++) SpawnNextTube();
        SpawnPlatform("p_reg", firstPlatZPos);
        for (int i = 0; i < initialPlatformCount - 1; i++) SpawnNextPlatform();

        player._Restart();
        player.SetJumpDuration(difficulty.currentPlatformSpeed);
        SetPoleRotation(0f);
        deltaRotation = default;

        roundActive = false;
        roundUnderway = false;
        revivedOnce = false;
        gameCounted = false;
        if (!withLevel && CheckForUnlock(cameFromLevel)) return;
        if (!cameFromLevel) StartRoutine(WaitThenEnableInput(0.5f));
    }

    /// <summary>Into a challenge: frost over, the level screen, then a round in the theme's colours.</summary>
    public void RestartWithLevel(int levelIndex, bool challengeRestart) =>
        StartRoutine(_RestartWithLevel(levelIndex, challengeRestart));

    private IEnumerator _RestartWithLevel(int levelIndex, bool challengeRestart)
    {
        if (!challengeRestart)
        {
            menuController.StartFrostToLevel();
            yield return new WaitForSeconds(0.3f);
        }
        StartRoutine(challengesController.AfterStartButton(challengeRestart));
        // The level screen is up: the shop's button goes with the home screen's.
        shopController.OnChallengeStart();
        menuController.FrostToLevel();
        appController.SkipDueTutorial();
        _Restart(true, challengeOrderStrings[levelIndex < 48 ? levelIndex / 3 : 15], false, false, false);
    }

    /// <summary>The home screen's start: refused while a round runs or a challenge is active.</summary>
    public bool TryStartRound()
    {
        if (roundActive || challengesController.challengeActive) return false;
        StartRound();
        return true;
    }

    public void StartLevelRound() => StartRound();

    public void StartRound()
    {
        if (tutorialActive) tutorialMoving = true;
        menuController.StartGame();
        menuController.UpdateScore(score, false, -1);
        roundActive = true;
        roundUnderway = true;
        player.StopBounce();
        player.StartBounce(true);
        if (!challengesController.challengeActive) appController.firstRound = false;
        if (Stats is { } s) s.roundsStarted++;
        roundLevel = n;
        if (n > 0)
        {
            var level = n.ToString(CultureInfo.InvariantCulture);
            Engine.Services.TryGet<IProductAnalytics>()?.AddProgressionEvent(ProgressionStatus.Start, "game", level);
            FirebaseController.OnLevelStartedEvent(n);
            Log.Info($"Round started: level {level}.");
        }
    }

    public void PanUp() => cameraRig.PanUp();

    public void PanDown() => cameraRig.PanDown();

    /// <summary>Plays a clip with a pitch that rises with <paramref name="pitchIndex"/>; silent when sound is off.</summary>
    public void PlaySound(AudioSource source, SoundClip clip, int pitchIndex, bool shouldVibrate)
    {
        _ = shouldVibrate;
        source.pitch = pitchIndex > 0 ? 1f + platformPitchStep * pitchIndex : 1f;
        if (appController.soundEnabled) source.PlayOneShot(clip);
    }

    public void PlaySound(SoundClip clip)
    {
        if (appController.soundEnabled) clipPlayer.PlayOneShot(clip);
    }

    public void HideForShop()
    {
        poleRotator.SetActive(false);
        player.Pause();
        inputEnabled = false;
    }

    public void Show(int ballIndex)
    {
        if (ballIndex != -1) player.SwitchBall(ballIndex);
        player.Resume();
        poleRotator.SetActive(true);
        inputEnabled = true;
    }

    public void GetMaterialValuesForBall(int ballIndex, out float metallic, out float smoothness) =>
        player.GetMaterialValuesForBall(ballIndex, out metallic, out smoothness);
}
