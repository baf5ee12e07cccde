using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The tutorial round's widgets, at the 1080 x 1920 reference size:
///   150..345 from the top   the tutorial caption, in the score's place (the score hides meanwhile)
///   380..500 from the top   the OK button that ends the tutorial
///   330 above the bottom    the two finger hints, under the ball hanging at the top of its bounce
/// Each hint is a fingertip that slides 300 units along a faint track in 0.9 s, fades and starts
/// again, with chevrons pointing the way. Which way it slides is not fixed to the hint: the round
/// controller picks the clip that matches the drag the player must make, which the control-direction
/// setting reverses. Nothing but the OK button catches taps, so a drag anywhere still turns the tube.
/// </summary>
public static class TutorialLayout
{
    public const string SlideRight = "hint-slide-right";
    public const string SlideLeft = "hint-slide-left";
    /// <summary>How far the fingertip slides, and in how long.</summary>
    public const float SlideDistance = 300f, SlideSeconds = 0.9f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color Ink = Color.FromHex(0x12142A);

    public static void Build(Engine engine, SceneObject hud, MenuController menu, GameController round)
    {
        var texts = engine.Services.Get<Texts>();
        var title = Labels.At(hud, "TutorialTitleText", 120f, Color.White, Top, new Vector2(0f, -247f), new Vector2(900f, 160f));
        texts.Bind(title, Caption.Tutorial);
        title.SceneObject.SetActive(false);

        var ok = texts.Bind(Button.Create(hud, "TutorialOkButton", new Vector2(280f, 120f), Color.FromHex(0x49D3A4), Sprite.Rounded(60f),
            "", 64f, Ink), Caption.Ok);
        var okRect = ok.SceneObject.GetComponent<UIRect>()!;
        okRect.anchorMin = okRect.anchorMax = Top;
        okRect.pivot = Top;
        okRect.anchoredPosition = new Vector2(0f, -380f);
        ok.onClick += _ => menu.OnTutorialOkay();
        ok.SceneObject.SetActive(false);

        menu.tutorialTitleText = title;
        menu.tutorialOkButtonObject = ok.SceneObject;
        round.tutorialAnim = [Hint(engine, hud, "TutorialHint0"), Hint(engine, hud, "TutorialHint1")];
    }

    /// <summary>The clip that shows a drag to the right (in screen terms) or to the left.</summary>
    public static string ClipFor(bool dragRight) => dragRight ? SlideRight : SlideLeft;

    private static AnimationPlayer Hint(Engine engine, SceneObject hud, string name)
    {
        var hint = engine.CreateObject(name, hud);
        var rect = hint.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = Bottom;
        rect.anchoredPosition = new Vector2(0f, 330f);
        rect.sizeDelta = new Vector2(SlideDistance + 160f, 16f);
        // A dark plate keeps the hint legible over the red platforms and the pale tube alike.
        var plate = engine.CreateObject("Plate", hint);
        var plateRect = plate.AddComponent<UIRect>();
        plateRect.sizeDelta = new Vector2(SlideDistance + 420f, 170f);
        var plateImage = plate.AddComponent<Image>();
        plateImage.color = new Color(0.04f, 0.05f, 0.12f, 0.45f);
        plateImage.sprite = Sprite.Rounded(85f);
        plateImage.catchesTaps = false;
        var trackObject = engine.CreateObject("Track", hint);
        trackObject.AddComponent<UIRect>().Stretch();
        var track = trackObject.AddComponent<Image>();
        track.color = new Color(1f, 1f, 1f, 0.35f);
        track.sprite = Sprite.Rounded(8f);
        track.catchesTaps = false;

        // Chevrons past each end of the track; the clip shows the pair that points the way.
        Chevrons(hint, "Right", ">>", new Vector2(SlideDistance * 0.5f + 150f, 0f));
        Chevrons(hint, "Left", "<<", new Vector2(-SlideDistance * 0.5f - 150f, 0f));

        var finger = engine.CreateObject("Finger", hint);
        var fingerRect = finger.AddComponent<UIRect>();
        fingerRect.sizeDelta = new Vector2(110f, 110f);
        var ripple = finger.AddComponent<Image>();
        ripple.sprite = Sprite.Ring(8f);
        ripple.color = new Color(1f, 1f, 1f, 0.55f);
        ripple.catchesTaps = false;
        var outline = engine.CreateObject("Outline", finger);
        outline.AddComponent<UIRect>().sizeDelta = new Vector2(88f, 88f);
        var outlineImage = outline.AddComponent<Image>();
        outlineImage.sprite = Sprite.Circle;
        outlineImage.color = new Color(0.04f, 0.05f, 0.12f, 0.6f);
        outlineImage.catchesTaps = false;
        var tip = engine.CreateObject("Tip", finger);
        var tipRect = tip.AddComponent<UIRect>();
        tipRect.sizeDelta = new Vector2(76f, 76f);
        var tipImage = tip.AddComponent<Image>();
        tipImage.sprite = Sprite.Circle;
        tipImage.color = new Color(1f, 1f, 1f, 0.92f);
        tipImage.catchesTaps = false;

        var player = hint.AddComponent<AnimationPlayer>();
        player.AddClip(Slide(SlideRight, 1f));
        player.AddClip(Slide(SlideLeft, -1f));
        hint.SetActive(false);
        return player;
    }

    private static void Chevrons(SceneObject hint, string name, string glyphs, Vector2 at)
    {
        var text = Labels.At(hint, name, 72f, new Color(1f, 1f, 1f, 0.95f), new Vector2(0.5f, 0.5f), at, new Vector2(140f, 90f));
        text.Value = glyphs;
    }

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    /// <summary>
    /// The fingertip presses in at the start side, slides across in <see cref="SlideSeconds"/>,
    /// lifts and fades, and the loop starts again.
    /// </summary>
    private static AnimationClip Slide(string name, float sign)
    {
        var from = new Vector3(-sign * SlideDistance * 0.5f, 0f, 0f);
        var to = new Vector3(sign * SlideDistance * 0.5f, 0f, 0f);
        return new AnimationClip(name, 1.4f, true,
            AnimationClip.Show(0f, sign > 0f, "Right"),
            AnimationClip.Show(0f, sign < 0f, "Left"),
            AnimationClip.Move(0f, 0f, from, from, null, "Finger"),
            AnimationClip.Fade(0f, 0.15f, 0f, 1f, Ease(Flavor.SMOOTH), "Finger"),
            AnimationClip.Scale(0f, 0.15f, new Vector3(1.25f), Vector3.One, Ease(Flavor.SMOOTH), "Finger"),
            AnimationClip.Move(0.15f, SlideSeconds, from, to, Ease(Flavor.SMOOTH), "Finger"),
            AnimationClip.Fade(0.15f + SlideSeconds, 0.3f, 1f, 0f, Ease(Flavor.SMOOTH), "Finger"));
    }
}
