/*
 * Plays whole rounds of the game inside a headless fixture and checks the rules of landing,
 * scoring, goals, difficulty, tube, input, shooters, saving and dying. A test builds a
 * RoundFixture, chooses who plays (an Autopilot, scripted Fingers, or a SwitchableInput that
 * changes between them), steps frames or landings, then reads the round, the app values, the
 * counters in Stats and the saved entries. Order matters in the set-up: platforms are forced into
 * shape once WaitForStart has returned and before play goes on, since landing uses them up. Most
 * expectations are exact frame counts, floats or spawn orders, so a change in timing or in the
 * order of arithmetic shows up here even when play looks the same.
 */
using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>
/// Numbers that recur below: the game runs 60 frames to the second, and with the screen 540 px wide
/// a full width of drag is 180 degrees. So 27 px is 9 degrees, and the limit of 12 degrees a frame
/// is reached at 36 px.
/// </summary>
public class RoundTests
{
    /// <summary>
    /// With leveling off, play is not cut short by a finish platform, which suits tests that need
    /// many landings in a row. A test that needs any other setting builds its own object instead of
    /// changing this shared one.
    /// </summary>
    private static readonly GameSettings Endless = new() { LevelingEnabled = false, Initial = { LeveledChallengeNumber = 1 } };

    /// <summary>
    /// The with expression copies the defaults and swaps the tuning in the copy, so
    /// SceneValues.Default stays as it was for other tests.
    /// </summary>
    private static SceneValues Tuned(DifficultyTuning tuning) => SceneValues.Default with { difficulty = tuning };

    /// <summary>Signed turn from one angle to another, wrapped to ±180 degrees.</summary>
    private static float Turn(float from, float to)
    {
        float d = to - from;
        // Subtracts whole turns. From 350 to 10, d is -340, the floor gives -1 and the result is
        // 20. The range includes -180 but not 180: a half turn either way comes out as -180.
        return d - 360f * MathF.Floor((d + 180f) / 360f);
    }

    // ---- play as a whole ----

    [Theory]
    [InlineData(true, 80)]
    [InlineData(false, 101)]
    public void A_minute_of_autoplay_lands_enough_platforms_and_a_seed_replays_it(bool leveling, int atLeast)
    {
        // Each call builds a new game from the same inputs, so state left over from the first run
        // cannot make the second agree with it.
        string Play()
        {
            using var f = new RoundFixture(new GameSettings { LevelingEnabled = leveling, Initial = { LeveledChallengeNumber = 1 } });
            f.Input = new Autopilot(f.Game);
            // 3600 frames are one minute at 60 frames a second.
            f.Step(3600);
            Assert.True(f.Stats.platformsLanded >= atLeast, $"{f.Stats.platformsLanded} platforms landed");
            return f.Game.SummaryJson();
        }

        // The summaries are compared as text, so any value in them that depends on more than the
        // inputs fails the test.
        Assert.Equal(Play(), Play());
    }

    // ---- landing ----

    public static TheoryData<float, char, float, int, float?, int> Reaches => new()
    {
        // width scale, axis of the offsets, first platform's distance (reach = 1) and float steps
        // nearer still, second platform's distance, which platform lands (-1: none)
        { 2.6f, 'z', 1f, 0, null, -1 },
        { 2.6f, 'z', 1f, 1, null, 1 },
        { 1.4f, 'x', 1f, 0, null, -1 },
        { 1.4f, 'x', 1f, 1, null, 1 },
        // Both in reach: the first in the list wins, not the nearer.
        { 2.0f, 'z', 0.9f, 0, 0.1f, 1 },
        // The first just misses: the second lands.
        { 2.0f, 'x', 1f, 0, 0.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_platform_lands_the_ball_only_strictly_within_its_reach(
        float scale, char axis, float first, int stepsNearer, float? second, int lands)
    {
        using var f = new RoundFixture();
        var list = f.Round.spawnedPlatforms;
        // Moves the whole column far off along z, 10 apart, so that only the platforms placed
        // below can be in reach of the ball.
        for (int i = 0; i < list.Count; i++) list[i].SetLocalPos(new Vector3(0f, 0f, 200f + 10f * i));
        var ball = f.Player.SceneObject.Position;
        var along = axis == 'z' ? Vector3.UnitZ : Vector3.UnitX;
        // For a scale of 2.6 the reach is about 1.716. A platform at exactly this distance must
        // not land, hence the rows that differ by a single float step.
        float reach = 0.66f * scale;
        float d = first * reach;
        // BitDecrement gives the next smaller float, so one step is the largest distance that is
        // still strictly inside the reach.
        for (int i = 0; i < stepsNearer; i++) d = MathF.BitDecrement(d);

        list[1].platScale = scale;
        list[1].SetLocalPos(ball + along * d);
        // Adding the offset to the ball's position and measuring it back could round. Exact
        // equality here proves that the distance under test is the one meant, on which the
        // boundary rows depend.
        Assert.Equal(d, Vector3.Distance(list[1].GetPos(), ball));
        if (second is float s)
        {
            list[2].platScale = scale;
            list[2].SetLocalPos(ball + along * (s * reach));
        }
        // Read just before the call, so that the check is on the change and not on the total.
        int landed = f.Stats.platformsLanded;

        f.Player.GetPlatformBelow();

        // The row's number is an index into the list. Same compares references, so another
        // platform with equal values would not pass.
        Assert.Same(lands < 0 ? null : list[lands], f.Player.currentPlatform);
        Assert.Equal(landed + (lands < 0 ? 0 : 1), f.Stats.platformsLanded);
    }

    // ---- scoring ----

    [Theory]
    [InlineData("....", new[] { 1, 1, 1, 1 })]
    [InlineData("ss.s", new[] { 2, 3, 3, 4 })]
    [InlineData("ssx.", new[] { 2, 3, 1, 1 })]
    [InlineData("s.xs", new[] { 2, 2, 1, 2 })]
    public void Spots_raise_the_points_of_every_landing_until_one_is_missed(string features, int[] points)
    {
        // '.' plain, 's' a spot the ball takes, 'x' a spot it cannot reach.
        using var f = new RoundFixture(Endless);
        f.WaitForStart();
        // The ball starts at platform 0 and its first landing is on platform 1, so feature i
        // belongs on platform i + 1.
        for (int i = 0; i < features.Length; i++)
            f.Force(f.Round.spawnedPlatforms[i + 1], spot: features[i] != '.', spotReachable: features[i] == 's');
        f.Input = new Autopilot(f.Game);

        var got = new List<int>();
        for (int i = 0; i < features.Length; i++)
        {
            // The score is sampled around each landing, which gives the points of that landing
            // alone. A landing is worth 1 at first, each spot taken adds 1 from that landing on, a
            // plain platform keeps the value and a missed spot drops it to 1. So "ssx." gives 2,
            // 3, 1, 1.
            int before = f.Round.score;
            f.StepLandings(1);
            got.Add(f.Round.score - before);
        }

        Assert.Equal(points, got);
        // A miss resets the points but not the count of spots: "s.xs" still counts 2.
        Assert.Equal(features.Count(c => c == 's'), f.Round.dotHitCount);
    }

    // ---- goals ----

    [Theory]
    [InlineData(null, null)]
    [InlineData(null, 5)]
    [InlineData(0, null)]
    [InlineData(1, null)]
    public void A_distance_goal_is_met_on_landing_on_the_finish_platform(int? challenge, int? level)
    {
        using var f = new RoundFixture(challenge: challenge, startLevel: level);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        int distance = f.Game.Scene.Menu.totalDistance;
        // A challenge brings its own target. Otherwise the level's curve sets the distance, with
        // level 1 when the row names none.
        Assert.Equal(challenge is int c ? ChallengeTable.Get(c).target : LevelCurves.DefaultLCount(level ?? 1), distance);
        Assert.True(distance > 3);

        // The round's platforms in spawn order, as each first appears.
        var seen = new List<(PlatformController p, int serial, bool checker, bool hidden)>();
        // Platform objects are pooled and come back, so an object alone does not identify a spawn;
        // the pair of object and spawnSerial does. The checker and hidden flags are stored as they
        // were when first seen, because both can change once the object is used again.
        void Look()
        {
            foreach (var p in f.Round.spawnedPlatforms)
                if (!seen.Exists(s => s.p == p && s.serial == p.spawnSerial))
                    seen.Add((p, p.spawnSerial, p.isChecker, !p.platformTransform.ActiveSelf));
        }
        // Records the opening column before any of it can be recycled, so that index 0 in the list
        // is the start platform.
        Look();
        int landedBefore = f.Stats.platformsLanded;
        while (f.Stats.roundsWon == 0)
        {
            // Bounds the loop: if the finish platform is passed without a win, the test fails here
            // and does not play on for ever.
            Assert.True(f.Stats.platformsLanded - landedBefore <= distance + 1, "the finish platform did not end the level");
            Assert.Equal(0, f.Stats.roundsLost);
            f.Step();
            Look();
        }

        // The landings run from platform 1 up to the finish at index distance + 1, the start
        // platform not being counted. A distance of 10 therefore takes 11 landings.
        Assert.Equal(distance + 1, f.Stats.platformsLanded - landedBefore);
        var finish = f.Player.GetLastPlatform()!;
        // The serial is compared too, since the same object may have been seen earlier in the
        // round under another serial.
        int k = seen.FindIndex(s => s.p == finish && s.serial == finish.spawnSerial);
        Assert.Equal(distance + 1, k);
        // The sequence must hold exactly one index, so this also proves that no second platform
        // carries the checker.
        Assert.Equal(new[] { k }, seen.Select((s, i) => (s, i)).Where(x => x.s.checker).Select(x => x.i));
        Assert.All(seen.Take(k + 1), s => Assert.False(s.hidden));
        // Assert.All passes on an empty sequence. This makes sure that platforms were spawned past
        // the finish before they are all required to be hidden.
        Assert.NotEmpty(seen.Skip(k + 1));
        Assert.All(seen.Skip(k + 1), s => Assert.True(s.hidden));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_count_goal_is_met_one_scoring_call_after_the_count_reaches_it(int challenge, bool oneCallLate)
    {
        using var f = new RoundFixture(challenge: challenge);
        f.WaitForStart();
        var round = f.Round;
        // The goal is looked up, not written into the rows, so the test follows the table if a
        // target changes.
        var (measure, target) = ChallengeTable.GetGoal(challenge, false, f.App.leveledChallengeNumber);
        // Makes the goal's count read v after the next AddToScore(1).
        void CountTo(int v)
        {
            switch (measure)
            {
                // The call itself adds 1 to the score, so the score is set one lower. For a target
                // of 10, CountTo(10) sets 9 and AddToScore(1) makes it 10. The other counts are
                // not touched by the call and are set as they are.
                case ChallengeMeasure.SCORE: round.score = v - 1; break;
                case ChallengeMeasure.PLATFORMS: round.platformCount = v; break;
                case ChallengeMeasure.SPOTS: round.dotHitCount = v; break;
                case ChallengeMeasure.SHOOTERS: round.shooterHitCount = v; break;
            }
        }

        // One short of the target must not win, which rules out a goal that is met too early.
        CountTo(target - 1);
        Assert.False(round.AddToScore(1));
        CountTo(target);
        bool wonOnReaching = round.AddToScore(1);
        Assert.Equal(!oneCallLate, wonOnReaching);
        // In the late rows the call that finds the count at its target does not win yet; the next
        // call does. Reading roundsWon in between shows that the win was not recorded without
        // being returned.
        if (oneCallLate)
        {
            Assert.Equal(0, f.Stats.roundsWon);
            Assert.True(round.AddToScore(1));
        }

        Assert.Equal(1, f.Stats.roundsWon);
        // Completions are indexed by the same zero-based number the fixture takes, so challenge 0
        // here is the one called 1 in test names.
        Assert.True(f.App.challengeCompletions[challenge]);
    }

    [Fact]
    public void A_won_level_counts_one_game_saves_the_next_level_and_its_score_carries_until_a_loss()
    {
        using var f = new RoundFixture();
        var input = new SwitchableInput(new Autopilot(f.Game));
        f.Input = input;

        f.StepUntil(() => f.Stats.roundsWon == 1);
        int won = f.Round.score;
        Assert.True(won > 0);
        // The level goes up and is saved on the win itself, before the next round has started.
        Assert.Equal(2, f.App.leveledChallengeNumber);
        Assert.Equal(2L, f.Entries()[S.leveledChallengeNumber]);

        f.StepUntil(() => f.Stats.roundsStarted == 2);
        Assert.Equal(1, f.App.lifetimeTotalGamesPlayed);
        // The score is compared after the second round has started, which shows that the new
        // layout did not clear it.
        Assert.Equal(won, f.Round.score);
        f.StepLandings(1);
        Assert.Equal(won + 1, f.Round.score);

        // The steady player's finger lifts for a frame, then one who always misses takes over.
        input.Current = new Fingers();
        f.Step();
        input.Current = new Autopilot(f.Game, new AutopilotOptions { MissProbability = 1 });
        f.StepUntil(() => f.Stats.roundsLost == 1);
        // The loss is followed by pauses in which the old round's values still stand. A platform
        // count of 0 marks the fresh round, and only then is the score expected to be cleared.
        f.StepUntil(() => f.Round.platformCount == 0);

        Assert.Equal(0, f.Round.score);
        Assert.Equal(2, f.App.lifetimeTotalGamesPlayed);
        // A loss counts as a game played but leaves the level where the win put it.
        Assert.Equal(2, f.App.leveledChallengeNumber);
    }

    // ---- challenge spawn rules ----

    [Fact]
    public void In_challenge_49_a_platform_moves_exactly_when_it_has_a_shooter()
    {
        // The fixture counts challenges from 0, so 48 is the challenge named 49.
        using var f = new RoundFixture(challenge: 48);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        var seen = new HashSet<(PlatformController, int)>();
        int shooters = 0, others = 0;
        for (int i = 0; i < 3600; i++)
        {
            f.Step();
            // Once its goal is met the challenge is over: platforms spawned during the finish follow the plain rules.
            if (!f.Game.Scene.Challenges.challengeActive) continue;
            foreach (var p in f.Round.spawnedPlatforms)
            {
                // Checked in each frame and not just at spawn, so a platform that starts or stops
                // moving later is caught as well.
                Assert.Equal(p.shooterEnabled, p.movingPlatform);
                // Add returns false for a spawn already in the set, so each platform is counted
                // once however many frames it stays in the column.
                if (seen.Add((p, p.spawnSerial)))
                {
                    if (p.shooterEnabled) shooters++;
                    else others++;
                }
            }
        }
        // Both kinds must turn up in number. Without these minimums a run with no shooters would
        // satisfy the equality above and prove nothing.
        Assert.True(shooters >= 5, $"{shooters} shooter platforms");
        Assert.True(others >= 20, $"{others} platforms without a shooter");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(15, true)]
    [InlineData(19, true)]
    [InlineData(24, true)]
    [InlineData(25, true)]
    [InlineData(27, true)]
    [InlineData(28, true)]
    [InlineData(37, true)]
    [InlineData(47, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void All_spot_challenges_put_a_spot_on_every_platform_and_a_missed_one_ends_the_round(int challenge, bool allSpot)
    {
        using var f = new RoundFixture(challenge: challenge);
        f.WaitForStart();
        var list = f.Round.spawnedPlatforms;
        if (allSpot)
        {
            // The start platform carries no spot even in these challenges, because the ball does
            // not land on it to begin.
            Assert.False(list[0].spotEnabled);
            // The finish platform carries the checker instead.
            Assert.All(list.Skip(1), p => Assert.Equal(!p.isChecker, p.spotEnabled));
        }

        // Forced for both kinds of challenge, so that the same missed spot can be seen to end one
        // round and merely score 1 in the other.
        f.Force(list[1], spot: true, spotReachable: false);
        f.Input = new Autopilot(f.Game);
        f.StepLandings(1);
        f.Step();

        Assert.Equal(allSpot ? 1 : 0, f.Stats.roundsLost);
        Assert.Equal(allSpot ? 0 : 1, f.Round.score);
    }

    [Fact]
    public void Over_many_shooter_hits_every_platform_ahead_shows_the_pattern_colour_of_the_hits_so_far()
    {
        // Challenge 33: a shooter on every other platform, so balls are nearly always in flight.
        using var f = new RoundFixture(challenge: 32);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        int hits = 0, checks = 0;
        long lastHits = 0;
        for (int i = 0; i < 3600; i++)
        {
            f.Step();
            var round = f.Round;
            // The count falls back when a new round begins. Only rises are added up: going from 4
            // to 0 adds nothing, and the next hit, 0 to 1, adds 1.
            if (round.shooterHitCount > lastHits) hits += (int)(round.shooterHitCount - lastHits);
            lastHits = round.shooterHitCount;
            // While a ball is in flight its platform still shows the old colour, so frames are
            // compared only when no ball is in use. Before the first hit there is nothing to
            // check.
            if (!round.roundActive || round.shooterHitCount == 0 || f.BallsInUse > 0) continue;

            var pattern = LevelCurves.GetColorOrder("", f.App.leveledChallengeNumber);
            // The pattern starts over after PatternLength hits, hence the remainder.
            int colour = pattern[(int)(round.shooterHitCount % LevelCurves.PatternLength)];
            float ballZ = f.Player.SceneObject.Position.Z;
            // Platforms already landed on or left behind the ball are not held to the current
            // colour.
            foreach (var p in round.spawnedPlatforms.Where(p => !p.completed && p.GetZPos() > ballZ - 1f))
                Assert.Equal(p.GetInnerColor(colour), p.innerRenderer.material.color);
            checks++;
        }
        // These minimums guard against a run that skips nearly all its frames and passes without
        // having compared much.
        Assert.True(hits >= 15, $"{hits} shooter hits");
        Assert.True(checks >= 100, $"{checks} frames checked");
    }

    // ---- difficulty ----

    [Theory]
    [InlineData(3, new[] { 0, 0, 1, 1, 1, 2, 2, 2, 3, 3 })]
    [InlineData(4, new[] { 0, 0, 0, 1, 1, 1, 1, 2, 2, 2 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Platforms_narrow_each_time_the_shrink_count_reaches_exactly_zero(int count, int[] steps)
    {
        const int Level = 15;
        using var f = new RoundFixture(startLevel: Level, scene: Tuned(DifficultyTuning.Default with { platformScaleDownCount = count }));
        // The rows hold how many times the scale has shrunk by each platform, index i giving (i +
        // 1) / count rounded down. With a count of 3 the first step falls on index 2, the next on
        // index 5. A count of 0 yields no step at all.
        var expected = steps.Select(n =>
        {
            float s = LevelCurves.StartPlatformScale(Level);
            // Subtracts one delta at a time instead of multiplying by n. The scales are compared
            // exactly, and the two ways can round differently. The minimum is applied at each step
            // as well.
            for (int i = 0; i < n; i++) s = MathF.Max(s - LevelCurves.PlatformScaleDelta(Level), DifficultyTuning.Default.minPlatformScale);
            return s;
        });
        Assert.Equal(expected, f.Round.spawnedPlatforms.Select(p => p.platScale));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(0)]
    public void A_speed_step_shortens_the_bounce_after_the_one_its_landing_starts(int count)
    {
        var tuning = DifficultyTuning.Default with { platformSpeedCount = count, platformSpeedDelta = 0.05f };
        using var f = new RoundFixture(Endless, scene: Tuned(tuning));
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);

        // Frames from the start (or a landing) to the next landing.
        var bounces = new List<int>();
        // FramesRun is read when the round becomes active, so the first entry is the bounce that
        // starts the round and must be as long as those that follow.
        int from = f.Game.FramesRun;
        // Enough bounces to see two speed steps: 8 for a count of 3. With a count of 0 no step is
        // expected, and 12 is simply a longer run to confirm it.
        int bounceCount = count == 0 ? 12 : 2 * count + 2;
        while (bounces.Count < bounceCount)
        {
            f.StepLandings(1);
            bounces.Add(f.Game.FramesRun - from);
            from = f.Game.FramesRun;
        }

        if (count == 0)
        {
            Assert.All(bounces, b => Assert.Equal(bounces[0], b));
            return;
        }
        // The landing that fires the step starts a bounce of the old length; the next one is shorter.
        Assert.All(bounces.Take(count + 1), b => Assert.Equal(bounces[0], b));
        // With a count of 3, the third landing (index 2) fires the step, bounce 3 still has the
        // old length and bounce 4 is the first short one. Bounces 4 to 6 are then equal, and
        // bounce 7 is shorter again.
        Assert.True(bounces[count + 1] < bounces[count], string.Join(" ", bounces));
        Assert.All(bounces.Skip(count + 1).Take(count), b => Assert.Equal(bounces[count + 1], b));
        Assert.True(bounces[2 * count + 1] < bounces[2 * count], string.Join(" ", bounces));
    }

    // ---- the tube ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Tube_sections_past_minus_30_come_back_at_the_far_end(int pushed)
    {
        using var f = new RoundFixture(Endless);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.roundActive);
        var round = f.Round;
        var pool = f.Game.Engine.Pools.Get(round.tubeTemplate);
        var tubes = round.spawnedTubes;
        // Kept so that the end of the test can tell whether the front section has been moved on.
        var head = tubes[0];

        void Check()
        {
            Assert.Equal(round.tubeCount, tubes.Count);
            Assert.Equal(round.tubeCount, pool.InUse);
            // The pool must not grow during play. A section that was taken anew without the old
            // one being returned would raise this number or the one in use.
            Assert.Equal(round.tubeCount + 2, pool.Created);
            Assert.True(tubes[0].Position.Z >= -30f, $"a section at z {tubes[0].Position.Z} is still in play");
            for (int i = 1; i < tubes.Count; i++)
                Assert.Equal(round.tubeLength, tubes[i].Position.Z - tubes[i - 1].Position.Z, 1e-3);
        }

        // Row 0 lets sections pass the limit in normal play. The other rows push one or two of
        // them over it before a single frame, so that several have to be handled in the same
        // frame.
        if (pushed == 0)
        {
            for (int i = 0; i < 400; i++)
            {
                f.Step();
                Check();
            }
        }
        else
        {
            // Gives -30.5 for the first and -30.3 for the second, both past -30 and still in
            // order.
            for (int i = 0; i < pushed; i++) tubes[i].LocalPosition = new Vector3(0f, 0f, -30.5f + 0.2f * i);
            f.Step();
            Check();
        }
        // Proves that at least one section was recycled; without it the checks could pass on a
        // tube that never reached the limit.
        Assert.NotSame(head, tubes[0]);
    }

    // ---- input ----

    /// <summary>A started round whose first bounce lasts 20 s, so no landing or miss interrupts the drags.</summary>
    private static RoundFixture StillRound()
    {
        var f = new RoundFixture();
        // Must come before the start, so that the first bounce already uses it. A bounce lasts
        // twice the jump duration, here 2 × 10 s.
        f.Player.SetJumpDuration(10f);
        f.StartRound();
        Assert.Equal(0f, f.PoleAngle);
        // The fixture is handed over undisposed; the test that asked for it disposes it through
        // its own using.
        return f;
    }

    [Theory]
    [InlineData(false, 90f)]
    [InlineData(true, 270f)]
    public void A_drag_across_half_the_screen_turns_the_pole_a_quarter(bool inverted, float angle)
    {
        using var f = StillRound();
        f.App.controlsInverted = inverted;
        f.Fingers.Down(1, 100f);
        // The finger goes down in a frame of its own, so the move that follows is measured from a
        // known position.
        f.Step();
        // 270 px in ten steps, each under the per-frame limit.
        for (int i = 0; i < 10; i++)
        {
            f.Fingers.MoveBy(1, 27f);
            f.Step();
        }
        // Ten steps of 9 degrees make 90. The pole's angle reads from 0 up to 360, so the inverted
        // drag of -90 shows as 270.
        Assert.Equal(angle, f.PoleAngle, 1e-3);
    }

    [Fact]
    public void Coasting_after_a_release_shrinks_by_the_dampening_and_stops()
    {
        using var f = StillRound();
        float damp = f.Round.rotationDampening;
        f.Fingers.Down(1, 100f);
        f.Step();
        f.Fingers.MoveBy(1, 27f);
        f.Step();
        Assert.Equal(9f, f.PoleAngle, 1e-3);
        f.Fingers.Up(1);
        // The frame of the release turns nothing; coasting begins with the next one, which is the
        // first step recorded below.
        f.Step();

        var steps = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            float before = f.PoleAngle;
            f.Step();
            steps.Add(Turn(before, f.PoleAngle));
        }
        Assert.Equal(9f * damp, steps[0], 1e-3);
        for (int i = 1; i < 20; i++) Assert.Equal(steps[i - 1] * damp, steps[i], 1e-3);
        // The steps form a geometric series with the dampening as its ratio. At 0.85 the coast
        // adds 7.65 / 0.15 = 51 degrees to the 9 dragged, 60 in all.
        Assert.Equal(9f + 9f * damp / (1f - damp), f.PoleAngle, 0.01);
        Assert.All(steps.TakeLast(20), s => Assert.True(MathF.Abs(s) < 1e-3f));

        // A finger put down mid-coast stops it at once.
        f.Fingers.Down(2, 100f);
        f.Step();
        f.Fingers.MoveBy(2, 27f);
        f.Step();
        f.Fingers.Up(2);
        // One frame for the release and two of coasting, so the pole is really moving when the
        // next finger lands.
        f.Step(3);
        f.Fingers.Down(3, 300f);
        f.Step();
        float held = f.PoleAngle;
        f.Step(3);
        f.Fingers.Up(3);
        f.Step(10);
        // The third finger never moved, so the pole must stand still both while it is held and
        // after it lifts. The comparison has no tolerance.
        Assert.Equal(held, f.PoleAngle);
    }

    [Theory]
    [InlineData(27f, 9f, 7.65f)]
    [InlineData(40.5f, 12f, 11.475f)]
    [InlineData(54f, 12f, 12f)]
    [InlineData(-54f, -12f, -12f)]
    public void A_turn_over_the_frame_limit_is_clamped_where_it_is_applied(float pixels, float turned, float firstCoast)
    {
        using var f = StillRound();
        f.Fingers.Down(1, 200f);
        f.Step();
        f.Fingers.MoveBy(1, pixels);
        f.Step();
        // 40.5 px asks for 13.5 degrees but only 12 are applied. Turn makes the leftward row read
        // as -12 and not 348.
        Assert.Equal(turned, Turn(0f, f.PoleAngle), 1e-3);

        // Coasting starts from the step as dragged, and is clamped again.
        float before = f.PoleAngle;
        f.Fingers.Up(1);
        f.Step(2);
        // The two frames are the release and the first coast. The unclamped step is kept, so 40.5
        // px coasts at 13.5 × 0.85 = 11.475. From 54 px it would be 18 × 0.85 = 15.3, which the
        // limit cuts to 12.
        Assert.Equal(firstCoast, Turn(before, f.PoleAngle), 1e-3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_second_finger_pauses_the_drag_and_a_lift_never_jumps_it(int lifted)
    {
        using var f = StillRound();
        f.Fingers.Down(1, 100f);
        f.Step();
        f.Fingers.MoveBy(1, 27f);
        f.Step();
        float angle = f.PoleAngle;
        Assert.Equal(9f, angle, 1e-3);

        f.Fingers.Down(2, 400f);
        f.Step();
        // Both fingers move, by different amounts and in opposite directions, so following either
        // one, or their average, would show in the angle.
        f.Fingers.MoveBy(1, 54f);
        f.Fingers.MoveBy(2, -54f);
        f.Step();
        Assert.Equal(angle, f.PoleAngle);

        f.Fingers.Up(lifted);
        f.Step(2);
        Assert.Equal(angle, f.PoleAngle);

        // 3 - lifted is the id of the finger still down. Its drag counts only from where it stands
        // now, so 27 px give 9 degrees and none of the earlier movement is made up.
        f.Fingers.MoveBy(3 - lifted, 27f);
        f.Step();
        Assert.Equal(angle + 9f, f.PoleAngle, 1e-3);
    }

    [Fact]
    public void A_screen_with_no_width_never_turns_the_pole_to_nan()
    {
        using var f = StillRound();
        var input = f.Game.Engine.Input;
        // Turning pixels into a share of the width would divide by zero here, giving NaN when the
        // finger has not moved and infinity when it has.
        input.SetScreenSize(0, 960);
        f.Fingers.Down(1, 0f);
        f.Step();
        for (int i = 0; i < 3; i++)
        {
            f.Fingers.MoveBy(1, 50f);
            f.Step();
        }
        f.Fingers.Up(1);
        f.Step(3);
        // The arrow keys reach the pole by a path that also involves the screen width, so they are
        // tried at width 0 too.
        input.SetKey(GameKey.Right, true);
        f.Step(5);
        input.SetKey(GameKey.Right, false);
        f.Step(3);

        // Once a NaN gets into the rotation, further turns cannot remove it. Looking at the end
        // therefore covers all the frames before.
        var q = f.Pole.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), q.ToString());
        Assert.Equal(0f, f.PoleAngle);

        // Back to a real width, the same drag turns the pole again.
        input.SetScreenSize(540, 960);
        f.Fingers.Down(2, 100f);
        f.Step();
        f.Fingers.MoveBy(2, 27f);
        f.Step();
        Assert.Equal(9f, f.PoleAngle, 1e-3);
    }

    [Theory]
    [InlineData(GameKey.Right, false, 1f)]
    [InlineData(GameKey.Left, false, -1f)]
    [InlineData(GameKey.Right, true, -1f)]
    public void The_arrow_keys_turn_the_pole_as_a_steady_drag(GameKey key, bool inverted, float sign)
    {
        using var f = StillRound();
        f.App.controlsInverted = inverted;
        var input = f.Game.Engine.Input;
        input.SetKey(key, true);
        f.Step();
        // The first frame only puts the key's simulated finger down, so ten frames of holding the
        // key give nine steps of turning.
        Assert.Equal(0f, f.PoleAngle);
        f.Step(9);
        // KeyFingerStep is a share of the screen width per frame, turned into degrees by the same
        // factor as a real drag.
        float perFrame = InputState.KeyFingerStep * f.Round.revolutionsToScreenWidths * 360f;
        Assert.Equal(sign * 9 * perFrame, Turn(0f, f.PoleAngle), 1e-3);
    }

    // ---- shooters ----

    /// <summary>Puts a shooter on platform 2 and plays until the ball touches it; the platforms from it on.</summary>
    private static List<PlatformController> HitAShooter(RoundFixture f, out int oldColour)
    {
        f.WaitForStart();
        var shooter = f.Round.spawnedPlatforms[2];
        f.Force(shooter, shooter: true);
        // Read before play starts, because the hit moves the current colour on.
        oldColour = f.Round.difficulty.currentColor;
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.shooterHitCount == 1);
        var list = f.Round.spawnedPlatforms;
        // The shooter is looked up again because the column may have shifted since it was picked.
        // ToList keeps the targets fixed while the live list goes on changing.
        return list.Skip(list.IndexOf(shooter)).ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shooter_hit_sends_a_ball_to_each_platform_from_it_on_and_each_turns_as_its_ball_arrives(bool shooterPlatformGoes)
    {
        using var f = new RoundFixture(Endless);
        var targets = HitAShooter(f, out int oldColour);
        var round = f.Round;
        if (shooterPlatformGoes)
        {
            // The ball lands on the shooter's platform, then the death zone takes it while the
            // balls are still on their way: they fly on all the same.
            f.StepLandings(1);
            Assert.Same(targets[0], f.Player.GetLastPlatform());
            // Called directly, so that the platform is gone at a known moment, with the balls
            // still in the air.
            round.OnDeathZoneDestroyPlatform(targets[0]);
            Assert.True(targets[0].recycled);
        }
        Assert.Equal(1, round.difficulty.platformColorIndex);
        int newColour = round.difficulty.currentColor;
        Assert.NotEqual(oldColour, newColour);
        Assert.True(targets.Count >= 5);
        // One ball for each platform, and just below, none of them has changed colour yet: the
        // change comes with the ball, not with the hit.
        Assert.Equal(targets.Count, f.BallsInUse);
        Assert.All(targets, p => Assert.Equal(p.GetInnerColor(oldColour), p.innerRenderer.material.color));

        int hitFrame = f.Game.Engine.Time.FrameCount;
        var turned = new int[targets.Count];
        // The condition also does the recording. It notes for each platform the frame in which the
        // new colour first shows, 0 meaning not yet, and it stops once all balls are back.
        f.StepUntil(() =>
        {
            for (int i = 0; i < targets.Count; i++)
                if (turned[i] == 0 && targets[i].innerRenderer.material.color == targets[i].GetInnerColor(newColour))
                    turned[i] = f.Game.Engine.Time.FrameCount;
            return f.BallsInUse == 0;
        }, 120);

        var pops = f.Sounds.Where(s => s.clip == round.popSound && s.frame > hitFrame).ToList();
        Assert.Equal(targets.Count, pops.Count);
        for (int i = 0; i < pops.Count; i++)
        {
            // The pops are matched to the platforms by position, so this also demands that the
            // balls arrive in column order, each pitched one step above the last.
            Assert.Equal(1f + round.platformPitchStep * i, pops[i].pitch);
            // A platform gone back to the pool has no colour to take (its copy may be in play anew).
            if (!(shooterPlatformGoes && i == 0)) Assert.Equal(pops[i].frame, turned[i]);
        }
    }

    [Fact]
    public void A_restart_while_balls_fly_returns_them_and_leaves_the_new_round_alone()
    {
        using var f = new RoundFixture(Endless);
        HitAShooter(f, out _);
        f.Step(5);
        Assert.True(f.BallsInUse > 0);
        Assert.NotNull(f.Player.GetLastPlatform());

        // No finger is down in this input, so nothing plays or steers the new round while it is
        // watched.
        f.Input = f.Fingers;
        f.App.OnRestart();

        Assert.Equal(0, f.BallsInUse);
        Assert.Null(f.Player.lastPlatform);
        Assert.Null(f.Player.GetLastPlatform());
        int restartFrame = f.Game.Engine.Time.FrameCount;
        var list = f.Round.spawnedPlatforms;
        // A ball left over from the old round would show up as a changed colour or a changed inner
        // scale, or as a pop after the restart.
        var colours = list.Select(p => (p.innerRenderer.material.color, p.platformInner.LocalScale)).ToList();
        f.Step(90);
        Assert.Equal(0, f.BallsInUse);
        Assert.DoesNotContain(f.Sounds, s => s.clip == f.Round.popSound && s.frame > restartFrame);
        Assert.Equal(colours, list.Select(p => (p.innerRenderer.material.color, p.platformInner.LocalScale)));
    }

    // ---- faults the round mends ----

    public static TheoryData<float, float> CoastingRests => new()
    {
        // degrees each platform lies round from the last, so that the pole follows them all the
        // way round; the flick the player gives the tube just before each landing
        { 15f, 6f },
        { 30f, -6f },
        { -30f, 6f },
    };

    [Theory]
    [MemberData(nameof(CoastingRests))]
    public void Without_auto_bounce_a_ball_resting_on_a_coasting_tube_keeps_its_platform_and_the_column_stays_full(float turn, float flick)
    {
        using var f = new RoundFixture(new GameSettings { Segment = (int)Segment.RED_MANU_OLD_VR, LevelingEnabled = false, Initial = { LeveledChallengeNumber = 1 } });
        Assert.False(f.App.AUTO);
        var input = new SwitchableInput(f.Fingers);
        f.Input = input;
        var list = f.Round.spawnedPlatforms;
        float ballZ = f.Player.SceneObject.Position.Z;
        // Comes to a third of a degree per pixel at 540 px, so a flick of 6 degrees is a move of
        // 18 px.
        float degreesPerPixel = f.Round.revolutionsToScreenWidths * 360f / f.Game.Engine.Input.ScreenWidth;
        int finger = 10;
        // Places the next platform ahead relative to the one before it in the list. The column
        // thus winds steadily round the pole, and 24 landings at 15 degrees make one full turn.
        void LayNext()
        {
            int i = list.FindIndex(p => !p.completed && p.GetZPos() > ballZ + 1f);
            f.Force(list[i], angle: list[i - 1].GetAngle() + turn);
        }
        // Down and up take a frame each. A new finger id for each touch keeps one tap from being
        // read as part of another.
        void Tap()
        {
            f.Fingers.Down(finger, 200f);
            f.Step();
            f.Fingers.Up(finger++);
            f.Step();
        }

        f.WaitForStart();
        LayNext();
        Tap();
        Assert.True(f.Round.roundActive);
        PlatformController? restedBefore = null;
        for (int landing = 1; landing <= 24; landing++)
        {
            // A steady player steers the bounce; just before the landing it flicks the tube and lets go.
            int landed = f.Stats.platformsLanded;
            input.Current = new Autopilot(f.Game);
            // A bounce takes twice the jump duration at 60 frames a second. Stopping 6 frames
            // short leaves room for the flick: at a duration of 0.5 that is 60 - 6 = 54 frames.
            f.Step((int)MathF.Round(2f * f.Player.jumpDuration * 60f) - 6);
            input.Current = f.Fingers;
            f.Fingers.Down(finger, 200f);
            f.Step();
            f.Fingers.MoveBy(finger, flick / degreesPerPixel);
            f.Step();
            f.Fingers.Up(finger++);
            f.StepUntil(() => f.Stats.platformsLanded > landed, 30);

            // The ball rests while the tube coasts on under it, long enough for a fade to end.
            f.Step(60);
            Assert.True(f.Player.stoppedOnPlatform, $"landing {landing}: the ball is not resting");
            // On the first landing there is no earlier platform to check. Afterwards the one
            // rested on before must have moved off by more than 1.
            if (restedBefore is not null)
                Assert.True(Vector3.Distance(restedBefore.platformTransform.Position, restedBefore.GetPos()) > 1f,
                    $"landing {landing}: the platform rested on before is still in place");
            // The start platform is left behind unreplaced; every platform since has been replaced.
            Assert.Equal(f.Round.initialPlatformCount - 1, list.Count(p => p.GetZPos() > ballZ - 1f));

            // A tap bounces the ball on.
            restedBefore = f.Player.GetLastPlatform();
            // The next platform is set before the tap, so its angle is settled when the ball
            // leaves.
            LayNext();
            Tap();
        }
        Assert.Equal(0, f.Stats.roundsLost);
    }

    public static TheoryData<float> BounceDurations
    {
        get
        {
            var data = new TheoryData<float> { 0.5f, 0.45f, 0.40f };
            // Runs from 0.25 down to 0.18 in steps of 0.005, so 18 durations are tried with the
            // three above.
            for (int i = 0; i <= 14; i++) data.Add(0.25f - 0.005f * i);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BounceDurations))]
    public void The_column_keeps_its_spacing_at_every_bounce_speed(float duration)
    {
        // A speed count of 0 switches the speed steps off, so the duration set below holds for the
        // whole run, as the last line of the test confirms.
        using var f = new RoundFixture(Endless, scene: Tuned(DifficultyTuning.Default with { platformSpeedCount = 0 }));
        f.Player.SetJumpDuration(duration);
        f.Input = new Autopilot(f.Game);
        float spacing = f.Round.platformZSeparation;
        for (int landing = 0; landing < 30; landing++)
        {
            f.StepLandings(1);
            var list = f.Round.spawnedPlatforms;
            float z0 = list[0].GetZPos();
            // Distances are taken from the front platform and not from neighbour to neighbour, so
            // small errors cannot add up along the column unseen.
            for (int i = 1; i < list.Count; i++)
                Assert.Equal(z0 + spacing * i, list[i].GetZPos(), 1e-3);
        }
        Assert.Equal(0, f.Stats.roundsLost);
        Assert.Equal(duration, f.Player.jumpDuration);
    }

    [Fact]
    public void A_platform_the_death_zone_takes_in_mid_move_leaves_the_rest_of_the_column_moving_as_before()
    {
        using var f = new RoundFixture(Endless);
        f.Input = new Autopilot(f.Game);
        f.StepLandings(4);
        // Ten frames after a landing the column is still moving, which is the moment the test
        // needs.
        f.Step(10);
        var round = f.Round;
        var list = round.spawnedPlatforms;
        var front = list[0];
        var rest = list.Skip(1).ToList();
        var zone = f.Game.Engine.Find("DeathZone")!.Position.Z;
        // Pushed into the death zone, the front platform meets it in the next frame's contacts.
        var p = front.GetLocalPos();
        front.SetLocalPos(new Vector3(p.X, p.Y, zone));
        var before = rest.Select(q => q.GetZPos()).ToList();
        f.Step();
        Assert.True(front.recycled);
        // The rest must now lead the list in unchanged order; whatever replaces the front platform
        // may come only after them.
        Assert.Equal(rest, list.Take(rest.Count));
        // The others went on with the move, each from where it was.
        for (int i = 0; i < rest.Count; i++)
            Assert.InRange(before[i] - rest[i].GetZPos(), 0f, 0.5f);
        f.StepLandings(3);
        // Three more landings show that the column also comes to rest with its proper spacing, not
        // just that it survived the one frame.
        Assert.Equal(0, f.Stats.roundsLost);
        for (int i = 1; i < list.Count - 1; i++)
            Assert.Equal(round.platformZSeparation, list[i].GetZPos() - list[i - 1].GetZPos(), 1e-3);
    }

    [Fact]
    public void The_camera_shake_stays_a_rotation_and_ends_on_the_pose_it_started_from()
    {
        using var f = new RoundFixture();
        f.Step(120);
        var rig = f.Game.Scene.Rig;
        var rigObject = rig.SceneObject;
        rig.Shake();
        // Read after the call but before a frame has run. The end of the test compares with this
        // pose exactly, so the shake has to restore it and not merely come close.
        var position = rigObject.Position;
        var rotation = rigObject.Rotation;

        for (int frame = 1; frame <= 15; frame++)
        {
            f.Step();
            // Only a quaternion of length 1 is a pure rotation; random offsets added to its parts
            // would change the length.
            Assert.Equal(1f, rigObject.Rotation.Length(), 1e-5);
            Assert.True(Vector3.Distance(position, rigObject.Position) <= 0.07f + 1e-5f);
            if (frame == 1) Assert.NotEqual(position, rigObject.Position);
            // The shake is still on in frame 14, so the return to the pose in frame 15 is its real
            // end and not an early stop.
            if (frame == 14) Assert.True(rig.shakeIntensity > 0f);
        }
        Assert.Equal(position, rigObject.Position);
        Assert.Equal(rotation, rigObject.Rotation);
    }

    [Theory]
    [InlineData(null, new[] { "bests", "gampL" })]
    [InlineData(0, new[] { "cha00", "gampL" })]
    public void Saves_still_waiting_are_written_when_the_game_closes(int? challenge, string[] keys)
    {
        using var f = new RoundFixture(challenge: challenge);
        f.Input = new Autopilot(f.Game);
        f.StepUntil(() => f.Stats.roundsWon == 1);
        f.Step(60);
        // Taken from the live game. All three are filled in, but a row checks only the keys it
        // names.
        var expected = new Dictionary<string, long>
        {
            ["bests"] = f.App.bestScore,
            ["gampL"] = f.App.lifetimeTotalGamesPlayed,
            ["cha00"] = f.App.challengeCompletions[0] ? 1 : 0,
        };
        var waiting = f.Entries();
        foreach (var key in keys)
        {
            // The live value must be non-zero and the stored one still 0. Otherwise the comparison
            // after closing could pass without anything having been written.
            Assert.NotEqual(0L, expected[key]);
            Assert.Equal(0L, waiting[key]);
        }

        f.Game.Dispose();

        var saved = f.Entries();
        foreach (var key in keys) Assert.Equal(expected[key], saved[key]);
    }

    // ---- death ----

    [Fact]
    public void A_miss_shakes_buzzes_counts_a_game_saves_the_best_and_a_fresh_round_follows_a_pause()
    {
        using var f = new RoundFixture();
        var input = new SwitchableInput(new Autopilot(f.Game));
        f.Input = input;
        f.StepUntil(() => f.Round.roundActive);
        f.StepLandings(3);
        input.Current = new Fingers();
        f.Step();
        input.Current = new Autopilot(f.Game, new AutopilotOptions { MissProbability = 1 });
        // Read before the miss, since the best score is expected to equal the score the round had
        // when it was lost.
        int score = f.Round.score;
        Assert.True(score > 0);
        Assert.Equal(0, f.Haptic(HapticImpact.Heavy));

        f.StepUntil(() => f.Stats.roundsLost == 1, 120);
        var rig = f.Game.Scene.Rig.SceneObject;
        var pose = rig.Position;
        Assert.Equal(1, f.Haptic(HapticImpact.Heavy));
        Assert.Equal(1, f.App.lifetimeTotalGamesPlayed);
        Assert.Equal(score, f.App.bestScore);
        var saved = f.Entries();
        // Unlike the saves that wait for the game to close, these are already stored at the moment
        // of the loss.
        Assert.Equal(1L, saved[S.lifetimeTotalGamesPlayed]);
        Assert.Equal((long)score, saved[S.bestScore]);
        f.Step();
        Assert.NotEqual(pose, rig.Position);

        // The lost round stays on screen through its pauses (0.3 s, 0.1 s without an offer, 0.3 s
        // before the frost), then a fresh one is laid out.
        f.Step(38);
        Assert.NotEqual(0, f.Round.platformCount);
        f.StepUntil(() => f.Round.platformCount == 0, 10);
        Assert.False(f.Round.roundActive);
        Assert.Equal(0, f.Round.score);
        Assert.Null(f.Player.lastPlatform);
        var list = f.Round.spawnedPlatforms;
        Assert.Equal(f.Round.initialPlatformCount, list.Count);
        Assert.Equal(f.Round.firstPlatZPos, list[0].GetZPos());
        // Laying out the fresh round must not be counted as another loss.
        Assert.Equal(1, f.Stats.roundsLost);
    }
}
