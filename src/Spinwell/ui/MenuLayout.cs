using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The screen layout of the home screen and the end-of-round overlays, built in code: the revive
/// offer (a dimmed overlay that declines when tapped, the draining ring with its countdown, the
/// revive button and the "取消" text button), the level result caption, and the frost that masks
/// screen changes. Later children draw above earlier ones, so the frost comes last.
/// The backdrops fill the screen; what sits on them is laid out in a safe area, clear of a phone's
/// notch. The offer's parts sit between the HUD's rows (HudLayout) and the resting ball, about a
/// quarter up from the bottom of the view: on the reference screen the ring from 680 to 1060 below
/// the top, the revive button to 1230 and "取消" to 1350, clear of the ball's top at about 1380.
/// </summary>
public static class MenuLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// The home screen: the title, the finger hint and the start button, which covers the screen so
    /// a tap anywhere starts (the overlays built later sit above it).
    /// </summary>
    public static void BuildHome(Engine engine, SceneObject hud, MenuController menu)
    {
        var texts = engine.Services.Get<Texts>();
        var start = texts.Bind(Button.Create(hud, "StartButton", Vector2.Zero, Color.Clear, null, "", 64f,
            new Color(1f, 1f, 1f, 0.9f)), Caption.TapToPlay);
        start.SceneObject.GetComponent<UIRect>()!.Stretch();
        var label = start.Label!.SceneObject.GetComponent<UIRect>()!;
        label.anchorMin = new Vector2(0f, 0f);
        label.anchorMax = new Vector2(1f, 0f);
        label.pivot = new Vector2(0.5f, 0f);
        label.sizeDelta = new Vector2(0f, 90f);
        label.anchoredPosition = new Vector2(0f, 190f);
        start.submitKey = true;
        start.onClick += _ => menu.OnStartButton();
        // Hidden until the first round is laid out and armed: a tap before that would start a round
        // that the re-arm then covers with the start button again.
        start.SceneObject.SetActive(false);

        // Below the level bar, its squares and the distance bar.
        var titleText = Labels.At(hud, "TitleText", 150f, Color.FromHex(0xFFE27A), Top, new Vector2(0f, -640f), new Vector2(900f, 200f), pivot: Top);
        texts.Bind(titleText, Caption.Title);
        var title = titleText.SceneObject;
        var titleAnim = UiClips.AddTo(title.AddComponent<AnimationPlayer>(), UiClips.TextGrow, UiClips.TextShrink);

        // A finger dot sliding along a faint track: drag sideways.
        var hint = engine.CreateObject("FingerInstruction", hud);
        var hintRect = hint.AddComponent<UIRect>();
        hintRect.anchorMin = hintRect.anchorMax = new Vector2(0.5f, 0f);
        // Low enough that the finger passes under the resting ball, above the start caption.
        hintRect.anchoredPosition = new Vector2(0f, 360f);
        hintRect.sizeDelta = new Vector2(640f, 16f);
        var track = hint.AddComponent<Image>();
        track.color = new Color(1f, 1f, 1f, 0.2f);
        track.sprite = Sprite.Rounded(8f);
        track.catchesTaps = false;
        var finger = engine.CreateObject("Finger", hint);
        var fingerRect = finger.AddComponent<UIRect>();
        fingerRect.sizeDelta = new Vector2(96f, 96f);
        var fingerImage = finger.AddComponent<Image>();
        fingerImage.sprite = Sprite.Circle;
        fingerImage.color = new Color(1f, 1f, 1f, 0.85f);
        fingerImage.catchesTaps = false;

        menu.startButton = start;
        menu.startButtonObject = start.SceneObject;
        menu.titleText = titleText;
        menu.titleAnim = titleAnim;
        menu.fingerInstruction = hint;
        menu.fingerTransform = fingerRect;
        menu.fingerImage = fingerImage;
        if (menu.bestText is not null) menu.bestAnim = UiClips.AddTo(menu.bestText.SceneObject.AddComponent<AnimationPlayer>(), UiClips.TextGrow, UiClips.TextShrink);
        if (menu.scoreText is not null) menu.scoreAnim = UiClips.AddTo(menu.scoreText.SceneObject.AddComponent<AnimationPlayer>(), UiClips.TextGrow, UiClips.TextShrink);
    }

    public static void BuildOverlays(Engine engine, SceneObject canvas, MenuController menu, AppController app)
    {
        var overlay = engine.CreateObject("RestartButton", canvas);
        overlay.AddComponent<UIRect>().Stretch();
        var dim = overlay.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.01f, 0.06f, 0.55f);
        // The button alone decides when the overlay takes taps: none in the offer's first second.
        dim.catchesTaps = false;
        var overlayButton = overlay.AddComponent<Button>();
        // Escape on the level-complete overlay continues; on a revive offer it declines, as "取消" does.
        overlayButton.backKey = true;
        overlayButton.onClick += _ => menu.OnContinueTapped();

        var content = SafeArea.Create(overlay, "Content");
        var ring = engine.CreateObject("ReviveRing", content);
        var ringRect = ring.AddComponent<UIRect>();
        ringRect.sizeDelta = new Vector2(380f, 380f);
        ringRect.anchoredPosition = new Vector2(0f, 90f);
        var ringBack = ring.AddComponent<Image>();
        ringBack.sprite = Sprite.Ring(34f);
        ringBack.color = new Color(1f, 1f, 1f, 0.18f);
        ringBack.catchesTaps = false;
        var fillObject = engine.CreateObject("ReviveFill", ring);
        fillObject.AddComponent<UIRect>().Stretch();
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = Sprite.Ring(34f);
        fill.color = Color.FromHex(0x49D3A4);
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        fill.catchesTaps = false;
        var number = Labels.Filling(ring, "ReviveText", 190f, Color.White);
        number.Value = "4";
        var numberObject = number.SceneObject;
        var numberAnim = UiClips.AddTo(numberObject.AddComponent<AnimationPlayer>(), UiClips.ReviveAnim);
        ring.SetActive(false);

        var texts = engine.Services.Get<Texts>();
        var revive = texts.Bind(Button.Create(content, "ReviveButton", new Vector2(520f, 140f), Color.FromHex(0x49D3A4),
            Sprite.Rounded(70f), "", 64f), Caption.Revive);
        revive.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -200f);
        // No key takes the offer: a player who hits Space or Enter after dying did not ask for a
        // video. Only a click or a touch on the button does.
        revive.onClick += _ =>
        {
            menu.PlayButtonSound();
            app.ShowRewardedAd();
        };

        var cancel = Button.Create(content, "ContinueText", new Vector2(480f, 100f), Color.Clear, null, texts[Caption.Cancel], 58f,
            new Color(1f, 1f, 1f, 0.85f));
        cancel.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -340f);
        cancel.backKey = true;
        cancel.onClick += _ => menu.OnNoThanksButtonPressed();
        var cancelAnim = UiClips.AddTo(cancel.SceneObject.AddComponent<AnimationPlayer>(), UiClips.ContinueTextIn);

        // On the level-complete overlay only: straight back to the home screen.
        var home = Button.Create(content, "HomeButton", new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.16f), Sprite.Circle, "<", 64f);
        var homeRect = home.SceneObject.GetComponent<UIRect>()!;
        homeRect.anchorMin = homeRect.anchorMax = new Vector2(0f, 1f);
        homeRect.anchoredPosition = new Vector2(100f, -100f);
        home.onClick += _ => menu.OnFinishedLevelHome();
        home.SceneObject.SetActive(false);
        menu.finishedHomeButton = home.SceneObject;
        overlay.SetActive(false);

        // Over the overlay, in the title's place: below the level bar and the distance bar.
        var captions = SafeArea.Create(canvas, "Captions");
        var result = Labels.At(captions, "LevelFailText", 200f, Color.White, Top, new Vector2(0f, -640f), new Vector2(1000f, 260f), pivot: Top);
        var resultObject = result.SceneObject;
        resultObject.SetActive(false);

        var frost = engine.CreateObject("Frost", canvas);
        frost.AddComponent<UIRect>().Stretch();
        var frostImage = frost.AddComponent<Image>();
        frostImage.color = Color.FromHex(0xE9F1FF);
        frostImage.catchesTaps = true;
        var frostAnim = UiClips.AddTo(frost.AddComponent<AnimationPlayer>(), UiClips.FrostIn, UiClips.FrostOut);
        frost.Opacity = 0f;
        frost.SetActive(false);

        menu.restartButtonObject = overlay;
        menu.overlayButton = overlayButton;
        menu.restartButton = revive.SceneObject;
        menu.restartText = revive.Label!.SceneObject;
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
}
