/*
 * Pins down the number tables behind the game's difficulty: the level curves, the colour pattern,
 * the counters that change during a round, and the 50 challenge rows with their goals and themes.
 * Most tests are theories fed by a table of worked rows, so a change to a tuned value shows up as
 * one failing row. Counter tests build a DifficultyCounters, call Restart with a level number, a
 * challenge row and a seeded GameRandom, and then step it or overwrite its counters. Restart has
 * to come first, because it sets the starting widths, speeds and counters that the steps change.
 * The seeds are fixed, so each run draws the same numbers.
 */
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.Gameplay.ChallengeMeasure;

namespace Spinwell.Tests;

public class LevelTableTests
{
    /// <summary>The scene gap of 20 stands for any round after the first, where the table has set it.</summary>
    private static readonly DifficultyTuning AfterFirstRound = new() { shooterInterval = 20 };

    /// <summary>
    /// Builds fresh counters and restarts them once, so no state leaks between tests. A c of -1
    /// picks the no-challenge row through ChallengeTable.Get. A test that passes its own tuning
    /// replaces AfterFirstRound completely, so it also loses the shooter gap of 20 unless it sets
    /// that itself.
    /// </summary>
    private static DifficultyCounters Restarted(int c, int n = 1, DifficultyTuning? tuning = null, ulong seed = 1)
    {
        var d = new DifficultyCounters(tuning ?? AfterFirstRound);
        d.Restart(n, ChallengeTable.Get(c), new GameRandom(seed));
        return d;
    }

    // ---- Curves of the level number

    public static TheoryData<int, float, float, float, float> Curves => new()
    {
        // n, start scale, shrink step, start angle, widening step
        { int.MinValue, 2.6f, 0.01f, 23f, 7f },
        { -3, 2.6f, 0.01f, 23f, 7f },
        { 0, 2.6f, 0.01f, 23f, 7f },
        { 1, 2.6f, 0.01f, 15f, 5f },
        { 2, 2.6f, 0.01f, 17f, 5.4f },
        { 5, 2.6f, 0.01f, 20f, 6f },
        { 10, 2.6f, 0.01f, 25f, 7f },
        { 11, 2.3f, 0.03f, 25.238095f, 4.047619f },
        { 20, 2.3f, 0.03f, 27.380952f, 4.476190f },
        { 30, 2.3f, 0.03f, 29.761905f, 4.952381f },
        { 31, 2.0f, 0.05f, 30f, 5f },
        { 32, 2.0f, 0.05f, 20.157895f, 3.052632f },
        { 40, 2.0f, 0.05f, 21.421053f, 3.473684f },
        { 50, 2.0f, 0.05f, 23f, 4f },
        { 51, 2.0f, 0.05f, 23f, 7f },
        { int.MaxValue, 2.0f, 0.05f, 23f, 7f },
    };

    /// <summary>
    /// The bands of the two pairs of curves do not end at the same level. Scale and shrink step
    /// change at 11 and 31, while the angles run in a straight line from level 11 up to 31 and drop
    /// at 32. The rows fit 25 + 5(n - 10)/21 for the start angle, so n = 20 gives 27.380952 and n =
    /// 31 gives 30. From 32 to 50 they fit 20 + 3(n - 31)/19, so n = 50 gives 23. Levels below 1
    /// and above 50 share 23 and 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void Level_curves_give_the_tabled_values(int n, float scale, float scaleDelta, float angle, float angleDelta)
    {
        Assert.Equal(scale, LevelCurves.StartPlatformScale(n));
        Assert.Equal(scaleDelta, LevelCurves.PlatformScaleDelta(n));
        // Angles are compared to 4 decimals because the steps of 1/21 and 1/19 have no exact float
        // value. The scales above must match exactly.
        Assert.Equal(angle, LevelCurves.StartAngleRange(n), 4);
        Assert.Equal(angleDelta, LevelCurves.AngleRangeDelta(n), 4);
    }

    [Fact]
    public void Level_lengths_of_levels_1_to_45_follow_the_published_list()
    {
        // Entry i belongs to level i + 1. The steps are uneven: level 25 has 45 platforms and
        // level 26 jumps to 54, so no single formula replaces the list.
        int[] expected =
        [
            18, 20, 21, 22, 24, 25, 26, 27, 28, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43,
            44, 45, 54, 55, 57, 58, 60, 61, 63, 64, 66, 67, 69, 70, 72, 73, 75, 76, 78, 79, 81, 82,
        ];
        Assert.Equal(expected, Enumerable.Range(1, 45).Select(LevelCurves.DefaultLCount));
    }

    /// <summary>
    /// Level 45 ends the list at 82, and 46 already gets the fixed 90. Zero and negative levels get
    /// the same 90 rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(46)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public void Level_length_is_90_outside_levels_1_to_45(int n) => Assert.Equal(90, LevelCurves.DefaultLCount(n));

    // ---- Colour pattern

    public static TheoryData<int, int[]> Patterns => new()
    {
        { 1, [0, 1, 0, 1, 0, 1, 0] },
        { 2, [2, 3, 2, 3, 2, 3, 2] },
        { 3, [4, 5, 4, 5, 4, 5, 4] },
        { 4, [6, 0, 6, 0, 6, 0, 6] },
        { 5, [1, 2, 1, 2, 1, 2, 1] },
        { 6, [3, 4, 3, 4, 3, 4, 3] },
        { 7, [5, 6, 5, 6, 5, 6, 5] },
        { 8, [0, 1, 0, 1, 0, 1, 0] },
        { 53, [6, 0, 6, 0, 6, 0, 6] },
        { 0, [0, 0, 0, 0, 0, 0, 0] },
        { -3, [0, 0, 0, 0, 0, 0, 0] },
        { int.MinValue, [0, 0, 0, 0, 0, 0, 0] },
    };

    /// <summary>
    /// For n of 1 or more the even slots hold colour 2(n - 1) mod 7 and the odd slots the next
    /// colour, also mod 7. Level 4 gives 6 and then wraps to 0, and level 53 gives 104 mod 7 = 6,
    /// the same pair. Levels of 0 or below give all zeros. The three calls differ only in the order
    /// string and must agree, so the string has no influence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void Colour_pattern_depends_on_the_level_alone(int n, int[] expected)
    {
        Assert.Equal(expected, LevelCurves.GetColorOrder("0123456", n));
        Assert.Equal(expected, LevelCurves.GetColorOrder("6543210", n));
        Assert.Equal(expected, LevelCurves.GetColorOrder("", n));
    }

    [Fact]
    public void Colour_pattern_is_a_fresh_array_each_time()
    {
        // Writing into the returned array must not reach the next caller. A shared or cached array
        // would bring the 99 back here.
        var first = LevelCurves.GetColorOrder("0123456", 2);
        first[0] = 99;
        Assert.Equal(2, LevelCurves.GetColorOrder("0123456", 2)[0]);
    }

    public static TheoryData<int, int, int[]> ColourWalks => new()
    {
        // colour count, n, palette colour after 0, 1, 2, ... shooter hits
        { 7, 1, [0, 1, 0, 1, 0, 1, 0, 0, 1] }, // an odd count wraps from B back to B
        { 2, 4, [6, 0, 6, 0, 6, 0, 6, 0, 6] },
        { 1, 5, [1, 1, 1, 1] },
    };

    /// <summary>
    /// The walk goes back to slot 0 after platformColorCount slots, not after the full pattern.
    /// With a count of 7 at level 1, slot 6 and slot 0 both hold colour 0, so it shows twice in a
    /// row at the wrap. With a count of 1 the colour stays the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColourWalks))]
    public void Shooter_hits_walk_the_pattern_up_to_the_colour_count(int colorCount, int n, int[] expected)
    {
        var d = new DifficultyCounters(new DifficultyTuning { platformColorCount = colorCount });
        d.SetColorPattern(LevelCurves.GetColorOrder("0123456", n));
        var seen = new List<int>();
        for (int hit = 0; hit < expected.Length; hit++)
        {
            // Read before advancing, so entry 0 is the colour before any hit.
            seen.Add(d.currentColor);
            d.AdvanceColor();
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The constructor itself throws, so a bad count never reaches SetColorPattern. The pattern has
    /// seven slots, which makes 1 to 7 the accepted range; 1 and 7 are both used in the walks
    /// above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Colour_count_outside_the_pattern_is_refused(int colorCount) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new DifficultyCounters(new DifficultyTuning { platformColorCount = colorCount }));

    // ---- Difficulty counters during a round

    public static TheoryData<int, int, int, int> CounterRuns => new()
    {
        // count, events, firings, counter afterwards
        { 3, 2, 0, 1 },
        { 3, 3, 1, 3 },
        { 3, 7, 2, 2 },
        { 1, 4, 4, 1 },
        { 0, 5, 0, -5 }, // a count of 0 runs negative and never fires
        { -2, 3, 0, -5 },
    };

    /// <summary>
    /// Each step takes one off the counter, and only an exact 0 fires and reloads it. With a count
    /// of 3, seven steps fire at the third and sixth and leave 2. A count of 0 goes to -1 on the
    /// first step and passes zero without firing, which is how a count of 0 or less turns the step
    /// off.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterRuns))]
    public void Widening_fires_at_exactly_0_and_reloads(int count, int spawns, int firings, int counterAfter)
    {
        // Level 1 starts at 15 degrees and widens by 5, so two firings give 25. The limit of 1000
        // keeps the cap out of the way.
        var d = Restarted(0, n: 1, new DifficultyTuning { platformAngleRangeCount = count, maxAngleRange = 1000f });
        for (int i = 0; i < spawns; i++) d.WidenStep(1);
        Assert.Equal(15f + 5f * firings, d.currentAngleRange);
        Assert.Equal(counterAfter, d.platformAngleRangeCounter);
    }

    /// <summary>
    /// Runs the same rows as the widening test, so both counters must follow one rule. SpeedStep
    /// returns true only on the steps that fire. The most firings here is 4, which gives 0.21 and
    /// stays above the 0.18 minimum.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterRuns))]
    public void Speed_step_fires_at_exactly_0_and_reloads(int count, int landings, int firings, int counterAfter)
    {
        var d = Restarted(-1, tuning: new DifficultyTuning { platformSpeedCount = count, platformSpeedDelta = 0.01f });
        int fired = 0;
        for (int i = 0; i < landings; i++)
            if (d.SpeedStep()) fired++;
        Assert.Equal(firings, fired);
        Assert.Equal(0.25f - 0.01f * firings, d.currentPlatformSpeed, 5);
        Assert.Equal(counterAfter, d.platformSpeedCounter);
    }

    public static TheoryData<int, int, int, float, int> Shrinks => new()
    {
        // n, count, spawns, scale afterwards, counter afterwards
        { 14, 1, 5, 2.3f, 1 },   // no shrinking below level 15, whatever the count
        { 15, 2, 5, 2.24f, 1 },
        { 31, 1, 3, 1.85f, 1 },
        { 40, 1, 100, 1.4f, 1 }, // floor
        { 20, 0, 4, 2.3f, -4 },
    };

    /// <summary>
    /// The size of a shrink comes from the level's curve and its rhythm from the tuning. Level 15
    /// with a count of 2 fires twice in five spawns, so 2.3 - 2 × 0.03 = 2.24 with the counter at
    /// 1. At level 40 the scale stops at 1.4, yet the counter keeps reloading.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shrinks))]
    public void Shrinking_runs_from_level_15_by_the_level_step_down_to_the_floor(int n, int count, int spawns, float scale, int counterAfter)
    {
        var d = Restarted(-1, n, new DifficultyTuning { platformScaleDownCount = count, minPlatformScale = 1.4f });
        for (int i = 0; i < spawns; i++) d.ShrinkStep(n);
        Assert.Equal(scale, d.currentPlatformScale, 5);
        Assert.Equal(counterAfter, d.platformScaleDownCounter);
    }

    [Fact]
    public void Widening_and_speed_stop_at_their_limits()
    {
        var d = Restarted(-1, tuning: new DifficultyTuning
        {
            platformAngleRangeCount = 1, maxAngleRange = 32f, platformSpeedCount = 1, platformSpeedDelta = 0.05f,
        });
        // Five firings would take the angle to 40 and the speed to 0. The last step is cut to the
        // limit instead of being skipped: the angle goes 25, 30, 32 and the speed 0.20, 0.18.
        // Hence the exact comparisons below.
        for (int i = 0; i < 5; i++)
        {
            d.WidenStep(1);
            d.SpeedStep();
        }
        Assert.Equal(32f, d.currentAngleRange);
        Assert.Equal(0.18f, d.currentPlatformSpeed);
    }

    [Fact]
    public void Shooter_hit_restores_the_start_width_and_the_shrink_counter()
    {
        var d = Restarted(-1, n: 31, new DifficultyTuning { platformScaleDownCount = 2 });
        // Five steps at a count of 2 fire twice and leave the counter at 1, so both the width and
        // the counter have something to restore.
        for (int i = 0; i < 5; i++) d.ShrinkStep(31);
        d.ResetPlatformScale(31);
        Assert.Equal(2.0f, d.currentPlatformScale);
        Assert.Equal(2, d.platformScaleDownCounter);
    }

    // ---- Restart

    public static TheoryData<int, int, float, int?, int?, float, float> RestartOverrides => new()
    {
        // c, n, angle window, moving counter (null: default), shooter counter (null: default), start and minimum speed
        { -1, 1, 15f, null, null, 0.25f, 0.18f },
        { 0, 10, 25f, null, null, 0.25f, 0.18f },
        { 9, 1, 22.5f, null, null, 0.25f, 0.18f },
        { 23, 10, 50f, null, null, 0.23f, 0.18f },
        { 31, 5, 0f, null, 5, 0.18f, 0.18f },
        { 37, 1, 0f, 2, null, 0.5f, 0.18f },
        { 39, 1, 15f, 5, 10, 0.25f, 0.18f },
        { 41, 1, 75f, 5, null, 0.25f, 0.18f },
        { 48, 2, 51f, null, 10, 0.25f, 0.18f },
    };

    /// <summary>
    /// The angles are the level's start angle times a factor for the challenge: challenge 9 at
    /// level 1 gives 15 × 1.5 = 22.5, challenge 48 at level 2 gives 17 × 3 = 51, and challenges 31
    /// and 37 give 0. A null counter means the challenge leaves the default random range in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestartOverrides))]
    public void Restart_applies_the_challenge_overrides_over_the_defaults(
        int c, int n, float angle, int? moving, int? shooter, float startSpeed, float minSpeed)
    {
        // Three different counts, so a counter loaded from the wrong setting cannot match by
        // chance.
        var tuning = AfterFirstRound with { platformScaleDownCount = 4, platformAngleRangeCount = 6, platformSpeedCount = 8 };
        var d = Restarted(c, n, tuning);
        Assert.Equal(angle, d.currentAngleRange, 4);
        if (moving is int m) Assert.Equal(m, d.movingCounter);
        else Assert.InRange(d.movingCounter, 40, 59);
        if (shooter is int s) Assert.Equal(s, d.shooterCounter);
        else Assert.InRange(d.shooterCounter, 20, 29);
        Assert.InRange(d.spotCounter, 5, 14);
        Assert.Equal((startSpeed, minSpeed, startSpeed), (d.startPlatformSpeed, d.minPlatformSpeed, d.currentPlatformSpeed));
        Assert.Equal(LevelCurves.StartPlatformScale(n), d.currentPlatformScale);
        Assert.Equal((4, 6, 8), (d.platformScaleDownCounter, d.platformAngleRangeCounter, d.platformSpeedCounter));
    }

    /// <summary>
    /// Comparing the whole set with a range checks both directions: no draw falls outside, and each
    /// value, both ends included, comes up within the 500 seeds. The upper bounds are 59, 29 and
    /// 14.
    /// </summary>
    [Fact]
    public void Restart_defaults_cover_their_whole_ranges()
    {
        var moving = new SortedSet<int>();
        var shooter = new SortedSet<int>();
        var spot = new SortedSet<int>();
        for (ulong seed = 0; seed < 500; seed++)
        {
            var d = Restarted(-1, seed: seed);
            moving.Add(d.movingCounter);
            shooter.Add(d.shooterCounter);
            spot.Add(d.spotCounter);
        }
        Assert.Equal(Enumerable.Range(40, 20), moving);
        Assert.Equal(Enumerable.Range(20, 10), shooter);
        Assert.Equal(Enumerable.Range(5, 10), spot);
    }

    /// <summary>
    /// Challenges that fix a counter must still use up the same random numbers before the spot
    /// counter is drawn. If an override skipped its draw, the sequence would shift and the same
    /// seed would give another spot counter.
    /// </summary>
    [Fact]
    public void Every_challenge_draws_the_same_restart_numbers_from_one_seed()
    {
        int spot = Restarted(-1, seed: 42).spotCounter;
        foreach (var challenge in ChallengeTable.All)
            Assert.Equal(spot, Restarted(challenge.index, seed: 42).spotCounter);
    }

    /// <summary>
    /// One object is restarted twice on purpose. The first restart draws from the tuning's gap of
    /// 3, so 3 to 12, and then replaces the interval with the row's 20, which the second restart
    /// uses for 20 to 29.
    /// </summary>
    [Fact]
    public void Scene_shooter_interval_only_sets_the_first_shooter_of_the_first_round()
    {
        var d = new DifficultyCounters(new DifficultyTuning { shooterInterval = 3 });
        var random = new GameRandom(7);
        d.Restart(1, ChallengeTable.NoChallenge, random);
        Assert.InRange(d.shooterCounter, 3, 12);
        Assert.Equal(20, d.shooterInterval);
        d.Restart(1, ChallengeTable.NoChallenge, random);
        Assert.InRange(d.shooterCounter, 20, 29);
    }

    public static TheoryData<int[], float, float> SpeedCarryOver => new()
    {
        // challenges restarted in order (-1: outside a challenge), speeds of the last
        { [18, 19], 0.18f, 0.18f },
        { [-1, 19], 0.25f, 0.18f },
        { [18, -1, 19], 0.25f, 0.18f },
        { [12, 7, 19], 0.2f, 0.18f },
    };

    /// <summary>
    /// A challenge without its own speeds keeps whatever the last restart left. Challenge 19
    /// therefore runs at 0.18 after 18 but at 0.25 after -1, because the no-challenge row carries
    /// its own pair and sets the speeds back. Only the state after the last restart is checked, so
    /// the order of each array matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCarryOver))]
    public void Speed_overrides_stay_for_later_rounds(int[] challenges, float startSpeed, float minSpeed)
    {
        var d = new DifficultyCounters(DifficultyTuning.Default);
        var random = new GameRandom(3);
        foreach (int c in challenges) d.Restart(5, ChallengeTable.Get(c), random);
        Assert.Equal((startSpeed, minSpeed, startSpeed), (d.startPlatformSpeed, d.minPlatformSpeed, d.currentPlatformSpeed));
    }

    // ---- Spawned platforms

    public static TheoryData<int, int, int, int, int, bool, bool, bool> Spawns => new()
    {
        // c, k, shooter / spot / moving counters before, shooter, spot, moving
        { 0, 1, 1, 1, 50, true, false, false },   // a spot due on a shooter platform waits
        { 0, 1, -3, 5, 50, true, false, false },  // spawn counters fire at 0 or below
        { 0, 1, 5, 1, 50, false, true, false },
        { 0, 1, 5, 5, 1, false, false, true },
        { 21, 1, 5, 1, 50, false, false, false }, // no counted spots
        { 42, 1, 5, 1, 50, false, false, false },
        { 1, 0, 5, 5, 50, false, false, false },  // all-spot spares the first platform
        { 1, 1, 5, 5, 50, false, true, false },
        { 1, 1, 1, 5, 50, true, true, false },
        { 36, 1, 5, 1, 50, false, true, true },   // spot platforms also move
        { 49, 1, 5, 1, 50, false, true, true },
        { 48, 1, 1, 5, 50, true, false, true },   // moving exactly when a shooter
        { 48, 1, 5, 5, 1, false, false, false },
    };

    /// <summary>
    /// A counter of 1 fires on this very spawn, one of 5 does not, and one already below 0 still
    /// does, unlike the step counters, which need an exact 0. Challenge rules come on top: all-spot
    /// works from k = 1 on and also marks shooter platforms, and challenge 48 ties moving to the
    /// shooter and ignores a moving counter that is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spawns))]
    public void Spawn_counters_and_challenge_rules_dress_the_platform(
        int c, int k, int shooterCounter, int spotCounter, int movingCounter, bool shooter, bool spot, bool moving)
    {
        // Restart draws random counters, so they are overwritten afterwards to put each row in a
        // known state.
        var d = Restarted(c);
        (d.shooterCounter, d.spotCounter, d.movingCounter) = (shooterCounter, spotCounter, movingCounter);
        Assert.Equal(new PlatformFeatures(shooter, spot, moving), d.NextPlatformFeatures(k, ChallengeTable.Get(c), new GameRandom(5)));
    }

    [Fact]
    public void Spot_due_on_a_shooter_platform_comes_on_the_next_one()
    {
        // Both counters come due on the first platform and the shooter wins. The spot counter is
        // not re-armed there, so it is still at or below 0 on the next spawn and fires. The
        // shooter has been re-armed far enough ahead not to get in the way again.
        var d = Restarted(0);
        (d.shooterCounter, d.spotCounter, d.movingCounter) = (1, 1, 50);
        var random = new GameRandom(5);
        Assert.False(d.NextPlatformFeatures(1, ChallengeTable.Get(0), random).spot);
        Assert.True(d.NextPlatformFeatures(2, ChallengeTable.Get(0), random).spot);
    }

    public static TheoryData<int, string, int, int> ReArms => new()
    {
        // c, counter, lowest and highest value after it fired
        { 0, "shooter", 20, 29 },
        { 8, "shooter", 10, 10 },
        { 48, "shooter", 8, 19 },
        { 49, "shooter", 3, 3 },
        { 0, "spot", 1, 15 },
        { 0, "moving", 5, 24 },
        { 6, "moving", 10, 10 },
        { 28, "moving", 29, 29 },
        { 47, "moving", 1, 1 },
    };

    /// <summary>
    /// Only the counter under test is due; the other two stand at 50 and stay quiet. The set must
    /// equal the full range, so challenge 48 has to show all 12 values from 8 to 19, while rows
    /// with equal bounds prove a fixed interval.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReArms))]
    public void Fired_spawn_counters_re_arm_over_their_whole_range(int c, string counter, int min, int max)
    {
        var challenge = ChallengeTable.Get(c);
        var seen = new SortedSet<int>();
        for (ulong seed = 0; seed < 500; seed++)
        {
            var d = Restarted(c, seed: seed);
            (d.shooterCounter, d.spotCounter, d.movingCounter) = counter switch
            {
                "shooter" => (1, 50, 50),
                "spot" => (50, 1, 50),
                _ => (50, 50, 1),
            };
            d.NextPlatformFeatures(1, challenge, new GameRandom(seed));
            seen.Add(counter switch { "shooter" => d.shooterCounter, "spot" => d.spotCounter, _ => d.movingCounter });
        }
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen);
    }

    // ---- Challenge table

    [Fact]
    public void Table_holds_50_challenges_in_index_order()
    {
        Assert.Equal(ChallengeTable.Count, ChallengeTable.All.Count);
        Assert.Equal(Enumerable.Range(0, 50), ChallengeTable.All.Select(r => r.index));
        // Checks the reference, not just equal values: Get hands out the table's own row, so the
        // list position and the index must agree.
        Assert.All(Enumerable.Range(0, 50), c => Assert.Same(ChallengeTable.All[c], ChallengeTable.Get(c)));
    }

    public static TheoryData<GoalKind, int[]> GoalKinds => new()
    {
        { GoalKind.POINTS, [2, 3, 5, 6, 7, 11, 13, 14, 16, 21, 29, 31, 32, 35, 36, 42, 44, 46, 49] },
        { GoalKind.COLOR_ZONE, [4, 8, 22, 30, 34, 39, 45, 48] },
        { GoalKind.DISTANCE, [0, 1, 9, 10, 12, 15, 17, 18, 19, 20, 23, 24, 25, 26, 27, 28, 33, 37, 38, 40, 41, 43, 47] },
    };

    /// <summary>
    /// The three lists hold 19, 8 and 23 indices and together cover 0 to 49 once each. Moving a
    /// challenge to another kind means editing two rows. POINTS covers goals measured in SCORE as
    /// well as in SPOTS.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoalKinds))]
    public void Goal_kinds_fall_on_the_listed_challenges(GoalKind kind, int[] indices) =>
        Assert.Equal(indices, ChallengeTable.All.Where(r => r.goalKind == kind).Select(r => r.index));

    public static TheoryData<int, ChallengeMeasure, int> Targets => new()
    {
        { 2, SCORE, 50 }, { 3, SPOTS, 10 }, { 5, SPOTS, 15 }, { 6, SPOTS, 18 }, { 7, SCORE, 100 },
        { 11, SCORE, 150 }, { 13, SCORE, 100 }, { 14, SPOTS, 15 }, { 16, SCORE, 200 }, { 21, SCORE, 50 },
        { 29, SCORE, 300 }, { 31, SPOTS, 20 }, { 32, SCORE, 100 }, { 35, SPOTS, 20 }, { 36, SPOTS, 10 },
        { 42, SCORE, 100 }, { 44, SCORE, 300 }, { 46, SCORE, 400 }, { 49, SCORE, 500 },
        { 4, SHOOTERS, 2 }, { 8, SHOOTERS, 4 }, { 22, SHOOTERS, 8 }, { 30, SHOOTERS, 4 }, { 34, SHOOTERS, 4 },
        { 39, SHOOTERS, 4 }, { 45, SHOOTERS, 6 }, { 48, SHOOTERS, 8 },
        { 0, PLATFORMS, 10 }, { 1, PLATFORMS, 5 }, { 9, PLATFORMS, 40 }, { 10, PLATFORMS, 15 }, { 12, PLATFORMS, 60 },
        { 15, PLATFORMS, 15 }, { 17, PLATFORMS, 20 }, { 18, PLATFORMS, 50 }, { 19, PLATFORMS, 20 }, { 20, PLATFORMS, 45 },
        { 23, PLATFORMS, 60 }, { 24, PLATFORMS, 25 }, { 25, PLATFORMS, 30 }, { 26, PLATFORMS, 50 }, { 27, PLATFORMS, 7 },
        { 28, PLATFORMS, 30 }, { 33, PLATFORMS, 40 }, { 37, PLATFORMS, 25 }, { 38, PLATFORMS, 50 }, { 40, PLATFORMS, 50 },
        { 41, PLATFORMS, 50 }, { 43, PLATFORMS, 51 }, { 47, PLATFORMS, 10 },
    };

    /// <summary>
    /// Only goals counted in platforms give a level length and set immediate. Challenge 43 has
    /// target and length 51, while challenge 2 wants a score of 50 and has length 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Challenge_goals_and_level_lengths_match_the_level_screen(int c, ChallengeMeasure measure, int target)
    {
        var row = ChallengeTable.Get(c);
        Assert.Equal((measure, target), (row.goal, row.target));
        Assert.Equal(measure == PLATFORMS ? target : 0, row.levelLength);
        Assert.Equal(measure == PLATFORMS, row.immediate);
    }

    public static TheoryData<string, int[]> SpawnRules => new()
    {
        { "all-spot", [1, 10, 15, 19, 24, 25, 27, 28, 37, 47] },
        { "no counted spots", [21, 42] },
        { "spots move", [36, 49] },
        { "moving only with a shooter", [48] },
    };

    /// <summary>
    /// Compares the full list of matching rows, so a flag set on one challenge too many fails as
    /// well as a missing one. The last arm of the switch takes any other name, so a new rule needs
    /// an arm of its own above it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpawnRules))]
    public void Spawn_rules_fall_on_the_listed_challenges(string rule, int[] indices)
    {
        Func<ChallengeInfo, bool> has = rule switch
        {
            "all-spot" => r => r.allSpot,
            "no counted spots" => r => r.noCountedSpots,
            "spots move" => r => r.spotsMove,
            _ => r => r.movingOnlyWithShooter,
        };
        Assert.Equal(indices, ChallengeTable.All.Where(has).Select(r => r.index));
        Assert.False(has(ChallengeTable.NoChallenge));
    }

    /// <summary>
    /// Indices on either side of 0 to 49 give the one shared row instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(50)]
    public void Outside_a_challenge_the_no_challenge_row_applies(int c)
    {
        var row = ChallengeTable.Get(c);
        Assert.Same(ChallengeTable.NoChallenge, row);
        Assert.Equal((20, new SpeedOverride(0.25f, 0.18f)), (row.shooterInterval, row.speed));
        Assert.Equal(GoalKind.NONE, row.goalKind);
    }

    public static TheoryData<int, bool, int, ChallengeMeasure, int> Goals => new()
    {
        // c, leveling mode, n, measure, target
        { -1, true, 26, PLATFORMS, 54 },
        { -1, true, 0, PLATFORMS, 90 },
        { -1, false, 26, NONE, -1 },
        { 3, true, 5, SPOTS, 10 },
        { 0, false, 1, PLATFORMS, 10 },
        { -2, true, 5, NONE, -1 },
        { 50, true, 5, NONE, -1 },
    };

    /// <summary>
    /// A challenge's own goal wins in either mode. Without one, only c = -1 in leveling mode takes
    /// the level length, so level 26 gives 54 and level 0 gives 90. Other indices outside the
    /// table, such as -2 and 50, give NONE and -1, although ChallengeTable.Get treats them like -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Goals))]
    public void Round_goal_comes_from_the_challenge_or_the_level_length(int c, bool leveling, int n, ChallengeMeasure measure, int target) =>
        Assert.Equal((measure, target), ChallengeTable.GetGoal(c, leveling, n));

    /// <summary>
    /// Whole-number division by 3, capped at 15: 47 / 3 is 15, and 48 / 3 would be 16. The cap
    /// keeps the theme inside the 16 tube themes that LookTests counts. GetTheme and the stored row
    /// must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(44, 14)]
    [InlineData(45, 15)]
    [InlineData(47, 15)]
    [InlineData(48, 15)]
    [InlineData(49, 15)]
    public void Theme_is_a_third_of_the_index_and_15_for_the_last_two(int c, int theme)
    {
        Assert.Equal(theme, ChallengeTable.GetTheme(c));
        Assert.Equal(theme, ChallengeTable.Get(c).theme);
    }
}
