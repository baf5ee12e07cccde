namespace Spinwell.UI;

/// <summary>
/// Every fixed text the game shows. The desktop host checks at start-up that its font carries each
/// glyph of these (and of every text on screen then), and assets/fonts/make-font.sh builds the
/// font's glyph set from them: add new texts here.
/// </summary>
public static class Captions
{
    public const string BestPrefix = "记录: ";
    public const string Cancel = "取消";
    public const string TapToContinue = "点击继续";
    public const string Get = "获取";
    public const string Complete = "COMPLETE!";
    /// <summary>The home screen's start button.</summary>
    public const string TapToPlay = "TAP TO PLAY";
    public const string Title = "SPINWELL";
    /// <summary>The revive offer's button: watch a video to play on.</summary>
    public const string Revive = "REVIVE";
    /// <summary>The tutorial round's caption, in the score's place, and its button that ends it.</summary>
    public const string Tutorial = "TUTORIAL";
    public const string Ok = "OK";
    /// <summary>The level-select button and the circles panel's title.</summary>
    public const string Levels = "LEVELS";
    /// <summary>The level panel's start button.</summary>
    public const string Play = "PLAY";
    /// <summary>The shop panel's title.</summary>
    public const string ShopTitle = "BALLS";
    /// <summary>The unlock view's title and its button.</summary>
    public const string NewBall = "NEW BALL!";
    public const string Use = "USE";

    /// <summary>The notice shown while the store cannot write, in English and in Chinese.</summary>
    public const string SavingFails = "Progress is not being saved";
    public const string SavingFailsZh = "进度未保存";

    /// <summary>Praise words that float over a platform after a spot hit.</summary>
    public static readonly IReadOnlyList<string> Praise = ["WONDERFUL!", "PERFECT!", "GREAT!", "AWESOME!", "NICE!", "SUPERB!"];

    /// <summary>The colour-zone caption's words, by zone colour: red, blue, yellow, pink, orange, teal, green.</summary>
    public static readonly IReadOnlyList<string> ZoneWords = ["red", "blue", "yellow", "pink", "orange", "teal", "green"];

    public static readonly IReadOnlyList<string> All =
        [BestPrefix, Cancel, TapToContinue, Get, Complete, TapToPlay, Title, Revive, Levels, Play, ShopTitle, NewBall, Use, "#/<x", .. LevelDescriptions.All, LevelDescriptions.RedZone, SavingFails, SavingFailsZh, "0123456789+", .. Praise, .. ZoneWords,
            .. Words(Platform.LocalConsentDialog.English), .. Words(Platform.LocalConsentDialog.Chinese),
            Tutorial, Ok, "<>"];

    /// <summary>The privacy dialog's texts (they live with the dialog, in both languages).</summary>
    private static string[] Words(Platform.ConsentTexts t) => [t.Title, t.Body, t.Accept, t.Decline, t.Close];
}
