using System.Collections;
using System.Globalization;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

// The level select: the home screen's level-select button, the panel of 50 circles, the level
// panel that describes one level and loads it, the level screen, and the tube's theme for every
// round. Worth knowing:
// - startButtonTapped blocks the level panel's buttons and the level-select button (not the
//   circles) from a level's start until 0.1 s into its level screen, while the level loads;
// - loading a level marks the panel in without ReLayer(false): the level screen's own clip takes the
//   panel away and AfterStartButton hides the backdrop;
// - FinishChallenge clears challengeActive: a won level continued goes home, a lost one comes back
//   to its level panel (RestartChallenge), the result's back button to the circles;
// - the lock on a circle is only drawn: every level can be opened and played;
// - ReLayer raises the panel by 4 and lowers it by 5 among its siblings, each clamped to the list.
public sealed class ChallengesController : Behaviour
{
    public AppController appController = null!;
    public GameController gameController = null!;
    public MenuController menuController = null!;
    /// <summary>The material every tube section shares; its theme is the tube's look.</summary>
    public Material tubeMaterial = null!;
    /// <summary>The game camera, whose background follows the theme; optional for scenes without one.</summary>
    public Camera? sceneCamera;

    /// <summary>The level select's screen part: the button's holder, the backdrop, the panel, the level screen.</summary>
    public SceneObject levelSelectObject = null!;
    public Button challengeButton = null!;
    public Text challengeButtonCompletionText = null!;
    public Image challengeButtonFillImage = null!;
    public Color[] challengeButtonFillColors = [];
    public AnimationPlayer challengeButtonAnimation = null!;

    /// <summary>The panel that comes out: the circles and the level panel.</summary>
    public SceneObject challengePanel = null!;
    public Image challengePanelImage = null!;
    public Color[] challengePanelBackgroundColors = [];
    public SceneObject challengePanelGridLayoutGroup = null!;
    public Template levelCircleTemplate = null!;
    public Image[] circleImages = [];
    public Image[] lockImages = [];
    public Text[] circleTexts = [];
    public Color[] challengePanelCircleCompleteColors = [];
    public Color challengePanelCircleDefaultColor;
    public Color challengePanelCircleCurrentColor;
    public Sprite completedSquareSprite = null!;
    /// <summary>The sprite of a circle that is not completed.</summary>
    public Sprite circleSprite = Sprite.Circle;

    public SceneObject levelPanel = null!;
    public AnimationPlayer levelPanelAnimation = null!;
    public Text levelPanelTitleText = null!, levelPanelDescriptionText = null!;
    /// <summary>The player's language: the level panel's description and the level screen's title speak it.</summary>
    public Texts texts = null!;
    public Image startButtonImage = null!;
    public Image levelPanelStartButtonImage = null!;
    public Color[] levelPanelStartButtonColors = [];
    public Text pointsGoalText = null!;
    public Text levelMenuTitleText = null!;
    public AnimationPlayer levelMenuTitleAnimation = null!;

    public Image behindFrost = null!;
    public AnimationPlayer behindFrostAnimation = null!;
    public Image reviveFillImage = null!;
    public Color reviveFillDefaultColor;

    public bool challengeActive;
    public bool challengePanelOut;
    public int currentPageIndex;
    public int currentLevelIndex = -1;
    public bool startButtonTapped;
    public int challengeCount = ChallengeTable.Count;
    public int currentTheme;

    /// <summary>The level's first colour zone, by theme 1 to 15 (theme 0 starts on zone 0).</summary>
    private static readonly int[] FirstZones = [3, 4, 0, 5, 1, 2, 6, 2, 0, 3, 4, 0, 5, 1, 2];

    public static int FirstZone(int theme) => theme <= 0 ? 0 : FirstZones[theme - 1];

    /// <summary>"/" and the goal a points level shows in the level panel; every other level shows "/0".</summary>
    public static int PointsGoal(int index)
    {
        var row = ChallengeTable.Get(index);
        return row.index >= 0 && row.goalKind == GoalKind.POINTS ? row.target : 0;
    }

    protected internal override void Start()
    {
        circleImages = new Image[challengeCount];
        lockImages = new Image[challengeCount];
        circleTexts = new Text[challengeCount];
        for (int i = 0; i < challengeCount; i++)
        {
            var circle = Engine.Pools.Spawn(levelCircleTemplate, challengePanelGridLayoutGroup, default);
            circle.Name = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            circleImages[i] = circle.GetComponent<Image>()!;
            foreach (var child in circle.Children)
            {
                if (child.GetComponent<Image>() is { } lockImage) lockImages[i] = lockImage;
                else if (child.GetComponent<Text>() is { } number)
                {
                    circleTexts[i] = number;
                    number.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
                    int index = i;
                    // The circle's number carries its button.
                    child.GetComponent<Button>()!.onClick += _ => OnLevelButton(index);
                }
            }
        }
        StartRoutine(WaitThenUpdateAll());
        challengeActive = false;
        challengePanelOut = false;
    }

    private IEnumerator WaitThenUpdateAll()
    {
        yield return new WaitForSeconds(0.1f);
        UpdateAll(0);
    }

    // ---- flags ----

    /// <summary>Challenge index 0..49 while one is active, else -1.</summary>
    public int GetCurrentLevel() => challengeActive ? currentLevelIndex : -1;

    public int GetCurrentPage() => challengeActive ? currentPageIndex : -1;

    public bool GetChallengeActive() => challengeActive;

    public bool GetChallengePanelOut() => challengePanelOut;

    public void SetOut(bool value) => challengePanelOut = value;

    public void SetInteractable(bool value) => challengeButton.interactable = value;

    // ---- redraw ----

    public void UpdatePanel() => UpdateAll(currentPageIndex);

    /// <summary>The button's count and fill, then the circles.</summary>
    public void UpdateAll(int pageIndex)
    {
        int n = appController.leveledChallengeNumber;
        challengeButtonCompletionText.Value = n.ToString(CultureInfo.InvariantCulture) + "/" + challengeCount.ToString(CultureInfo.InvariantCulture);
        float f = (float)n / challengeCount;
        challengeButtonFillImage.fillAmount = f;
        challengeButtonFillImage.color = Color.Lerp(challengeButtonFillColors[0], challengeButtonFillColors[1], Math.Clamp(f, 0f, 1f));
        UpdateChallengeCircles(pageIndex);
    }

    /// <summary>
    /// Open circles (the first level and every level right after a completed one) in the open
    /// colour with a white number, locked ones grey with a lock, completed ones gold squares.
    /// </summary>
    public void UpdateChallengeCircles(int pageIndex)
    {
        _ = pageIndex;
        if (appController.LEVELING_ENABLED) return;
        challengePanelImage.color = challengePanelBackgroundColors[0];
        levelPanelStartButtonImage.color = levelPanelStartButtonColors[0];
        bool open = true;
        var completions = appController.challengeCompletions;
        for (int i = 0; i < challengeCount; i++)
        {
            var circle = circleImages[i];
            var lockImage = lockImages[i].SceneObject;
            var number = circleTexts[i];
            if (completions[i])
            {
                circle.color = challengePanelCircleCompleteColors[0];
                circle.sprite = completedSquareSprite;
                lockImage.SetActive(false);
                number.color = Color.Black;
                open = true;
            }
            else if (open)
            {
                circle.color = challengePanelCircleCurrentColor;
                circle.sprite = circleSprite;
                lockImage.SetActive(false);
                number.color = Color.White;
                open = false;
            }
            else
            {
                circle.color = challengePanelCircleDefaultColor;
                circle.sprite = circleSprite;
                lockImage.SetActive(true);
                // The number hides under its lock but keeps its button: a locked level still opens.
                number.color = Color.Clear;
            }
        }
    }

    /// <summary>The first level a player would pick: the first open circle, or -1 when every level is completed.</summary>
    public int FirstOpenLevel()
    {
        var completions = appController.challengeCompletions;
        for (int i = 0; i < challengeCount; i++)
            if (!completions[i]) return i;
        return -1;
    }

    // ---- the panel ----

    /// <summary>The level-select button: the circles come out, or the panel goes back in.</summary>
    public void OnChallengeButton()
    {
        if (startButtonTapped) return;
        if (challengePanelOut)
        {
            challengeButtonAnimation.Play(LevelSelectClips.PopBack);
            ReLayer(false);
            gameController.StartRoutine(gameController.WaitThenEnableInput(0.3f));
        }
        else
        {
            challengeButtonAnimation.Play(LevelSelectClips.PopOut);
            ShowLevelCircles(true);
            ShowLevelPanel(false);
            ReLayer(true);
            menuController.SetStartButtonActive(false);
        }
        menuController.PlayButtonSound();
        challengePanelOut = !challengePanelOut;
    }

    /// <summary>Raises the panel over the home screen with the backdrop under it, or lowers it again.</summary>
    public void ReLayer(bool challengeOut)
    {
        var panel = challengePanel;
        var backdrop = behindFrost.SceneObject;
        if (challengeOut)
        {
            backdrop.SetActive(true);
            panel.SetSiblingIndex(panel.SiblingIndex + 4);
            PlaceBackdropUnderPanel();
            behindFrostAnimation.Play(LevelSelectClips.BlackFrostIn);
            behindFrost.catchesTaps = true;
        }
        else
        {
            panel.SetSiblingIndex(panel.SiblingIndex - 5);
            PlaceBackdropUnderPanel();
            behindFrostAnimation.Play(LevelSelectClips.BlackFrostOut);
            behindFrost.catchesTaps = false;
        }
    }

    private void PlaceBackdropUnderPanel()
    {
        var backdrop = behindFrost.SceneObject;
        int panelIndex = challengePanel.SiblingIndex;
        int backdropIndex = backdrop.SiblingIndex;
        // Moving the backdrop out from below the panel shifts the panel down by one.
        backdrop.SetSiblingIndex(backdropIndex < panelIndex ? panelIndex - 1 : panelIndex);
    }

    /// <summary>A circle: its level panel.</summary>
    public void OnLevelButton(int index)
    {
        Log.Info("level button " + index.ToString(CultureInfo.InvariantCulture));
        ShowLevelCircles(false);
        UpdateLevelPanel(index);
        ShowLevelPanel(true);
        levelPanelAnimation.Play(LevelSelectClips.LevelPanelPopIn);
        menuController.PlayButtonSound();
        currentLevelIndex = index;
    }

    private void UpdateLevelPanel(int index)
    {
        levelPanelTitleText.Value = "#" + (index + 1).ToString(CultureInfo.InvariantCulture);
        ShowDescription(index);
        startButtonImage.color = appController.challengeCompletions[index]
            ? challengePanelCircleCompleteColors[0]
            : challengePanelCircleDefaultColor;
        int goal = PointsGoal(index);
        pointsGoalText.Value = "/" + goal.ToString(CultureInfo.InvariantCulture);
        // A level without a points goal would read "/0": the label stays away instead.
        pointsGoalText.SceneObject.SetActive(goal > 0);
    }

    /// <summary>The level panel's back button: the circles again.</summary>
    /// <summary>Level <paramref name="index"/>'s description on its panel and as the level screen's title.</summary>
    private void ShowDescription(int index)
    {
        string description = texts.LevelDescription(index, appController.RED);
        levelPanelDescriptionText.Value = TextWrap.Lines(description, 24);
        levelMenuTitleText.Value = TextWrap.Lines(description, 26);
    }

    /// <summary>The language changed: the level screen's title (its settings group is open there) says it again.</summary>
    public void RefreshTexts()
    {
        if ((uint)currentLevelIndex < (uint)ChallengeTable.Count) ShowDescription(currentLevelIndex);
    }

    public void OnCancelButton()
    {
        if (startButtonTapped) return;
        ShowLevelPanel(false);
        ShowLevelCircles(true);
        menuController.PlayButtonSound();
    }

    /// <summary>The level panel's start: the level loads behind the frost.</summary>
    public void OnStartButton()
    {
        if (startButtonTapped) return;
        Log.Info("setting total distance...");
        menuController.SetTotalDistance(currentLevelIndex);
        gameController.RestartWithLevel(currentLevelIndex, false);
        challengeActive = true;
        challengePanelOut = false;
        startButtonTapped = true;
        menuController.PlayButtonSound();
    }

    /// <summary>The level screen: the level's theme, its title, and the panel away.</summary>
    public IEnumerator AfterStartButton(bool restart)
    {
        _ = restart;
        SetTheme(ChallengeTable.GetTheme(currentLevelIndex));
        behindFrost.SceneObject.SetActive(false);
        behindFrost.catchesTaps = false;
        levelMenuTitleText.SceneObject.Parent!.SetActive(true);
        levelMenuTitleAnimation.Play(LevelSelectClips.Text1);
        if (!appController.LEVELING_ENABLED) challengeButtonAnimation.Play(LevelSelectClips.PopBackDisappear);
        yield return new WaitForSeconds(0.1f);
        startButtonTapped = false;
    }

    /// <summary>The start tap on the level screen: the level's round begins.</summary>
    public void OnLevelMenuStartButton()
    {
        gameController.StartLevelRound();
        levelMenuTitleText.SceneObject.Parent!.SetActive(true);
        levelMenuTitleAnimation.Play(UiClips.TextShrink);
        menuController.SetColorTextZone(FirstZone(ChallengeTable.GetTheme(currentLevelIndex)), false);
    }

    /// <summary>The goal was reached.</summary>
    public void FinishChallenge()
    {
        menuController.FinishChallenge();
        if (!appController.LEVELING_ENABLED && (uint)currentLevelIndex < ChallengeTable.Count)
        {
            appController.challengeCompletions[currentLevelIndex] = true;
            gameController.StartRoutine(gameController.WaitThenSaveChallengeCompletions());
        }
        challengeActive = false;
        challengePanelOut = false;
    }

    /// <summary>After a lost level round: its level panel comes back.</summary>
    public void RestartChallenge()
    {
        Log.Info("restart challenge");
        challengeActive = false;
        challengePanelOut = true;
        ResetTubeColor();
        behindFrost.SceneObject.SetActive(true);
    }

    /// <summary>The panel comes back after a level round; <paramref name="finished"/> shows the circles.</summary>
    public void OnBackFromFinished(bool finished)
    {
        if (!appController.LEVELING_ENABLED) challengeButtonAnimation.Play(LevelSelectClips.PopAppearOut);
        if (finished) OnCancelButton();
        reviveFillImage.color = reviveFillDefaultColor;
        levelMenuTitleText.SceneObject.Parent!.SetActive(false);
        behindFrost.SceneObject.SetActive(true);
        challengePanelOut = true;
    }

    /// <summary>A round starts from home: the button pops away.</summary>
    public void OnStartGame()
    {
        if (!appController.LEVELING_ENABLED) challengeButtonAnimation.Play(LevelSelectClips.PopAway);
    }

    /// <summary>Back home: the button pops back.</summary>
    public void OnBackToStart()
    {
        if (!appController.LEVELING_ENABLED) challengeButtonAnimation.Play(LevelSelectClips.PopAppear);
        reviveFillImage.color = reviveFillDefaultColor;
        challengePanelOut = false;
    }

    public void OnShowUnlock() => behindFrost.SceneObject.SetActive(false);

    /// <summary>Leveling mode has no level select: the button's holder hides.</summary>
    public void HideChallengeButton() => challengeButton.SceneObject.Parent!.SetActive(false);

    /// <summary>A page button: only the page is recorded, every circle is on one grid.</summary>
    public void OnTitleButton(int index)
    {
        currentPageIndex = index;
        UpdateAll(index);
    }

    public void ShowLevelCircles(bool value) => challengePanelImage.SceneObject.SetActive(value);

    public void ShowLevelPanel(bool value) => levelPanel.SetActive(value);

    /// <summary>Abandons a loaded level (the level screen's back control); the caller lays out a round.</summary>
    public void AbandonLevel()
    {
        challengeActive = false;
        challengePanelOut = false;
        levelMenuTitleText.SceneObject.Parent!.SetActive(false);
    }

    // ---- the tube's theme ----

    /// <summary>A random theme among those opened: one more for every three completed challenges.</summary>
    public int ResetTubeColor()
    {
        int n = appController.challengesComplete / 3;
        int b = Random.Range(0, Math.Min(Math.Max(n, 0), 15) + 1);
        SetTheme(b);
        return b;
    }

    public void SetTheme(int theme)
    {
        currentTheme = theme;
        var look = Palettes.tubeThemes[theme];
        tubeMaterial.theme = theme;
        tubeMaterial.color = look.wall;
        if (sceneCamera is not null) sceneCamera.backgroundColor = look.background;
    }
}
