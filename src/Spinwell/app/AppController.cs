using System.Numerics;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

/// <summary>
/// The root of the running game: restores the saved state and fixes the frame rate at creation,
/// sets up the screen metrics and the first screen at start-up. The menu and round controllers it
/// drives each frame (menu first) join it as they are built.
/// </summary>
public sealed partial class AppController : Singleton<AppController>
{
    public MenuController menuController = null!;
    public ShopController shopController = null!;
    public Camera? cam;

    public bool isIphoneX;
    public bool reviveTapped;
    public bool rewardReceived;
    public int revivePlatfromThreshHold = 5;
    /// <summary>Cleared when the first round outside a level starts; read by the menus.</summary>
    public bool firstRound;

    /// <summary>Takes the configured values; the scene does this before the creation step.</summary>
    public void Configure(GameSettings settings)
    {
        segment = (Segment)settings.Segment;
        LEVELING_ENABLED = settings.LevelingEnabled;
        sdksLoaded = settings.SdksLoaded;
        firstRound = settings.FirstRound;
        revivePlatfromThreshHold = settings.RevivePlatformThreshold;
        var i = settings.Initial;
        vibrationEnabled = i.VibrationEnabled;
        soundEnabled = i.SoundEnabled;
        controlsInverted = i.ControlsInverted;
        bestScore = i.BestScore;
        coinCount = i.CoinCount;
        leveledChallengeNumber = i.LeveledChallengeNumber;
        currentBallIndex = i.CurrentBallIndex;
        daysInARow = i.DaysInARow;
        lastSessionDate = i.LastSessionDate;
        lifetimeTotalGamesPlayed = i.LifetimeTotalGamesPlayed;
        lifetimeTotalRevivesUsed = i.LifetimeTotalRevivesUsed;
        lastFirebaseRefreshDate = i.LastFirebaseRefreshDate;
        androidLeaderboardId = settings.Services.LeaderboardId;
        Array.Clear(challengeCompletions);
        foreach (var level in i.CompletedLevels ?? []) challengeCompletions[level] = true;
        Array.Clear(ballCompletions);
        foreach (var ball in i.OwnedBalls ?? [0]) ballCompletions[ball] = true;
    }

    /// <summary>
    /// The creation step. It replaces the singleton's own: the controller is found by type on first use.
    /// On a first launch every entry it writes ("HasLaunchedOnce", "segmi" and the full save) goes in
    /// one transaction, so a launch cut short simply counts as the first again.
    /// </summary>
    protected internal override void Awake()
    {
        var store = Engine.Services.Get<KeyValueStore>();
        store.RunInTransaction(() =>
        {
            firstLaunch = Native.GetFirstLaunch();
            SetSegment();
            GetSavedSettings();
        });
        Engine.TargetFrameRate = 60;
    }

    /// <summary>The start-up sequence, after every object's creation step.</summary>
    protected internal override void Start()
    {
        SetScreenSize();
        StartFirstRound();
        menuController._Start();
        SubscribeRewardedVideo();
        if (chosenChallenge is not null) StartRoutine(OpenChosenChallenge());
        if (startScreen is not null) StartRoutine(startScreen.Open(this));
    }

    /// <summary>A screen the command line asked to open at start-up (--screen), or none.</summary>
    public StartScreen? startScreen;

    /// <summary>
    /// Fills the screen metrics and tells whether the screen is a tall-notch one. The canvas needs
    /// no switch for those: it expands to any screen shape by itself, and the layout's safe areas
    /// keep the widgets out of the notch (<see cref="UI.SafeArea"/>).
    /// </summary>
    public void SetScreenSize()
    {
        var input = Engine.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        ScreenSize.cam = cam;
        ScreenSize.screenPixelSize = new Vector2(w, h);
        ScreenSize.screenWidthToHeightRatio = w / h;
        if (cam is not null)
        {
            float o = cam.orthographicSize;
            ScreenSize.screenSpaceCamerasize = new Vector2(o * ((float)cam.PixelWidth / cam.PixelHeight) * 2f, o * 2f);
        }
        isIphoneX = ScreenSize.IsTallNotch(input.ScreenHeight);
    }
}
