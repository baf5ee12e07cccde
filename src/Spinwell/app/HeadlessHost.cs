using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>The same game and frame order as the window, with no window and fixed 1/60 s frames.</summary>
public static class HeadlessHost
{
    /// <summary>Runs <paramref name="frames"/> frames, or fewer when <paramref name="stop"/> is cancelled (checked between frames).</summary>
    public static void Run(Game game, int frames, IInputSource? input = null, CancellationToken stop = default)
    {
        for (int i = 0; i < frames && !stop.IsCancellationRequested; i++) game.Step(Time.FixedFrame, input);
    }
}
