/*
 * Drives the game frame by frame to check that a pause freezes a round, its revive offer and the
 * offer's video, and that play goes on from the same values after a count. A test wraps its
 * scripted fingers and keys in an input source that also reports focus, minimising and stick turn,
 * then steps the game to the moment it wants. Frozen state is judged by comparing a one-line text
 * snapshot taken before the pause with later ones. Clock checks rely on a step being a sixtieth of
 * a second. Smaller tests cover held fingers, typed letters and the stick's turn rate.
 */
using System.Globalization;
using Spinwell.App;
using Spinwell.Desktop;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>The window as a host reports it, around the fingers and keys of a test.</summary>
public sealed class WindowInput(IInputSource inner) : IInputSource
{
    public IInputSource Inner { get; set; } = inner;
    public bool Focused = true, Minimised;
    public float Turn;

    public void Poll(InputState input, Engine engine)
    {
        // The inner source goes first, so the window's state and turn overwrite whatever it wrote
        // to the same fields. Turn is written on each poll, so setting it back to 0 stops the
        // turning.
        Inner.Poll(input, engine);
        input.Focused = Focused;
        input.Minimised = Minimised;
        input.SetTurn(Turn);
    }
}

public class PauseTests
{
    /// <summary>Everything the player sees move or count, and the clocks behind them, as one line.</summary>
    private static string Picture(ReviveGame g)
    {
        var f = g.F;
        var t = f.Game.Engine.Time;
        var ball = f.Game.Scene.Ball.Position;
        var column = string.Join(";", f.Round.spawnedPlatforms.Select(p => p.GetZPos().ToString("R", CultureInfo.InvariantCulture)));
        // Round-trip formatting makes equal text mean equal numbers, so even a tiny drift shows.
        // Keep the order and the single spaces: the pause test splits this line and reads the real
        // time as word 3 (game, value, real, value) and the offer's time as the word after
        // "offer".
        return string.Create(CultureInfo.InvariantCulture,
            $"game {t.GameTime:R} real {t.RealTime:R} frame {t.FrameCount} ball {ball.X:R},{ball.Y:R},{ball.Z:R} pole {f.PoleAngle:R} score {f.Round.score} " +
            $"column {column} offer {g.Menu.reviveTimeLeft:R} {g.Countdown} {g.Menu.reviveFill.fillAmount:R} video {g.Video.IsShowing} {g.Video.SecondsLeft:R}");
    }

    private static bool OverlayUp(ReviveGame g) => g.F.Game.Pause.overlay.ActiveInHierarchy;

    /// <summary>
    /// Each row is the moment of the pause, what causes it and what resumes it. The test's switches
    /// send any cause other than focus or minimise, and any resume other than tap or Space, to the
    /// pause key.
    /// </summary>
    public static TheoryData<string, string, string> Pauses => new()
    {
        { "play", "focus", "tap" },
        { "play", "minimise", "Space" },
        { "play", "P", "P" },
        { "offer", "focus", "Space" },
        { "offer", "P", "tap" },
        { "video", "minimise", "tap" },
        { "video", "P", "P" },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_pause_freezes_play_the_revive_offer_and_its_video_until_a_count_after_the_resume(string moment, string how, string resume)
    {
        using var g = new ReviveGame();
        // The wrapper holds g.Input itself, so swapping g.Input.Current later changes who is
        // playing while the window's state stays in force.
        var window = new WindowInput(g.Input);
        g.F.Input = window;
        if (moment == "play")
        {
            g.Input.Current = new Autopilot(g.F.Game);
            g.F.StepUntil(() => g.F.Round.roundActive, 600);
            g.F.StepLandings(2);
            g.F.Step(10);
        }
        else
        {
            g.PlayAndLose(6);
            g.UntilOffer();
            g.F.Step(30);
            if (moment == "video")
            {
                g.Tap(g.ReviveButton);
                g.F.Step(10);
                Assert.True(g.Video.IsShowing);
            }
        }
        // The player's own hands from here: nothing taps while the round stands still.
        g.Input.Current = g.Keys;
        // Taken before the pause is signalled and with no step between, so the first paused frame
        // must already leave the clocks and the frame count alone.
        string before = Picture(g);

        switch (how)
        {
            case "focus": window.Focused = false; break;
            case "minimise": window.Minimised = true; break;
            default: g.Keys.Press(GameKey.Pause); break;
        }
        // Ten seconds of frames, far more than a late or partial freeze could hide in.
        g.F.Step(600);
        Assert.True(OverlayUp(g));
        Assert.True(g.F.Game.Pause.hint.ActiveInHierarchy);
        Assert.Equal(before, Picture(g));

        // Back at the window, it waits for the player; taps and keys while away change nothing.
        if (how == "focus")
        {
            g.Keys.Press(GameKey.Submit);
            g.F.Fingers.Down(60, 270f);
            g.F.Step();
            g.F.Fingers.Up(60);
            g.F.Step();
        }
        // Getting the window back must not resume by itself: two seconds later the state is still
        // Paused, which also shows that the key and tap sent while unfocused were not kept for
        // later.
        window.Focused = true;
        window.Minimised = false;
        g.F.Step(120);
        Assert.Equal(PauseState.Paused, g.F.Game.Pause.State);

        switch (resume)
        {
            case "tap":
                g.F.Fingers.Down(61, 270f, 900f);
                g.F.Step();
                g.F.Fingers.Up(61);
                break;
            case "Space": g.Keys.Press(GameKey.Submit); g.F.Step(); break;
            default: g.Keys.Press(GameKey.Pause); g.F.Step(); break;
        }
        var digits = new List<string>();
        // Starts at 1 because the step that delivered the resuming input has already run. The cap
        // of 300 ends the loop if the count sticks, and the range check below then fails.
        int counted = 1;
        while (g.F.Game.Pause.State == PauseState.Counting && counted < 300)
        {
            string digit = g.F.Game.Pause.countText.Value;
            if (digits.Count == 0 || digits[^1] != digit) digits.Add(digit);
            // Checked before each step, so the picture must hold through the whole count. The step
            // that leaves Counting is not compared, as time moves again in it.
            Assert.Equal(before, Picture(g));
            g.F.Step();
            counted++;
        }
        Assert.Equal(["3", "2", "1"], digits);
        // About 90 frames is a second and a half, or half a second for each of the three digits.
        Assert.InRange(counted, 90, 92);
        Assert.False(OverlayUp(g));

        // The round goes on from where it stood: one frame of time passed since the pause.
        g.F.Step(30);
        var time = g.F.Game.Engine.Time;
        // Word 3 of the snapshot is the real time. The step that ended the count plus the 30 above
        // make 31 frames, so a pause at 10 s must now read about 10.517 s.
        Assert.Equal(double.Parse(before.Split(' ')[3], CultureInfo.InvariantCulture) + 31 / 60.0, time.RealTime, 1e-6);
        if (moment == "offer")
        {
            Assert.True(g.OfferShown);
            // The offer loses the same 31 frames and no more, so neither the pause nor the count
            // used up the player's time to choose.
            Assert.Equal(float.Parse(before.Split(" offer ")[1].Split(' ')[0], CultureInfo.InvariantCulture) - 31 / 60f, g.Menu.reviveTimeLeft, 1e-4f);
        }
        if (moment == "video")
        {
            // The clip runs its full length, then its reward revives the round.
            g.F.StepUntil(() => g.F.Round.roundActive, 120);
            Assert.Equal(1, g.AdEvents("rewardReceived"));
        }
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    [InlineData("P")]
    public void Outside_a_round_nothing_pauses(string how)
    {
        using var g = new ReviveGame();
        var window = new WindowInput(g.Input);
        g.F.Input = window;
        g.F.WaitForStart();
        double real = g.F.Game.Engine.Time.RealTime;
        switch (how)
        {
            case "focus": window.Focused = false; break;
            case "minimise": window.Minimised = true; break;
            default: g.Keys.Press(GameKey.Pause); break;
        }
        g.F.Step(60);
        Assert.False(OverlayUp(g));
        // The clock must gain the full second of those 60 frames, which a hidden pause without an
        // overlay would fail.
        Assert.Equal(real + 1.0, g.F.Game.Engine.Time.RealTime, 1e-6);
        // The home screen still takes its tap, and the round that starts pauses at once while the window is away.
        window.Focused = window.Minimised = false;
        g.F.StartRound();
        Assert.False(OverlayUp(g));
        // The minimise case also loses focus here, while the P case keeps the window in front so
        // that only the key can pause.
        window.Focused = how == "P";
        window.Minimised = how == "minimise";
        if (how == "P") g.Keys.Press(GameKey.Pause);
        g.F.Step();
        Assert.True(OverlayUp(g));
    }

    [Theory]
    [InlineData("down before the pause")]
    [InlineData("the resuming tap, held")]
    public void A_finger_held_across_a_pause_does_not_turn_the_tube_until_it_lifts(string finger)
    {
        // No coasting, so any turn after the resume is a drag.
        using var f = new RoundFixture(scene: SceneValues.Default with { rotationDampening = 0f });
        var keys = new FingersAndKeys(f.Fingers);
        var window = new WindowInput(keys);
        f.Input = window;
        f.StartRound();
        const int id = 5;
        if (finger == "down before the pause")
        {
            f.Fingers.Down(id, 200f);
            f.Step();
            f.Fingers.MoveBy(id, 20f);
            f.Step();
            keys.Press(GameKey.Pause);
            f.Step();
            Assert.True(f.Game.Pause.overlay.ActiveInHierarchy);
            // Movement made during the pause must not be saved up and applied as a jump on
            // resuming.
            f.Fingers.MoveBy(id, 150f);
            f.Step(30);
            keys.Press(GameKey.Submit);
        }
        else
        {
            keys.Press(GameKey.Pause);
            f.Step(30);
            // This press is what resumes, and the finger stays down through the count and into
            // play.
            f.Fingers.Down(id, 200f);
        }
        f.StepUntil(() => f.Game.Pause.State == PauseState.Running, 200);
        float angle = f.PoleAngle;
        for (int i = 0; i < 20; i++)
        {
            f.Fingers.MoveBy(id, 10f);
            f.Step();
        }
        // Exact equality holds because the 200 units of movement must be ignored outright, not
        // merely damped.
        Assert.Equal(angle, f.PoleAngle);
        Assert.True(f.Round.roundActive);

        // Lifted, the next finger drags as ever.
        f.Fingers.Up(id);
        f.Step();
        f.Fingers.Down(id + 1, 200f);
        f.Step();
        f.Fingers.MoveBy(id + 1, 10f);
        f.Step();
        Assert.NotEqual(angle, f.PoleAngle);
    }

    [Fact]
    public void P_typed_into_a_text_field_during_a_round_is_a_letter_not_a_pause()
    {
        using var f = new RoundFixture();
        var keys = new FingersAndKeys(f.Fingers);
        f.Input = keys;
        f.StartRound();
        var field = TextField.Create(f.Game.Scene.Canvas.SceneObject, "Typing", new System.Numerics.Vector2(300f, 80f), Color.Black);
        f.Step();
        f.Game.Engine.Ui.Focus(field);
        keys.Press(GameKey.Pause);
        // The key press and its letter arrive together, and the focused field must take the letter
        // without the key also pausing.
        keys.Type("p");
        f.Step(2);
        Assert.Equal("p", field.Value);
        Assert.Equal(PauseState.Running, f.Game.Pause.State);
        f.Game.Engine.Ui.Focus(null);
        // The same key pauses once the field loses focus, so the check above did not pass merely
        // because the key does nothing.
        keys.Press(GameKey.Pause);
        f.Step();
        Assert.Equal(PauseState.Paused, f.Game.Pause.State);
    }

    [Fact]
    public void The_resuming_tap_held_on_the_revive_button_does_not_press_it()
    {
        using var g = new ReviveGame();
        g.PlayAndLose(6);
        g.UntilOffer();
        g.F.Step(70);
        var point = g.PointOn(g.ReviveButton);
        g.Press(GameKey.Pause);
        Assert.Equal(PauseState.Paused, g.F.Game.Pause.State);
        g.F.Fingers.Down(70, point.X, point.Y);
        g.F.StepUntil(() => g.F.Game.Pause.State == PauseState.Running, 200);
        g.F.Step(5);
        // The finger went down and lifts on the button, which would otherwise make a complete tap.
        // It must not count, because its press was spent on resuming.
        g.F.Fingers.Up(70);
        g.F.Step(5);
        Assert.Equal(0, g.VideoShows);
        Assert.True(g.OfferShown);
        // A tap of its own does.
        g.Tap(g.ReviveButton);
        Assert.Equal(1, g.VideoShows);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(-1f, -1f)]
    public void A_sticks_turn_slides_the_arrow_keys_finger_at_its_share_of_their_speed(float turn, float share)
    {
        // Plays a fresh round for each kind of input, with coasting off, so the angle after 20
        // frames depends only on what is held.
        float Turned(Action<WindowInput, HeldKeys> hold)
        {
            using var f = new RoundFixture(scene: SceneValues.Default with { rotationDampening = 0f });
            var keys = new HeldKeys(f.Fingers);
            var window = new WindowInput(keys);
            f.Input = window;
            f.StartRound();
            float start = f.PoleAngle;
            hold(window, keys);
            f.Step(20);
            return Normalised(f.PoleAngle - start);
        }

        float byKey = Turned((_, k) => k.Hold(GameKey.Right));
        float byStick = Turned((w, _) => w.Turn = turn);
        // Without this, two rounds that did not turn at all would satisfy the comparison below.
        Assert.NotEqual(0f, byKey);
        Assert.Equal(share * byKey, byStick, 1e-3f);
    }

    /// <summary>
    /// Wraps an angle into -180 up to but not including 180, so a turn across the 0/360 seam keeps
    /// its sign and size: 350 gives 890 % 360 - 180 = -10. Adding 540 keeps the second remainder's
    /// operand positive for negative angles.
    /// </summary>
    private static float Normalised(float degrees) => (degrees % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// The rows fit a rest zone up to 0.25 with the remainder stretched to full range: (0.625 -
    /// 0.25) / 0.75 = 0.5. NaN must read as no turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(-0.625f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_stick_rests_inside_its_dead_zone_and_reaches_full_speed_at_full_deflection(float x, float turn) =>
        Assert.Equal(turn, DesktopInput.StickTurn(x), 1e-5f);
}

/// <summary>Fingers and keys that stay down until the test lets go.</summary>
public sealed class HeldKeys(Fingers fingers) : IInputSource
{
    private readonly HashSet<GameKey> held = new();

    public void Hold(GameKey key) => held.Add(key);

    public void Poll(InputState input, Engine engine)
    {
        fingers.Poll(input, engine);
        // Writes the state of every key on each poll, so a held key is reported down frame after
        // frame and the others are reported up.
        foreach (var key in Enum.GetValues<GameKey>()) input.SetKey(key, held.Contains(key));
    }
}
