using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>The menus and the HUD: screens, captions and the flow between rounds.</summary>
public sealed partial class MenuController : Behaviour
{
    public AppController? appController;
    public Text? bestText;

    private int shownBest = int.MinValue;

    /// <summary>
    /// Called once by the application controller's start-up sequence. A tall-notch screen needs no
    /// pass here: the widgets hang from the edges of safe areas that keep clear of the notch.
    /// </summary>
    public void _Start()
    {
        if (appController is not null) UpdateBestScore(appController.bestScore);
        if (appController is not null) ShowLevelWidgetsAtStart();
        if (titleAnim is not null) titleAnim.Play(UiClips.TextGrow);
        currentPage = Page.Home;
    }

    /// <summary>The best-score caption: "记录: " and the score.</summary>
    public void UpdateBestScore(int score)
    {
        if (bestText is null || score == shownBest) return;
        shownBest = score;
        bestText.Value = Captions.BestPrefix + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
