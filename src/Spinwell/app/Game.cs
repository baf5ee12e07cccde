using System.Text.Json;
using Spinwell.Platform;
using Spinwell.UI;
using Spinwell.Services;

namespace Spinwell.App;

/// <summary>How to start a game: where it saves, its seed, its settings, its clock and screen.</summary>
public sealed record GameOptions
{
    public required string DataDir { get; init; }
    public required TimeProvider DeviceClock { get; init; }
    public GameSettings Settings { get; init; } = new();
    public SceneValues Scene { get; init; } = SceneValues.Default;
    public ulong Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Level of leveling mode to play instead of the saved one; the run saves no level progress.</summary>
    public int? StartLevel { get; init; }
    /// <summary>A screen to open at start-up by the handlers a tap calls.</summary>
    public StartScreen? Screen { get; init; }
    /// <summary>Challenge index 0..49 that every round of the run plays.</summary>
    public int? Challenge { get; init; }
    /// <summary>Where log warnings and errors are echoed (the host's standard error), if anywhere.</summary>
    public TextWriter? LogEcho { get; init; }
    /// <summary>The system's language, which picks the player's on a first launch; null reads it from the environment.</summary>
    public string? SystemLanguage { get; init; }
    /// <summary>The language to play in (--lang), saved as the player's; null keeps the saved one.</summary>
    public Language? Language { get; init; }
    /// <summary>The system's browser, for a person playing in a window; without one links are only recorded.</summary>
    public ILinkOpener? Browser { get; init; }
    /// <summary>Where the files shipped with the game lie (the SDK list): beside the executable unless given.</summary>
    public string ResourceDir { get; init; } = AppContext.BaseDirectory;
    /// <summary>Called once settings.db is open, before the game reads anything from the folder: a recording copies it, a replay fills it.</summary>
    public Action<KeyValueStore, string>? StoreOpened { get; init; }
}

/// <summary>
/// One running game: the engine, the store in the data folder, the log and the scene. Hosts create
/// it, call <see cref="Step"/> once per frame and dispose it when they close.
/// </summary>
public sealed class Game : IDisposable
{
    public const string LogFileName = "spinwell.log";

    private readonly KeyValueStore store;
    private readonly Action retrySaving;
    private TimedCall? retry;
    private bool disposed;

    private Game(GameOptions options, Log log, KeyValueStore store, EventLog events)
    {
        Options = options;
        Log = log;
        this.store = store;
        Events = events;
        Engine = new Engine(options.Seed, options.DeviceClock, log);
        Engine.Services.Add(store);
        // Entries that could not be written are tried again every few seconds of real time (a video
        // freezes game time), and once more when the store closes at quit.
        retrySaving = RetrySaving;
        store.WriteFailed += ScheduleRetry;
        if (store.SavingFails) ScheduleRetry();
        Engine.Services.Add(events);
        Engine.Services.Add(Stats);
        Engine.Input.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        string? systemLanguage = options.SystemLanguage ?? LocalConsentDialog.SystemLanguage();
        Texts = Texts.Open(store, options.Language, systemLanguage);
        Engine.Services.Add(Texts);
        Scene = GameScene.Build(Engine, options.Settings, options.Scene);
        Scene.App.levelOverride = options.StartLevel;
        Scene.App.chosenChallenge = options.Challenge;
        Scene.App.startScreen = options.Screen;
        // The level screens live in the mode without leveling, as the challenges do; the tutorial
        // opened this way is a trial: played in memory, nothing of it saved.
        if (options.Screen is { NeedsLevelSelect: true }) Scene.App.LEVELING_ENABLED = false;
        if (options.Screen?.What == StartScreen.Kind.Tutorial) Scene.App.levelOverride = 0;
        // The challenges are the levels of the mode without leveling; a run that plays one plays it there.
        if (options.Challenge is not null) Scene.App.LEVELING_ENABLED = false;
        Sdks = ServicesScene.Build(Engine, options.Settings.Services, events, store, options.Seed,
            systemLanguage, options.ResourceDir);
        // The privacy dialog speaks the player's language, which the system's only picks at first.
        Sdks.ConsentDialog.Speak(Texts.Code);
        Texts.Changed += () => Sdks.ConsentDialog.Speak(Texts.Code);
        // Without a browser (headless, tests, the autopilot) the system's opener only records.
        var linkMode = options.Settings.Services.LinkOpener;
        if (linkMode == LinkOpenerMode.System && options.Browser is null) linkMode = LinkOpenerMode.Record;
        Links = new LocalLinkOpener(events, options.Browser, linkMode);
        Engine.Services.Add<ILinkOpener>(Links);
        Leaderboard = LeaderboardLayout.BuildScreen(Scene.Canvas.SceneObject, Scene.Menu, Sdks.GameServices, store,
            options.Settings.Services.LeaderboardId);
        // Last on the canvas, so the privacy question and the video sit above everything.
        Screens = ServiceScreens.Build(Engine, Scene.Canvas.SceneObject, Sdks.ConsentDialog, Sdks.AdMediation, Sdks.RateDialog);
        // Over even those: while it shows, the round stands still (held frames, see PauseController).
        Pause = PauseLayout.Build(Engine, Scene.Canvas.SceneObject, Scene.Round, Texts);
        Engine.Hold = Pause;
        Scene.Menu.serviceScreens = Screens;
        Scene.Menu.linkOpener = Links;
        Scene.Menu.privacyPolicyUrl = options.Settings.Services.PrivacyPolicyUrl;
    }

    /// <summary>The game services' leaderboard screen.</summary>
    public LeaderboardPanel Leaderboard { get; }

    /// <summary>The pause and its overlay.</summary>
    public PauseController Pause { get; }

    /// <summary>The privacy question and the rewarded video's screen.</summary>
    public ServiceScreens Screens { get; }

    public GameOptions Options { get; }
    public Engine Engine { get; }
    public Log Log { get; }
    public GameStats Stats { get; } = new();
    /// <summary>The player's language and its texts.</summary>
    public Texts Texts { get; }
    public GameScene.Parts Scene { get; }
    public AppController App => Scene.App;
    public KeyValueStore Store => store;
    /// <summary>events.jsonl: every call made to an outside SDK.</summary>
    public EventLog Events { get; }
    public ServicesScene.Parts Sdks { get; }
    /// <summary>Every link the game asked to open.</summary>
    public LocalLinkOpener Links { get; }
    public int FramesRun { get; private set; }

    /// <summary>
    /// Opens the data folder and builds the scene. With <paramref name="boot"/> the creation and
    /// start-up steps run at once; without, the first <see cref="Step"/> runs them.
    /// Throws <see cref="StoreInUseException"/> when another copy uses the folder and
    /// <see cref="DataFolderException"/> (naming the file) when a file of the folder cannot be used.
    /// </summary>
    public static Game Create(GameOptions options, bool boot = true)
    {
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.ForFolder(options.DataDir, e);
        }
        string logPath = Path.Combine(options.DataDir, LogFileName);
        Log log;
        try
        {
            log = new Log(options.DeviceClock, logPath, options.LogEcho);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.ForFile(logPath, e);
        }
        KeyValueStore? store = null;
        EventLog? events = null;
        try
        {
            store = KeyValueStore.Open(options.DataDir, log);
            options.StoreOpened?.Invoke(store, options.DataDir);
            log.Info($"Started: data folder {options.DataDir}, seed {options.Seed}, screen {options.ScreenWidth}x{options.ScreenHeight}.");
            events = new EventLog(options.DeviceClock, log, Path.Combine(options.DataDir, EventLog.FileName));
            var game = new Game(options, log, store, events);
            if (boot) game.Engine.Boot();
            return game;
        }
        catch
        {
            events?.Dispose();
            store?.Dispose();
            log.Dispose();
            throw;
        }
    }

    private void ScheduleRetry()
    {
        if (retry is null || retry.IsDone) retry = Engine.TimedCalls.After(KeyValueStore.RetrySeconds, retrySaving, realTime: true);
    }

    private void RetrySaving()
    {
        store.RetryPending();
        if (store.SavingFails) ScheduleRetry();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds = Time.FixedFrame, IInputSource? input = null, Action? draw = null)
    {
        Engine.RunFrame(deltaSeconds, input, draw);
        FramesRun++;
    }

    /// <summary>The one-line JSON summary a headless run ends with.</summary>
    public string SummaryJson() => JsonSerializer.Serialize(new Summary(
        FramesRun, Stats.roundsStarted, Stats.roundsLost, Stats.roundsWon, Stats.revives, Stats.platformsLanded,
        App.bestScore, Options.Seed), SummaryContext.Default.Summary);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Engine.Quit();
        }
        finally
        {
            Sdks.WebProbe.Dispose();
            try
            {
                Events.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk, say: the store must still get its last try at what it could not write.
                Log.Warn($"The event log could not be closed ({e.Message.TrimEnd('.')}); its last lines may be lost.");
            }
            store.Dispose();
            Log.Info("Closed.");
            try
            {
                Log.Dispose();
            }
            catch (IOException)
            {
                // The log's last lines could not be flushed (a full disk): nothing is left to tell.
            }
        }
    }
}

public sealed record Summary(
    int frames, int roundsStarted, int roundsLost, int roundsWon, int revives, int platformsLanded, int bestScore, ulong seed);

[System.Text.Json.Serialization.JsonSerializable(typeof(Summary))]
internal sealed partial class SummaryContext : System.Text.Json.Serialization.JsonSerializerContext;
