using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The menus and the HUD: screens, captions and the flow between rounds, one concern a file
/// (MenuController.Home, .Progress, .Revive, .Round). Every widget field is wired by a layout in
/// ui/ before the creation step and is required: a forgotten wire fails at once, never silently.
/// </summary>
public sealed partial class MenuController : Behaviour
{
    public AppController appController = null!;
    /// <summary>The player's language: every caption this controller writes comes from it.</summary>
    public Texts texts = null!;
    public Text bestText = null!;

    private int shownBest = int.MinValue;

    /// <summary>
    /// Called once by the application controller's start-up sequence. A tall-notch screen needs no
    /// pass here: the widgets hang from the edges of safe areas that keep clear of the notch.
    /// </summary>
    public void _Start()
    {
        UpdateBestScore(appController.bestScore);
        ShowLevelWidgetsAtStart();
        ShowSavedSettings();
        if (appController.LEVELING_ENABLED) challengesController.HideChallengeButton();
        titleAnim.Play(UiClips.TextGrow);
        currentPage = Page.Home;
        // The first restart may have opened an unlock view already: home stays out of its way.
        if (gameController.unlockViewShown) HideHomeForUnlock();
    }

    /// <summary>The best-score caption: "Best: " (or "记录: ") and the score.</summary>
    public void UpdateBestScore(int score)
    {
        if (score == shownBest) return;
        shownBest = score;
        bestText.Value = texts[Caption.BestPrefix] + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The language changed (on the settings panel, over the home screen): the captions made from
    /// state are written again; the bound ones already were. The round's and the overlays' captions
    /// are written whenever they show, so none of them is up now.
    /// </summary>
    public void RefreshTexts()
    {
        int best = shownBest;
        shownBest = int.MinValue;
        if (best != int.MinValue) UpdateBestScore(best);
        controlsInvertedText.Value = ControlsCaption;
    }
}
