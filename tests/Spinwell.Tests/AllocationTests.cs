using Spinwell.App;
using Spinwell.Platform;
using Xunit;

namespace Spinwell.Tests;

[CollectionDefinition("alone", DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>
/// A round in play allocates nothing: bounces, landings, fades, spots, shooters and their shot
/// balls, the distance bar and the score captions, however high the score climbs.
/// </summary>
/// <remarks>
/// Counted alone: another test's threads, their collections and their load on the thread pool
/// would move this thread's allocation count or the moment a background read is taken in.
/// </remarks>
[Collection("alone")]
public sealed class AllocationTests
{
    public static TheoryData<bool, ulong, int> Rounds => new()
    {
        { false, 2, 3000 },
        { false, 9, 6000 },
        { true, 2, 3000 },
        { true, 5, 6000 },
    };

    /// <summary>
    /// The frames of a round in play, bounces and landings included, allocate nothing. A frame
    /// in which the round ends or starts, a delayed write of the last round's best score, or an
    /// outside SDK's answer (an ad loaded after the last round's interstitial; each writes a
    /// line of events.jsonl) is not the round's and is left out, as in the benchmark; so is a
    /// frame during which a collection ran, whose count cannot be trusted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void Frames_of_a_round_in_play_allocate_nothing(bool leveling, ulong seed, int frames)
    {
        using var f = new RoundFixture(new GameSettings { LevelingEnabled = leveling, Initial = { LeveledChallengeNumber = 1 } }, seed: seed);
        var game = f.Game;
        var pilot = new Autopilot(game);
        // Into the round and past the first bounces, where every pool has met its busiest moment.
        for (int i = 0; i < 1200; i++) game.Step(Time.FixedFrame, pilot);
        // The start-up's fetch of the remote values reads on another thread, is taken in by the
        // first frame after it is done and answered in the next: those frames are the services'
        // start, not the round's, and a busy machine puts them later.
        for (int i = 0; i < 2000 && game.Sdks.RemoteConfig.IsFetching; i++)
        {
            Thread.Sleep(5);
            game.Step(Time.FixedFrame, pilot);
        }
        Assert.False(game.Sdks.RemoteConfig.IsFetching, "The remote values were never fetched.");
        for (int i = 0; i < 60; i++) game.Step(Time.FixedFrame, pilot);

        int landedBefore = game.Stats.platformsLanded, roundsBefore = game.Stats.roundsStarted;
        long allocated = 0;
        int inPlay = 0;
        var where = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            bool active = f.Round.roundActive;
            int saves = game.Stats.delayedSaves;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(Time.FixedFrame, pilot);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!active || !f.Round.roundActive || game.Stats.delayedSaves != saves) continue;
            // A collection started by another test's thread can move this thread's count by the
            // unused rest of its allocation buffer: such a frame's reading says nothing.
            if (GC.CollectionCount(0) != collections) continue;
            if (spent != 0) where.Add($"{i}:{spent}");
            inPlay++;
            allocated += spent;
        }

        Assert.True(inPlay > frames * 3 / 4, $"Only {inPlay} of {frames} frames were in play.");
        Assert.True(game.Stats.platformsLanded - landedBefore > frames / 60, "Too few landings to tell.");
        // Leveling mode wins levels on the way: the next rounds' frames count too.
        if (leveling) Assert.True(game.Stats.roundsStarted > roundsBefore, "No level was won on the way.");
        Assert.True(allocated == 0, $"{allocated} bytes in {where.Count} frames: " + string.Join(" ", where.Take(20)));
    }

    [Theory]
    [InlineData(12, true, "+12")]
    [InlineData(123456, false, "123456")]
    [InlineData(int.MaxValue, true, "+2147483647")]
    [InlineData(int.MinValue, false, "-2147483648")]
    public void A_number_is_shown_whole_without_a_string_made_for_it(int value, bool plus, string seen)
    {
        var text = new Spinwell.Platform.ShownText { Value = "Best" };
        Span<char> buffer = stackalloc char[Spinwell.Platform.ShownText.MaxNumberLength];
        int revision = text.Revision;
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.SetNumber(value, plus);
        bool same = text.Write(buffer).SequenceEqual(seen);
        text.SetNumber(value, plus);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(same, $"the renderer would read {new string(text.Write(buffer))}");
        Assert.Equal(0, allocated);
        // The renderer re-reads a text when its revision moves: once for the change, not for the same number again.
        Assert.Equal(revision + 1, text.Revision);
        Assert.Equal(seen, text.Value);
        Assert.True(text.Shows(value, plus));
        text.Value = "Best";
        Assert.Equal("Best", new string(text.Write(buffer)));
        Assert.False(text.Shows(value, plus));
    }
}
