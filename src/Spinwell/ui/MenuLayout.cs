using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The screen layout of the end-of-round overlays, built in code: the revive offer (a dimmed
/// overlay that declines when tapped, the draining ring with its countdown, the revive button and
/// the "取消" text button), the level result caption, and the frost that masks screen changes.
/// Later children draw above earlier ones, so the frost comes last.
/// </summary>
public static class MenuLayout
{
    public static void BuildOverlays(Engine engine, SceneObject canvas, MenuController menu, AppController app)
    {
        var overlay = engine.CreateObject("RestartButton", canvas);
        Stretch(overlay.AddComponent<UIRect>());
        var dim = overlay.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.01f, 0.06f, 0.55f);
        var overlayButton = overlay.AddComponent<Button>();
        overlayButton.onClick += _ => menu.OnContinueTapped();

        var ring = engine.CreateObject("ReviveRing", overlay);
        var ringRect = ring.AddComponent<UIRect>();
        ringRect.sizeDelta = new Vector2(420f, 420f);
        ringRect.anchoredPosition = new Vector2(0f, 180f);
        var ringBack = ring.AddComponent<Image>();
        ringBack.sprite = Sprite.Ring(34f);
        ringBack.color = new Color(1f, 1f, 1f, 0.18f);
        ringBack.catchesTaps = false;
        var fillObject = engine.CreateObject("ReviveFill", ring);
        Stretch(fillObject.AddComponent<UIRect>());
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = Sprite.Ring(34f);
        fill.color = Color.FromHex(0x49D3A4);
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        fill.catchesTaps = false;
        var numberObject = engine.CreateObject("ReviveText", ring);
        Stretch(numberObject.AddComponent<UIRect>());
        var number = numberObject.AddComponent<Text>();
        number.fontSize = 190f;
        number.Value = "4";
        var numberAnim = UiClips.AddTo(numberObject.AddComponent<AnimationPlayer>(), UiClips.ReviveAnim);

        var revive = Button.Create(overlay, "ReviveButton", new Vector2(560f, 150f), Color.FromHex(0x49D3A4),
            Sprite.Rounded(75f), Captions.Revive, 66f);
        revive.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -190f);
        revive.submitKey = true;
        revive.onClick += _ =>
        {
            menu.PlayButtonSound();
            app.ShowRewardedAd();
        };

        var cancel = Button.Create(overlay, "ContinueText", new Vector2(520f, 110f), Color.Clear, null, Captions.Cancel, 58f,
            new Color(1f, 1f, 1f, 0.85f));
        cancel.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -380f);
        cancel.backKey = true;
        cancel.onClick += _ => menu.OnNoThanksButtonPressed();
        var cancelAnim = UiClips.AddTo(cancel.SceneObject.AddComponent<AnimationPlayer>(), UiClips.ContinueTextIn);
        overlay.SetActive(false);

        var resultObject = engine.CreateObject("LevelFailText", canvas);
        var resultRect = resultObject.AddComponent<UIRect>();
        resultRect.sizeDelta = new Vector2(1000f, 260f);
        resultRect.anchoredPosition = new Vector2(0f, 420f);
        var result = resultObject.AddComponent<Text>();
        result.fontSize = 200f;
        resultObject.SetActive(false);

        var frost = engine.CreateObject("Frost", canvas);
        Stretch(frost.AddComponent<UIRect>());
        var frostImage = frost.AddComponent<Image>();
        frostImage.color = Color.FromHex(0xE9F1FF);
        frostImage.catchesTaps = true;
        var frostAnim = UiClips.AddTo(frost.AddComponent<AnimationPlayer>(), UiClips.FrostIn, UiClips.FrostOut);
        frost.Opacity = 0f;
        frost.SetActive(false);

        menu.restartButtonObject = overlay;
        menu.overlayButton = overlayButton;
        menu.restartButton = revive.SceneObject;
        menu.restartText = revive.Label?.SceneObject;
        menu.continueButton = cancel;
        menu.continueTextAnim = cancelAnim;
        menu.reviveImage = ring;
        menu.reviveFill = fill;
        menu.reviveText = number;
        menu.reviveAnim = numberAnim;
        menu.reviveFadeObject = overlay;
        menu.frostAnim = frostAnim;
        menu.levelFailText = result;
    }

    private static void Stretch(UIRect rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
    }
}
