using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

public enum PauseState { Running, Paused, Counting }

/// <summary>
/// The pause. During a round (from the start tap until the next round is laid out, the revive offer
/// and its video included) the round stops when the window loses the focus or is minimised, or when
/// P (a gamepad's Start) is pressed; a tap, Space or Enter (a gamepad's A) or P again resumes it
/// after a short count, once the window has the focus again. It holds whole frames through the
/// engine (<see cref="IFrameHold"/>), so game time, real time, routines, timed calls and the video's
/// clock all stand still, and the revive offer's countdown cannot slip.
///
/// Worth knowing:
/// - it reads only the frame's input (the window's state is part of it), so a recorded run replays
///   its pauses; a host that never reports a lost focus (headless) never pauses;
/// - fingers do not cross a pause: on the frame the round resumes, every finger the game last saw
///   down is cancelled, and a finger still down then is kept from the game until it lifts, so the
///   tube never jumps by what a finger slid meanwhile and no button clicks from a press made before;
/// - P while a text field has the typing does nothing (it is a letter there).
/// </summary>
public sealed class PauseController : Behaviour, IFrameHold
{
    /// <summary>Seconds of each step of the count before play resumes ("3", "2", "1").</summary>
    public const float CountStep = 0.5f;
    public const int CountSteps = 3;

    public GameController round = null!;
    /// <summary>The overlay: the shade, the title, the hint and the count.</summary>
    public SceneObject overlay = null!;
    public SceneObject hint = null!;
    public Text countText = null!;

    private static readonly string[] CountDigits = ["0", "1", "2", "3"];

    private float countLeft;
    private int shownDigit;

    // The fingers the game saw down on the last frame it ran, and the ones kept from it until they lift.
    private readonly Touch[] seen = new Touch[InputState.MaxTouches];
    private int seenCount;
    private readonly int[] kept = new int[InputState.MaxTouches];
    private int keptCount;
    private readonly Touch[] scratch = new Touch[InputState.MaxTouches];

    public PauseState State { get; private set; }

    /// <summary>Paused and waiting for the player: nothing on screen moves.</summary>
    public bool Still => State == PauseState.Paused;

    public bool HoldFrame(InputState input, float realDelta)
    {
        bool away = !input.Focused || input.Minimised;
        bool pauseKey = input.WasKeyPressed(GameKey.Pause) && Engine.Ui.Focused is null;
        switch (State)
        {
            case PauseState.Running:
                if (round.roundUnderway && (away || pauseKey))
                {
                    Log.Info(pauseKey ? "Paused by hand." : input.Minimised ? "Paused: the window is minimised." : "Paused: the window lost the focus.");
                    Show(PauseState.Paused);
                    return true;
                }
                KeepLiftedFingers(input);
                return false;

            case PauseState.Paused:
                if (!away && (pauseKey || input.WasKeyPressed(GameKey.Submit) || AnyPress(input)))
                {
                    countLeft = CountStep * CountSteps;
                    Show(PauseState.Counting);
                }
                return true;

            default:
                if (away || pauseKey)
                {
                    Show(PauseState.Paused);
                    return true;
                }
                countLeft -= realDelta;
                if (countLeft > 0f)
                {
                    ShowCount();
                    return true;
                }
                Log.Info("Resumed.");
                Show(PauseState.Running);
                Resume(input);
                return false;
        }
    }

    private void Show(PauseState state)
    {
        State = state;
        overlay.SetActive(state != PauseState.Running);
        hint.SetActive(state == PauseState.Paused);
        countText.SceneObject.SetActive(state == PauseState.Counting);
        shownDigit = -1;
        if (state == PauseState.Counting) ShowCount();
    }

    /// <summary>The digit of the count and its pop: each digit shrinks from a larger size over its step.</summary>
    private void ShowCount()
    {
        int digit = Math.Clamp((int)MathF.Ceiling(countLeft / CountStep), 1, CountSteps);
        if (digit != shownDigit)
        {
            shownDigit = digit;
            countText.Value = CountDigits[digit];
        }
        float intoStep = 1f - (countLeft - (digit - 1) * CountStep) / CountStep;
        float scale = 1f + 0.35f * (1f - Math.Clamp(intoStep * 2.5f, 0f, 1f));
        countText.SceneObject.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static bool AnyPress(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // The arrow keys' and the stick's finger is not a press on the screen.
            if (t.phase == TouchPhase.Began && t.fingerId != InputState.KeyFingerId) return true;
        }
        return false;
    }

    /// <summary>The first frame back: the fingers the game last saw are cancelled, the ones down now are kept from it.</summary>
    private void Resume(InputState input)
    {
        keptCount = 0;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled) && keptCount < kept.Length) kept[keptCount++] = t.fingerId;
        }
        input.ClearTouches();
        for (int i = 0; i < seenCount; i++)
            input.AddTouch(new Touch(seen[i].fingerId, TouchPhase.Canceled, seen[i].position));
        seenCount = 0;
    }

    /// <summary>On a frame the game runs: drops the kept fingers (each is let go once it lifts) and notes the fingers down.</summary>
    private void KeepLiftedFingers(InputState input)
    {
        if (keptCount > 0)
        {
            int n = input.TouchCount;
            for (int i = 0; i < n; i++) scratch[i] = input.GetTouch(i);
            input.ClearTouches();
            for (int i = 0; i < n; i++)
                if (!IsKept(scratch[i].fingerId)) input.AddTouch(scratch[i]);
            for (int k = keptCount - 1; k >= 0; k--)
            {
                int at = IndexOf(scratch, n, kept[k]);
                // Gone, or lifting on this frame (which the game does not see either): free from the next frame.
                if (at < 0 || scratch[at].phase is TouchPhase.Ended or TouchPhase.Canceled) kept[k] = kept[--keptCount];
            }
        }
        seenCount = 0;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) seen[seenCount++] = t;
        }
    }

    private bool IsKept(int fingerId)
    {
        for (int k = 0; k < keptCount; k++)
            if (kept[k] == fingerId) return true;
        return false;
    }

    private static int IndexOf(Touch[] touches, int count, int fingerId)
    {
        for (int i = 0; i < count; i++)
            if (touches[i].fingerId == fingerId) return i;
        return -1;
    }
}
