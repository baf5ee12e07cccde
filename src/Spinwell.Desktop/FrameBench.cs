using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Desktop;

/// <summary>
/// The windowed frame benchmark (<c>--bench-frames N [--bench-scene S]</c>): the real window and
/// renderer, free-running (no frame cap, no vsync), measured as the bare reference window measures
/// itself, so the two can be compared side by side.
/// Be aware:
/// - The game steps a fixed 1/60 s per frame, whatever the frame took, so a seed reaches the same
///   scene every time; only the drawing speed differs between runs.
/// - A scene is first reached by playing (the autopilot, or no input at all), then held until it
///   settles; K untimed frames follow (the JIT settles there), then N timed ones.
/// - The revive offer counts down, so once it is up the game steps 0 s per frame: the same picture
///   is drawn each frame, as costly per pixel as a moving one.
/// - Each timed frame is the whole frame: input, update, drawing and the buffer swap. CPU time is
///   the whole process's (the software GL's render threads included) and the main thread's alone.
/// </summary>
public sealed partial class FrameBench : IInputSource
{
    /// <summary>The scenes, by the name --bench-scene takes.</summary>
    public static readonly string[] Scenes = ScenePilot.Scenes;

    /// <summary>Untimed frames once the scene has settled (as many as the reference window's).</summary>
    public const int Warmup = 30;

    /// <summary>Frames allowed to reach a scene before the run gives up on it.</summary>
    public const int MaxReachFrames = 60 * 90;

    private readonly string scene;
    private readonly int frames;
    private readonly double[] times;
    private Game game = null!;
    private ScenePilot pilot = null!;
    private int reachFrames, warm, timed;
    private bool ready;
    private long started, wallStart, cpu0, thread0, cpu1, thread1, wallEnd;
    private int renderWidth, renderHeight;

    public FrameBench(string scene, int frames)
    {
        if (!Scenes.Contains(scene)) throw new ArgumentException($"unknown scene '{scene}'", nameof(scene));
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        this.scene = scene;
        this.frames = frames;
        times = new double[frames];
    }

    public string Scene => scene;

    /// <summary>The settings the scene plays with: a round in play is endless, so no level ends it.</summary>
    public GameSettings Adjust(GameSettings settings)
    {
        if (scene == "play") settings.LevelingEnabled = false;
        return settings;
    }

    /// <summary>Before the game boots: every scene but the privacy question is past it.</summary>
    public Game Prepare(Game created)
    {
        game = created;
        pilot = new ScenePilot(created, scene);
        if (scene != "privacy") game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
        return game;
    }

    /// <summary>The game time of the next frame: 1/60 s, or 0 while the revive offer is held.</summary>
    public float NextDelta => ready && scene == "revive" ? 0f : Time.FixedFrame;

    /// <summary>True when the frame about to run is the last: the timed ones are done, or the scene was never reached.</summary>
    public bool LastFrameNext => ready ? warm == Warmup && timed == frames - 1 : reachFrames >= MaxReachFrames;

    /// <summary>The scene was never reached in <see cref="MaxReachFrames"/> frames.</summary>
    public bool Failed => timed < frames;

    public void BeginFrame()
    {
        bool first = ready && warm == Warmup && timed == 0;
        if (first)
        {
            cpu0 = CpuNs(ProcessClock);
            thread0 = CpuNs(ThreadClock);
        }
        started = Stopwatch.GetTimestamp();
        if (first) wallStart = started;
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        if (!ready)
        {
            reachFrames++;
            return;
        }
        if (warm < Warmup)
        {
            warm++;
            return;
        }
        if (timed >= frames) return;
        times[timed++] = (end - started) * 1000.0 / Stopwatch.Frequency;
        if (timed == frames)
        {
            wallEnd = end;
            cpu1 = CpuNs(ProcessClock);
            thread1 = CpuNs(ThreadClock);
            renderWidth = Raylib_cs.Raylib.GetRenderWidth();
            renderHeight = Raylib_cs.Raylib.GetRenderHeight();
        }
    }

    /// <summary>One JSON line, with the reference window's fields (wall_ms over the timed frames only) and the scene's name.</summary>
    public string Json(int width, int height)
    {
        int n = frames;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Max(0, (int)Math.Ceiling(0.99 * n) - 1)];
        double wallMs = (wallEnd - wallStart) * 1000.0 / Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"mode\":\"frames\",\"scene\":\"{scene}\",\"frames\":{n},\"warmup\":{Warmup},\"reach_frames\":{reachFrames},\"width\":{width},\"height\":{height}," +
            $"\"render_width\":{renderWidth},\"render_height\":{renderHeight},\"median_ms\":{median:F3},\"p99_ms\":{p99:F3}," +
            $"\"mean_ms\":{sorted.Average():F3},\"max_ms\":{sorted[^1]:F3},\"cpu_ms_per_frame\":{(cpu1 - cpu0) / 1e6 / n:F3}," +
            $"\"main_thread_cpu_ms_per_frame\":{(thread1 - thread0) / 1e6 / n:F3},\"wall_ms\":{wallMs:F0}}}");
    }

    // ---- Reaching the scene: as a player would, through the touch path ----

    public void Poll(InputState input, Engine engine)
    {
        pilot.Poll(input, engine);
        ready = pilot.Ready;
    }

    // ---- CPU time: the whole process and the main thread alone ----

    private const int ProcessClock = 2, ThreadClock = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec;
        public long Nsec;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec ts);

    private static long CpuNs(int clock)
    {
        try
        {
            if (ClockGetTime(clock, out var ts) == 0) return ts.Sec * 1_000_000_000L + ts.Nsec;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a POSIX system: the process's total below, and no per-thread figure.
        }
        return clock == ProcessClock ? Process.GetCurrentProcess().TotalProcessorTime.Ticks * 100 : 0;
    }
}
