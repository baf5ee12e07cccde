using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// Every fixed text the game shows, in English and in Chinese, one row per text. The player sees one
/// language (<see cref="Texts"/>). Worth knowing:
/// - the desktop host checks at start-up that its font carries each glyph of <see cref="All"/> (both
///   languages, so switching never meets a missing glyph), and assets/fonts/make-font.sh builds the
///   font's glyph set from the string literals of this file and of the other text tables;
/// - "Spinwell", numbers and the signs "#", "/", "+", "&lt;", "x" read the same in both languages;
/// - add a text here (and to <see cref="Caption"/>), then rerun make-font.sh.
/// </summary>
public static class Captions
{
    private static readonly (Caption key, string english, string chinese)[] Rows =
    [
        (Caption.BestPrefix, "Best: ", "记录: "),
        (Caption.Cancel, "Cancel", "取消"),
        (Caption.TapToContinue, "Tap to continue", "点击继续"),
        (Caption.Get, "Get", "获取"),
        // The pause overlay's title and how to play on.
        (Caption.Paused, "PAUSED", "已暂停"),
        (Caption.TapToResume, "TAP TO RESUME", "点击继续"),
        (Caption.Complete, "COMPLETE!", "完成！"),
        // The home screen's start button.
        (Caption.TapToPlay, "TAP TO PLAY", "点击开始"),
        // The game's name is its brand: the same in both.
        (Caption.Title, "SPINWELL", "SPINWELL"),
        // The revive offer's button: watch a video to play on.
        (Caption.Revive, "REVIVE", "复活"),
        // The tutorial round's caption, in the score's place, and its button that ends it.
        (Caption.Tutorial, "TUTORIAL", "教程"),
        (Caption.Ok, "OK", "确定"),
        // The level-select button and the circles panel's title.
        (Caption.Levels, "LEVELS", "关卡"),
        // The level panel's start button.
        (Caption.Play, "PLAY", "开始"),
        (Caption.ShopTitle, "BALLS", "小球"),
        // The unlock view's title and its button.
        (Caption.NewBall, "NEW BALL!", "新球！"),
        (Caption.Use, "USE", "使用"),
        // The notice shown while the store cannot write.
        (Caption.SavingFails, "Progress is not being saved", "进度未保存"),
        (Caption.Settings, "SETTINGS", "设置"),
        (Caption.Sound, "Sound", "音效"),
        (Caption.Vibration, "Vibration", "振动"),
        (Caption.RegularControls, "Regular Controls", "常规操作"),
        (Caption.InvertedControls, "Inverted Controls", "反向操作"),
        // Each language named in itself, so a player who reads only one still finds the switch.
        (Caption.LanguageName, "English", "中文"),
        (Caption.Info, "INFO", "信息"),
        (Caption.PrivacyNotice, "Privacy notice", "隐私说明"),
        (Caption.PrivacyPolicy, "Privacy policy", "隐私政策"),
        (Caption.Leaderboard, "LEADERBOARD", "排行榜"),
        (Caption.Player, "PLAYER", "玩家"),
        (Caption.Score, "SCORE", "得分"),
        (Caption.NoScores, "No scores yet", "暂无成绩"),
        // The rewarded video's caption under its seconds.
        (Caption.Video, "VIDEO", "视频"),
        // The store-review dialog.
        (Caption.RateTitle, "Rate Spinwell", "为 Spinwell 评分"),
        (Caption.RateMessage, "If you enjoy playing Spinwell, please take a moment to review it. It won't take more than a minute. Thanks!",
            "如果您喜欢玩 Spinwell，请花点时间为它写个评价。不会超过一分钟。谢谢！"),
        (Caption.Rate, "Rate", "评分"),
        (Caption.Later, "Later", "以后再说"),
        (Caption.NoThanks, "No, thanks", "不用了"),
    ];

    /// <summary>Praise words that float over a platform after a spot hit.</summary>
    private static readonly (string english, string chinese)[] PraiseRows =
    [
        ("WONDERFUL!", "太棒了！"),
        ("PERFECT!", "完美！"),
        ("GREAT!", "很好！"),
        ("AWESOME!", "厉害！"),
        ("NICE!", "不错！"),
        ("SUPERB!", "出色！"),
    ];

    /// <summary>The colour-zone caption's words, by zone colour: red, blue, yellow, pink, orange, teal, green.</summary>
    private static readonly (string english, string chinese)[] ZoneRows =
    [
        ("red", "红色"),
        ("blue", "蓝色"),
        ("yellow", "黄色"),
        ("pink", "粉色"),
        ("orange", "橙色"),
        ("teal", "青色"),
        ("green", "绿色"),
    ];

    /// <summary>The balls' names, as the unlock view shows them, in the order of the ball looks.</summary>
    private static readonly (string english, string chinese)[] BallNameRows =
    [
        ("Pearl White", "珍珠白"),
        ("Chrome", "铬银"),
        ("Gold", "金色"),
        ("Rose Gold", "玫瑰金"),
        ("Copper", "古铜"),
        ("Cobalt", "钴蓝"),
        ("Mint", "薄荷"),
        ("Peach", "蜜桃"),
        ("Lavender", "薰衣草"),
        ("Sky", "天蓝"),
        ("Butter", "奶油"),
        ("Neon Lime", "荧光绿"),
        ("Magenta Glow", "洋红光"),
        ("Ember", "余烬"),
        ("Ice", "冰晶"),
        ("Cherry", "樱桃"),
        ("Obsidian", "黑曜石"),
        ("Opal", "蛋白石"),
    ];

    private static readonly string[][] Table = BuildTable();

    /// <summary>The text of <paramref name="caption"/> in <paramref name="language"/>.</summary>
    public static string Get(Caption caption, Language language) => Table[(int)language][(int)caption];

    // One array per language, made once: the round reads them while it plays.
    private static readonly string[][] PraiseWords = ByLanguage(PraiseRows);
    private static readonly string[][] Zones = ByLanguage(ZoneRows);
    private static readonly string[][] Balls = ByLanguage(BallNameRows);

    public static IReadOnlyList<string> Praise(Language language) => PraiseWords[(int)language];

    public static IReadOnlyList<string> ZoneWords(Language language) => Zones[(int)language];

    public static IReadOnlyList<string> BallNames(Language language) => Balls[(int)language];

    /// <summary>Every text of both languages, the privacy dialog's and the tables' included, plus the signs the screens use.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        .. Rows.Select(r => r.english), .. Rows.Select(r => r.chinese),
        .. PraiseRows.Select(r => r.english), .. PraiseRows.Select(r => r.chinese),
        .. ZoneRows.Select(r => r.english), .. ZoneRows.Select(r => r.chinese),
        .. BallNameRows.Select(r => r.english), .. BallNameRows.Select(r => r.chinese),
        .. LevelDescriptions.English, .. LevelDescriptions.Chinese,
        LevelDescriptions.RedZone(Language.English), LevelDescriptions.RedZone(Language.Chinese),
        .. BallDescriptions.English, .. BallDescriptions.Chinese,
        .. Words(LocalConsentDialog.English), .. Words(LocalConsentDialog.Chinese),
        "#/<x", "0123456789+", "<>", "()",
    ];

    /// <summary>The privacy dialog's texts (they live with the dialog, in both languages).</summary>
    private static string[] Words(ConsentTexts t) => [t.Title, t.Body, t.Accept, t.Decline, t.Close];

    private static string[][] ByLanguage((string english, string chinese)[] rows) =>
        [rows.Select(r => r.english).ToArray(), rows.Select(r => r.chinese).ToArray()];

    private static string[][] BuildTable()
    {
        int count = Enum.GetValues<Caption>().Length;
        var english = new string[count];
        var chinese = new string[count];
        foreach (var (key, en, zh) in Rows)
        {
            if (english[(int)key] is not null) throw new InvalidOperationException($"The caption {key} has two rows.");
            english[(int)key] = en;
            chinese[(int)key] = zh;
        }
        for (int i = 0; i < count; i++)
            if (english[i] is null) throw new InvalidOperationException($"The caption {(Caption)i} has no row.");
        return [english, chinese];
    }
}
