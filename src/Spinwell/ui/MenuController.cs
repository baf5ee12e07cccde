using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>The menus and the HUD: screens, captions and the flow between rounds.</summary>
public sealed partial class MenuController : Behaviour
{
    public AppController? appController;
    public Text? bestText;

    private int shownBest = int.MinValue;

    /// <summary>Called once by the application controller's start-up sequence.</summary>
    /// <summary>
    /// On a tall-notch screen the captions and bars move to fixed heights, measured from the
    /// middle of the 1920-unit reference screen, so they clear the notch (x is kept).
    /// </summary>
    private void LayOutForTallScreen()
    {
        if (appController is not { isIphoneX: true }) return;
        Place(fingerInstruction, 380f);
        Place(levelProgressSlider?.SceneObject, -332f);
        Place(titleText?.SceneObject, 927f);
        Place(levelFailText?.SceneObject, 484f);
        Place(scoreText?.SceneObject, 866f);
        Place(pointsScoredText?.SceneObject, 950f);
        Place(colorZoneText?.SceneObject, 900f);
        Place(bestText?.SceneObject, 701f);
    }

    private static void Place(SceneObject? o, float y)
    {
        var rect = o?.GetComponent<UIRect>();
        if (rect is null) return;
        rect.anchorMin = new System.Numerics.Vector2(rect.anchorMin.X, 0.5f);
        rect.anchorMax = new System.Numerics.Vector2(rect.anchorMax.X, 0.5f);
        rect.pivot = new System.Numerics.Vector2(rect.pivot.X, 0.5f);
        rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, y);
    }

    public void _Start()
    {
        LayOutForTallScreen();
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
