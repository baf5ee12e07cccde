using System.Collections;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.UI;

// The settings group, the settings panel and the information panel. Worth knowing:
// - the gear opens and closes the group; the group's two controls open the panels, which cover
//   the screen and catch every tap until they are closed (the round's input is off meanwhile);
// - closing the settings panel saves sound and vibration again, whatever was toggled, turns the
//   round's input back on at once and again when the panel hides 0.166 s later;
// - the click of a toggle comes through PlayButtonSound, so turning sound off is silent and
//   turning it on clicks; the vibration toggle buzzes (heavily) only when it turns vibration on;
// - Escape closes the top-most open panel by its own handler (MenuKeys).
public sealed partial class MenuController
{
    /// <summary>On the settings group's object: "settings-open", "settings-close", "settings-shrink-close", "text-shrink", "text-appear".</summary>
    public AnimationPlayer settingsAnimation = null!;
    public bool settingsOpen;
    /// <summary>The settings panel's backdrop: catches taps while the panel is up.</summary>
    public Image settingsPanel = null!;
    public AnimationPlayer settingsPanelAnim = null!;
    public Image soundButtonImage = null!;
    /// <summary>[0] off, [1] on.</summary>
    public Sprite[] soundButtonSprites = null!;
    public Image vibrateButtonImage = null!;
    /// <summary>[0] off, [1] on.</summary>
    public Sprite[] vibrateButtonSprites = null!;
    public Text controlsInvertedText = null!;
    public AnimationPlayer controlsInvertedAnim = null!;
    public Image controlsInvertedImage = null!;
    /// <summary>The information panel's card and its backdrop (which carries an image).</summary>
    public AnimationPlayer infoAnim = null!, infoFrostAnim = null!;
    /// <summary>The consent package's manage-data button: shows the privacy text again.</summary>
    public InfoPanel infoPanel = null!;
    public ILinkOpener linkOpener = null!;
    public string privacyPolicyUrl = "";
    /// <summary>The top-most-first list of panels that Escape closes.</summary>
    public MenuKeys menuKeys = new();
    /// <summary>The privacy question and the video sit above every panel: the keys are theirs while they are up.</summary>
    public ServiceScreens? serviceScreens; // optional: a scene built without the outside services has none

    // The hide that follows a panel's exit; a panel opened again before it runs keeps showing.
    private Routine? settingsHiding, infoHiding;

    /// <summary>Entry 1 of the zone colours (blue): the inverted controls' label and icon.</summary>
    public Color ControlsHighlight => colorZoneColors[1];

    /// <summary>"Inverted Controls" or "Regular Controls", as the saved setting is.</summary>
    public string ControlsCaption => texts[appController!.controlsInverted ? Caption.InvertedControls : Caption.RegularControls];

    public bool SettingsPanelOpen => settingsPanel.SceneObject.ActiveInHierarchy && settingsPanel.catchesTaps;
    public bool InfoPanelOpen => infoFrostAnim.SceneObject.ActiveInHierarchy && InfoBackdrop.catchesTaps;
    private Image InfoBackdrop => infoFrostAnim.SceneObject.GetComponent<Image>()!;

    /// <summary>Start-up: the toggles show the saved settings; the label keeps its layout colour.</summary>
    private void ShowSavedSettings()
    {
        var app = appController!;
        soundButtonImage.sprite = soundButtonSprites[app.soundEnabled ? 1 : 0];
        vibrateButtonImage.sprite = vibrateButtonSprites[app.vibrationEnabled ? 1 : 0];
        controlsInvertedText.Value = ControlsCaption;
        controlsInvertedImage.color = app.controlsInverted ? ControlsHighlight : Color.White;
    }

    /// <summary>A round starts: the group folds away, closing itself first if it was open.</summary>
    private void FoldSettingsGroup()
    {
        if (settingsOpen)
        {
            settingsAnimation.Play(UiClips.SettingsShrinkClose);
            settingsOpen = false;
        }
        else
        {
            Shrink(settingsAnimation);
        }
    }

    private void ShowSettingsGroup(string clip)
    {
        settingsAnimation.SceneObject.SetActive(true);
        settingsAnimation.Play(clip);
    }

    /// <summary>Registers this controller's panels with Escape; the layout calls it once built.</summary>
    public void RegisterSettingsKeys()
    {
        menuKeys.Register(MenuKeys.SettingsPanel, () => SettingsPanelOpen, OnHideSettings);
        menuKeys.Register(MenuKeys.InfoPanel, () => InfoPanelOpen, OnHideInfo);
        menuKeys.Register(MenuKeys.SettingsGroup, () => settingsOpen && settingsAnimation.SceneObject.ActiveInHierarchy, OnSettingsButton);
    }

    /// <summary>Escape, Space and Enter that no button took go to the top-most open panel.</summary>
    private void HandleMenuKeys()
    {
        if (serviceScreens is { IsUp: true }) return;
        var input = Engine.Input;
        if (input.WasKeyPressed(GameKey.Back) && !Engine.Ui.BackKeyTaken) menuKeys.Back();
        else if (input.WasKeyPressed(GameKey.Submit) && !Engine.Ui.SubmitKeyTaken) menuKeys.Submit();
    }

    /// <summary>The gear: opens or closes the settings group.</summary>
    public void OnSettingsButton()
    {
        settingsAnimation.Play(settingsOpen ? SettingsLayout.SettingsClose : SettingsLayout.SettingsOpen);
        settingsOpen = !settingsOpen;
        PlayButtonSound();
    }

    /// <summary>The group's settings control: the panel comes in and takes every tap until closed.</summary>
    public void OnShowSettings()
    {
        StopRoutine(settingsHiding);
        var panel = settingsPanel.SceneObject;
        panel.SetActive(true);
        settingsPanel.catchesTaps = true;
        settingsPanelAnim.Play(SettingsLayout.SettingsIn);
        gameController.SetInputEnabled(false);
        PlayButtonSound();
    }

    public void OnHideSettings()
    {
        var app = appController!;
        app.SaveSoundEnabled();
        app.SaveVibrationEnabled();
        settingsPanel.catchesTaps = false;
        settingsPanelAnim.Play(SettingsLayout.SettingsOut);
        settingsHiding = StartRoutine(WaitThenSetActive(0.166f, settingsPanel.SceneObject, false));
        PlayButtonSound();
        gameController.inputEnabled = true;
    }

    public IEnumerator WaitThenSetActive(float duration, SceneObject obj, bool active)
    {
        yield return new WaitForSeconds(duration);
        gameController.SetInputEnabled(true);
        obj.SetActive(active);
    }

    public void OnSoundButton()
    {
        var app = appController!;
        app.soundEnabled = !app.soundEnabled;
        app.SaveSoundEnabled();
        soundButtonImage.sprite = soundButtonSprites[app.soundEnabled ? 1 : 0];
        PlayButtonSound();
    }

    public void OnVibrateButton()
    {
        var app = appController!;
        app.vibrationEnabled = !app.vibrationEnabled;
        app.SaveVibrationEnabled();
        vibrateButtonImage.sprite = vibrateButtonSprites[app.vibrationEnabled ? 1 : 0];
        Vibrate();
    }

    public void OnInvertControlsButton()
    {
        var app = appController!;
        app.controlsInverted = !app.controlsInverted;
        app.SaveControlsInverted();
        var colour = app.controlsInverted ? ControlsHighlight : Color.White;
        controlsInvertedText.Value = ControlsCaption;
        controlsInvertedText.color = colour;
        controlsInvertedImage.color = colour;
        controlsInvertedAnim.Stop();
        controlsInvertedAnim.Play(SettingsLayout.NotifyTextOut);
        PlayButtonSound();
    }

    /// <summary>The language row: every text switches at once to the other language, which is saved.</summary>
    public void OnLanguageButton()
    {
        texts.Switch(texts.Language == Language.Chinese ? Language.English : Language.Chinese);
        PlayButtonSound();
    }

    /// <summary>The group's information control: the panel with the privacy controls and the version.</summary>
    public void OnShowInfo()
    {
        StopRoutine(infoHiding);
        infoFrostAnim.SceneObject.SetActive(true);
        InfoBackdrop.catchesTaps = true;
        infoFrostAnim.Play(SettingsLayout.BlackFrostIn);
        infoAnim.SceneObject.SetActive(true);
        infoAnim.Play(UiClips.TextGrow);
        gameController.SetInputEnabled(false);
        PlayButtonSound();
    }

    /// <summary>The privacy text again, without the question; the game waits for nothing from it.</summary>
    public void OnInfoButton()
    {
        infoPanel.OnManageDataButtonClicked();
        PlayButtonSound();
    }

    public void OnHideInfo()
    {
        infoAnim.Play(UiClips.TextShrink);
        infoFrostAnim.Play(SettingsLayout.BlackFrostOut);
        InfoBackdrop.catchesTaps = false;
        PlayButtonSound();
        // The panel took the round's input when it opened; it gives it back as it goes.
        infoHiding = StartRoutine(WaitThenSetActive(SettingsLayout.BlackFrostOutSeconds, infoFrostAnim.SceneObject, false));
    }

    /// <summary>The studio button: the studio's page.</summary>
    public void OnHalvornButton()
    {
        appController!.OpenHalvornInstagram();
        PlayButtonSound();
    }

    /// <summary>The studio's privacy policy in the system browser. No click.</summary>
    public void OnPrivacyPolicyButton() => linkOpener.Open(privacyPolicyUrl);
}
