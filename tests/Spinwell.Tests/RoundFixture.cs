using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>Fingers that a test puts down, slides and lifts; every held finger reports each frame, in press order.</summary>
public sealed class Fingers : IInputSource
{
    private sealed class Finger(int id, Vector2 position)
    {
        public int Id { get; } = id;
        public Vector2 Position = position;
        public TouchPhase Phase = TouchPhase.Began;
    }

    private readonly List<Finger> held = new();

    public void Down(int id, float x, float y = 300f) => held.Add(new Finger(id, new Vector2(x, y)));

    public void MoveBy(int id, float dx)
    {
        var f = Get(id);
        f.Position.X += dx;
        if (f.Phase != TouchPhase.Began) f.Phase = TouchPhase.Moved;
    }

    public void Up(int id) => Get(id).Phase = TouchPhase.Ended;

    public void Poll(InputState input, Engine engine)
    {
        foreach (var f in held) input.AddTouch(new Touch(f.Id, f.Phase, f.Position));
        held.RemoveAll(static f => f.Phase == TouchPhase.Ended);
        foreach (var f in held) f.Phase = TouchPhase.Stationary;
    }

    private Finger Get(int id) => held.Single(f => f.Id == id);
}

/// <summary>Plays through whichever source is current, so a test can change players mid-game.</summary>
public sealed class SwitchableInput(IInputSource current) : IInputSource
{
    public IInputSource Current { get; set; } = current;

    public void Poll(InputState input, Engine engine) => Current.Poll(input, engine);
}

/// <summary>
/// One headless game in a data folder of its own, stepped on the fixed 1/60 s clock. Without
/// settings of its own it plays level 1: a new player's tutorial has tests of its own.
/// </summary>
public sealed class RoundFixture : IDisposable
{
    /// <summary>The shipped settings for a player past the tutorial.</summary>
    public static GameSettings Level1() => new() { Initial = { LeveledChallengeNumber = 1 } };

    private readonly TempDir dir = new();

    public RoundFixture(GameSettings? settings = null, int? challenge = null, int? startLevel = null,
        SceneValues? scene = null, ulong seed = 7, int width = 540, int height = 960, Language language = Language.English)
    {
        Game = Game.Create(new GameOptions
        {
            DataDir = dir.Path,
            DeviceClock = new ManualClock(),
            Settings = settings ?? Level1(),
            Scene = scene ?? SceneValues.Default,
            Seed = seed,
            Challenge = challenge,
            StartLevel = startLevel,
            ScreenWidth = width,
            ScreenHeight = height,
            Language = language,
        });
        // The privacy question was answered on an earlier launch: round tests play without it.
        Game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
        Input = Fingers;
    }

    public Game Game { get; }
    public GameController Round => Game.Scene.Round;
    public PlayerController Player => Game.Scene.Player;
    public SceneObject Pole => Game.Scene.Pole;
    public AppController App => Game.App;
    public GameStats Stats => Game.Stats;
    public Fingers Fingers { get; } = new();
    /// <summary>What the next frames read as input; the scripted fingers unless a test hands in another source.</summary>
    public IInputSource Input { get; set; }
    public string DbPath => dir.File(KeyValueStore.FileName);

    /// <summary>The pole's turn about the tube's axis, in degrees 0..360.</summary>
    public float PoleAngle => Pole.EulerAngles.Z;

    public IReadOnlyList<AudioOut.PlayedSound> Sounds => Game.Engine.Services.GetOrAdd<AudioOut>().Recent;

    public int Haptic(HapticImpact impact) => Game.Engine.Services.GetOrAdd<Haptics>().Count(impact);

    public int BallsInUse => Game.Engine.Pools.Get(Round.ballTemplate).InUse;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(Time.FixedFrame, Input);
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails the test when it does not within <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Step();
        }
        Assert.Fail($"Still waiting after {maxFrames} frames.");
        return maxFrames;
    }

    /// <summary>Steps until a round is laid out and a tap would start it.</summary>
    public void WaitForStart() =>
        StepUntil(() => Round.inputEnabled && Game.Scene.Menu.startButtonClickable && !Round.roundActive);

    /// <summary>Waits for the start to be armed, then taps with a finger of its own.</summary>
    public void StartRound()
    {
        // A tap on the start button: a press, then the release over it.
        WaitForStart();
        Fingers.Down(99, 270f);
        Step();
        Fingers.Up(99);
        Step();
        Assert.True(Round.roundActive);
    }

    /// <summary>Steps until the ball has landed <paramref name="count"/> more times.</summary>
    public void StepLandings(int count, int maxFrames = 3600)
    {
        int target = Stats.platformsLanded + count;
        StepUntil(() => Stats.platformsLanded >= target, maxFrames);
    }

    /// <summary>Lays the platform out again at its z (and its angle unless given), with the features a test wants on it.</summary>
    public void Force(PlatformController p, bool spot = false, bool shooter = false, bool spotReachable = true, float? angle = null)
    {
        var round = Round;
        p.Setup(p.GetLocalPos().Z, angle ?? p.GetAngle(), p.platScale, shooter, false, spot, false, round, App,
            round.difficulty.currentColor, p.isChecker, !p.platformTransform.ActiveSelf, App.RED, App.LEVELING_ENABLED);
        // A spot whose trigger is off stays on show but cannot be collected: a missed spot.
        if (spot && !spotReachable) p.spotObject.GetComponent<SphereCollider>()!.Enabled = false;
    }

    public Dictionary<string, object?> Entries() => TestGames.ReadEntries(DbPath);

    public void Dispose()
    {
        Game.Dispose();
        dir.Dispose();
    }
}
