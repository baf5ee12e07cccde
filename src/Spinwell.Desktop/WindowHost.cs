using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>What the windowed run was asked for: the window's size, how many frames, and where the last one goes.</summary>
public sealed record WindowOptions(int Width, int Height, int? Frames, string? ScreenshotPath, CancellationToken Stop = default)
{
    /// <summary>
    /// Asked before each frame: true makes it the last one, saved as the screenshot, as reaching
    /// <see cref="Frames"/> does. It runs while the window is open (its GL context current), so it
    /// may look at the frame about to be drawn. For runs that stop at a moment rather than a count.
    /// </summary>
    public Func<bool>? CaptureWhen { get; init; }

    /// <summary>The frame benchmark: no frame cap, its own game steps, each frame timed; it says when the run ends.</summary>
    public FrameBench? Bench { get; init; }

    /// <summary>The window opens where it was last time and its place is saved (see <see cref="WindowState"/>).</summary>
    public bool RememberPlace { get; init; }

    /// <summary>
    /// The process ends as soon as the run returns (the executable's own run, never a test's): the
    /// window and what the GPU holds are then left for the system to take down with the process,
    /// which spares some 10 ms of teardown at every exit. The game itself still closes first, its
    /// saves, store and log included.
    /// </summary>
    public bool ProcessEndsAfter { get; init; }
}

/// <summary>
/// The windowed host: one raylib window, the real clock (capped per frame), the mouse and touch
/// as fingers, the renderer called from inside the engine's frame so drawing sees the state after
/// the late updates and before routines resume.
/// </summary>
public static partial class WindowHost
{
    /// <summary>Runs until the window closes or <see cref="WindowOptions.Frames"/> frames have run; returns the exit status.</summary>
    public static int Run(WindowOptions options, Func<int, int, Game> createGame, Func<Game, IInputSource?>? pilot = null)
    {
        // raylib's messages go to the game's log once it is open, never to the terminal.
        RaylibTrace.Install();
        // While the window opens (waiting on the display server and GL), the game starts beside it:
        // its settings, data folder and scene, the sound device and the boot step. The game is only
        // handed over once that is done; its engine makes itself current on this thread again at
        // every entry point. The font's glyphs are rasterised beside both (CPU only); their texture
        // is made once the window is there. The game's texts are checked against the glyphs beside
        // the window too, once both are made.
        // Each thread's start waits for it to run, so this one starts one and that one the others.
        var rasterising = new Beside<FontSet.Atlas>("Font start", () => FontSet.Rasterise());
        var making = new Beside<Started>("Game start", () =>
        {
            rasterising.Start();
            // SQLite's library and provider load beside the settings that the game reads first.
            new Thread(KeyValueStore.Prepare) { IsBackground = true, Name = "Store start" }.Start();
            var started = Start(createGame(options.Width, options.Height));
            try
            {
                rasterising.Result().CheckGlyphs(TextsToCheck(started.Game.Engine));
            }
            catch
            {
                started.Close();
                throw;
            }
            return started;
        });
        making.Start();
        // No high-DPI flag: scaling on Linux is unreliable and screenshots must match the window size.
        // No multisampling either: under software GL it doubles the cost of every pixel, and the
        // frame must fit in 1/60 s there.
        // A window that goes back to its saved place stays hidden until it is there.
        SetConfigFlags(ConfigFlags.ResizableWindow | (options.RememberPlace ? ConfigFlags.HiddenWindow : 0));
        InitWindow(options.Width, options.Height, "Spinwell");
        StartupTimes.WindowOpen();
        SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        // Escape belongs to the game (it backs out of overlays); the window's close button still quits.
        SetExitKey(KeyboardKey.Null);

        Game? game = null;
        FontSet? fonts = null;
        Renderer? renderer = null;
        DesktopAudio? audio = null;
        AudioOut? output = null;
        try
        {
            // GL work first: the game may still be starting.
            fonts = FontSet.Upload(rasterising.Result());
            StartupTimes.Step("font");
            (game, audio, output) = making.Result();
            RaylibTrace.Attach(game.Log);
            StartupTimes.Step("game (after the window)", making.Took);
            var place = options.RememberPlace ? WindowState.Restore(game.Store, game.Log) : null;
            renderer = new Renderer(game.Engine, fonts);
            StartupTimes.Step("renderer");
            // The clips are converted after the first frame (a clip played before that converts itself).
            var sounds = game.Engine.Services.TryGet<Sounds>();

            // A hard cap, not vsync alone: several motions move a fixed step per frame.
            int fps = game.Engine.TargetFrameRate > 0 ? game.Engine.TargetFrameRate : 60;
            var bench = options.Bench;
            SetTargetFPS(bench is null ? fps : 0);

            // The benchmark never pauses, whatever the window's focus.
            var desktop = new DesktopInput { ReportWindowState = bench is null };
            IInputSource input = pilot?.Invoke(game) is { } autopilot ? new PilotedInput(desktop, autopilot) : desktop;
            bool capture = false;
            var frame = renderer;
            var shotPath = options.ScreenshotPath;
            bool asleep = false;
            Action draw = () =>
            {
                // Paused: most frames only read the window's events (the picture does not change), and
                // while minimised none is drawn at all.
                if (asleep && !capture)
                {
                    PollInputEvents();
                    WaitTime(PausedSleep);
                    return;
                }
                BeginDrawing();
                frame.Draw();
                if (capture && shotPath is not null) SaveScreenshot(shotPath);
                EndDrawing();
            };

            int frames = 0;
            int rate = bench is null ? fps : 0;
            int stillFrames = 0;
            bool closed = false, warming = true;
            var frameTimes = new FrameTimes();
            while (true)
            {
                // A quit signal closes the game as the window's close button does.
                if (WindowShouldClose() || options.Stop.IsCancellationRequested)
                {
                    closed = true;
                    break;
                }
                frames++;
                capture = options.Frames is int n && frames >= n || options.CaptureWhen?.Invoke() == true || bench?.LastFrameNext == true;
                float dt = bench?.NextDelta ?? GetFrameTime();
                if (frames > 2 && !game.Engine.IsHeld) frameTimes.Add(dt);
                bench?.BeginFrame();
                game.Step(MathF.Min(dt, Time.MaxFrame), input, draw);
                bench?.EndFrame();
                // A paused game waiting for the player looks at its input ten times a second and draws
                // twice a second, and never while minimised.
                bool still = game.Engine.IsHeld && game.Engine.Hold?.Still == true;
                stillFrames = still ? stillFrames + 1 : 0;
                asleep = still && (game.Engine.Input.Minimised || stillFrames % PausedDrawEvery != 0);
                int wanted = bench is not null ? 0 : still ? PausedFrameRate : fps;
                if (wanted != rate)
                {
                    rate = wanted;
                    SetTargetFPS(rate);
                }
                if (desktop.TakeFullscreenAsked()) ToggleBorderlessWindowed();
                place?.Track();
                // Clicks shorter than a frame (see MouseButtonEvents); after the first frame, which need not wait for it.
                if (frames == 1 && StartupTimes.Report() is { } startup) game.Log.Info(startup);
                // What the frames after the first need, unless there are none.
                if (frames == 1 && !capture && sounds is not null) audio.Preload(sounds.All);
                if (frames == 1 && !capture && MouseButtonEvents.Install() is { } noClickEvents)
                    game.Log.Info($"Mouse clicks are read once a frame ({noClickEvents}); a click shorter than a frame may be missed.");
                // The shaders the first frame did not draw with, one a frame.
                if (warming && !capture) warming = renderer.WarmUp();
                if (capture) break;
            }
            game.Log.Info(frameTimes.Summary());
            place?.Close();

            // Closed by the user before any frame count was reached: the back buffer is gone by
            // now, so draw the final state once more for the picture.
            if (closed && shotPath is not null)
            {
                capture = true;
                draw();
            }
            return 0;
        }
        finally
        {
            // Stopped before the game was handed over (by the font, say): the game it started still closes.
            if (game is null)
            {
                try
                {
                    (game, audio, output) = making.Result();
                }
                catch (Exception)
                {
                    // Its own failure, which left nothing open; the one on its way out says what stopped.
                }
            }
            try
            {
                // Sound goes quiet before the game's quit step, and reports into its log while that is open.
                if (output is not null) output.Device = null;
                audio?.Dispose();
            }
            finally
            {
                // The game next: its quit step flushes delayed saves even if drawing failed.
                RaylibTrace.Detach();
                game?.Dispose();
            }
            if (!options.ProcessEndsAfter)
            {
                renderer?.Dispose();
                fonts?.Dispose();
                CloseWindow();
            }
        }
    }

    /// <summary>Frames a second while the game is paused and nothing on screen moves; of those, one in <see cref="PausedDrawEvery"/> is drawn.</summary>
    private const int PausedFrameRate = 10;
    private const int PausedDrawEvery = 5;
    /// <summary>Seconds a paused frame that draws nothing waits.</summary>
    private const double PausedSleep = 1.0 / PausedFrameRate;

    /// <summary>The game, started: the sound device open and the scene booted.</summary>
    private sealed record Started(Game Game, DesktopAudio Audio, AudioOut Output)
    {
        /// <summary>Closes a game that is not handed over: its sound first, as the host's own close does.</summary>
        public void Close()
        {
            try
            {
                Output.Device = null;
                Audio.Dispose();
            }
            finally
            {
                Game.Dispose();
            }
        }
    }

    /// <summary>What the game needs from the host before its boot step; on the game's starting thread.</summary>
    private static Started Start(Game game)
    {
        DesktopAudio? audio = null;
        try
        {
            // Pictures downloaded on the developer panel are decoded with raylib, after their checks.
            game.Engine.Services.Add<IPictureDecoder>(new RaylibPictureDecoder());
            // raylib's sound device is its own, apart from the window: it may open on this thread.
            audio = DesktopAudio.Open(game.Engine.Log);
            // The process's other libraries are loaded now: the GL driver's may follow, beside the window.
            DriverPreload.Start();
            var output = game.Engine.Services.GetOrAdd<AudioOut>();
            output.Device = audio;
            if (!game.Engine.IsBooted) game.Engine.Boot();
            return new Started(game, audio, output);
        }
        catch
        {
            audio?.Dispose();
            game.Dispose();
            throw;
        }
    }

    /// <summary>Every fixed caption plus every text the scene holds now, on the canvas or in the world, shown or not.</summary>
    private static IEnumerable<string> TextsToCheck(Engine engine)
    {
        foreach (var caption in Captions.All) yield return caption;
        var found = new List<Text>();
        var inWorld = new List<TextMesh>();
        foreach (var root in engine.Roots)
        {
            root.GetComponentsInChildren(found);
            root.GetComponentsInChildren(inWorld);
        }
        foreach (var text in found) yield return text.Value;
        foreach (var text in inWorld) yield return text.Value;
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters; this is raylib 5.5's real one.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
        int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Saves the frame drawn so far; call before EndDrawing (TakeScreenshot would drop the folder).
    /// The frame is copied into a plain texture and read back from there, which gives what the
    /// screen shows whether or not the window is multisampled.
    /// </summary>
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Named here: the host reports any other failure as "stopped", with no file to go on.
            throw new InvalidOperationException($"Cannot write the screenshot {full}: {e.Message}", e);
        }
        Rlgl.DrawRenderBatchActive();
        int width = GetRenderWidth(), height = GetRenderHeight();
        var resolved = LoadRenderTexture(width, height);
        try
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, resolved.Id);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            var image = LoadImageFromTexture(resolved.Texture);
            try
            {
                // Textures are stored bottom row first; the screen is opaque.
                ImageFlipVertical(ref image);
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!ExportImage(image, full)) throw new InvalidOperationException($"Cannot write the screenshot {full}.");
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            UnloadRenderTexture(resolved);
        }
    }

    /// <summary>
    /// Work on a thread of its own, started by <see cref="Start"/> from any thread; <see cref="Result"/>
    /// waits for it (starting it first if no one has) and rethrows its failure.
    /// </summary>
    private sealed class Beside<T> where T : class
    {
        private readonly Thread thread;
        private T? value;
        private ExceptionDispatchInfo? failed;
        private int started;

        public Beside(string name, Func<T> work)
        {
            thread = new Thread(() =>
            {
                try
                {
                    value = work();
                    Took = StartupTimes.Now;
                }
                catch (Exception e)
                {
                    failed = ExceptionDispatchInfo.Capture(e);
                }
            }) { IsBackground = true, Name = name };
        }

        /// <summary>When the work was done, in start-up time (ms).</summary>
        public double Took { get; private set; }

        public void Start()
        {
            if (Interlocked.Exchange(ref started, 1) == 0) thread.Start();
        }

        public T Result()
        {
            Start();
            thread.Join();
            failed?.Throw();
            return value!;
        }
    }

    /// <summary>
    /// The window's keys and size, with the autopilot's finger in place of the mouse. While the game
    /// is paused the autopilot waits and the mouse is the finger: a person at the window resumes it.
    /// </summary>
    private sealed class PilotedInput(DesktopInput desktop, IInputSource pilot) : IInputSource
    {
        public void Poll(InputState input, Engine engine)
        {
            desktop.Poll(input, engine);
            if (engine.IsHeld) return;
            input.ClearTouches();
            pilot.Poll(input, engine);
        }
    }

    /// <summary>
    /// The measured time of each frame (work plus the wait that holds the rate), for one log line at
    /// the end: whether the window held its 60 frames per second. Fixed storage, nothing per frame.
    /// </summary>
    private sealed class FrameTimes
    {
        private readonly float[] times = new float[1 << 14];
        private int count;

        public void Add(float seconds)
        {
            times[count % times.Length] = seconds;
            count++;
        }

        public string Summary()
        {
            int n = Math.Min(count, times.Length);
            if (n == 0) return "Frame times: none measured.";
            var sorted = times.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            int slow = sorted.Count(t => t > 1f / 55f);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Frame times over {n} frames: median {sorted[n / 2] * 1000f:F1} ms, 99th percentile {sorted[Math.Min(n - 1, n * 99 / 100)] * 1000f:F1} ms, {100.0 * slow / n:F1}% slower than 1/55 s.");
        }
    }
}
