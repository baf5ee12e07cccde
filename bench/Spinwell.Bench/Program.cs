using System.Diagnostics;
using System.Globalization;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;
using System.Net;
using System.Net.Sockets;
using System.Collections.Concurrent;

// Headless frame benchmark: the real game loop with the autopilot playing, on fixed 1/60 s frames,
// timed after a warm-up.
// Prints the median over several runs of nanoseconds and bytes allocated per frame; for the two
// rounds in play, the bytes of the frames of a round in play apart from what round ends cost.
//   dotnet run -c Release --project bench/Spinwell.Bench -- [--frames N] [--runs K] [--warmup W]

int frames = 3600, runs = 7, warmup = 3000;
var held = new List<TcpListener>();
var heldClients = new ConcurrentBag<TcpClient>();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--frames": frames = value; break;
        case "--runs": runs = value; break;
        case "--warmup": warmup = value; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

// Two rounds in play: the shipped leveling mode, where won levels restart the round now and then,
// and an endless round, where steady play runs for the whole measurement.
// Both start past the tutorial, at level 1.
Measure("leveling mode, autopilot", new GameSettings { Initial = { LeveledChallengeNumber = 1 } });
Measure("endless round, autopilot", new GameSettings { LevelingEnabled = false, Initial = { LeveledChallengeNumber = 1 } });
// A new player's tutorial, the ball held at the top of its bounce with the hint playing.
MeasureHeldTutorial();
// The ball shop open on the home screen, as a player browsing it leaves it.
MeasureAtHome("open shop", frames, new GameSettings { Initial = { LeveledChallengeNumber = 1 } }, game => game.Scene.Shop.OnShopButtonTapped(), game =>
{
    if (!game.Scene.Shop.GetShopPanelOut()) throw new InvalidOperationException("The shop did not open.");
});
// The review prompt's connectivity check waiting on a page that never answers, and the review
// dialog up on the home screen.
MeasureAtHome("probe in flight", 540, new GameSettings { Initial = { LeveledChallengeNumber = 1 } }, StartSilentProbe, game =>
{
    if (game.Sdks.WebProbe.InFlight != 1) throw new InvalidOperationException("The probe is not in flight.");
});
MeasureAtHome("rate dialog up", frames, new GameSettings { Initial = { LeveledChallengeNumber = 1 } }, game =>
{
    var t = game.Texts;
    game.Sdks.RateDialog.Show(t[Caption.RateTitle], t[Caption.RateMessage], t[Caption.Rate], t[Caption.Later], t[Caption.NoThanks]);
}, game =>
{
    if (!game.Screens.ratePanel.ActiveInHierarchy) throw new InvalidOperationException("The rate dialog is not up.");
});
return 0;

// A connection that is taken and never answered: the probe waits until the game's time-out.
void StartSilentProbe(Game game)
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    held.Add(listener);
    _ = listener.AcceptTcpClientAsync().ContinueWith(t => { if (t.IsCompletedSuccessfully) heldClients.Add(t.Result); });
    game.App.lifetimeTotalGamesPlayed = 10;
    // The probe page is a setting: point it at the silent port, then end a round at the tenth game.
    game.Engine.Services.Get<Spinwell.Services.ServicesSettings>().ProbeUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    game.Scene.Menu.ShowInterstitial();
}

void MeasureAtHome(string name, int count, GameSettings settings, Action<Game> setUp, Action<Game> check)
{
    var nsPerFrame = new List<double>();
    var bytesPerFrame = new List<double>();
    for (int run = -1; run < runs; run++)
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinwell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = Game.Create(new GameOptions { DataDir = dir, DeviceClock = new FixedClock(), Seed = (ulong)(run + 2), Settings = settings });
            game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            for (int f = 0; f < 3600 && !game.Scene.Round.inputEnabled; f++) game.Step();
            SettleServices(game);
            setUp(game);
            for (int f = 0; f < 30; f++) game.Step();
            var (ns, bytes) = TimeFrames(game, count, null);
            check(game);
            if (run < 0) continue;
            nsPerFrame.Add(ns);
            bytesPerFrame.Add(bytes);
        }
        finally
        {
            foreach (var c in heldClients) c.Dispose();
            foreach (var l in held) l.Stop();
            heldClients.Clear();
            held.Clear();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name} ({count} frames held, median of {runs} runs): {Median(nsPerFrame):F0} ns/frame, {Median(bytesPerFrame):F1} bytes allocated/frame"));
}

// Past the start-up's one-off work before a held scene is timed: the services start on the stored
// consent answer (the first rewarded load lands 1.5 s in, the remote values are fetched and
// activated, the SDK list is reported), all within the first few seconds.
static void SettleServices(Game game)
{
    for (int f = 0; f < 600; f++) game.Step();
}

void MeasureHeldTutorial()
{
    var nsPerFrame = new List<double>();
    var bytesPerFrame = new List<double>();
    for (int run = -1; run < runs; run++)
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinwell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = Game.Create(new GameOptions { DataDir = dir, DeviceClock = new FixedClock(), Seed = (ulong)(run + 2) });
            // The autopilot answers the privacy question and taps start; then no finger touches the
            // screen, and the first hold waits for good.
            var pilot = new Autopilot(game);
            var round = game.Scene.Round;
            IInputSource? none = null;
            for (int f = 0; f < 3600 && !round.roundActive; f++) game.Step(Time.FixedFrame, pilot);
            for (int f = 0; f < 3600 && !(round.tutorialActive && !round.tutorialMoving); f++) game.Step(Time.FixedFrame, none);
            if (!round.tutorialActive || round.tutorialMoving) throw new InvalidOperationException("The tutorial never held the ball.");
            for (int f = 0; f < warmup; f++) game.Step(Time.FixedFrame, none);
            var (ns, bytes) = TimeFrames(game, frames, none);
            if (round.tutorialMoving) throw new InvalidOperationException("The held ball was let go.");
            if (run < 0) continue;
            nsPerFrame.Add(ns);
            bytesPerFrame.Add(bytes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"held tutorial apex ({frames} frames after {warmup} warm-up, median of {runs} runs): " +
        $"{Median(nsPerFrame):F0} ns/frame, {Median(bytesPerFrame):F1} bytes allocated/frame"));
}

void Measure(string name, GameSettings settings)
{
    var nsPerFrame = new List<double>();
    var bytesPerFrame = new List<double>();
    var playBytesPerFrame = new List<double>();
    var allocatingShare = new List<double>();
    var endBytes = new List<double>();
    int landed = 0, playFrames = 0, roundEnds = 0;
    // Run 0 is not counted: it lets the JIT finish tiering the game's code up.
    for (int run = -1; run < runs; run++)
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinwell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = Game.Create(new GameOptions { DataDir = dir, DeviceClock = new FixedClock(), Seed = (ulong)(run + 2), Settings = settings });
            var pilot = new Autopilot(game);
            for (int f = 0; f < warmup; f++) game.Step(Time.FixedFrame, pilot);
            // The start-up's fetch of the remote values is read on another thread; it is taken in
            // and answered (a frame later) before the measured frames, however long the read took.
            while (game.Sdks.RemoteConfig.IsFetching)
            {
                Thread.Sleep(5);
                game.Step(Time.FixedFrame, pilot);
            }
            for (int f = 0; f < 60; f++) game.Step(Time.FixedFrame, pilot);
            int landedBefore = game.Stats.platformsLanded;
            var (ns, bytes) = TimeFrames(game, frames, pilot);
            int landedTimed = game.Stats.platformsLanded - landedBefore;
            // A second pass, untimed, sorts the frames. A frame of a round in play is one that
            // begins and ends with the round running and writes no delayed save of an earlier
            // round's end; bounces, landings and outside SDKs' answers that land mid-round (the
            // last round's score report, an ad loaded after its interstitial) are part of it.
            // Every other frame (the landing that wins or loses, the death, the overlays, the next
            // round's start, a delayed write) is charged to the round ends.
            var round = game.Scene.Round;
            var stats = game.Stats;
            long inPlayBytes = 0, endingBytes = 0;
            int inPlay = 0, allocating = 0, ends = 0;
            bool ending = false;
            for (int f = 0; f < frames; f++)
            {
                bool activeBefore = round.roundActive;
                int savesBefore = stats.delayedSaves;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Step(Time.FixedFrame, pilot);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                bool playing = activeBefore && round.roundActive && stats.delayedSaves == savesBefore;
                if (playing)
                {
                    inPlay++;
                    inPlayBytes += spent;
                    if (spent != 0) allocating++;
                    ending = false;
                }
                else
                {
                    endingBytes += spent;
                    if (activeBefore && !round.roundActive && !ending) ends++;
                    if (!round.roundActive) ending = true;
                }
            }
            if (run < 0) continue;
            nsPerFrame.Add(ns);
            bytesPerFrame.Add(bytes);
            playBytesPerFrame.Add(inPlay == 0 ? 0 : (double)inPlayBytes / inPlay);
            allocatingShare.Add(inPlay == 0 ? 0 : 100.0 * allocating / inPlay);
            if (ends > 0) endBytes.Add((double)endingBytes / ends);
            landed = landedTimed;
            playFrames = inPlay;
            roundEnds = ends;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
    string endCost = endBytes.Count == 0 ? "no round ended"
        : string.Create(CultureInfo.InvariantCulture, $"round ends: {Median(endBytes):F0} bytes each");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name} ({frames} frames after {warmup} warm-up, median of {runs} runs): " +
        $"{Median(nsPerFrame):F0} ns/frame, {Median(bytesPerFrame):F1} bytes allocated/frame over all frames; " +
        $"round in play: {Median(playBytesPerFrame):F1} bytes/frame, {Median(allocatingShare):F1}% of its frames allocating; " +
        $"{endCost} " +
        $"({landed} platforms landed, {playFrames} frames in play, {roundEnds} round ends in the last run)"));
}

// Nanoseconds and bytes allocated per frame over `count` frames, after a collection; the stopwatch
// is started before the byte count, so its own object never counts as the scene's.
static (double ns, double bytes) TimeFrames(Game game, int count, IInputSource? input)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var sw = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < count; f++) game.Step(Time.FixedFrame, input);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalNanoseconds / count, (double)bytes / count);
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}


/// <summary>The benchmark never reads the wall clock: a fixed date keeps runs alike.</summary>
internal sealed class FixedClock : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
}
