using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The pause overlay, over everything else on the canvas (the video and the privacy question
/// included): a dark shade over the whole screen, "PAUSED" a little above the middle with its hint
/// under it, and in the middle the count that runs before play resumes. Canvas units of the
/// 1080 x 1920 reference; the title's row and the count's row sit in a safe area so a notch never
/// covers them. It catches every tap, though while it shows the frames are held and nothing is
/// routed: the pause reads the taps itself.
/// </summary>
public static class PauseLayout
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static PauseController Build(Engine engine, SceneObject canvas, GameController round, Texts texts)
    {
        var root = engine.CreateObject("Pause", canvas);
        root.AddComponent<UIRect>().Stretch();
        var pause = root.AddComponent<PauseController>();
        pause.round = round;

        var overlay = engine.CreateObject("PauseOverlay", root);
        overlay.AddComponent<UIRect>().Stretch();
        var shade = overlay.AddComponent<Image>();
        shade.color = Color.FromHex(0x0B0C1A, 0.72f);
        var area = SafeArea.Create(overlay, "PauseArea");

        var title = Labels.At(area, "PauseTitle", 140f, Color.FromHex(0xFFE27A), Middle, new Vector2(0f, 330f), new Vector2(900f, 190f));
        texts.Bind(title, Caption.Paused);
        var hint = Labels.At(area, "PauseHint", 60f, new Color(1f, 1f, 1f, 0.9f), Middle, new Vector2(0f, 170f), new Vector2(900f, 80f));
        texts.Bind(hint, Caption.TapToResume);
        var count = Labels.At(area, "PauseCount", 260f, Color.White, Middle, new Vector2(0f, -60f), new Vector2(400f, 320f));
        count.Value = "3";

        pause.overlay = overlay;
        pause.hint = hint.SceneObject;
        pause.countText = count;
        count.SceneObject.SetActive(false);
        overlay.SetActive(false);
        return pause;
    }
}
