/*
 * Checks what the menu shows about progress: the distance bar's length and fill, the colour zone
 * caption, and the two level squares with their radial. Each test builds its own RoundFixture and
 * reads the widgets straight from the game's menu. Two tests call a menu method directly and
 * compare the outcome. The other two hand the fixture an Autopilot and step frames until a state
 * is reached, so their assertions rely on the waits before them.
 */
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

public class HudTests
{
    /// <summary>
    /// Planted in totalDistance before the call, so a row that expects it checks for a kept value.
    /// </summary>
    private const int Before = 7;

    [Theory]
    // leveling, level index, distance afterwards (Before when it keeps its value)
    [InlineData(false, 43, 51)]
    [InlineData(false, 0, 10)]
    [InlineData(false, 27, 7)]
    [InlineData(false, 2, Before)]
    [InlineData(false, 4, Before)]
    [InlineData(false, 49, Before)]
    [InlineData(false, -1, Before)]
    [InlineData(true, 43, 51)]
    [InlineData(true, -1, -1)]
    public void A_level_sets_the_distance_bar_s_length_and_other_levels_keep_it(bool leveling, int index, int expected)
    {
        using var f = new RoundFixture();
        var menu = f.Game.Scene.Menu;
        f.App.LEVELING_ENABLED = leveling;
        menu.totalDistance = Before;

        menu.SetTotalDistance(index);

        // An expected value of -1 is a marker, not a length: with leveling on and no level index,
        // the length must come from DefaultLCount for the current level number.
        Assert.Equal(expected == -1 ? LevelCurves.DefaultLCount(f.App.leveledChallengeNumber) : expected, menu.totalDistance);
    }

    [Theory]
    // challenge (none: a round outside levels, with no length), its length
    [InlineData(null, 0)]
    [InlineData(0, 10)]
    [InlineData(43, 51)]
    public void The_distance_bar_shows_the_landed_share_of_a_level_and_empties_between_rounds(int? challenge, int distance)
    {
        using var f = new RoundFixture(settings: new GameSettings { LevelingEnabled = false }, challenge: challenge);
        var menu = f.Game.Scene.Menu;
        var bar = menu.progressSlider!.SceneObject;
        var handle = menu.handleImage!.SceneObject.GetComponent<UIRect>()!;
        float left = menu.sliderEndpoints[0].anchoredPosition.X, right = menu.sliderEndpoints[1].anchoredPosition.X;
        f.App.currentBallIndex = 2;
        f.Input = new Autopilot(f.Game);

        // The second pass shows that the bar fills again after the reset at the end of the first.
        for (int round = 0; round < 2; round++)
        {
            f.StepUntil(() => f.Round.roundActive);
            Assert.Equal(distance, menu.totalDistance);
            Assert.Equal(distance > 0, bar.ActiveSelf);
            if (distance > 0) Assert.Equal(BallLooks.All[2].color, menu.handleImage.color);

            f.StepLandings(2);
            int landed = f.Stats.platformsLanded;
            // A slide lasts one jump; the next landing is a whole bounce away.
            f.Step((int)MathF.Ceiling(f.Round.difficulty.currentPlatformSpeed / Time.FixedFrame) + 1);
            Assert.Equal(landed, f.Stats.platformsLanded);
            // The cast avoids integer division: a count of 2 over a length of 10 gives 0.2, not 0.
            // A length of 0 is handled apart, because dividing by it would give NaN or infinity.
            float share = distance > 0 ? (float)f.Round.platformCount / distance : 0f;
            Assert.Equal(share, menu.progressValue, 5);
            Assert.True(float.IsFinite(menu.progressMask!.fillAmount));
            // The handle moves linearly between the endpoints, so a share of 0.2 puts it a fifth
            // of the way from left to right.
            Assert.Equal(left + share * (right - left), handle.anchoredPosition.X, 3);
            Assert.Equal(distance > 0, bar.ActiveSelf);

            menu.ImmediateEndRound();
            f.StepUntil(() => !f.Round.roundActive);
            Assert.Equal(0f, menu.progressValue);
            Assert.Equal(0f, menu.progressMask.fillAmount);
            Assert.Equal(left, handle.anchoredPosition.X, 3);
            Assert.False(bar.ActiveSelf);
        }
    }

    /// <summary>
    /// The rows fit this order: zone modulo 7, then the reversed colour order if asked for, then 0
    /// and 1 exchanged when RED is false. For { false, 12, true }: 12 % 7 is 5, the reversed order
    /// turns 5 into 1, and the exchange gives 0, "red".
    /// </summary>
    public static TheoryData<bool, int, bool, string, int> Zones => new()
    {
        // RED, zone, through the round's colour order, word, colour index
        { true, 0, false, "red", 0 },
        { true, 1, false, "blue", 1 },
        { false, 0, false, "blue", 1 },
        { false, 1, false, "red", 0 },
        { false, 6, false, "green", 6 },
        { true, 9, false, "yellow", 2 },
        { true, 9, true, "orange", 4 },
        { true, 1, true, "teal", 5 },
        { false, 6, true, "blue", 1 },
        { false, 12, true, "red", 0 },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_colour_zone_caption_names_the_zone_in_its_own_colour(bool red, int zone, bool remap, string word, int colour)
    {
        using var f = new RoundFixture();
        var menu = f.Game.Scene.Menu;
        f.App.RED = red;
        f.Round.difficulty.platformColorRemap = [6, 5, 4, 3, 2, 1, 0];
        // Taken before the call, because UpdateScore is given 123 here and must still leave the
        // score text as it was.
        string score = menu.scoreText!.Value;

        // The score caller passes hits through the colour order; the level screen passes a zone as is.
        if (remap) menu.UpdateScore(123, false, zone);
        else menu.SetColorTextZone(zone, false);

        Assert.Equal(word, menu.colorZoneText!.Value);
        Assert.Equal(Palettes.colorZoneColors[colour], menu.colorZoneText.color);
        Assert.Equal(score, menu.scoreText.Value);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Winning_a_level_moves_both_level_squares_on_by_one(int level)
    {
        using var f = new RoundFixture(new GameSettings { Initial = new() { LeveledChallengeNumber = level } });
        var menu = f.Game.Scene.Menu;
        var squares = menu.levelProgressEndpoints;
        // The endpoints are the number texts; the coloured square is the Image on each text's
        // parent.
        Image Square(int i) => squares[i].SceneObject.Parent!.GetComponent<Image>()!;
        var reached = Square(0).color;
        var radial = menu.radialCircleAnim!.SceneObject;
        Assert.True(f.App.CH);
        Assert.Equal((level.ToString(), (level + 1).ToString()), (squares[0].Value, squares[1].Value));
        Assert.True(menu.levelProgressSlider!.SceneObject.ActiveSelf);
        Assert.Equal(level % 4 != 0, radial.ActiveSelf);

        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.App.leveledChallengeNumber == level + 1, 60 * 90);
        Assert.Equal(reached, Square(1).color);
        Assert.Equal((long)(level + 1), f.Entries()[S.leveledChallengeNumber]);
        f.StepUntil(() => menu.levelFailText!.SceneObject.ActiveSelf);
        // The overlay names the level just won, although leveledChallengeNumber has already moved
        // on.
        Assert.Equal(level.ToString(), menu.levelFailText!.Value);

        f.StepUntil(() => menu.currentPage == Page.After);
        f.StepUntil(() => menu.currentPage == Page.Home);
        Assert.Equal(((level + 1).ToString(), (level + 2).ToString()), (squares[0].Value, squares[1].Value));
        Assert.Equal(Color.White, Square(1).color);
        Assert.Equal(0f, menu.levelProgressSlider.Value);
        Assert.True(menu.levelProgressSlider.SceneObject.ActiveSelf);
        // Level 3 leads to 4, where 4 % 4 is 0 and the radial hides; level 4 leads to 5, where the
        // remainder 1 fills a quarter, 0.25.
        int quarters = (level + 1) % 4;
        Assert.Equal(quarters != 0, radial.ActiveSelf);
        if (quarters != 0) Assert.Equal(quarters * 0.25f, menu.radialCircleGreenImage!.fillAmount);
    }
}
