using System.Collections;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

/// <summary>
/// The game's timed step: each frame the clock gains the frame time, the progress is eased, the
/// eased value (not the progress) is clamped to 0..1 and applied, then the routine waits a frame.
/// It ends at the first resume that finds the clock past the duration, without snapping: an ease
/// like SIN lands a hair short, as the game expects.
/// </summary>
public static class Tween
{
    public static IEnumerator Over(Time time, float duration, Flavor flavor, Action<float> apply)
    {
        float t = 0f;
        while (true)
        {
            t += time.DeltaTime;
            apply(Math.Clamp(Juice(t / duration, flavor), 0f, 1f));
            yield return null;
            if (t >= duration) yield break;
        }
    }
}
