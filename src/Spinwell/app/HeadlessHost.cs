using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// The same game and frame order as the window, with no window and fixed 1/60 s frames, as fast as
/// they run. One exception: while a web request is waiting for its answer, each frame also waits
/// 1/60 s, so the game's time-outs (counted on its frame time) give the network the real seconds
/// they promise instead of a few milliseconds.
/// </summary>
public static class HeadlessHost
{
    private static readonly TimeSpan FrameSpan = TimeSpan.FromSeconds(Time.FixedFrame);

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when <paramref name="stop"/> is cancelled (checked between frames).</summary>
    public static void Run(Game game, int frames, IInputSource? input = null, CancellationToken stop = default)
    {
        for (int i = 0; i < frames && !stop.IsCancellationRequested; i++) Step(game, input);
    }

    /// <summary>One fixed frame, held to real time while a web request is out.</summary>
    public static void Step(Game game, IInputSource? input = null)
    {
        if (game.Sdks.WebProbe.InFlight > 0) Thread.Sleep(FrameSpan);
        game.Step(Time.FixedFrame, input);
    }
}
