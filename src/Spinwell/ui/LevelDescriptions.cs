/*
 * Holds the fixed goal texts of the levels in two languages and picks one by zero-based index,
 * language and whether the red segment is present. One table of English and Chinese pairs is the
 * source; at type initialization it is split into two parallel lists, so an index means the same
 * level in both. A lookup first checks for the two indexes whose text depends on the red segment,
 * and otherwise reads the list of the requested language. Nothing changes after initialization, so
 * calls need no order.
 */
namespace Spinwell.UI;

/// <summary>
/// What each of the 50 levels asks, as the level panel and the level screen's title show it, in
/// English and in Chinese. Each states the goal the round counts (landed platforms, score, spots hit
/// or shooters hit) with its number, and the twist of the level where it has one. Without the red
/// segment levels 8 and 22 ask for the red zone instead.
/// </summary>
public static class LevelDescriptions
{
    /// <summary>
    /// Kept out of Rows so that it takes up no index there. Both halves are plain strings, so
    /// swapping them would compile and show the wrong language.
    /// </summary>
    private static readonly (string english, string chinese) RedZoneRow = ("Reach the red zone", "到达红色区");

    /// <summary>
    /// Position is the key: the numbers in the margin count from 1 while lookups count from 0, so
    /// index 0 gives the row marked 1. Inserting or moving a row shifts the later ones, and the
    /// indexes 8 and 22 tested in For would then point at other levels. The figures are literal
    /// text, so a changed goal has to be edited here in both languages.
    /// </summary>
    private static readonly (string english, string chinese)[] Rows =
    [
        /*  1 */ ("Land on 10 platforms", "落在 10 个平台上"),
        /*  2 */ ("Land on 5 platforms, hitting every spot", "落在 5 个平台上，击中每个靶点"),
        /*  3 */ ("Score 50 points", "得到 50 分"),
        /*  4 */ ("Hit 10 spots", "击中 10 个靶点"),
        /*  5 */ ("Hit 2 shooters to change the zone twice", "击中 2 个射手，切换 2 次颜色区"),
        /*  6 */ ("Hit 15 spots", "击中 15 个靶点"),
        /*  7 */ ("Hit 18 spots on moving platforms", "在移动平台上击中 18 个靶点"),
        /*  8 */ ("Score 100 points", "得到 100 分"),
        /*  9 */ ("Hit 4 shooters to move through 4 zones", "击中 4 个射手，穿过 4 个颜色区"),
        /* 10 */ ("Land on 40 platforms in a wide spread", "在宽间距中落在 40 个平台上"),
        /* 11 */ ("Land on 15 platforms, hitting every spot", "落在 15 个平台上，击中每个靶点"),
        /* 12 */ ("Score 150 points", "得到 150 分"),
        /* 13 */ ("Land on 60 platforms at speed", "高速落在 60 个平台上"),
        /* 14 */ ("Score 100 points in a very wide spread", "在很宽的间距中得到 100 分"),
        /* 15 */ ("Hit 15 spots on moving platforms", "在移动平台上击中 15 个靶点"),
        /* 16 */ ("Land on 15 platforms, every spot, very wide spread", "落在 15 个平台上，击中每个靶点，间距很宽"),
        /* 17 */ ("Score 200 points", "得到 200 分"),
        /* 18 */ ("Land on 20 platforms with slow bounces", "慢速弹跳，落在 20 个平台上"),
        /* 19 */ ("Land on 50 platforms at top speed", "以最高速度落在 50 个平台上"),
        /* 20 */ ("Land on 20 platforms, every spot, wide spread", "落在 20 个平台上，击中每个靶点，间距较宽"),
        /* 21 */ ("Land on 45 platforms, many of them moving", "落在 45 个平台上，其中许多在移动"),
        /* 22 */ ("Score 50 points without any spots", "没有靶点，得到 50 分"),
        /* 23 */ ("Hit 8 shooters to move through 8 zones", "击中 8 个射手，穿过 8 个颜色区"),
        /* 24 */ ("Land on 60 platforms, wide spread, fast", "落在 60 个平台上，间距较宽，速度快"),
        /* 25 */ ("Land on 25 platforms, hitting every spot", "落在 25 个平台上，击中每个靶点"),
        /* 26 */ ("Land on 30 platforms, every spot, some moving", "落在 30 个平台上，击中每个靶点，部分在移动"),
        /* 27 */ ("Land on 50 platforms, very wide spread, fast", "落在 50 个平台上，间距很宽，速度快"),
        /* 28 */ ("Land on 7 platforms, every spot, all moving", "落在 7 个平台上，击中每个靶点，全部在移动"),
        /* 29 */ ("Land on 30 platforms, hitting every spot", "落在 30 个平台上，击中每个靶点"),
        /* 30 */ ("Score 300 points", "得到 300 分"),
        /* 31 */ ("Hit 4 shooters to change the zone 4 times", "击中 4 个射手，切换 4 次颜色区"),
        /* 32 */ ("Hit 20 spots at top speed", "以最高速度击中 20 个靶点"),
        /* 33 */ ("Score 100 points among many shooters", "在众多射手中得到 100 分"),
        /* 34 */ ("Land on 40 platforms, wide spread, fast", "落在 40 个平台上，间距较宽，速度快"),
        /* 35 */ ("Hit 4 shooters on moving platforms", "在移动平台上击中 4 个射手"),
        /* 36 */ ("Hit 20 spots on moving platforms", "在移动平台上击中 20 个靶点"),
        /* 37 */ ("Hit 10 spots that move", "击中 10 个移动的靶点"),
        /* 38 */ ("Land on 25 platforms, every spot, slow bounces", "落在 25 个平台上，击中每个靶点，慢速弹跳"),
        /* 39 */ ("Land on 50 platforms in a huge spread", "在极宽的间距中落在 50 个平台上"),
        /* 40 */ ("Hit 4 shooters among moving platforms", "在移动平台间击中 4 个射手"),
        /* 41 */ ("Land on 50 platforms, huge spread, some moving", "落在 50 个平台上，间距极宽，部分在移动"),
        /* 42 */ ("Land on 50 platforms, widest spread, moving", "落在 50 个平台上，间距最宽，平台移动"),
        /* 43 */ ("Score 100 points without any spots, fast", "没有靶点，快速得到 100 分"),
        /* 44 */ ("Land on 51 platforms, nearly all moving", "落在 51 个平台上，几乎全部在移动"),
        /* 45 */ ("Score 300 points in a very wide spread", "在很宽的间距中得到 300 分"),
        /* 46 */ ("Hit 6 shooters to change the zone 6 times", "击中 6 个射手，切换 6 次颜色区"),
        /* 47 */ ("Score 400 points among moving platforms", "在移动平台间得到 400 分"),
        /* 48 */ ("Land on 10 platforms, every spot, all moving", "落在 10 个平台上，击中每个靶点，全部在移动"),
        /* 49 */ ("Hit 8 shooters on the moving platforms", "在移动平台上击中 8 个射手"),
        /* 50 */ ("Score 500 points: spots move, shooters abound", "得到 500 分：靶点移动，射手众多"),
    ];

    /// <summary>
    /// Must stay below Rows: static initializers run in textual order, and above it Rows would
    /// still be null and Select would throw. ToArray runs the split once, so later reads only index
    /// an array.
    /// </summary>
    public static readonly IReadOnlyList<string> English = Rows.Select(r => r.english).ToArray();
    public static readonly IReadOnlyList<string> Chinese = Rows.Select(r => r.chinese).ToArray();

    /// <summary>
    /// A language other than Chinese gets English. The caller receives the shared list, with no new
    /// one built per call.
    /// </summary>
    public static IReadOnlyList<string> All(Language language) => language == Language.Chinese ? Chinese : English;

    /// <summary>
    /// Has the same English fallback as All. For calls it when the red segment is absent and the
    /// index is 8 or 22, the rows marked 9 and 23: For(8, false, Language.Chinese) gives "到达红色区",
    /// while For(8, true, Language.Chinese) reads the row marked 9.
    /// </summary>
    public static string RedZone(Language language) => language == Language.Chinese ? RedZoneRow.chinese : RedZoneRow.english;

    /// <summary>Level <paramref name="index"/>'s text: levels 8 and 22 ask for the red zone without the red segment.</summary>
    public static string For(int index, bool red, Language language) =>
        !red && index is 8 or 22 ? RedZone(language) : All(language)[index];
}
