namespace Spinwell.UI;

/// <summary>
/// What each of the 50 levels asks, as the level panel and the level screen's title show it. Each
/// states the goal the round counts (landed platforms, score, spots hit or shooters hit) with its
/// number, and the twist of the level where it has one. Without the red segment levels 8 and 22
/// ask for the red zone instead.
/// </summary>
public static class LevelDescriptions
{
    public const string RedZone = "Reach the red zone";

    public static readonly IReadOnlyList<string> All =
    [
        /*  1 */ "Land on 10 platforms",
        /*  2 */ "Land on 5 platforms, hitting every spot",
        /*  3 */ "Score 50 points",
        /*  4 */ "Hit 10 spots",
        /*  5 */ "Hit 2 shooters to change the zone twice",
        /*  6 */ "Hit 15 spots",
        /*  7 */ "Hit 18 spots on moving platforms",
        /*  8 */ "Score 100 points",
        /*  9 */ "Hit 4 shooters to move through 4 zones",
        /* 10 */ "Land on 40 platforms in a wide spread",
        /* 11 */ "Land on 15 platforms, hitting every spot",
        /* 12 */ "Score 150 points",
        /* 13 */ "Land on 60 platforms at speed",
        /* 14 */ "Score 100 points in a very wide spread",
        /* 15 */ "Hit 15 spots on moving platforms",
        /* 16 */ "Land on 15 platforms, every spot, very wide spread",
        /* 17 */ "Score 200 points",
        /* 18 */ "Land on 20 platforms with slow bounces",
        /* 19 */ "Land on 50 platforms at top speed",
        /* 20 */ "Land on 20 platforms, every spot, wide spread",
        /* 21 */ "Land on 45 platforms, many of them moving",
        /* 22 */ "Score 50 points without any spots",
        /* 23 */ "Hit 8 shooters to move through 8 zones",
        /* 24 */ "Land on 60 platforms, wide spread, fast",
        /* 25 */ "Land on 25 platforms, hitting every spot",
        /* 26 */ "Land on 30 platforms, every spot, some moving",
        /* 27 */ "Land on 50 platforms, very wide spread, fast",
        /* 28 */ "Land on 7 platforms, every spot, all moving",
        /* 29 */ "Land on 30 platforms, hitting every spot",
        /* 30 */ "Score 300 points",
        /* 31 */ "Hit 4 shooters to change the zone 4 times",
        /* 32 */ "Hit 20 spots at top speed",
        /* 33 */ "Score 100 points among many shooters",
        /* 34 */ "Land on 40 platforms, wide spread, fast",
        /* 35 */ "Hit 4 shooters on moving platforms",
        /* 36 */ "Hit 20 spots on moving platforms",
        /* 37 */ "Hit 10 spots that move",
        /* 38 */ "Land on 25 platforms, every spot, slow bounces",
        /* 39 */ "Land on 50 platforms in a huge spread",
        /* 40 */ "Hit 4 shooters among moving platforms",
        /* 41 */ "Land on 50 platforms, huge spread, some moving",
        /* 42 */ "Land on 50 platforms, widest spread, moving",
        /* 43 */ "Score 100 points without any spots, fast",
        /* 44 */ "Land on 51 platforms, nearly all moving",
        /* 45 */ "Score 300 points in a very wide spread",
        /* 46 */ "Hit 6 shooters to change the zone 6 times",
        /* 47 */ "Score 400 points among moving platforms",
        /* 48 */ "Land on 10 platforms, every spot, all moving",
        /* 49 */ "Hit 8 shooters on the moving platforms",
        /* 50 */ "Score 500 points: spots move, shooters abound",
    ];

    /// <summary>The text broken at spaces into lines of at most <paramref name="width"/> characters.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new System.Text.StringBuilder(text.Length + 4);
        int lineStart = 0;
        foreach (var word in text.Split(' '))
        {
            int lineLength = lines.Length - lineStart;
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                lines.Append('\n');
                lineStart = lines.Length;
            }
            else if (lineLength > 0) lines.Append(' ');
            lines.Append(word);
        }
        return lines.ToString();
    }

    /// <summary>Level <paramref name="index"/>'s text: levels 8 and 22 ask for the red zone without the red segment.</summary>
    public static string For(int index, bool red) => !red && index is 8 or 22 ? RedZone : All[index];
}
