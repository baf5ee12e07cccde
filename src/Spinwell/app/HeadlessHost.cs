using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>The same game and frame order as the window, with no window and fixed 1/60 s frames.</summary>
public static class HeadlessHost
{
    public static void Run(Game game, int frames, IInputSource? input = null)
    {
        for (int i = 0; i < frames; i++) game.Step(Time.FixedFrame, input);
    }
}
