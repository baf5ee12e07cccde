using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The level select's clips. The button's player sits on the level select's root and moves its
/// two parts by name: the button's holder ("Button") and the panel ("Layer/Panel").
/// </summary>
public static class LevelSelectClips
{
    public const string PopOut = "challenges-button-pop-out";
    public const string PopBack = "challenges-button-pop-back";
    public const string PopAway = "challenges-button-pop-away";
    public const string PopAppear = "challenges-button-pop-appear";
    public const string PopAppearOut = "challenges-button-pop-appear-out";
    public const string PopBackDisappear = "challenges-button-pop-back-disappear";
    public const string LevelPanelPopIn = "level-panel-pop-in";
    public const string BlackFrostIn = "black-frost-in";
    public const string BlackFrostOut = "black-frost-out";
    public const string Text1 = "text-1";

    private const string Button = "Button", Panel = "Layer/Panel";

    private static Func<float, float> Ease(Tools.Flavor f) => p => Tools.Juice(p, f);

    private static Vector3 S(float s) => new(s, s, s);

    public static readonly AnimationClip[] Root =
    [
        // The panel comes out over the home screen, the button stays.
        new(PopOut, 0.3f, false,
            AnimationClip.Show(0f, true, Panel),
            AnimationClip.Scale(0f, 0.3f, S(0.6f), S(1f), Ease(Tools.Flavor.CUBE_UP), Panel),
            AnimationClip.Fade(0f, 0.2f, 0f, 1f, Ease(Tools.Flavor.SMOOTH), Panel)),
        new(PopBack, 0.2f, false,
            AnimationClip.Scale(0f, 0.2f, S(1f), S(0.6f), Ease(Tools.Flavor.QUAD), Panel),
            AnimationClip.Fade(0f, 0.2f, 1f, 0f, Ease(Tools.Flavor.SMOOTH), Panel),
            AnimationClip.Show(0.2f, false, Panel)),
        // A round starts: the button leaves the home screen.
        new(PopAway, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Tools.Flavor.QUAD), Button),
            AnimationClip.Show(0.25f, false, Button)),
        new(PopAppear, 0.35f, false,
            AnimationClip.Show(0f, true, Button),
            AnimationClip.Show(0f, false, Panel),
            AnimationClip.Scale(0f, 0.22f, S(0f), S(1.08f), Ease(Tools.Flavor.SIN), Button),
            AnimationClip.Scale(0.22f, 0.13f, S(1.08f), S(1f), Ease(Tools.Flavor.SMOOTH), Button)),
        // Back from a level round: the button and the panel, already out.
        new(PopAppearOut, 0.3f, false,
            AnimationClip.Show(0f, true, Button),
            AnimationClip.Scale(0f, 0f, S(1f), S(1f), null, Button),
            AnimationClip.Show(0f, true, Panel),
            AnimationClip.Fade(0f, 0f, 1f, 1f, null, Panel),
            AnimationClip.Scale(0f, 0.3f, S(0.85f), S(1f), Ease(Tools.Flavor.CUBE_UP), Panel)),
        // A level screen comes up: panel and button go.
        new(PopBackDisappear, 0.2f, false,
            AnimationClip.Scale(0f, 0.2f, S(1f), S(0f), Ease(Tools.Flavor.QUAD), Button),
            AnimationClip.Show(0f, false, Panel),
            AnimationClip.Show(0.2f, false, Button)),
    ];

    public static readonly AnimationClip LevelPanel =
        new(LevelPanelPopIn, 0.3f, false,
            AnimationClip.Scale(0f, 0.18f, S(0.8f), S(1.05f), Ease(Tools.Flavor.SIN)),
            AnimationClip.Scale(0.18f, 0.12f, S(1.05f), S(1f), Ease(Tools.Flavor.SMOOTH)));

    public static readonly AnimationClip[] Backdrop =
    [
        new(BlackFrostIn, 0.25f, false,
            AnimationClip.Show(0f, true),
            AnimationClip.Fade(0f, 0.25f, 0f, 1f, Ease(Tools.Flavor.SMOOTH))),
        new(BlackFrostOut, 0.25f, false,
            AnimationClip.Fade(0f, 0.25f, 1f, 0f, Ease(Tools.Flavor.SMOOTH)),
            AnimationClip.Show(0.25f, false)),
    ];

    public static readonly AnimationClip Title =
        new(Text1, 0.45f, false,
            AnimationClip.Scale(0f, 0f, S(1f), S(1f)),
            AnimationClip.Fade(0f, 0.45f, 0f, 1f, Ease(Tools.Flavor.SMOOTH)),
            AnimationClip.Nudge(0f, 0.45f, new Vector2(0f, -60f), Vector2.Zero, Ease(Tools.Flavor.CUBE_UP)));
}

/// <summary>
/// The level select, built in code at the 1080 x 1920 reference size. Under its root, in drawing
/// order:
///   Button      the home screen's level-select button, 930..1070 below the top, left of centre:
///               a pill with a fill bar along its bottom and "n/50"
///   LevelScreen the level screen: the level's description in the title's place (640..900) and a
///               "&lt;" back control in the top-left corner
///   Layer       the two that ReLayer reorders, kept apart so that however far the panel is raised
///               or lowered it still draws over the button:
///     Backdrop  a dark full-screen shade behind the panel; a tap on it closes the panel
///     Panel     the circles (5 a row, 10 rows, with a close control) and the level panel
///               ("#n", the description, "/goal", start and back), both centred
/// The root hangs in the HUD's safe area, after the HUD and before the end-of-round overlays and the
/// frost, so those draw over it. Escape presses the top-most back control.
/// </summary>
public static class LevelSelectLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Open = Color.FromHex(0x3D8BFF);
    public static readonly Color Locked = Color.FromHex(0x8A8F9C);
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    private static readonly Color Card = Color.FromHex(0x1B1E3A);
    private static readonly Color Ink = Color.FromHex(0x12142A);

    public static void Build(Engine engine, SceneObject hud, ChallengesController c, MenuController menu)
    {
        var texts = engine.Services.Get<Texts>();
        var root = engine.CreateObject("LevelSelect", hud);
        root.AddComponent<UIRect>().Stretch();
        var rootAnim = root.AddComponent<AnimationPlayer>();
        foreach (var clip in LevelSelectClips.Root) rootAnim.AddClip(clip);
        rootAnim.defaultClip = null;

        // The level-select button and its progress.
        var holder = engine.CreateObject("Button", root);
        Place(holder, Top, new Vector2(-250f, -1000f), new Vector2(400f, 140f));
        var button = Spinwell.Platform.Button.Create(holder, "ChallengeButton", new Vector2(400f, 140f), Card, Sprite.Rounded(70f), "", 60f);
        button.SceneObject.GetComponent<UIRect>()!.Stretch();
        var caption = Labels.At(button.SceneObject, "Caption", 50f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(380f, 60f));
        texts.Bind(caption, Caption.Levels);
        var count = Labels.At(button.SceneObject, "Count", 44f, Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, -24f), new Vector2(380f, 56f));
        var track = engine.CreateObject("Track", button.SceneObject);
        Place(track, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(300f, 12f));
        Shape(track, Sprite.Rounded(6f), new Color(1f, 1f, 1f, 0.15f));
        var fillObject = engine.CreateObject("Fill", track);
        fillObject.AddComponent<UIRect>().Stretch();
        var fill = Shape(fillObject, Sprite.Rounded(6f), Open);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        button.onClick += _ => c.OnChallengeButton();

        // The level screen: the level's description where the title stands, and the way back.
        var screen = engine.CreateObject("LevelScreen", root);
        screen.AddComponent<UIRect>().Stretch();
        var levelTitle = Labels.At(screen, "LevelMenuTitleText", 76f, Color.White, Top, new Vector2(0f, -660f), new Vector2(1000f, 220f), pivot: Top);
        var screenAnim = screen.AddComponent<AnimationPlayer>();
        screenAnim.AddClip(LevelSelectClips.Title);
        screenAnim.AddClip(UiClips.Get(UiClips.TextShrink));
        var back = Spinwell.Platform.Button.Create(screen, "BackButton", new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.16f), Sprite.Circle, "<", 64f);
        Place(back.SceneObject, new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(120f, 120f));
        back.backKey = true;
        back.onClick += _ => menu.CancelLevelMenu();
        screen.SetActive(false);

        var layer = engine.CreateObject("Layer", root);
        layer.AddComponent<UIRect>().Stretch();

        // The shade behind the panel.
        var backdropObject = engine.CreateObject("Backdrop", layer);
        var backdropRect = backdropObject.AddComponent<UIRect>();
        backdropRect.Stretch();
        // Past the safe area's edges, so the shade covers a notch too.
        backdropRect.sizeDelta = new Vector2(400f, 400f);
        var backdrop = Shape(backdropObject, null, new Color(0.02f, 0.01f, 0.06f, 0.7f));
        backdrop.catchesTaps = false;
        var backdropAnim = backdropObject.AddComponent<AnimationPlayer>();
        foreach (var clip in LevelSelectClips.Backdrop) backdropAnim.AddClip(clip);
        var backdropButton = backdropObject.AddComponent<Button>();
        // The shade's image decides when it takes taps (ReLayer).
        backdropButton.catchesTaps = false;
        backdropButton.onClick += _ =>
        {
            if (c.GetChallengePanelOut() && !c.GetChallengeActive()) c.OnChallengeButton();
        };
        backdropObject.SetActive(false);

        // The panel: the circles, or one level's panel.
        var panel = engine.CreateObject("Panel", layer);
        panel.AddComponent<UIRect>().Stretch();

        var circles = engine.CreateObject("Circles", panel);
        Place(circles, Centre, new Vector2(0f, 0f), new Vector2(880f, 1660f));
        var circlesImage = Shape(circles, Sprite.Rounded(48f), Card);
        var title = Labels.At(circles, "Title", 72f, Color.White, Top, new Vector2(0f, -40f), new Vector2(600f, 90f), pivot: Top);
        texts.Bind(title, Caption.Levels);
        var close = Spinwell.Platform.Button.Create(circles, "CloseButton", new Vector2(100f, 100f), new Color(1f, 1f, 1f, 0.12f), Sprite.Circle, "x", 56f);
        Place(close.SceneObject, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(100f, 100f));
        close.backKey = true;
        close.onClick += _ => c.OnChallengeButton();
        var grid = engine.CreateObject("Grid", circles);
        Place(grid, Top, new Vector2(0f, -150f), new Vector2(800f, 1480f), pivot: Top);
        var gridLayout = grid.AddComponent<GridLayout>();
        gridLayout.columns = 5;
        gridLayout.cellSize = new Vector2(128f, 128f);
        gridLayout.spacing = new Vector2(28f, 20f);
        gridLayout.alignment = GridAlignment.UpperCenter;

        var levelPanel = engine.CreateObject("LevelPanel", panel);
        Place(levelPanel, Centre, new Vector2(0f, 0f), new Vector2(880f, 980f));
        Shape(levelPanel, Sprite.Rounded(48f), Card);
        var levelPanelAnim = levelPanel.AddComponent<AnimationPlayer>();
        levelPanelAnim.AddClip(LevelSelectClips.LevelPanel);
        var number = Labels.At(levelPanel, "TitleText", 130f, Color.White, Top, new Vector2(0f, -70f), new Vector2(600f, 160f), pivot: Top);
        var description = Labels.At(levelPanel, "DescriptionText", 60f, Color.FromHex(0xFFFFFF, 0.9f), Top, new Vector2(0f, -270f), new Vector2(800f, 240f), pivot: Top);
        var goal = Labels.At(levelPanel, "PointsGoalText", 64f, Gold, Top, new Vector2(0f, -540f), new Vector2(600f, 90f), pivot: Top);
        var start = texts.Bind(Spinwell.Platform.Button.Create(levelPanel, "StartButton", new Vector2(520f, 150f), Locked, Sprite.Rounded(75f), "", 70f, Ink), Caption.Play);
        Place(start.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(520f, 150f));
        start.submitKey = true;
        start.onClick += _ => c.OnStartButton();
        // A lighter rim under the start button, in the panel's accent.
        var rim = engine.CreateObject("StartRim", levelPanel);
        Place(rim, new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(440f, 10f));
        var rimImage = Shape(rim, Sprite.Rounded(5f), Open);
        var cancel = Spinwell.Platform.Button.Create(levelPanel, "BackButton", new Vector2(100f, 100f), new Color(1f, 1f, 1f, 0.12f), Sprite.Circle, "<", 56f);
        Place(cancel.SceneObject, new Vector2(0f, 1f), new Vector2(70f, -70f), new Vector2(100f, 100f));
        cancel.backKey = true;
        cancel.onClick += _ => c.OnCancelButton();
        levelPanel.SetActive(false);
        panel.SetActive(false);

        // Escape, when no back control took it: the level panel, then the circles, then the level screen.
        menu.menuKeys.Register(MenuKeys.LevelPanel, () => panel.ActiveInHierarchy && levelPanel.ActiveInHierarchy, c.OnCancelButton);
        menu.menuKeys.Register(MenuKeys.Circles, () => c.GetChallengePanelOut() && circles.ActiveInHierarchy, c.OnChallengeButton);
        menu.menuKeys.Register(MenuKeys.LevelScreen, () => screen.ActiveInHierarchy && c.GetChallengeActive(), menu.CancelLevelMenu);

        c.levelSelectObject = root;
        c.challengeButton = button;
        c.challengeButtonCompletionText = count;
        c.challengeButtonFillImage = fill;
        c.challengeButtonFillColors = [Open, Gold];
        c.challengeButtonAnimation = rootAnim;
        c.challengePanel = panel;
        c.challengePanelImage = circlesImage;
        c.challengePanelBackgroundColors = [Card];
        c.challengePanelGridLayoutGroup = grid;
        c.levelCircleTemplate = CircleTemplate;
        engine.Pools.CreatePool(CircleTemplate, Spinwell.Gameplay.ChallengeTable.Count);
        c.challengePanelCircleCompleteColors = [Gold];
        c.challengePanelCircleDefaultColor = Locked;
        c.challengePanelCircleCurrentColor = Open;
        c.completedSquareSprite = Sprite.Rounded(24f);
        c.levelPanel = levelPanel;
        c.levelPanelAnimation = levelPanelAnim;
        c.levelPanelTitleText = number;
        c.levelPanelDescriptionText = description;
        c.startButtonImage = start.Image!;
        c.levelPanelStartButtonImage = rimImage;
        c.levelPanelStartButtonColors = [Open];
        c.pointsGoalText = goal;
        c.levelMenuTitleText = levelTitle;
        c.levelMenuTitleAnimation = screenAnim;
        c.behindFrost = backdrop;
        c.behindFrostAnimation = backdropAnim;
        c.reviveFillImage = menu.reviveFill;
        c.reviveFillDefaultColor = menu.reviveFill.color;
    }

    /// <summary>One level circle: its image, the number (which carries the button) and the lock over it.</summary>
    public static readonly Template CircleTemplate = new("LevelCircle", engine =>
    {
        var o = engine.CreateObject("LevelCircle");
        o.AddComponent<UIRect>().sizeDelta = new Vector2(128f, 128f);
        var image = o.AddComponent<Image>();
        image.sprite = Sprite.Circle;
        image.catchesTaps = false;
        var number = Labels.Filling(o, "Number", 60f, Color.White);
        number.shadow = false;
        number.SceneObject.AddComponent<Button>();
        // A padlock: a shackle ring over a body.
        var lockObject = engine.CreateObject("Lock", o);
        Place(lockObject, Centre, new Vector2(0f, -10f), new Vector2(52f, 40f));
        Shape(lockObject, Sprite.Rounded(8f), Color.FromHex(0x3A3E4C)).catchesTaps = false;
        var shackle = engine.CreateObject("Shackle", lockObject);
        Place(shackle, Top, new Vector2(0f, 16f), new Vector2(36f, 36f));
        Shape(shackle, Sprite.Ring(7f), Color.FromHex(0x3A3E4C)).catchesTaps = false;
        return o;
    });

    private static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = pivot ?? Centre;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    private static Image Shape(SceneObject o, Sprite? sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }
}
