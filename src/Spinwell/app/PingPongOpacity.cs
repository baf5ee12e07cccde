using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// Makes a text's opacity pulse between 0.1 and 0.748 forever, one rise and fall per 1.2 / 0.7 s of
/// game time (so it freezes while game time is paused).
/// </summary>
public sealed class PingPongOpacity : Behaviour, IUpdate
{
    public Color textColor = Color.White;
    public Text? text;

    public void Update()
    {
        if (text is null) return;
        text.color = textColor.WithAlpha(OpacityAt((float)Time.GameTime));
    }

    public static float OpacityAt(float t)
    {
        float s = t * 0.7f;
        float r = Math.Clamp(s - MathF.Floor(s / 1.2f) * 1.2f, 0f, 1.2f);
        float q = 0.6f - MathF.Abs(r - 0.6f);
        // The curve runs over q's own range 0..0.6, not rescaled: SMOOTH(0.6) is 0.648.
        return Tools.Juice(q, Tools.Flavor.SMOOTH) + 0.1f;
    }
}
