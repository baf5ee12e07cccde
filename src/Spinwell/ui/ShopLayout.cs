/*
 * Builds the shop's widgets once under the hud and keeps the clips that animate them. Build
 * creates the tree from top to bottom, wires each button's click to a ShopController method, then
 * stores the pieces the controller works with in its fields; from then on the controller changes
 * and plays them. Clips find their targets by object name, so the names given in Build and those
 * inside the clips must stay equal. BallPanel, Lock and Shape are the building blocks Build
 * repeats.
 */
using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The ball shop's screen, at the 1080 x 1920 reference size: the shop button at the home screen's
/// right edge, 560 up (a picture of the equipped ball, the owned count, a ring that fills with the
/// owned share), and the panel it brings out over a dark backdrop:
///   top        the title, and the close control at the left (the star counter keeps the right)
///   centre     18 ball circles, 3 columns by 6 rows: a ring (gold round the equipped ball), the
///              ball's picture and, over a ball not yet owned, a dark cover with a lock
///   instead    the panel of a ball not yet owned: its picture, how it is earned with the progress,
///              OK, and for ball 1 the action button "获取"
/// The clips that move it live here too, next to what they move.
/// </summary>
public static class ShopLayout
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: 1 is the top edge, so the
    /// title's offset of -110 moves it down from there.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f);
    private static readonly Color Panel = Color.FromHex(0x1B1D36, 0.96f);
    private static readonly Color Gold = Color.FromHex(0xFFC93C);
    /// <summary>
    /// Side of one grid cell; the grid's size and the picture and cover inside each cell are
    /// computed from it, so changing it rescales them together.
    /// </summary>
    private const float Cell = 230f;

    /// <summary>
    /// Fixes the flavor, turning the two-argument Juice into the one-argument curve a clip step
    /// takes.
    /// </summary>
    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    private static Vector3 S(float s) => new(s, s, s);

    /// <summary>
    /// Played by the root's AnimationPlayer, which is why each step names a child. Steps run on one
    /// clock: in PopOut the overshoot takes 0 to 0.2 s and the settling 0.2 to 0.3 s, which fills
    /// the 0.3 s length. A Show that reveals comes at 0, before the growth; one that hides comes at
    /// the very end, or the shrinking would not be seen.
    /// </summary>
    public static readonly IReadOnlyList<AnimationClip> Clips =
    [
        new AnimationClip(ShopController.PopOut, 0.3f, false,
            AnimationClip.Show(0f, true, "ShopPanel"),
            AnimationClip.Scale(0f, 0.2f, S(0.85f), S(1.03f), Ease(Flavor.SIN), "ShopPanel"),
            AnimationClip.Scale(0.2f, 0.1f, S(1.03f), S(1f), Ease(Flavor.SMOOTH), "ShopPanel")),
        new AnimationClip(ShopController.PopBack, 0.18f, false,
            AnimationClip.Scale(0f, 0.18f, S(1f), S(0.85f), Ease(Flavor.QUAD), "ShopPanel"),
            AnimationClip.Show(0.18f, false, "ShopPanel")),
        new AnimationClip(ShopController.PopAway, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Flavor.QUAD), "ShopButton"),
            AnimationClip.Show(0.25f, false, "ShopButton")),
        new AnimationClip(ShopController.PopAppear, 0.35f, false,
            AnimationClip.Show(0f, true, "ShopButton"),
            AnimationClip.Scale(0f, 0.22f, S(0f), S(1.1f), Ease(Flavor.SIN), "ShopButton"),
            AnimationClip.Scale(0.22f, 0.13f, S(1.1f), S(1f), Ease(Flavor.SMOOTH), "ShopButton")),
        new AnimationClip(ShopController.PopBackDisappear, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Flavor.QUAD), "ShopButton"),
            AnimationClip.Show(0.25f, false, "ShopButton")),
    ];

    /// <summary>
    /// Names no child, so it acts on the object that carries the player. It only fades: Build
    /// leaves the backdrop inactive and this clip has no Show step to activate it.
    /// </summary>
    public static readonly AnimationClip BlackFrostIn = new(ShopController.FrostIn, 0.25f, false,
        AnimationClip.Fade(0f, 0.25f, 0f, 1f, Ease(Flavor.SMOOTH)));

    /// <summary>
    /// Hides the object at 0.25 s, exactly when the fade reaches 0; an earlier Show would cut the
    /// fade short.
    /// </summary>
    public static readonly AnimationClip BlackFrostOut = new(ShopController.FrostOut, 0.25f, false,
        AnimationClip.Fade(0f, 0.25f, 1f, 0f, Ease(Flavor.SMOOTH)),
        AnimationClip.Show(0.25f, false));

    /// <summary>
    /// Without a target name, one clip serves both ball panels, each through its own player.
    /// </summary>
    public static readonly AnimationClip PanelPopIn = new(ShopController.PanelPopIn, 0.3f, false,
        AnimationClip.Scale(0f, 0.2f, S(0.6f), S(1.05f), Ease(Flavor.SIN)),
        AnimationClip.Scale(0.2f, 0.1f, S(1.05f), S(1f), Ease(Flavor.SMOOTH)));

    /// <summary>
    /// Needs the Texts service registered, BallLooks.All not empty, and the controller's
    /// shopPanelBackgroundCircleColors filled with at least one colour. The controller's widget
    /// fields are assigned only near the end, so nothing called before that may rely on them.
    /// </summary>
    public static void Build(SceneObject hud, ShopController shop, MenuController menu)
    {
        var engine = hud.Engine;
        var texts = engine.Services.Get<Texts>();
        var root = engine.CreateObject("Shop", hud);
        root.AddComponent<UIRect>().Stretch();
        var rootAnim = root.AddComponent<AnimationPlayer>();
        // The player sits on the root, which stays active here, while the clips switch the button
        // and the panel below it on and off.
        foreach (var clip in Clips) rootAnim.AddClip(clip);

        // The shop button, at the right edge above the finger hint, clear of the start caption and the resting ball.
        var button = Button.Create(root, "ShopButton", new Vector2(180f, 180f), new Color(1f, 1f, 1f, 0.14f), Sprite.Circle);
        var buttonRect = button.SceneObject.GetComponent<UIRect>()!;
        // Both anchors on the bottom right corner make the position an offset from that corner:
        // 130 to the left and 560 up.
        buttonRect.anchorMin = buttonRect.anchorMax = new Vector2(1f, 0f);
        buttonRect.anchoredPosition = new Vector2(-130f, 560f);
        button.onClick += _ => shop.OnShopButtonTapped();
        var fillObject = engine.CreateObject("Fill", button.SceneObject);
        fillObject.AddComponent<UIRect>().Stretch();
        var fill = Shape(fillObject, Sprite.Ring(10f), Gold);
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        // Starts empty; the image goes to the controller as shopButtonFillImage, where the amount
        // can be set from 0 to 1.
        fill.fillAmount = 0f;
        var icon = BallPicture.Create(button.SceneObject, "Ball", BallLooks.All[0], 84f);
        icon.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, 18f);
        var count = Labels.At(button.SceneObject, "Count", 36f, Color.White, Centre, new Vector2(0f, -50f), new Vector2(160f, 44f));
        count.Value = "1/18";

        LeaderboardLayout.BuildButton(root, shop, menu);

        var backdrop = engine.CreateObject("BehindFrost", root);
        backdrop.AddComponent<UIRect>().Stretch();
        var dim = backdrop.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.02f, 0.07f, 0.93f);
        dim.catchesTaps = false;
        var backdropAnim = backdrop.AddComponent<AnimationPlayer>();
        // The backdrop has its own player, apart from the root's, so its fade and the panel's pop
        // can be started independently.
        backdropAnim.AddClip(BlackFrostIn);
        backdropAnim.AddClip(BlackFrostOut);
        backdrop.SetActive(false);

        var panel = engine.CreateObject("ShopPanel", root);
        panel.AddComponent<UIRect>().Stretch();
        var title = Labels.At(panel, "PanelTitle", 96f, Color.FromHex(0xFFE27A), Top, new Vector2(0f, -110f), new Vector2(700f, 130f));
        // Bound rather than assigned, so Texts.Switch rewrites the title when the language
        // changes.
        texts.Bind(title, Caption.ShopTitle);
        var close = Button.Create(panel, "CloseShop", new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.16f), Sprite.Circle, "X", 60f);
        var closeRect = close.SceneObject.GetComponent<UIRect>()!;
        // Top left: the star counter keeps the top right corner.
        closeRect.anchorMin = closeRect.anchorMax = new Vector2(0f, 1f);
        closeRect.anchoredPosition = new Vector2(110f, -110f);
        close.backKey = true;
        close.onClick += _ => shop.CloseShop();

        var grid = engine.CreateObject("Grid", panel);
        var gridRect = grid.AddComponent<UIRect>();
        gridRect.anchoredPosition = new Vector2(0f, -60f);
        // Exactly the room for 18 cells with their gaps: 3 x 230 + 2 x 60 = 810 wide, 6 x 230 + 5
        // x 28 = 1520 high. The columns, cell size and spacing set below must agree with these
        // numbers, and a 19th ball would start a seventh row that this height does not hold.
        gridRect.sizeDelta = new Vector2(3 * Cell + 2 * 60f, 6 * Cell + 5 * 28f);
        var layout = grid.AddComponent<GridLayout>();
        layout.columns = 3;
        layout.cellSize = new Vector2(Cell, Cell);
        layout.spacing = new Vector2(60f, 28f);
        layout.alignment = GridAlignment.MiddleCenter;

        // One index runs through everything: ball i of BallLooks.All owns circles[i], covers[i]
        // and the click that reports i.
        int n = BallLooks.All.Count;
        var circles = new Image[n];
        var covers = new Image[n];
        var coverColor = Color.FromHex(0x2A2C48);
        for (int i = 0; i < n; i++)
        {
            // A for loop has a single i that all its lambdas would share; without this copy every
            // cell would report n, the value left after the loop.
            int index = i;
            // The button itself is transparent and fills the cell. The ring and the cover are made
            // by Shape, which turns their taps off, so the cell's button is the one to answer.
            var cell = Button.Create(grid, "Ball " + i, new Vector2(Cell, Cell), Color.Clear, Sprite.Circle);
            cell.onClick += _ => shop.OnBallButton(index);
            var ringObject = engine.CreateObject("Ring", cell.SceneObject);
            ringObject.AddComponent<UIRect>().Stretch();
            circles[i] = Shape(ringObject, Sprite.Ring(12f), shop.shopPanelBackgroundCircleColors[0]);
            BallPicture.Create(cell.SceneObject, "Picture", BallLooks.All[i], Cell * 0.68f);
            var coverObject = engine.CreateObject("Cover", cell.SceneObject);
            // 0.86 x 230 = 197.8, wider than the picture's 0.68 x 230 = 156.4 and narrower than
            // the ring's 230, so the cover hides the ball but leaves the ring's outer edge
            // visible.
            coverObject.AddComponent<UIRect>().sizeDelta = new Vector2(Cell * 0.86f, Cell * 0.86f);
            covers[i] = Shape(coverObject, Sprite.Circle, coverColor);
            // The padlock is a child of the cover, so deactivating the cover's object takes the
            // padlock with it.
            Lock(engine, coverObject);
        }

        var levelPanel = BallPanel(panel, "LevelPanel", shop, out var viewer, out var description);
        var actionPanel = BallPanel(panel, "LevelActionPanel", shop, out var actionViewer, out var actionDescription);
        // This caption is read once, in the language of the moment, and not bound. Its label is
        // handed over below as actionButtonText for the controller to rewrite.
        var action = Button.Create(actionPanel, "ActionButton", new Vector2(460f, 140f), Color.FromHex(0x49D3A4), Sprite.Rounded(70f),
            texts[Caption.Get], 64f);
        action.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -210f);
        action.submitKey = true;
        action.onClick += _ => shop.OnActionButton();
        // Only the panel is hidden, not the root, so the root's player can bring it back with
        // PopOut.
        panel.SetActive(false);

        shop.shopRoot = root;
        shop.shopButton = button;
        shop.shopButtonCompletionText = count;
        shop.shopButtonFillImage = fill;
        shop.shopButtonPicture = icon;
        shop.shopButtonAnimation = rootAnim;
        shop.shopPanel = panel;
        shop.panelTitleText = title;
        shop.shopPanelGridLayoutGroup = grid;
        shop.shopPanelCircleImages = circles;
        shop.shopPanelCoverImages = covers;
        shop.coverColor = coverColor;
        shop.levelPanel = levelPanel;
        shop.ballViewerImage = viewer;
        shop.levelPanelDescriptionText = description;
        shop.levelActionPanel = actionPanel;
        shop.actionBallViewerImage = actionViewer;
        shop.actionLevelPanelDescriptionText = actionDescription;
        shop.actionButtonText = action.Label!;
        shop.behindFrost = backdropAnim;

        // Escape, when no close control took it: a ball's panel goes back to the balls, else the shop closes.
        menu.menuKeys.Register(MenuKeys.BallPanel, () => levelPanel.ActiveInHierarchy || actionPanel.ActiveInHierarchy, shop.OnOkButton);
        // The condition is passed as a delegate, to be evaluated when asked and not now, while the
        // panel is still closed.
        menu.menuKeys.Register(MenuKeys.Shop, shop.GetShopPanelOut, () => shop.CloseShop());
    }

    /// <summary>A panel of one ball: its picture, its description and OK (which goes back to the circles).</summary>
    private static SceneObject BallPanel(SceneObject parent, string name, ShopController shop, out BallPicture picture, out Text description)
    {
        var engine = parent.Engine;
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>().sizeDelta = new Vector2(900f, 1000f);
        // Shape turns taps off, so they are turned on again here: the panel's body must take taps
        // itself, or they could reach the ball cells it lies over.
        Shape(o, Sprite.Rounded(60f), Panel).catchesTaps = true;
        o.AddComponent<AnimationPlayer>().AddClip(PanelPopIn);
        picture = BallPicture.Create(o, "BallViewer", BallLooks.All[0], 300f);
        picture.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, 260f);
        description = Labels.At(o, "Description", 54f, Color.White, Centre, new Vector2(0f, 0f), new Vector2(840f, 160f));
        // Bind throws an ArgumentException for a button without a label, and returns the same
        // button, so creation and binding fit in one expression.
        var ok = engine.Services.Get<Texts>().Bind(
            Button.Create(o, "OkButton", new Vector2(300f, 120f), new Color(1f, 1f, 1f, 0.18f), Sprite.Rounded(60f), "", 60f), Caption.Ok);
        ok.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -390f);
        ok.backKey = true;
        ok.onClick += _ => shop.OnOkButton();
        o.SetActive(false);
        return o;
    }

    /// <summary>A padlock drawn from shapes on a cover: a shackle over a rounded body.</summary>
    private static void Lock(Engine engine, SceneObject cover)
    {
        var shackle = engine.CreateObject("Shackle", cover);
        var shackleRect = shackle.AddComponent<UIRect>();
        shackleRect.sizeDelta = new Vector2(62f, 62f);
        // The shackle's centre is 38 above the body's (22 against -16), less than their half
        // heights together (31 + 33 = 64), so the two overlap by 26 and read as one padlock.
        shackleRect.anchoredPosition = new Vector2(0f, 22f);
        Shape(shackle, Sprite.Ring(11f), new Color(1f, 1f, 1f, 0.55f));
        var body = engine.CreateObject("Body", cover);
        var bodyRect = body.AddComponent<UIRect>();
        bodyRect.sizeDelta = new Vector2(86f, 66f);
        bodyRect.anchoredPosition = new Vector2(0f, -16f);
        Shape(body, Sprite.Rounded(14f), new Color(1f, 1f, 1f, 0.7f));
    }

    /// <summary>
    /// Adds an Image that ignores taps, the right default for decoration lying on a button. The
    /// image is returned so that callers can go on to set its fill, turn taps on or keep it for the
    /// controller.
    /// </summary>
    private static Image Shape(SceneObject o, Sprite sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.catchesTaps = false;
        return image;
    }
}
