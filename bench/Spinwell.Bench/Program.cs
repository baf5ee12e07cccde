using System.Diagnostics;
using System.Globalization;
using Spinwell.App;
using Spinwell.Platform;

// Headless frame benchmark: the real game loop on fixed 1/60 s frames, timed after a warm-up.
// Prints the median over several runs of nanoseconds and bytes allocated per frame.
//   dotnet run -c Release --project bench/Spinwell.Bench -- [--frames N] [--runs K] [--warmup W]

int frames = 3600, runs = 7, warmup = 600;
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

var nsPerFrame = new List<double>();
var bytesPerFrame = new List<double>();
for (int run = 0; run < runs; run++)
{
    string dir = Path.Combine(Path.GetTempPath(), "spinwell-bench-" + Guid.NewGuid().ToString("N"));
    try
    {
        using var game = Game.Create(new GameOptions { DataDir = dir, DeviceClock = new FixedClock(), Seed = (ulong)(run + 1) });
        for (int f = 0; f < warmup; f++) game.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) game.Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        nsPerFrame.Add(sw.Elapsed.TotalNanoseconds / frames);
        bytesPerFrame.Add((double)bytes / frames);
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"game loop (headless, {frames} frames after {warmup} warm-up, median of {runs} runs): " +
    $"{Median(nsPerFrame):F0} ns/frame, {Median(bytesPerFrame):F1} bytes allocated/frame"));
return 0;

/// <summary>The benchmark never reads the wall clock: a fixed date keeps runs alike.</summary>
internal sealed class FixedClock : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
}
