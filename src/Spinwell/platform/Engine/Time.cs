namespace Spinwell.Platform;

/// <summary>
/// The engine clock. Hosts advance it once per frame: the desktop host with the measured frame time
/// (capped), the headless host with exactly 1/60 s. Game time is the sum of scaled frame times and
/// stops while <see cref="TimeScale"/> is 0; real time always runs.
/// </summary>
public sealed class Time
{
    /// <summary>Frame time fed by the headless host, and the most the desktop host ever feeds.</summary>
    public const float FixedFrame = 1f / 60f;
    public const float MaxFrame = 0.1f;

    /// <summary>Global time scale: 0 freezes game time (waits in real time go on).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled time of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds: the sum of scaled frame times.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real time in seconds since the engine started: the sum of unscaled frame times.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    private double gameTimeBefore, realTimeBefore;

    internal void Advance(float unscaledDelta)
    {
        gameTimeBefore = GameTime;
        realTimeBefore = RealTime;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaxFrame) unscaledDelta = MaxFrame;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        GameTime += DeltaTime;
        RealTime += unscaledDelta;
        FrameCount++;
    }

    /// <summary>Takes this frame's advance back: a held frame (the game paused) passes no time and is not counted.</summary>
    internal void TakeBack()
    {
        GameTime = gameTimeBefore;
        RealTime = realTimeBefore;
        DeltaTime = UnscaledDeltaTime = 0f;
        FrameCount--;
    }
}
