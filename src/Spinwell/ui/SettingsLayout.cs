using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The settings group, the settings panel and the information panel. Where everything hangs:
/// - the group in the home screen's bottom-left corner: the gear, and above it, while the group
///   is open, the control that opens the settings panel and the one that opens the information
///   panel, and the studio button that opens the studio's page ("Items", shown and hidden by the
///   group's clips);
/// - the two panels on the canvas over the home screen and the HUD (the end-of-round overlays and
///   the frost are built after them and draw above): each a full-screen backdrop that catches
///   every tap (a tap on it closes the panel, as its close control does) under a card in the
///   middle, laid out in a safe area;
/// - the settings card: sound, vibration, the control direction and the language, one row each,
///   an icon button on the left and its caption beside it;
/// - the information card: the privacy text again (the consent package's manage-data button), the
///   privacy policy page, and the game's version at the foot.
/// </summary>
public static class SettingsLayout
{
    public const string SettingsOpen = "settings-open";
    public const string SettingsClose = "settings-close";
    public const string SettingsIn = "settings-in";
    public const string SettingsOut = "settings-out";
    public const string NotifyTextOut = "notify-text-out";
    public const string BlackFrostIn = "black-frost-in";
    public const string BlackFrostOut = "black-frost-out";
    /// <summary>"settings-out" ends within the 0.166 s after which the panel hides.</summary>
    public const float SettingsOutSeconds = 0.15f;
    public const float BlackFrostOutSeconds = 0.25f;

    private static readonly Color Backdrop = new(0.02f, 0.01f, 0.06f, 0.72f);
    private static readonly Color Card = Color.FromHex(0x1C1836);
    private static readonly Color Disc = new(1f, 1f, 1f, 0.14f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    private static Vector3 S(float s) => new(s, s, s);

    // The group's items pop out of the gear and fold back into it.
    private static readonly AnimationClip OpenClip = new(SettingsOpen, 0.3f, false,
        AnimationClip.Show(0f, true, "Items"),
        AnimationClip.Scale(0f, 0.2f, S(0f), S(1.08f), Ease(Flavor.SIN), "Items"),
        AnimationClip.Scale(0.2f, 0.1f, S(1.08f), S(1f), Ease(Flavor.SMOOTH), "Items"),
        AnimationClip.Fade(0f, 0.15f, 0f, 1f, null, "Items"),
        AnimationClip.Nudge(0f, 0.25f, new Vector2(0f, -120f), Vector2.Zero, Ease(Flavor.CUBE_UP), "Items"));

    private static readonly AnimationClip CloseClip = new(SettingsClose, 0.2f, false,
        AnimationClip.Scale(0f, 0.2f, S(1f), S(0f), Ease(Flavor.QUAD), "Items"),
        AnimationClip.Nudge(0f, 0.2f, Vector2.Zero, new Vector2(0f, -120f), Ease(Flavor.QUAD), "Items"),
        AnimationClip.Show(0.2f, false, "Items"));

    // The whole group folds away with its items; they stay closed when it comes back.
    private static readonly AnimationClip ShrinkCloseClip = new(UiClips.SettingsShrinkClose, 0.35f, false,
        AnimationClip.Scale(0f, 0.1f, S(1f), S(1.05f), Ease(Flavor.SIN)),
        AnimationClip.Scale(0.1f, 0.25f, S(1.05f), S(0f), Ease(Flavor.QUAD)),
        AnimationClip.Show(0.35f, false),
        AnimationClip.Show(0.35f, false, "Items"));

    private static readonly AnimationClip PanelIn = new(SettingsIn, 0.3f, false,
        AnimationClip.Fade(0f, 0.2f, 0f, 1f, Ease(Flavor.SMOOTH)),
        AnimationClip.Scale(0f, 0.2f, S(0.85f), S(1.03f), Ease(Flavor.SIN), "Area/Card"),
        AnimationClip.Scale(0.2f, 0.1f, S(1.03f), S(1f), Ease(Flavor.SMOOTH), "Area/Card"));

    private static readonly AnimationClip PanelOut = new(SettingsOut, SettingsOutSeconds, false,
        AnimationClip.Fade(0f, SettingsOutSeconds, 1f, 0f, Ease(Flavor.SMOOTH)),
        AnimationClip.Scale(0f, SettingsOutSeconds, S(1f), S(0.9f), Ease(Flavor.QUAD), "Area/Card"));

    // The control-direction caption pops to say it changed, and stays.
    private static readonly AnimationClip NotifyClip = new(NotifyTextOut, 0.35f, false,
        AnimationClip.Scale(0f, 0.12f, S(1f), S(1.15f), Ease(Flavor.SIN)),
        AnimationClip.Scale(0.12f, 0.23f, S(1.15f), S(1f), Ease(Flavor.SMOOTH)));

    private static readonly AnimationClip FrostIn = new(BlackFrostIn, 0.25f, false,
        AnimationClip.Show(0f, true),
        AnimationClip.Fade(0f, 0.25f, 0f, 1f, Ease(Flavor.SMOOTH)));

    private static readonly AnimationClip FrostOut = new(BlackFrostOut, BlackFrostOutSeconds, false,
        AnimationClip.Fade(0f, BlackFrostOutSeconds, 1f, 0f, Ease(Flavor.SMOOTH)),
        AnimationClip.Show(BlackFrostOutSeconds, false));

    /// <summary>The group, on the home screen's safe area.</summary>
    public static void BuildGroup(SceneObject hud, MenuController menu)
    {
        var engine = hud.Engine;
        var holder = engine.CreateObject("SettingsHolder", hud);
        var holderRect = holder.AddComponent<UIRect>();
        holderRect.anchorMin = holderRect.anchorMax = new Vector2(0f, 0f);
        holderRect.pivot = new Vector2(0.5f, 0f);
        holderRect.anchoredPosition = new Vector2(100f, 40f);
        holderRect.sizeDelta = new Vector2(130f, 580f);
        var anim = holder.AddComponent<AnimationPlayer>();
        anim.AddClip(OpenClip);
        anim.AddClip(CloseClip);
        anim.AddClip(ShrinkCloseClip);
        UiClips.AddTo(anim, UiClips.TextShrink, UiClips.TextAppear, UiClips.TextGrow);

        var gear = IconButton(holder, "SettingsButton", 120f, SettingsIcons.Gear, out _);
        Place(gear, new Vector2(0.5f, 0f), new Vector2(0f, 60f));
        gear.onClick += _ => menu.OnSettingsButton();

        var items = engine.CreateObject("Items", holder);
        items.AddComponent<UIRect>().Stretch();
        var open = IconButton(items, "OpenSettings", 110f, SettingsIcons.Sliders, out _);
        Place(open, new Vector2(0.5f, 0f), new Vector2(0f, 210f));
        open.onClick += _ => menu.OnShowSettings();
        var info = IconButton(items, "OpenInfo", 110f, SettingsIcons.Info, out _);
        Place(info, new Vector2(0.5f, 0f), new Vector2(0f, 350f));
        info.onClick += _ => menu.OnShowInfo();
        var studio = IconButton(items, "StudioButton", 110f, SettingsIcons.Studio, out _);
        Place(studio, new Vector2(0.5f, 0f), new Vector2(0f, 490f));
        studio.onClick += _ => menu.OnHalvornButton();
        items.SetActive(false);

        menu.settingsAnimation = anim;
    }

    /// <summary>Both panels, on the canvas over the home screen.</summary>
    public static void BuildPanels(SceneObject canvas, MenuController menu)
    {
        BuildSettingsPanel(canvas, menu);
        BuildInfoPanel(canvas, menu);
        menu.RegisterSettingsKeys();
    }

    private static void BuildSettingsPanel(SceneObject canvas, MenuController menu)
    {
        var texts = canvas.Engine.Services.Get<Texts>();
        var card = CardOn(canvas, "SettingsPanel", new Vector2(880f, 1100f), out var backdrop, out var backdropButton);
        backdropButton.onClick += _ => menu.OnHideSettings();
        var panelAnim = backdrop.SceneObject.AddComponent<AnimationPlayer>();
        panelAnim.AddClip(PanelIn);
        panelAnim.AddClip(PanelOut);
        texts.Bind(Labels.At(card, "Title", 72f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(800f, 100f)), Caption.Settings);
        CloseButton(card).onClick += _ => menu.OnHideSettings();

        var sound = Row(card, "SoundButton", 0, texts[Caption.Sound], out var soundIcon, out var soundText);
        texts.Bind(soundText, Caption.Sound);
        sound.onClick += _ => menu.OnSoundButton();
        var vibrate = Row(card, "VibrateButton", 1, texts[Caption.Vibration], out var vibrateIcon, out var vibrateText);
        texts.Bind(vibrateText, Caption.Vibration);
        vibrate.onClick += _ => menu.OnVibrateButton();
        var controls = Row(card, "ControlsButton", 2, texts[Caption.RegularControls], out var controlsIcon, out var controlsText);
        controls.onClick += _ => menu.OnInvertControlsButton();
        // The language's own name beside a globe; a tap switches every text to the other language.
        var language = Row(card, "LanguageButton", 3, texts[Caption.LanguageName], out var languageIcon, out var languageText);
        texts.Bind(languageText, Caption.LanguageName);
        language.onClick += _ => menu.OnLanguageButton();
        soundIcon.sprite = Sprite.Of(SettingsIcons.SoundOn);
        vibrateIcon.sprite = Sprite.Of(SettingsIcons.VibrateOn);
        controlsIcon.sprite = Sprite.Of(SettingsIcons.Controls);
        languageIcon.sprite = Sprite.Of(SettingsIcons.Globe);

        backdrop.SceneObject.SetActive(false);
        backdrop.catchesTaps = false;

        menu.settingsPanel = backdrop;
        menu.settingsPanelAnim = panelAnim;
        menu.soundButtonImage = soundIcon;
        menu.soundButtonSprites = SettingsIcons.Toggle(SettingsIcons.SoundOff, SettingsIcons.SoundOn);
        menu.vibrateButtonImage = vibrateIcon;
        menu.vibrateButtonSprites = SettingsIcons.Toggle(SettingsIcons.VibrateOff, SettingsIcons.VibrateOn);
        menu.controlsInvertedText = controlsText;
        menu.controlsInvertedAnim = UiClips.AddTo(controlsText.SceneObject.AddComponent<AnimationPlayer>());
        menu.controlsInvertedAnim.AddClip(NotifyClip);
        menu.controlsInvertedImage = controlsIcon;
    }

    private static void BuildInfoPanel(SceneObject canvas, MenuController menu)
    {
        var texts = canvas.Engine.Services.Get<Texts>();
        var card = CardOn(canvas, "InfoPanel", new Vector2(880f, 900f), out var backdrop, out var backdropButton);
        backdropButton.onClick += _ => menu.OnHideInfo();
        var frostAnim = backdrop.SceneObject.AddComponent<AnimationPlayer>();
        frostAnim.AddClip(FrostIn);
        frostAnim.AddClip(FrostOut);
        var cardAnim = UiClips.AddTo(card.AddComponent<AnimationPlayer>(), UiClips.TextGrow, UiClips.TextShrink);
        texts.Bind(Labels.At(card, "Title", 72f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(800f, 100f)), Caption.Info);
        CloseButton(card).onClick += _ => menu.OnHideInfo();

        var notice = texts.Bind(WideButton(card, "PrivacyNotice", "", new Vector2(0f, 110f)), Caption.PrivacyNotice);
        var manageData = notice.SceneObject.AddComponent<Spinwell.Services.InfoPanel>();
        manageData.btnManageData = notice.SceneObject;
        notice.onClick += _ => menu.OnInfoButton();
        var policy = texts.Bind(WideButton(card, "PrivacyPolicy", "", new Vector2(0f, -80f)), Caption.PrivacyPolicy);
        policy.onClick += _ => menu.OnPrivacyPolicyButton();

        var version = Labels.At(card, "Version", 40f, new Color(1f, 1f, 1f, 0.55f), new Vector2(0.5f, 0f), new Vector2(0f, 80f),
            new Vector2(600f, 60f));
        version.SceneObject.AddComponent<Spinwell.Services.AppVersion>().txtVersion = version;

        backdrop.SceneObject.SetActive(false);
        backdrop.catchesTaps = false;

        menu.infoFrostAnim = frostAnim;
        menu.infoAnim = cardAnim;
        menu.infoPanel = manageData;
    }

    /// <summary>A full-screen backdrop that catches taps, with a card in the middle of a safe area; returns the card.</summary>
    private static SceneObject CardOn(SceneObject canvas, string name, Vector2 size, out Image backdrop, out Button backdropButton)
    {
        var engine = canvas.Engine;
        var o = engine.CreateObject(name, canvas);
        o.AddComponent<UIRect>().Stretch();
        backdrop = o.AddComponent<Image>();
        backdrop.color = Backdrop;
        backdropButton = o.AddComponent<Button>();
        // The backdrop's image alone decides when it takes taps: none once its panel is closing.
        backdropButton.catchesTaps = false;
        var area = SafeArea.Create(o, "Area");
        var card = engine.CreateObject("Card", area);
        var rect = card.AddComponent<UIRect>();
        rect.sizeDelta = size;
        var image = card.AddComponent<Image>();
        image.color = Card;
        image.sprite = Sprite.Rounded(48f);
        // Taps on the card itself do nothing: only the backdrop around it closes the panel.
        card.AddComponent<Button>();
        return card;
    }

    /// <summary>A settings row: an icon button on the left, its caption beside it.</summary>
    private static Button Row(SceneObject card, string name, int row, string caption, out Image icon, out Text label)
    {
        float y = 250f - row * 200f;
        var button = IconButton(card, name, 160f, null, out icon);
        Place(button, Middle, new Vector2(-260f, y));
        label = Labels.At(card, name + "Caption", 60f, Color.White, Middle, new Vector2(90f, y), new Vector2(500f, 90f));
        label.align = TextAlign.Left;
        label.Value = caption;
        return button;
    }

    private static Button CloseButton(SceneObject card)
    {
        var close = IconButton(card, "Close", 100f, SettingsIcons.Close, out _);
        Place(close, new Vector2(1f, 1f), new Vector2(-80f, -80f));
        return close;
    }

    private static Button WideButton(SceneObject card, string name, string caption, Vector2 position)
    {
        var button = Button.Create(card, name, new Vector2(620f, 130f), Disc, Sprite.Rounded(65f), caption, 56f);
        button.SceneObject.GetComponent<UIRect>()!.anchoredPosition = position;
        return button;
    }

    /// <summary>A round button with an icon image on a child (the icon lets taps through to the button).</summary>
    private static Button IconButton(SceneObject parent, string name, float size, Icon? picture, out Image icon)
    {
        var button = Button.Create(parent, name, new Vector2(size, size), Disc, Sprite.Circle);
        var o = parent.Engine.CreateObject("Icon", button.SceneObject);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(size * 0.62f, size * 0.62f);
        icon = o.AddComponent<Image>();
        icon.catchesTaps = false;
        if (picture is not null) icon.sprite = Sprite.Of(picture);
        return button;
    }

    private static void Place(Button button, Vector2 anchor, Vector2 position)
    {
        var rect = button.SceneObject.GetComponent<UIRect>()!;
        rect.anchorMin = rect.anchorMax = anchor;
        rect.anchoredPosition = position;
    }
}
