using System.Numerics;
using Spinwell.Platform;
using static Spinwell.Platform.IconPart;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The leaderboard's two pieces, at the 1080 x 1920 reference size:
/// - the home screen's leaderboard button, a round button with a podium at the right edge above the
///   shop button (it lives in the shop's root, so it comes and goes with the home screen, and pops
///   away and back with the shop's button: "gc-button-pop-*");
/// - the leaderboard screen over the home screen: a backdrop that catches every tap (a tap on it
///   closes the screen) under a card in a safe area: the title, the close control (also Escape), and
///   eight rows of rank, name and score, the player's row on a gold bar.
/// </summary>
public static class LeaderboardLayout
{
    public const string PopAway = "gc-button-pop-away", PopAppear = "gc-button-pop-appear", PopBackDisappear = "gc-button-pop-back-disappear";

    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f);
    private static readonly Color Disc = new(1f, 1f, 1f, 0.14f);
    private const float RowHeight = 110f;

    private static Vector2 P(float x, float y) => new(x, y);

    private static Vector3 S(float s) => new(s, s, s);

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    /// <summary>Three steps of a podium, the middle one highest.</summary>
    public static readonly Icon Podium = new("podium",
        Box(P(0.08f, 0.14f), P(0.28f, 0.38f), 0.03f),
        Box(P(0.36f, 0.14f), P(0.28f, 0.58f), 0.03f),
        Box(P(0.64f, 0.14f), P(0.28f, 0.26f), 0.03f),
        Disc(P(0.5f, 0.86f), 0.09f));

    private const string Button = "LeaderboardButton";

    // On a holder that stays active: a hidden button could not bring itself back.
    private static readonly AnimationClip[] ButtonClips =
    [
        new(PopAway, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Flavor.QUAD), Button),
            AnimationClip.Show(0.25f, false, Button)),
        new(PopAppear, 0.35f, false,
            AnimationClip.Show(0f, true, Button),
            AnimationClip.Scale(0f, 0.22f, S(0f), S(1.1f), Ease(Flavor.SIN), Button),
            AnimationClip.Scale(0.22f, 0.13f, S(1.1f), S(1f), Ease(Flavor.SMOOTH), Button)),
        new(PopBackDisappear, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Flavor.QUAD), Button),
            AnimationClip.Show(0.25f, false, Button)),
    ];

    /// <summary>The home screen's button, in the shop's root (built before the shop's backdrop, which covers it).</summary>
    public static Platform.Button BuildButton(SceneObject shopRoot, ShopController shop, MenuController menu)
    {
        var holder = shopRoot.Engine.CreateObject("Leaderboard", shopRoot);
        holder.AddComponent<UIRect>().Stretch();
        var button = Platform.Button.Create(holder, Button, new Vector2(150f, 150f), Disc, Sprite.Circle);
        var rect = button.SceneObject.GetComponent<UIRect>()!;
        rect.anchorMin = rect.anchorMax = new Vector2(1f, 0f);
        rect.anchoredPosition = new Vector2(-130f, 780f);
        var icon = shopRoot.Engine.CreateObject("Icon", button.SceneObject);
        icon.AddComponent<UIRect>().sizeDelta = new Vector2(92f, 92f);
        var image = icon.AddComponent<Image>();
        image.sprite = Sprite.Of(Podium);
        image.catchesTaps = false;
        button.onClick += _ => menu.OnLeaderboardButton();
        var anim = holder.AddComponent<AnimationPlayer>();
        foreach (var clip in ButtonClips) anim.AddClip(clip);
        shop.leaderAnimation = anim;
        menu.leaderboardButtonObject = button.SceneObject;
        return button;
    }

    /// <summary>The leaderboard screen on the canvas; the game services open it.</summary>
    public static LeaderboardPanel BuildScreen(SceneObject canvas, MenuController menu, LocalGameServices services,
        KeyValueStore store, string board)
    {
        var engine = canvas.Engine;
        var texts = engine.Services.Get<Texts>();
        var holder = engine.CreateObject("Leaderboard", canvas);
        holder.AddComponent<UIRect>().Stretch();
        var panel = holder.AddComponent<LeaderboardPanel>();

        var root = engine.CreateObject("LeaderboardScreen", holder);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<Image>().color = new Color(0.02f, 0.01f, 0.06f, 0.82f);
        root.AddComponent<Platform.Button>().onClick += _ => Close(panel, menu);
        var area = SafeArea.Create(root, "Area");
        var card = engine.CreateObject("Card", area);
        card.AddComponent<UIRect>().sizeDelta = new Vector2(940f, 1300f);
        var cardImage = card.AddComponent<Image>();
        cardImage.color = Color.FromHex(0x1C1836);
        cardImage.sprite = Sprite.Rounded(48f);
        // Taps on the card itself do nothing: only the backdrop around it closes the screen.
        card.AddComponent<Platform.Button>();

        texts.Bind(Labels.At(card, "Title", 80f, Color.FromHex(0xFFE27A), Top, new Vector2(0f, -110f), new Vector2(640f, 110f)), Caption.Leaderboard);
        var close = Platform.Button.Create(card, "Close", new Vector2(100f, 100f), Disc, Sprite.Circle, "X", 52f);
        var closeRect = close.SceneObject.GetComponent<UIRect>()!;
        closeRect.anchorMin = closeRect.anchorMax = new Vector2(1f, 1f);
        closeRect.anchoredPosition = new Vector2(-80f, -80f);
        close.backKey = true;
        close.onClick += _ => Close(panel, menu);

        var head = new Color(1f, 1f, 1f, 0.5f);
        Row(card, "Head", 40f, head, 330f, out var rankHead, out var nameHead, out var scoreHead);
        rankHead.Value = "#";
        texts.Bind(nameHead, Caption.Player);
        texts.Bind(scoreHead, Caption.Score);

        int n = LeaderboardPanel.RowCount;
        panel.rankTexts = new Text[n];
        panel.nameTexts = new Text[n];
        panel.scoreTexts = new Text[n];
        panel.rowMarks = new Image[n];
        for (int i = 0; i < n; i++)
        {
            float y = 330f - (i + 1) * RowHeight;
            var markObject = engine.CreateObject("Mark" + i, card);
            var markRect = markObject.AddComponent<UIRect>();
            markRect.anchoredPosition = new Vector2(0f, y);
            markRect.sizeDelta = new Vector2(860f, RowHeight - 14f);
            var mark = markObject.AddComponent<Image>();
            mark.color = Color.FromHex(0xFFC93C, 0.18f);
            mark.sprite = Sprite.Rounded(30f);
            mark.catchesTaps = false;
            panel.rowMarks[i] = mark;
            Row(card, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 54f, Color.White, y,
                out panel.rankTexts[i], out panel.nameTexts[i], out panel.scoreTexts[i]);
        }
        panel.emptyText = Labels.At(card, "Empty", 52f, new Color(1f, 1f, 1f, 0.7f), Centre, new Vector2(0f, 0f), new Vector2(800f, 90f));
        texts.Bind(panel.emptyText, Caption.NoScores);

        root.SetActive(false);
        panel.panel = root;
        panel.store = store;
        panel.board = board;
        panel.player = services.PlayerName;
        services.LeaderboardShown += panel.Open;
        menu.menuKeys.Register(MenuKeys.Leaderboard, () => panel.IsOpen, () => Close(panel, menu));
        return panel;
    }

    private static void Close(LeaderboardPanel panel, MenuController menu)
    {
        if (!panel.IsOpen) return;
        panel.Close();
        menu.PlayButtonSound();
    }

    /// <summary>One row's three columns across the card: the rank centred, the name from the left, the score to the right.</summary>
    private static void Row(SceneObject card, string suffix, float size, Color color, float y, out Text rank, out Text name, out Text score)
    {
        rank = Column(card, "Rank" + suffix, size, color, -420f, 130f, y, TextAlign.Center);
        name = Column(card, "Name" + suffix, size, color, -270f, 440f, y, TextAlign.Left);
        score = Column(card, "Score" + suffix, size, color, 180f, 220f, y, TextAlign.Right);
    }

    private static Text Column(SceneObject card, string name, float size, Color color, float left, float width, float y, TextAlign align)
    {
        var text = Labels.At(card, name, size, color, Centre, new Vector2(left + width / 2f, y), new Vector2(width, RowHeight));
        text.align = align;
        return text;
    }
}
