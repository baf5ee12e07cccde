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

    /// <summary>The best-score caption: "记录: " and the score.</summary>
    public void UpdateBestScore(int score)
    {
        if (score == shownBest) return;
        shownBest = score;
        bestText.Value = Captions.BestPrefix + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
