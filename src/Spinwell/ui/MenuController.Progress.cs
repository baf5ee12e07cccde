using System.Collections;
using System.Globalization;
using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

// The HUD's progress and score widgets. Worth knowing:
// - the distance bar's handle sits where the last slide got to (progressValue), while its fill
//   follows every value drawn, so between landings the fill creeps ahead and the handle waits;
// - the level bar only rises during a round; a draw that is not in lockstep (a slide over no
//   time, a restart, a return home) empties it and whitens the next level's square;
// - totalDistance is 0 outside distance levels: the bar is hidden then and every slide goes to 0,
//   never to the infinity a landing count over 0 would give.
public sealed partial class MenuController
{
    public Text starText = null!;
    public SceneObject starIcon = null!;
    public Text pointsScoredText = null!;
    public Text colorZoneText = null!;
    /// <summary>One per zone colour: 0 red, 1 blue, 2 yellow, 3 pink, 4 orange, 5 teal, 6 green.</summary>
    public IReadOnlyList<Color> colorZoneColors = Palettes.colorZoneColors;
    public Slider progressSlider = null!;
    /// <summary>Left [0] and right [1] end of the distance bar's track, siblings of the handle.</summary>
    public UIRect[] sliderEndpoints = [];
    public Image handleImage = null!;
    public Image progressMask = null!;
    public Slider levelProgressSlider = null!;
    /// <summary>The current [0] and next [1] level numbers; each sits on its level square.</summary>
    public Text[] levelProgressEndpoints = [];
    public AnimationPlayer radialCircleAnim = null!;
    public Image radialCircleGreenImage = null!;
    public Text radialCircleText = null!;

    /// <summary>Level length in landed platforms; 0 means no finish platform.</summary>
    public int totalDistance;
    /// <summary>Where the last slide got the distance bar to (finite).</summary>
    public float progressValue;

    private Routine? finishCaptionRoutine;
    // The distance bar slides at every landing: its body is reused.
    private RoutineRun slideRoutine;
    private readonly StepPool<SlideSteps> slides;

    public MenuController() => slides = new StepPool<SlideSteps>(() => new SlideSteps(this)).Warm(2);


    public void SetTotalDistance(int levelIndex)
    {
        if (levelIndex == -1 && appController.LEVELING_ENABLED)
            totalDistance = LevelCurves.DefaultLCount(appController.leveledChallengeNumber);
        else if (levelIndex >= 0 && ChallengeTable.Get(levelIndex) is { goal: ChallengeMeasure.PLATFORMS } row)
            totalDistance = row.target;
    }

    public void UpdateStarText()
    {
        starText.SetNumber(appController.coinCount);
    }

    public void UpdateScore(int score, bool newBest, int colorZone)
    {
        _ = newBest;
        if (colorZone != -1)
        {
            SetColorTextZone(colorZone, true);
            return;
        }
        var label = appController.LEVELING_ENABLED || !challengesController.challengeActive ? scoreText : pointsScoredText;
        // Set as a number: a landing makes no string, however high the score.
        label.SetNumber(score);
    }

    /// <summary>The colour-zone caption: the zone's word in the zone's colour.</summary>
    public void SetColorTextZone(int colorZone, bool remap)
    {
        var order = gameController.difficulty.platformColorRemap;
        if (order.Length > 0 && colorZone >= order.Length) colorZone %= order.Length;
        if (remap)
        {
            if ((uint)colorZone >= (uint)order.Length) return;
            colorZone = order[colorZone];
        }
        if ((uint)colorZone >= texts.ZoneWords.Count) return;
        // Without RED the platforms swap red and blue, so the caption swaps its word and colour too.
        if (!appController.RED && colorZone <= 1) colorZone = 1 - colorZone;
        colorZoneText.Value = texts.ZoneWords[colorZone];
        if (colorZone < colorZoneColors.Count) colorZoneText.color = colorZoneColors[colorZone];
    }

    /// <summary>Slides the distance bar to platformCount / totalDistance over dur seconds.</summary>
    public void SetProgressPerc(int platformCount, float dur)
    {
        float toPerc = totalDistance != 0 ? (float)platformCount / totalDistance : 0f;
        if (!float.IsFinite(toPerc)) toPerc = 0f;
        if (totalDistance == 0) progressSlider.SceneObject.SetActive(false);
        StopRoutine(slideRoutine);
        slideRoutine = RunRoutine(SlideProgressPerc(toPerc, dur));
    }

    public IEnumerator SlideProgressPerc(float toPerc, float dur)
    {
        return slides.Take().Begin(toPerc, dur);
    }

    /// <summary>The bar eases linearly from where it is to toPerc over dur seconds, then sits there.</summary>
    private sealed class SlideSteps(MenuController menu) : PooledSteps
    {
        private float toPerc, dur, start, t;
        private bool lockstep, begun;

        public SlideSteps Begin(float to, float duration)
        {
            toPerc = to;
            dur = duration;
            begun = false;
            return this;
        }

        protected override bool Step()
        {
            if (!begun)
            {
                begun = true;
                lockstep = dur > 0f;
                start = menu.progressValue;
                t = 0f;
            }
            if (t < dur)
            {
                t += menu.Time.DeltaTime;
                float p = Juice(t / dur, Flavor.LINEAR);
                menu.progressValue = start + Math.Clamp(p, 0f, 1f) * (toPerc - start);
                menu.SetSliderPos(menu.progressValue, lockstep);
                return true;
            }
            menu.progressValue = toPerc;
            menu.SetSliderPos(toPerc, lockstep);
            return false;
        }
    }

    /// <summary>Draws the distance bar's fill at value and, in leveling mode, the level bar.</summary>
    public void SetSliderPos(float value, bool lockstep)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (sliderEndpoints.Length >= 2 && handleImage.SceneObject.GetComponent<UIRect>() is { } handle)
        {
            var a = sliderEndpoints[0].anchoredPosition;
            float b = sliderEndpoints[1].anchoredPosition.X;
            // The last landing can overshoot the length by one; the handle stays on the track.
            var at = new Vector2(a.X + Math.Clamp(progressValue, 0f, 1f) * (b - a.X), a.Y);
            if (float.IsFinite(at.X) && float.IsFinite(at.Y)) handle.anchoredPosition = at;
        }
        progressMask.fillAmount = v;
        if (!appController.LEVELING_ENABLED) return;
        if (!lockstep)
        {
            levelProgressSlider.Value = 0f;
            if (NextLevelSquare is { } next) next.color = Color.White;
            UpdateLevelSquares();
        }
        else if (v > levelProgressSlider.Value)
        {
            levelProgressSlider.Value = v;
        }
    }

    public void UpdateLevelSquares()
    {
        if (levelProgressEndpoints.Length < 2) return;
        int n = appController.leveledChallengeNumber;
        levelProgressEndpoints[0].SetNumber(n);
        levelProgressEndpoints[1].SetNumber(n + 1);
    }

    public void UpdateEndPointLevels() => UpdateLevelSquares();

    /// <summary>The quarters of the current group of four levels; hidden on a group's first level.</summary>
    public void UpdateRadialCircle()
    {
        int a = appController.leveledChallengeNumber % 4;
        var circle = radialCircleAnim.SceneObject;
        if (a == 0)
        {
            circle.SetActive(false);
            return;
        }
        circle.SetActive(true);
        radialCircleGreenImage.fillAmount = a * 0.25f;
        if (!radialCircleText.ShowsNumber(a)) radialCircleAnim.Play(UiClips.LevelSquarePopDelayed);
        radialCircleText.SetNumber(a);
    }

    /// <summary>The level's goal was reached; in leveling mode the next level is due and saved.</summary>
    public void FinishChallenge()
    {
        HideLevelGoals();
        var app = appController!;
        if (app.LEVELING_ENABLED)
        {
            app.leveledChallengeNumber += 1;
            app.SaveLeveledChallengeNumber();
            // A trial level's win is no crossing of a level ball's mark either.
            if (app.trialLevel) gameController.lastChallengeCount = app.leveledChallengeNumber;
            // The next square takes the reached colour and pops: that level is the player's now.
            if (NextLevelSquare is { } next && CurrentLevelSquare is { } current) next.color = current.color;
            if (levelProgressEndpoints.Length >= 2)
                levelProgressEndpoints[1].SceneObject.Parent?.GetComponent<AnimationPlayer>()?.Play();
            UpdateBestScore(app.bestScore);
        }
        else
        {
            levelFailText.Value = texts[Caption.Complete];
            levelFailText.SceneObject.SetActive(true);
        }
    }

    /// <summary>Starts the result caption on this controller, so ending the round can stop it.</summary>
    public void ShowFinishChallenge() => finishCaptionRoutine = StartRoutine(_ShowFinishChallenge());

    /// <summary>The result caption of a won level: the level number, then the round-end step.</summary>
    public IEnumerator _ShowFinishChallenge()
    {
        levelCompletedShown = true;
        // The level the round started with, as its start and complete reports carry it.
        levelFailText.SetNumber(gameController.roundLevel);
        levelFailText.SceneObject.SetActive(true);
        yield return new WaitForSeconds(0.3f);
        ShowInterstitial();
    }

    /// <summary>Start-up: the level bar while a level number is set, the radial circle with CH.</summary>
    private void ShowLevelWidgetsAtStart()
    {
        var app = appController!;
        if (app.LEVELING_ENABLED) UpdateLevelSquares();
        if (app.CH) UpdateRadialCircle();
        levelProgressSlider.SceneObject.SetActive(app.leveledChallengeNumber != 0);
    }

    /// <summary>Back on the home screen: leveling mode keeps its level bar; the other mode has none.</summary>
    private void ShowLevelWidgetsAtHome(bool afterLevel)
    {
        var app = appController!;
        if (app.LEVELING_ENABLED)
        {
            levelProgressSlider.SceneObject.SetActive(true);
            if (app.CH) UpdateRadialCircle();
        }
        else if (!afterLevel)
        {
            levelProgressSlider.SceneObject.SetActive(false);
            radialCircleAnim.SceneObject.SetActive(false);
        }
    }

    private void HideLevelGoals()
    {
        pointsScoredText.SceneObject.SetActive(false);
        colorZoneText.SceneObject.SetActive(false);
        progressSlider.SceneObject.SetActive(false);
        progressSlider.Value = 0f;
    }

    /// <summary>The active level's goal widget, by its goal kind; none outside a level.</summary>
    private void ShowLevelGoal(bool grow)
    {
        if (!challengesController.challengeActive) return;
        SceneObject? widget = null;
        switch (ChallengeTable.Get(challengesController.GetCurrentLevel()).goalKind)
        {
            case GoalKind.POINTS:
                widget = pointsScoredText.SceneObject;
                break;
            case GoalKind.COLOR_ZONE:
                // The caption names the zone the hits so far lead to, from the first round frame on.
                SetColorTextZone((int)gameController.shooterHitCount, true);
                widget = colorZoneText.SceneObject;
                break;
            case GoalKind.DISTANCE when totalDistance > 0:
                ShowBallOnHandle();
                widget = progressSlider.SceneObject;
                break;
        }
        if (widget is null) return;
        widget.SetActive(true);
        if (grow && widget.GetComponent<AnimationPlayer>() is { } anim && anim.HasClip(UiClips.TextGrow)) anim.Play(UiClips.TextGrow);
    }

    /// <summary>The handle is a picture of the ball in play: a disc in its look's colour.</summary>
    public void ShowBallOnHandle()
    {
        int i = appController.currentBallIndex;
        var look = BallLooks.All[(uint)i < (uint)BallLooks.All.Count ? i : 0];
        handleImage.sprite = Sprite.Circle;
        handleImage.color = look.color;
    }

    private Image? CurrentLevelSquare =>
        levelProgressEndpoints.Length >= 2 ? levelProgressEndpoints[0].SceneObject.Parent?.GetComponent<Image>() : null;

    private Image? NextLevelSquare =>
        levelProgressEndpoints.Length >= 2 ? levelProgressEndpoints[1].SceneObject.Parent?.GetComponent<Image>() : null;
}
