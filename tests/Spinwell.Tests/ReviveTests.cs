/*
 * Plays the game headless, frame by frame, to check how a round ends: the revive offer with its
 * rewarded video, the level-complete overlay, the way home and the event, save and counter records
 * each path leaves. ReviveGame wraps a RoundFixture and swaps the source behind one
 * SwitchableInput, so an autopilot plays up to a chosen moment and the test's fingers and keys
 * take over from there. PlayAndLose returns just after the loss, so a test waits with UntilOffer
 * before it taps and with UntilFreshRound before it counts failures. The tests in ReviveTests
 * compare live state with the saved entries and the event log, which is read again at each query.
 */
using System.Numerics;
using System.Text.Json;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>
/// A headless game that plays a round to a chosen number of landings, then loses it, with the
/// player's own fingers and keys for the overlays. The video is short and loads fast.
/// </summary>
public sealed class ReviveGame : IDisposable
{
    /// <summary>
    /// Builds the game and puts the switchable input in front of the fixture's fingers before any
    /// frame is stepped. A test's service changes run on top of the short video defaults and before
    /// the game is created, so the game starts with them.
    /// </summary>
    public ReviveGame(Action<ServicesSettings>? services = null, bool leveling = true, int? challenge = null, bool askConsent = false,
        int? startLevel = null, int width = 540, int height = 960, Language language = Language.English)
    {
        // At 60 frames a second the load delay is about 15 frames and the video 60, short enough
        // for the frame limits used below.
        var s = new ServicesSettings { RewardedLoadDelaySeconds = 0.25, RewardedVideoSeconds = 1.0 };
        services?.Invoke(s);
        // The fixture's constructor stores an answer to the privacy question, which is why a test
        // that wants the question asked has that key deleted again afterwards.
        F = new RoundFixture(new GameSettings { LevelingEnabled = leveling, Services = s, Initial = { LeveledChallengeNumber = 1 } }, challenge, startLevel, width: width, height: height, language: language);
        // No frame has run yet, so the question is still to be asked.
        if (askConsent) F.Game.Store.DeleteKey(LocalConsentDialog.StoreKey);
        // Shares the fixture's own Fingers object, so F.Fingers.Down and F.StartRound still reach
        // the game while Keys is the current input, but not while an autopilot is.
        Keys = new FingersAndKeys(F.Fingers);
        Input = new SwitchableInput(Keys);
        F.Input = Input;
    }

    public RoundFixture F { get; }
    public FingersAndKeys Keys { get; }
    public SwitchableInput Input { get; }
    public MenuController Menu => F.Game.Scene.Menu;
    public LocalAdMediation Video => F.Game.Sdks.AdMediation;
    public bool VideoReady => F.Game.Sdks.Ads.isRewardedAvailable();
    public Engine Engine => F.Game.Engine;
    /// <summary>Frames that began a finger of their own; kept apart from the fixture's start finger.</summary>
    private int nextFinger = 50;

    /// <summary>
    /// Reads the object that is up for both a lost round and a won level; the revive button is a
    /// separate object that stays hidden on a won level.
    /// </summary>
    public bool OverlayShown => Menu.restartButtonObject!.ActiveInHierarchy;
    /// <summary>
    /// Needs all three: the overlay is up, it is not the level-complete one, and the revive button
    /// itself is visible. A lost round without an offer therefore reads false.
    /// </summary>
    public bool OfferShown => OverlayShown && !Menu.overlayIsLevelComplete && Menu.restartButton!.ActiveInHierarchy;
    public bool CancelShown => Menu.continueButton!.SceneObject.ActiveInHierarchy;
    public string Countdown => Menu.reviveText!.Value;

    /// <summary>
    /// Plays steadily until <paramref name="landings"/> are counted, then misses the next platform;
    /// returns once the round is lost, with the fingers back in the test's hands.
    /// </summary>
    public void PlayAndLose(int landings, bool waitForVideo = true)
    {
        // An offer needs a loaded video, so the wait comes before the play; a caller that expects
        // no video, or no second offer, must turn it off or the wait could fail the test.
        if (waitForVideo) F.StepUntil(() => VideoReady, 600);
        // Taken before any play, and compared with "greater than" below, because a revive takes a
        // loss back: after one the count is 0 again and the next loss still shows as a rise.
        int lost = F.Stats.roundsLost;
        if (!F.Round.roundActive)
        {
            // For 0 landings the player who starts the round must already be one who misses, as
            // the first platform is the one to fail on; otherwise a steady one starts it.
            Input.Current = new Autopilot(F.Game, new AutopilotOptions { MissProbability = landings == 0 ? 1 : 0 });
            F.StepUntil(() => F.Round.roundActive, 600);
        }
        // Skipped only for 0 landings in a round with none counted yet, where the missing
        // autopilot from the start simply plays on.
        if (landings > 0 || F.Round.platformCount > 0)
        {
            // Keeps the steady autopilot that started the round. When the round was already
            // active, as after a revive, the current source is the test's Keys and a new autopilot
            // takes its place.
            if (Input.Current is not Autopilot { Options.MissProbability: 0 }) Input.Current = new Autopilot(F.Game);
            // The target is the round's total count, not a number of further landings: a round
            // revived at 7 needs 8 passed in to land once more.
            F.StepUntil(() => F.Round.platformCount >= landings, 3600);
            // The steady finger lifts for a frame, then one who always misses takes over.
            Input.Current = new Fingers();
            F.Step();
            Input.Current = new Autopilot(F.Game, new AutopilotOptions { MissProbability = 1 });
        }
        // Waits for the loss itself, not the overlay, so the offer may still be some frames away
        // on return.
        F.StepUntil(() => F.Stats.roundsLost > lost, 600);
        // An empty Fingers for one frame means no touch of the autopilot's is reported before the
        // test's own fingers take over.
        Input.Current = new Fingers();
        F.Step();
        Input.Current = Keys;
    }

    /// <summary>Steps until the offer is up, or fails.</summary>
    public void UntilOffer() => F.StepUntil(() => OfferShown, 120);

    /// <summary>Steps until the lost round is gone and a fresh one is laid out.</summary>
    public void UntilFreshRound() => F.StepUntil(() => !OverlayShown && F.Round.platformCount == 0 && !F.Round.roundActive, 600);

    /// <summary>The point a finger presses to reach <paramref name="button"/>: its centre, else the first clear spot.</summary>
    public Vector2 PointOn(Button button)
    {
        // A button off screen has no box to aim at, so this fails with the button's name instead
        // of tapping somewhere meaningless.
        Assert.True(UIRect.TryGetScreenBox(button.SceneObject, out var box), $"{button.SceneObject.Name} is not on screen");
        // Keeps x at the centre and moves y from the middle towards the box's far edge in steps of
        // 2% of its height. A box from y 100 with height 200 is tried at 200, 204, 208 and so on,
        // below 300.
        for (float fy = 0.5f; fy < 1f; fy += 0.02f)
        {
            var p = new Vector2(box.Centre.X, box.min.Y + box.size.Y * fy);
            // Asks the UI which button a touch at this point would hit, so a spot covered by
            // another button is passed over.
            if (Engine.Ui.ButtonAt(p) == button) return p;
        }
        Assert.Fail($"Nothing of {button.SceneObject.Name} can be tapped.");
        return default;
    }

    /// <summary>A finger goes down on each button in the same frame; all lift on the next.</summary>
    public void Tap(params Button[] buttons)
    {
        // All points are found before the first finger goes down, so no press can change the
        // layout another is aimed at. The same button given twice yields the same point, which
        // makes a double tap with two fingers.
        var points = buttons.Select(PointOn).ToArray();
        var ids = points.Select(p => Down(p)).ToArray();
        F.Step();
        // An ended finger is reported once more in the next frame and then dropped, so the second
        // step is what delivers the release.
        foreach (var id in ids) F.Fingers.Up(id);
        F.Step();
    }

    /// <summary>
    /// Ids count up from 50 and are not reused, because Fingers looks a finger up with Single,
    /// which throws when two held ones share an id.
    /// </summary>
    private int Down(Vector2 p)
    {
        int id = nextFinger++;
        F.Fingers.Down(id, p.X, p.Y);
        return id;
    }

    /// <summary>
    /// Takes effect only while Keys is the polled source, so not during PlayAndLose or PlayAndWin.
    /// Two frames pass before the caller looks at the result.
    /// </summary>
    public void Press(GameKey key)
    {
        Keys.Press(key);
        F.Step(2);
    }

    public Button ReviveButton => Menu.restartButton!.GetComponent<Button>()!;
    public Button HomeButton => Menu.finishedHomeButton!.GetComponent<Button>()!;

    /// <summary>The summary line a headless run would end with now.</summary>
    public JsonElement Summary => JsonDocument.Parse(F.Game.SummaryJson()).RootElement.Clone();

    /// <summary>(started, won, lost, revives) from the summary line.</summary>
    public (int started, int won, int lost, int revives) Rounds
    {
        get
        {
            // Read once, so the four numbers come from the same summary; each use of the property
            // would serialize the game's state anew.
            var s = Summary;
            return (s.GetProperty("roundsStarted").GetInt32(), s.GetProperty("roundsWon").GetInt32(),
                s.GetProperty("roundsLost").GetInt32(), s.GetProperty("revives").GetInt32());
        }
    }

    /// <summary>The laid-out column: each platform's angle, z and placement count; a new lay-out draws new angles.</summary>
    public List<(float angle, float z, int serial)> Column =>
        F.Round.spawnedPlatforms.Select(p => (p.GetAngle(), p.GetZPos(), p.spawnSerial)).ToList();

    /// <summary>Plays the round in progress until its level is won; the fingers are then the test's.</summary>
    public void PlayAndWin()
    {
        // Compares with the count before play, so it also works in a game that has already won a
        // level. It returns at the win, before the overlay is necessarily up.
        int won = F.Stats.roundsWon;
        Input.Current = new Autopilot(F.Game);
        F.StepUntil(() => F.Stats.roundsWon > won, 3600);
        Input.Current = Keys;
    }
    public Button OverlayButton => Menu.overlayButton!;
    public Button CancelButton => Menu.continueButton!;

    /// <summary>
    /// Reads the whole event log from disk on each call, so a result holds what was written up to
    /// that moment and later events need a new call.
    /// </summary>
    public List<JsonElement> Lines()
    {
        // Shared for reading and writing because the running game may still have the log open for
        // appending.
        using var s = new FileStream(Path.Combine(Path.GetDirectoryName(F.DbPath)!, EventLog.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Matches on both the sdk and the call, in log order. Each line must carry both properties, as
    /// GetProperty throws on a missing one.
    /// </summary>
    public List<JsonElement> Calls(string sdk, string call) =>
        Lines().Where(l => l.GetProperty("sdk").GetString() == sdk && l.GetProperty("call").GetString() == call).ToList();

    /// <summary>The levels of the progression events with this status, in order.</summary>
    public List<string> Progression(string status) =>
        Calls(LocalProductAnalytics.SdkName, "progression").Where(l => l.GetProperty("status").GetString() == status)
            .Select(l => string.Join("/", l.GetProperty("parts").EnumerateArray().Select(p => p.GetString()))).ToList();

    public int AdEvents(string action) =>
        Calls(LocalProductAnalytics.SdkName, "ad").Count(l => l.GetProperty("action").GetString() == action);

    /// <summary>
    /// Counts requests to show a video, not videos seen: one that then fails to display still
    /// counts as 1.
    /// </summary>
    public int VideoShows => Calls(LocalAdMediation.SdkName, "showRewardedAd").Count;

    /// <summary>
    /// Gives 0 both for a key that was not saved and for a value that is not a long, so an expected
    /// 0 does not prove that the entry exists.
    /// </summary>
    public long Saved(string key) => F.Entries().TryGetValue(key, out var v) && v is long l ? l : 0;

    public void Dispose() => F.Dispose();
}

public class ReviveTests
{
    /// <summary>
    /// The event's parts "game" and "1", joined with a slash as Progression returns them.
    /// </summary>
    private const string Level1 = "game/1";

    public static TheoryData<string> DecisionRows => new()
    {
        "5 landings", "6 landings", "6 landings without leveling", "0 landings in a challenge", "no video ready", "second death after a revive",
    };

    /// <summary>
    /// Each row changes one condition for the offer and the same steps then check both outcomes:
    /// rows with an offer stop once it is up, the others follow the round to its reported failure
    /// and to a new start.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecisionRows))]
    public void A_death_offers_a_revive_only_past_the_threshold_or_in_a_challenge_with_a_video_ready_and_once_a_round(string row)
    {
        // A fill rate of 0 keeps a video from ever being ready. Challenge number 0 is a real
        // challenge here, while null means none.
        using var g = new ReviveGame(s => s.RewardedFillRate = row == "no video ready" ? 0 : 1,
            leveling: row != "6 landings without leveling", challenge: row == "0 landings in a challenge" ? 0 : null);
        // Rows without a number of their own use 6, which is past the threshold, so only the
        // missing video or the earlier revive can be what holds the offer back.
        int landings = row switch { "5 landings" => 5, "0 landings in a challenge" => 0, _ => 6 };
        bool offer = row is "6 landings" or "6 landings without leveling" or "0 landings in a challenge";
        if (row == "no video ready") g.F.Step(180); // long enough for a load that would fill
        g.PlayAndLose(landings, waitForVideo: row != "no video ready");
        if (row == "second death after a revive")
        {
            g.UntilOffer();
            g.Tap(g.ReviveButton);
            g.F.StepUntil(() => g.F.Round.roundActive, 300);
            // The count already includes the platform the revive granted, so adding 1 asks for a
            // single further landing before the second death.
            g.PlayAndLose((int)g.F.Round.platformCount + 1, waitForVideo: false);
        }
        long atDeath = g.F.Round.platformCount;
        // For the second death: 6 landings, 7 after the revive, which counts one platform itself,
        // then one more landing makes 8, or landings + 2.
        Assert.Equal(row == "second death after a revive" ? landings + 2 : landings, atDeath);
        // A lost round counts its game at once, revived or not.
        Assert.Equal(1, g.F.App.lifetimeTotalGamesPlayed);

        // Looks for up to 60 frames, one second, and stops at the first sight of the offer, so the
        // countdown checked below is still at its first digit.
        bool shown = false;
        for (int i = 0; i < 60 && !shown; i++)
        {
            g.F.Step();
            shown = g.OfferShown;
        }
        Assert.Equal(offer, shown);
        if (offer)
        {
            Assert.Equal("4", g.Countdown);
            Assert.Equal(atDeath, g.F.Round.platformCount);
            Assert.Empty(g.Progression("fail"));
            return;
        }
        // The failure is reported when the round ends, not at the death, which is why the events
        // are read only after the fresh round is laid out.
        g.UntilFreshRound();
        Assert.Equal([Level1], g.Progression("fail"));
        Assert.Equal(row == "second death after a revive" ? 1 : 0, g.VideoShows);
        Assert.Equal(1L, g.Saved(S.lifetimeTotalGamesPlayed));
        // Shows that the game can be played on: input is enabled and the start button takes a tap
        // again.
        g.F.WaitForStart();
    }

    /// <summary>
    /// Records the offer frame by frame with no input at all, then checks digits, ring and cancel
    /// button against the frame number, each with a frame's tolerance.
    /// </summary>
    [Fact]
    public void The_offer_counts_down_4_3_2_1_drains_its_ring_shows_cancel_after_a_second_and_then_ends_the_round()
    {
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        g.UntilOffer();
        var frames = new List<(string digit, float fill, bool cancel, bool shown)>();
        // The limit of 300 only stops an offer that would not end; the run normally breaks off at
        // the first frame without one, which is recorded too.
        while (frames.Count < 300)
        {
            g.F.Step();
            frames.Add((g.Countdown, g.Menu.reviveFill!.fillAmount, g.CancelShown, g.OfferShown));
            if (!g.OfferShown) break;
        }
        // Frame k (from 1) is k/60 s after the offer came up.
        int end = frames.FindIndex(f => !f.shown) + 1;
        // Four seconds are 240 frames. If the offer had not ended, FindIndex would give -1 and end
        // would be 0, which fails here as well.
        Assert.InRange(end, 239, 241);
        var changes = new List<(int k, string digit)> { (0, "4") };
        for (int k = 1; k < end; k++)
            if (frames[k - 1].digit != changes[^1].digit) changes.Add((k, frames[k - 1].digit));
        Assert.Equal(["4", "3", "2", "1"], changes.Select(c => c.digit));
        // Digit i is due at frame 60 * i: "3" near 60, "2" near 120 and "1" near 180.
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i].k, 60 * i - 1, 60 * i + 1);
        for (int k = 1; k <= end; k++)
        {
            // The ring loses a quarter per second. At frame 120 left is 2.3, so the fill is 1 - 2
            // * 0.25 = 0.5; the clamp holds the first frames at 0.99 and the last at 0.01.
            float left = 4.3f - k / 60f;
            float expected = Math.Clamp(1f + (4.3f - left) * -0.25f, 0.01f, 0.99f);
            Assert.True(MathF.Abs(frames[k - 1].fill - expected) <= 0.25f / 60f + 1e-4f, $"fill {frames[k - 1].fill} at frame {k}, expected {expected}");
        }
        Assert.Equal(0.01f, frames[end - 1].fill, 1e-4f);
        int cancelFrom = frames.FindIndex(f => f.cancel) + 1;
        Assert.InRange(cancelFrom, 59, 61);
        // Covers the frames from the first with cancel up to the last with the offer, so the
        // button may not flicker off in between.
        Assert.True(frames.Take(end - 1).Skip(cancelFrom - 1).All(f => f.cancel));

        g.UntilFreshRound();
        Assert.Equal([Level1], g.Progression("fail"));
        Assert.Equal(0, g.VideoShows);
        Assert.Equal(1, g.F.Stats.roundsLost);
        g.F.WaitForStart();
        Assert.False(g.OverlayShown);
    }

    /// <summary>
    /// The three endings share the double tap and part only afterwards: just a video played to its
    /// end gives the reward, while the other two must end the round as a plain failure.
    /// </summary>
    [Theory]
    [InlineData("plays to the end")]
    [InlineData("closed early")]
    [InlineData("fails to display")]
    public void A_double_tap_on_revive_shows_one_video_and_only_its_reward_revives_where_the_round_stopped(string ending)
    {
        using var g = new ReviveGame(s => s.RewardedDisplayFailRate = ending == "fails to display" ? 1 : 0);
        g.PlayAndLose(6);
        g.UntilOffer();
        long atDeath = g.F.Round.platformCount;
        int score = g.F.Round.score;

        // Two fingers on the same spot in one frame press the button twice before the game can
        // react to the first.
        g.Tap(g.ReviveButton, g.ReviveButton);
        Assert.Equal(1, g.VideoShows);
        if (ending == "closed early")
        {
            // 20 frames are a third of the one-second video, so it is closed well before its
            // reward is due.
            g.F.Step(20);
            Assert.True(g.Video.IsShowing);
            g.Video.Close();
        }
        bool revived = false;
        // Stops at whichever comes first: the round active again, or its count back at 0 because a
        // fresh one was laid out.
        for (int i = 0; i < 300 && !revived && g.F.Round.platformCount != 0; i++)
        {
            g.F.Step();
            revived = g.F.Round.roundActive;
        }
        Assert.Equal(1, g.VideoShows);
        if (ending != "plays to the end")
        {
            Assert.False(revived);
            g.UntilFreshRound();
            Assert.Equal([Level1], g.Progression("fail"));
            Assert.Equal((0, 0L), (g.F.App.lifetimeTotalRevivesUsed, g.Saved(S.lifetimeTotalRevivesUsed)));
            g.F.WaitForStart();
            return;
        }

        Assert.True(revived);
        Assert.False(g.OverlayShown);
        // The revive itself counts one platform but adds no score, so a death at 6 resumes at 7
        // with the score it had.
        Assert.Equal(atDeath + 1, g.F.Round.platformCount);
        Assert.Equal(score, g.F.Round.score);
        Assert.Equal((1, 1L), (g.F.App.lifetimeTotalRevivesUsed, g.Saved(S.lifetimeTotalRevivesUsed)));
        Assert.Equal(1, g.AdEvents("rewardReceived"));

        // The ball bounces on and lands again; the same show's events again change nothing.
        g.Input.Current = new Autopilot(g.F.Game);
        long count = g.F.Round.platformCount;
        int landed = g.F.Stats.platformsLanded;
        // Repeats the reward and the close by hand after the revive. A second revive would push
        // the platform count ahead of the landings, which the comparison below would catch.
        g.F.App.OnRewardedVideoReceivedReward(g.F.Game.Sdks.Ads.rewardedAdUnitId, null);
        g.F.App.OnRewardedVideoClosed(g.F.Game.Sdks.Ads.rewardedAdUnitId);
        g.F.StepLandings(2, 240);
        g.F.Step(60);
        Assert.Equal(g.F.Stats.platformsLanded - landed, g.F.Round.platformCount - count);
        Assert.Equal(1, g.F.App.lifetimeTotalRevivesUsed);
        Assert.True(g.F.Round.roundActive);
        // Revived, the round is in play again: not a lost one.
        Assert.Equal((0, 1), (g.F.Stats.roundsLost, g.F.Stats.revives));
        Assert.Empty(g.Progression("fail"));
    }

    /// <summary>
    /// Sends the reward by hand after the hidden event, so the late order is certain. It must raise
    /// the revive total once, yet leave the round to fail, and must not be kept for the next
    /// round's video.
    /// </summary>
    [Fact]
    public void A_reward_after_the_video_closed_counts_for_unlocks_but_revives_nothing_then_or_in_the_next_round()
    {
        using var g = new ReviveGame();
        int hidden = 0;
        g.Video.Hidden += (_, _) => hidden++;
        string unit = g.F.Game.Sdks.Ads.rewardedAdUnitId;
        g.PlayAndLose(6);
        g.UntilOffer();
        g.Tap(g.ReviveButton);
        g.F.Step(10);
        g.Video.Close();
        // The reward may be sent only once the close has gone through, else this would test the
        // normal order.
        g.F.StepUntil(() => hidden == 1, 10);
        g.F.App.OnRewardedVideoReceivedReward(unit, null);
        Assert.Equal((1, 1L), (g.F.App.lifetimeTotalRevivesUsed, g.Saved(S.lifetimeTotalRevivesUsed)));
        // Ends on a revive or on a fresh round, so a wrong revive is caught by the assertion that
        // follows and not by a timeout.
        g.F.StepUntil(() => g.F.Round.roundActive || (g.F.Round.platformCount == 0 && !g.OverlayShown), 300);
        Assert.False(g.F.Round.roundActive);
        g.UntilFreshRound();
        Assert.Single(g.Progression("fail"));

        // Next round: a video closed early must not find the old reward.
        g.PlayAndLose(6);
        g.UntilOffer();
        g.Tap(g.ReviveButton);
        g.F.Step(10);
        g.Video.Close();
        g.F.StepUntil(() => g.F.Round.roundActive || (g.F.Round.platformCount == 0 && !g.OverlayShown), 300);
        Assert.False(g.F.Round.roundActive);
        Assert.Equal(2, g.Progression("fail").Count);
        // Still 1 after two rounds: the late reward was counted once and the second video, closed
        // early, added nothing.
        Assert.Equal((1, 1L), (g.F.App.lifetimeTotalRevivesUsed, g.Saved(S.lifetimeTotalRevivesUsed)));
        Assert.Equal(2, g.F.Stats.roundsLost);
    }

    /// <summary>
    /// The two cases differ in how many buttons decline at once; either way the round may report a
    /// single failure.
    /// </summary>
    [Theory]
    [InlineData("overlay")]
    [InlineData("overlay and cancel together")]
    public void A_tap_on_the_offer_declines_it_once_reporting_the_failure(string taps)
    {
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        g.UntilOffer();
        // Before "取消" shows the overlay lets taps through: the offer stays.
        var early = g.PointOn(g.ReviveButton) + new Vector2(0f, 200f);
        // Pressed by hand because Tap aims at buttons, and this point, 200 pixels away from the
        // revive button, is meant to reach none that responds.
        g.F.Fingers.Down(80, early.X, early.Y);
        g.F.Step();
        g.F.Fingers.Up(80);
        g.F.Step();
        Assert.True(g.OfferShown);
        Assert.False(g.CancelShown);

        // Cancel comes up about 60 frames into the offer, so 70 leaves a small margin.
        g.F.StepUntil(() => g.CancelShown, 70);
        g.F.Step(20); // "取消" fades in before it can be tapped
        if (taps == "overlay") g.Tap(g.OverlayButton);
        else g.Tap(g.OverlayButton, g.CancelButton);
        g.UntilFreshRound();
        Assert.Equal([Level1], g.Progression("fail"));
        Assert.Equal(0, g.VideoShows);
        g.F.WaitForStart();
        // One more second gives a second, delayed round end time to show up as another failure
        // event.
        g.F.Step(60);
        Assert.Single(g.Progression("fail"));
    }

    /// <summary>
    /// Unlike the offer, this overlay has no countdown: it must still be up after 300 frames, and a
    /// tap on it moves on to level 2 with a completion and no failure.
    /// </summary>
    [Fact]
    public void A_tap_on_the_level_complete_overlay_continues_without_a_failure()
    {
        using var g = new ReviveGame();
        g.Input.Current = new Autopilot(g.F.Game);
        g.F.StepUntil(() => g.F.Stats.roundsWon == 1, 3600);
        g.Input.Current = g.Keys;
        g.F.StepUntil(() => g.OverlayShown, 180);
        Assert.True(g.Menu.overlayIsLevelComplete);
        Assert.False(g.Menu.restartButton!.ActiveInHierarchy);
        // It waits for the player.
        g.F.Step(300);
        Assert.True(g.OverlayShown);

        g.Tap(g.OverlayButton);
        g.UntilFreshRound();
        Assert.Empty(g.Progression("fail"));
        Assert.Equal([Level1], g.Progression("complete"));
        Assert.Equal(2, g.F.App.leveledChallengeNumber);
        Assert.Equal(1, g.F.App.lifetimeTotalGamesPlayed);
        g.F.WaitForStart();
    }

    /// <summary>
    /// The captions depend on the mode: with leveling only the number shows, while a challenge
    /// without leveling shows the completion text first and then the number.
    /// </summary>
    public static TheoryData<bool, int?, int?, string[]> WonLevels => new()
    {
        // leveling, challenge, the --level to start at, the result captions the player sees in turn
        { true, null, null, ["1"] },
        { true, null, 5, ["5"] },
        { false, 0, null, [Captions.Get(Caption.Complete, Language.English), "1"] },
        { false, 0, 3, [Captions.Get(Caption.Complete, Language.English), "3"] },
    };

    /// <summary>
    /// Winning raises the level number, so a caption or event that read it too late would show the
    /// next level. Starting at 5 must give "5" on screen and "game/5" in both events.
    /// </summary>
    [Theory]
    [MemberData(nameof(WonLevels))]
    public void A_won_level_shows_and_reports_the_number_its_round_started_with(bool leveling, int? challenge, int? level, string[] captions)
    {
        using var g = new ReviveGame(leveling: leveling, challenge: challenge, startLevel: level);
        var caption = g.Menu.levelFailText!;
        var shown = new List<string>();
        void Look()
        {
            // Notes a caption only when it is visible and differs from the last one noted, which
            // turns many equal frames into the sequence the player reads.
            if (caption.SceneObject.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != caption.Value)) shown.Add(caption.Value);
        }
        g.Input.Current = new Autopilot(g.F.Game);
        g.F.StepUntil(() =>
        {
            Look();
            return g.F.Stats.roundsWon == 1;
        }, 3600);
        g.Input.Current = g.Keys;
        // Keeps looking for two seconds after the win, as the captions may change while the
        // overlay comes in.
        for (int i = 0; i < 120; i++)
        {
            g.F.Step();
            Look();
        }

        Assert.True(g.OverlayShown);
        Assert.Equal(captions, shown);
        // The start and complete lines carry the same parts.
        string parts = "game/" + (level ?? 1);
        Assert.Equal([parts], g.Progression("start"));
        Assert.Equal([parts], g.Progression("complete"));
    }

    /// <summary>
    /// Follows the counters as (started, won, lost, revives): the death gives (1, 0, 1, 0) and the
    /// revive turns it into (1, 0, 0, 1), so the final ending is counted on a clean slate.
    /// </summary>
    [Theory]
    [InlineData("won")]
    [InlineData("lost again")]
    public void A_revived_round_counts_one_game_and_one_round_however_it_ends(string end)
    {
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        Assert.Equal((1, 0, 1, 0), g.Rounds);
        g.UntilOffer();
        g.Tap(g.ReviveButton);
        g.F.StepUntil(() => g.F.Round.roundActive, 300);
        // Back in play: started, neither won nor lost.
        Assert.Equal((1, 0, 0, 1), g.Rounds);

        if (end == "won")
        {
            // Plays on from the revived round; no new start is needed because the round is already
            // active.
            g.PlayAndWin();
            g.F.StepUntil(() => g.OverlayShown, 180);
            g.F.Step(30);
            g.Tap(g.OverlayButton);
        }
        else
        {
            g.PlayAndLose((int)g.F.Round.platformCount + 1, waitForVideo: false);
        }
        g.UntilFreshRound();
        g.F.Step(200); // past the delayed saves
        Assert.Equal(end == "won" ? (1, 1, 0, 1) : (1, 0, 1, 1), g.Rounds);
        Assert.Equal(1, g.F.App.lifetimeTotalGamesPlayed);
        Assert.Equal(1L, g.Saved(S.lifetimeTotalGamesPlayed));
        Assert.Equal(end == "won" ? 0 : 1, g.Progression("fail").Count);

        // A new round raises only the started count, which shows that the revived one left nothing
        // open.
        g.F.StartRound();
        Assert.Equal(end == "won" ? (2, 1, 0, 1) : (2, 0, 1, 1), g.Rounds);
    }

    /// <summary>
    /// Switches the input on between the death and the offer, a state in which the offer must not
    /// appear. The round then has to end through the fallback, and just once.
    /// </summary>
    [Fact]
    public void An_offer_dropped_because_the_input_came_back_ends_the_round_once()
    {
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        // The input is on again before the offer comes up, as after a round that resumed; this one has not.
        g.F.Round.SetInputEnabled(true);
        // The assertion sits inside the condition so that it runs before each step: an offer
        // visible for a single frame would fail the test.
        g.F.StepUntil(() =>
        {
            Assert.False(g.OfferShown);
            return g.F.Round.platformCount == 0;
        }, 120);
        g.UntilFreshRound();
        // A fresh layout draws new angles, so an equal column two seconds later shows that the
        // round end did not run a second time.
        var column = g.Column;
        g.F.Step(120);

        Assert.Equal(column, g.Column);
        Assert.Equal([Level1], g.Progression("fail"));
        Assert.Equal(0, g.VideoShows);
        Assert.Equal((1, 0, 1, 0), g.Rounds);
        g.F.StartRound();
        Assert.Equal(2, g.F.Stats.roundsStarted);
    }

    /// <summary>
    /// Home and the overlay can both end the won round, so both are pressed in the same frame, in
    /// either order, to check that only one end goes through.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("home and overlay")]
    [InlineData("overlay and home")]
    public void The_way_home_from_a_won_level_ends_the_round_once_and_brings_the_start_and_input_back(string taps)
    {
        using var g = new ReviveGame();
        g.PlayAndWin();
        g.F.StepUntil(() => g.OverlayShown && g.HomeButton.SceneObject.ActiveInHierarchy, 180);
        // Half a second for the overlay to settle before its buttons are tapped.
        g.F.Step(30);
        Button[] buttons = taps switch
        {
            "home" => [g.HomeButton],
            "home and overlay" => [g.HomeButton, g.OverlayButton],
            _ => [g.OverlayButton, g.HomeButton],
        };
        g.Tap(buttons);
        // Waits for both the home page and the hidden overlay, since one may change before the
        // other.
        g.F.StepUntil(() => g.Menu.currentPage == Page.Home && !g.OverlayShown, 120);
        // Laid out once: a second round end would lay it out again.
        var column = g.Column;
        g.F.Step(90);
        Assert.Equal(column, g.Column);

        Assert.Empty(g.Progression("fail"));
        Assert.Equal([Level1], g.Progression("complete"));
        Assert.Equal(2, g.F.App.leveledChallengeNumber);
        Assert.Equal(1, g.F.App.lifetimeTotalGamesPlayed);
        Assert.Equal((1, 1, 0, 0), g.Rounds);
        // The start and the input are back: a tap plays the next level.
        g.F.StartRound();
        Assert.Equal([Level1, "game/2"], g.Progression("start"));
    }

    /// <summary>
    /// The back key does three things here: nothing while cancel is hidden, a decline once it
    /// shows, and an early close while a video plays. The last two end in one failure and no
    /// reward.
    /// </summary>
    [Theory]
    [InlineData("escape on the offer")]
    [InlineData("escape on the video")]
    public void Escape_declines_the_offer_once_cancel_shows_and_closes_the_video_without_reward(string what)
    {
        // Three seconds instead of one, so the key press about half a second in falls well inside
        // the video.
        using var g = new ReviveGame(s => s.RewardedVideoSeconds = 3);
        g.PlayAndLose(6);
        g.UntilOffer();
        if (what == "escape on the offer")
        {
            g.Press(GameKey.Back);
            Assert.True(g.OfferShown); // not before "取消" shows
            g.F.StepUntil(() => g.CancelShown, 70);
        }
        else
        {
            g.Tap(g.ReviveButton);
            g.F.Step(30);
            Assert.True(g.Video.IsShowing);
        }
        g.Press(GameKey.Back);
        if (what == "escape on the video")
        {
            Assert.False(g.Video.IsShowing);
            var close = Assert.Single(g.Calls(LocalAdMediation.SdkName, "close"));
            // Roughly 2.5 of the 3 seconds should remain; more than 2 shows that the key closed
            // the video and it did not run out.
            Assert.True(close.GetProperty("secondsLeft").GetDouble() > 2);
        }
        g.F.StepUntil(() => g.F.Round.roundActive || (g.F.Round.platformCount == 0 && !g.OverlayShown), 300);
        Assert.False(g.F.Round.roundActive);
        Assert.Equal([Level1], g.Progression("fail"));
        Assert.Equal(0, g.F.App.lifetimeTotalRevivesUsed);
        Assert.Equal(0, g.AdEvents("rewardReceived"));
    }

    /// <summary>
    /// Checked at two moments because different buttons can take input before and after cancel
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("as the offer comes up")]
    [InlineData("once cancel shows")]
    public void Space_and_enter_never_start_a_video_on_the_offer_and_a_click_on_its_button_does(string when)
    {
        const GameKey key = GameKey.Submit; // Space and Enter alike
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        g.UntilOffer();
        if (when == "once cancel shows")
        {
            g.F.StepUntil(() => g.CancelShown, 70);
            g.F.Step(20); // "取消" has faded in and takes taps
        }
        // Pressed twice with a pause, so a key that only selects a button first and presses it the
        // second time would be caught too.
        g.Press(key);
        g.F.Step(10);
        g.Press(key);
        g.F.Step(10);
        // Nothing happened: no video, the offer still counts down, nothing declined.
        Assert.Equal(0, g.VideoShows);
        Assert.False(g.Video.IsShowing);
        Assert.False(g.F.App.reviveTapped);
        Assert.True(g.OfferShown);
        Assert.Empty(g.Progression("fail"));

        // The counter-check: in the same state a tap does start the video, so the keys were
        // ignored and not the whole offer.
        g.Tap(g.ReviveButton);
        Assert.Equal(1, g.VideoShows);
        Assert.True(g.Video.IsShowing);
    }

    /// <summary>
    /// The key that normally starts a round must do neither of two things while the question is up:
    /// answer it, or start the game behind it.
    /// </summary>
    [Fact]
    public void Space_or_enter_over_the_privacy_question_leaves_it_and_the_game_under_it_alone()
    {
        const GameKey key = GameKey.Submit; // Space and Enter alike
        using var g = new ReviveGame(askConsent: true);
        var dialog = g.F.Game.Sdks.ConsentDialog;
        // Waits for the dialog's state and its visible panel, because a key sent before the panel
        // is up would prove nothing.
        g.F.StepUntil(() => dialog.IsAsking && g.F.Game.Screens.consentPanel.ActiveInHierarchy, 120);
        g.F.Step(60); // the start is armed under it by now
        g.Press(key);
        g.F.Step(30);
        Assert.True(dialog.IsAsking);
        Assert.False(dialog.HasAnswer);
        Assert.Empty(g.Calls(LocalConsentDialog.SdkName, "answer"));
        Assert.Equal(0, g.F.Stats.roundsStarted);

        // Answered, the same key starts a round.
        dialog.Answer(true);
        g.F.Step(2);
        g.Press(key);
        Assert.Equal(1, g.F.Stats.roundsStarted);
    }

    /// <summary>
    /// A long unattended run with a 10% miss chance, to find states no single test sets up. It
    /// measures the longest stretch without a round start and then checks the counters, the save
    /// and the event log against each other.
    /// </summary>
    [Fact]
    public void Autoplay_with_misses_loses_revives_and_restarts_rounds_for_20000_frames_without_getting_stuck()
    {
        using var f = new RoundFixture();
        f.Input = new Autopilot(f.Game, new AutopilotOptions { MissProbability = 0.1 });
        int lastStart = 0, longestGap = 0, started = 0;
        for (int i = 1; i <= 20000; i++)
        {
            f.Step();
            // Only frames in which a round started go on, so the gap is the distance between two
            // starts.
            if (f.Stats.roundsStarted == started) continue;
            started = f.Stats.roundsStarted;
            longestGap = Math.Max(longestGap, i - lastStart);
            lastStart = i;
        }
        // The stretch after the last start has no start to close it, so it is added by hand;
        // without this a game stuck near the end would pass.
        longestGap = Math.Max(longestGap, 20000 - lastStart);
        Assert.True(f.Stats.roundsLost >= 10, $"{f.Stats.roundsLost} rounds lost");
        Assert.True(longestGap < 3600, $"{longestGap} frames without a round start");
        Assert.True(f.App.lifetimeTotalRevivesUsed >= 1, $"{f.App.lifetimeTotalRevivesUsed} revives, {f.Stats.roundsLost} lost, {f.Stats.roundsStarted} started, {f.Stats.roundsWon} won");
        Assert.Equal((long)f.App.lifetimeTotalRevivesUsed, f.Entries()[S.lifetimeTotalRevivesUsed]);
        // Every round started was won, lost or is still in play; each revive took a death back.
        Assert.InRange(f.Stats.roundsStarted - f.Stats.roundsWon - f.Stats.roundsLost, 0, 1);
        Assert.Equal(f.App.lifetimeTotalRevivesUsed, f.Stats.revives);

        var lines = File.ReadAllLines(Path.Combine(Path.GetDirectoryName(f.DbPath)!, EventLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var progression = lines.Where(l => l.GetProperty("call").GetString() == "progression").ToList();
        // Checks each start and fail event for the part "game" and a level of at least 1, and asks
        // for 10 of each so that an empty list cannot pass.
        foreach (var status in new[] { "start", "fail" })
        {
            var these = progression.Where(l => l.GetProperty("status").GetString() == status).ToList();
            Assert.True(these.Count >= 10, $"{these.Count} {status} events");
            Assert.All(these, l =>
            {
                var parts = l.GetProperty("parts").EnumerateArray().Select(p => p.GetString()!).ToArray();
                Assert.Equal("game", parts[0]);
                Assert.True(int.TryParse(parts[1], out int level) && level >= 1, $"level {parts[1]}");
            });
        }
        var ads = lines.Where(l => l.GetProperty("sdk").GetString() == LocalProductAnalytics.SdkName && l.GetProperty("call").GetString() == "ad")
            .Select(l => l.GetProperty("action").GetString()).ToList();
        // Both are needed: "show" alone would also fit videos that were opened but never rewarded.
        Assert.Contains("show", ads);
        Assert.Contains("rewardReceived", ads);
    }
}
