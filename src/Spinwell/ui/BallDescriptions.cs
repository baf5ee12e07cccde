/*
 * Pairs each ball's English and Chinese wording in one table, then splits it once into a list per
 * language, so that the same index gives the same ball in both.
 */
namespace Spinwell.UI;

/// <summary>How each of the 18 balls is earned, as the shop's ball panels say it, in English and in Chinese.</summary>
public static class BallDescriptions
{
    /// <summary>
    /// Must stay above the two lists: static fields initialise in textual order, and Select on a
    /// still-null Rows would throw. Index 2, for example, is "Play 3 games." in either language.
    /// </summary>
    private static readonly (string english, string chinese)[] Rows =
    [
        ("The ball you start with.", "初始的球。"),
        ("Visit our page to get this ball.", "访问我们的主页即可获得此球。"),
        ("Play 3 games.", "玩 3 局游戏。"),
        ("Play 50 games.", "玩 50 局游戏。"),
        ("Play 250 games.", "玩 250 局游戏。"),
        ("Play 500 games.", "玩 500 局游戏。"),
        ("Reach a best score of 500.", "最高分达到 500。"),
        ("Reach a best score of 1000.", "最高分达到 1000。"),
        ("Reach a best score of 5000.", "最高分达到 5000。"),
        ("Play 2 days in a row.", "连续 2 天玩游戏。"),
        ("Play 5 days in a row.", "连续 5 天玩游戏。"),
        ("Play 10 days in a row.", "连续 10 天玩游戏。"),
        ("Complete 5 levels.", "完成 5 个关卡。"),
        ("Complete 25 levels.", "完成 25 个关卡。"),
        ("Complete 50 levels.", "完成 50 个关卡。"),
        ("Use 5 revives.", "使用 5 次复活。"),
        ("Use 10 revives.", "使用 10 次复活。"),
        ("Use 25 revives.", "使用 25 次复活。"),
    ];

    public static readonly IReadOnlyList<string> English = Rows.Select(r => r.english).ToArray();
    public static readonly IReadOnlyList<string> Chinese = Rows.Select(r => r.chinese).ToArray();

    /// <summary>
    /// Any value other than Chinese falls back to English; callers get the shared list, not a copy.
    /// </summary>
    public static IReadOnlyList<string> All(Language language) => language == Language.Chinese ? Chinese : English;
}
