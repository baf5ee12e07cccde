using System.Collections;
using System.Globalization;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

// What the round asks of the menus: the level length, the colour pattern, the score caption and
// the level's progress. The home screen, the HUD's widgets and their transitions come with the
// menus; until then a start tap (or Space/Enter) begins a round, and the score shows as a number.
public sealed partial class MenuController
{
    public GameController gameController = null!;
    public ChallengesController challengesController = null!;
    public Text? scoreText;

    /// <summary>Level length in landed platforms; 0 means no finish platform.</summary>
    public int totalDistance;
    public bool levelCompletedShown;
    /// <summary>Where the level bar stands, 0..1 (finite).</summary>
    public float progressValue;

    private int shownScore = int.MinValue;
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string Number(int v) => (uint)v < Numbers.Length ? Numbers[v] : v.ToString(CultureInfo.InvariantCulture);

    public void SetTotalDistance(int levelIndex)
    {
        if (levelIndex == -1 && appController!.LEVELING_ENABLED)
            totalDistance = LevelCurves.DefaultLCount(appController.leveledChallengeNumber);
        else if (ChallengeTable.Get(levelIndex) is { goal: ChallengeMeasure.PLATFORMS } row && levelIndex >= 0)
            totalDistance = row.target;
    }

    public int[] GetColorOrder(string orderString) => LevelCurves.GetColorOrder(orderString, appController!.leveledChallengeNumber);

    public void UpdateStarText()
    {
    }

    public void UpdateScore(int score, bool newBest, int colorZone)
    {
        _ = newBest;
        if (colorZone != -1 || scoreText is null || score == shownScore) return;
        shownScore = score;
        scoreText.Value = Number(score);
    }

    public void SetSliderPos(float value, bool lockstep)
    {
        _ = lockstep;
        progressValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public void SetProgressPerc(int platformCount, float dur)
    {
        _ = dur;
        SetSliderPos(totalDistance > 0 ? (float)platformCount / totalDistance : 0f, false);
    }

    public void UpdateEndPointLevels()
    {
    }

    /// <summary>The level's goal was reached; in leveling mode the next level is due and saved.</summary>
    public void FinishChallenge()
    {
        var app = appController!;
        if (app.LEVELING_ENABLED)
        {
            app.leveledChallengeNumber += 1;
            app.SaveLeveledChallengeNumber();
            UpdateBestScore(app.bestScore);
        }
    }

    private Routine? finishCaptionRoutine;

    /// <summary>Starts the result caption on this controller, so ending the round can stop it.</summary>
    public void ShowFinishChallenge() => finishCaptionRoutine = StartRoutine(_ShowFinishChallenge());

    /// <summary>The result caption of a won level: the level number, then the round-end step.</summary>
    public IEnumerator _ShowFinishChallenge()
    {
        levelCompletedShown = true;
        if (levelFailText is not null)
        {
            levelFailText.Value = (appController!.leveledChallengeNumber - 1).ToString(CultureInfo.InvariantCulture);
            levelFailText.SceneObject.SetActive(true);
        }
        yield return new WaitForSeconds(0.3f);
        ShowInterstitial();
    }


}
