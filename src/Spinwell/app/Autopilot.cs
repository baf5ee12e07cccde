using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>How the autopilot plays.</summary>
public sealed record AutopilotOptions
{
    /// <summary>Chance, per landing, that it steers the ball off the platform on purpose.</summary>
    public double MissProbability { get; init; }
    /// <summary>Whether it takes a revive offer.</summary>
    public bool AcceptRevive { get; init; } = true;
    /// <summary>
    /// From the home screen it plays the first open level of the level select, every time, through
    /// the level-select button, the circle and the level panel's start.
    /// </summary>
    public bool PlayLevels { get; init; }
    /// <summary>Its answer to the store-review dialog (Later unless told).</summary>
    public RateAnswer Rate { get; init; } = RateAnswer.Later;
    /// <summary>
    /// After its first round, once the round's best is saved and the home screen is back, it opens
    /// the leaderboard with its button and leaves it up: it plays no more.
    /// </summary>
    public bool OpenLeaderboard { get; init; }
}

/// <summary>The autopilot's answer to the review dialog: one of its buttons, or none (it leaves the dialog up).</summary>
public enum RateAnswer { Later, Rate, No, Leave }

/// <summary>
/// An input source that plays like a steady player, through the same touch path as a person: it
/// taps to start, then keeps one finger down and drags the next platform under the ball, aiming at
/// the spot, else the shooter, else the platform's centre. Worth knowing:
/// - it never lifts the finger right after a drag step (the tube would coast off by five steps);
///   to re-centre a finger that wandered, it first makes a vanishing step, then lifts;
/// - its misses and its own choices draw from a random source of its own, so the game's seeded
///   sequence is the same whether a person or the autopilot plays.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private const int FingerId = 0;
    /// <summary>Degrees off target that count as aligned.</summary>
    private const float Tolerance = 0.4f;

    private readonly Game game;
    private readonly AutopilotOptions options;
    private readonly GameRandom random;

    private bool down;
    private bool lifting;
    private Vector2 position;
    private PlatformController? target;
    private int targetSerial;
    private bool missThis;
    private float missSide;
    private float lastStep;
    private double overlaySince = -1;
    /// <summary>Landings the hint guides before the autopilot ends the tutorial with its OK button.</summary>
    public const int GuidedLandings = 3;
    private enum OkTap { None, Pressed, Done }
    private OkTap okTap;
    private const double OverlayPause = 0.6;
    private const double FirstLookSeconds = 2.2;

    public Autopilot(Game game, AutopilotOptions? options = null)
    {
        this.game = game;
        this.options = options ?? new AutopilotOptions();
        random = new GameRandom(game.Options.Seed ^ 0xA070_9170_7A11_0001UL);
    }

    public AutopilotOptions Options => options;

    public void Poll(InputState input, Engine engine)
    {
        var round = game.Scene.Round;
        var menu = game.Scene.Menu;
        float width = input.ScreenWidth, height = input.ScreenHeight;
        var centre = new Vector2(width * 0.5f, height * 0.35f);

        // The services' screens come first: it accepts the privacy question and watches videos to the end.
        var screens = game.Screens;
        if (screens.ratePanel.ActiveInHierarchy)
        {
            if (down)
            {
                Lift(input);
                return;
            }
            // It reads the question for a moment, as a player would.
            if (overlaySince < 0) overlaySince = engine.Time.RealTime;
            if (options.Rate == RateAnswer.Leave || engine.Time.RealTime - overlaySince < OverlayPause) return;
            var button = screens.rateButtons[options.Rate switch { RateAnswer.Rate => 0, RateAnswer.No => 2, _ => 1 }].SceneObject;
            if (UIRect.TryGetScreenBox(button, out var rateBox))
            {
                overlaySince = -1;
                position = rateBox.Centre;
                down = true;
                input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
            }
            return;
        }
        if (screens.consentPanel.ActiveInHierarchy || screens.videoPanel.ActiveInHierarchy)
        {
            if (down)
            {
                Lift(input);
                return;
            }
            var answer = screens.acceptButton.ActiveInHierarchy ? screens.acceptButton
                : screens.closeButton.ActiveInHierarchy ? screens.closeButton : null;
            if (screens.consentPanel.ActiveInHierarchy && answer is not null && UIRect.TryGetScreenBox(answer, out var box))
            {
                position = box.Centre;
                down = true;
                input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
            }
            return;
        }

        if (!round.roundActive)
        {
            if (down)
            {
                Lift(input);
                return;
            }
            if (menu.restartButtonObject is { ActiveInHierarchy: true })
            {
                AnswerOverlay(input, menu, engine);
                return;
            }
            // A new ball: a look at it, then "use" (which equips it).
            if (menu.unlockUseButton.SceneObject.ActiveInHierarchy)
            {
                if (overlaySince < 0) overlaySince = engine.Time.RealTime;
                if (engine.Time.RealTime - overlaySince >= OverlayPause && UIRect.TryGetScreenBox(menu.unlockUseButton.SceneObject, out var use))
                {
                    position = use.Centre;
                    down = true;
                    input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
                }
                return;
            }
            if (options.OpenLeaderboard && LeaderboardStep(input, round, menu, engine)) return;
            overlaySince = -1;
            if (options.PlayLevels && ChooseLevel(input, round, engine)) return;
            // Tap to start once the start is armed: press now, lift next frame. On launch it first
            // takes in the home screen for a moment, as a player would.
            if (menu.startButtonClickable && round.inputEnabled && engine.Time.RealTime >= FirstLookSeconds)
            {
                position = centre;
                down = true;
                input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
            }
            return;
        }

        if (!round.tutorialActive) okTap = OkTap.None;
        else if (!lifting && TutorialStep(input, round, menu)) return;
        if (!down)
        {
            position = centre;
            down = true;
            lastStep = 0f;
            input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
            return;
        }
        if (lifting)
        {
            Lift(input);
            return;
        }

        float error = AimError(round);
        float degreesPerPixel = round.revolutionsToScreenWidths * 360f / Math.Max(width, 1f) * (game.App.controlsInverted ? -1f : 1f);
        // The pole, and every platform with it, turns by -d for a drag step d: d = -error closes the gap.
        float step = Math.Clamp(-error, -round.maxRotationSpeedInDegrees, round.maxRotationSpeedInDegrees);
        bool aligned = MathF.Abs(error) <= Tolerance;
        if (aligned)
        {
            // Settle: a vanishing step leaves nothing to coast on.
            if (MathF.Abs(lastStep) > 0.01f)
            {
                Drag(input, -0.001f / degreesPerPixel * MathF.Sign(lastStep), degreesPerPixel);
                return;
            }
            if (MathF.Abs(position.X - centre.X) > width * 0.3f)
            {
                lifting = true;
                Lift(input);
                return;
            }
            // A held tutorial ball is let go only by the test a drag step runs: make one that turns nothing.
            if (round.tutorialActive && !round.tutorialMoving)
            {
                Drag(input, 0f, degreesPerPixel);
                return;
            }
            input.AddTouch(new Touch(FingerId, TouchPhase.Stationary, position));
            return;
        }
        // A drag step d comes from a finger move of -d / degreesPerPixel pixels.
        Drag(input, -step / degreesPerPixel, degreesPerPixel);
    }

    /// <summary>
    /// The end-of-round overlay: a completed level is tapped through; a revive offer is taken with
    /// the revive button, or declined with "取消" once it shows, as configured.
    /// </summary>
    private void AnswerOverlay(InputState input, Spinwell.UI.MenuController menu, Engine engine)
    {
        // Like a player, it reads the overlay for a moment before it taps.
        if (overlaySince < 0) overlaySince = engine.Time.RealTime;
        if (engine.Time.RealTime - overlaySince < OverlayPause) return;
        SceneObject? target = null;
        if (menu.overlayIsLevelComplete) target = menu.restartButtonObject;
        else if (options.AcceptRevive && !game.App.reviveTapped) target = menu.restartButton;
        else if (!options.AcceptRevive && menu.continueButton is { interactable: true, catchesTaps: true } cancel) target = cancel.SceneObject;
        if (target is null || !target.ActiveInHierarchy) return;
        if (!UIRect.TryGetScreenBox(target, out var box)) return;
        // Tap at the widget's centre, unless something else sits over it there (the overlay's own
        // centre is covered by the ring, so it is tapped near its top instead).
        var point = box.Centre;
        if (engine.Ui.HitTest(point) != target && target == menu.restartButtonObject)
            point = new Vector2(box.Centre.X, box.min.Y + box.size.Y * 0.92f);
        position = point;
        down = true;
        input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
    }

    /// <summary>
    /// The tutorial's part: the finger holds still while the tube may not turn, and after
    /// <see cref="GuidedLandings"/> landings guided by the hint it taps OK (settled first, so the
    /// lift leaves nothing to coast on), then holds a finger still until the tutorial ends at the
    /// next hold. True when this frame's input is made here.
    /// </summary>
    private bool TutorialStep(InputState input, GameController round, Spinwell.UI.MenuController menu)
    {
        switch (okTap)
        {
            case OkTap.Pressed:
                // The release over the button taps it.
                Lift(input);
                okTap = OkTap.Done;
                return true;
            case OkTap.Done:
                // A finger held still: a resting ball bounces on to the hold, and nothing lets it go.
                if (!down)
                {
                    down = true;
                    lastStep = 0f;
                    input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
                }
                else
                {
                    input.AddTouch(new Touch(FingerId, TouchPhase.Stationary, position));
                }
                return true;
        }
        var ok = menu.tutorialOkButtonObject;
        if (round.tutorialPlatformsHit - 2 >= GuidedLandings && ok.ActiveInHierarchy && UIRect.TryGetScreenBox(ok, out var box))
        {
            if (down)
            {
                if (MathF.Abs(lastStep) > 0.01f) Drag(input, 0f, 1f);
                else Lift(input);
                return true;
            }
            position = box.Centre;
            down = true;
            okTap = OkTap.Pressed;
            input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
            return true;
        }
        if (!down || (round.tutorialAllowRotation && round.tutorialPlatformsHit >= 2)) return false;
        input.AddTouch(new Touch(FingerId, TouchPhase.Stationary, position));
        return true;
    }

    /// <summary>
    /// One step through the level select, a tap at a time with a pause to read the screen; true
    /// while the level select is the autopilot's business (a loaded level is started by the start
    /// tap like any round).
    /// </summary>
    private bool ChooseLevel(InputState input, GameController round, Engine engine)
    {
        var levels = game.Scene.Challenges;
        if (levels.GetChallengeActive() && !levels.startButtonTapped) return false;
        if (engine.Time.RealTime < FirstLookSeconds || engine.Time.RealTime - lastLevelTap < LevelTapPause) return true;
        if (levels.startButtonTapped) return true;
        int first = Math.Max(levels.FirstOpenLevel(), 0);
        SceneObject? target = null;
        if (levels.challengePanel.ActiveInHierarchy && levels.levelPanel.ActiveInHierarchy)
        {
            target = levels.currentLevelIndex == first
                ? levels.startButtonImage.SceneObject
                : levels.levelPanel.Find("BackButton");
        }
        else if (levels.challengePanel.ActiveInHierarchy && levels.challengePanelImage.SceneObject.ActiveInHierarchy)
        {
            target = levels.circleTexts[first].SceneObject;
        }
        else if (levels.challengeButton is { interactable: true } button && button.SceneObject.ActiveInHierarchy
                 && round.inputEnabled && game.Scene.Menu.startButtonClickable)
        {
            target = button.SceneObject;
        }
        if (target is null || !UIRect.TryGetScreenBox(target, out var box)) return true;
        var point = box.Centre;
        // Only once nothing covers it any more (a clip still bringing it in, the frost).
        if (engine.Ui.HitTest(point) != target) return true;
        lastLevelTap = engine.Time.RealTime;
        position = point;
        down = true;
        input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
        return true;
    }

    private double lastLevelTap = double.NegativeInfinity;
    private const double LevelTapPause = 0.5;

    private void Drag(InputState input, float dx, float degreesPerPixel)
    {
        position.X += dx;
        lastStep = -dx * degreesPerPixel;
        input.AddTouch(new Touch(FingerId, TouchPhase.Moved, position));
    }

    private bool leaderboardOpened;
    private double homeSince = -1;

    /// <summary>True while the leaderboard step holds the finger: it taps the button once, then rests.</summary>
    private bool LeaderboardStep(InputState input, GameController round, Spinwell.UI.MenuController menu, Engine engine)
    {
        if (leaderboardOpened) return true;
        if (game.Stats.roundsWon + game.Stats.roundsLost < 1) return false;
        bool ready = menu.startButtonClickable && round.inputEnabled && menu.leaderboardButtonObject.ActiveInHierarchy
                     && game.Store.GetInt(S.bestScore, 0) == game.App.bestScore;
        if (!ready)
        {
            homeSince = -1;
            return true;
        }
        // The button pops back with the home screen: a moment's look first, as a player would.
        if (homeSince < 0) homeSince = engine.Time.RealTime;
        if (engine.Time.RealTime - homeSince < OverlayPause || !UIRect.TryGetScreenBox(menu.leaderboardButtonObject, out var box)) return true;
        position = box.Centre;
        down = true;
        leaderboardOpened = true;
        input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
        return true;
    }

    private void Lift(InputState input)
    {
        down = false;
        lifting = false;
        input.AddTouch(new Touch(FingerId, TouchPhase.Ended, position));
    }

    /// <summary>Degrees the aim point must turn to reach the bottom of the tube (270), wrapped to ±180.</summary>
    private float AimError(GameController round)
    {
        var next = NextPlatform(round);
        if (next is null) return 0f;
        if (next != target || next.spawnSerial != targetSerial)
        {
            target = next;
            targetSerial = next.spawnSerial;
            // No miss in the tutorial: the held ball would only wait for a good drag.
            missThis = !round.tutorialActive && options.MissProbability > 0 && random.Value < options.MissProbability;
            missSide = random.Value < 0.5f ? -1f : 1f;
        }
        Vector3 aim = next.spotEnabled ? next.spotObject.Position
            : next.shooterEnabled ? next.shooterObject.Position
            : next.GetPos();
        float angle = MathF.Atan2(aim.Y, aim.X) * (180f / MathF.PI);
        float goal = 270f;
        // Past the reach, with a margin: 0.66 of the width scale on a radius of 3.
        if (missThis) goal += missSide * (0.66f * next.platScale / PlatformController.Radius * (180f / MathF.PI) + 25f);
        float error = goal - angle;
        error -= 360f * MathF.Floor((error + 180f) / 360f);
        return error;
    }

    /// <summary>The platform the ball lands on next: the first in play not landed on and not yet passed.</summary>
    private PlatformController? NextPlatform(GameController round)
    {
        var list = round.spawnedPlatforms;
        float ballZ = game.Scene.Ball.Position.Z;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].completed && list[i].GetZPos() > ballZ - 1f) return list[i];
        return null;
    }
}
