using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// Feeds the engine from raylib: the left mouse button is finger 0; real touch points, when the
/// device reports any, replace it. Phases are tracked here because raylib only reports state.
/// Positions go out in pixels from the bottom-left, y up, as the game expects. Also the window's
/// focus and minimised state, and any gamepad: the left stick and the d-pad turn the tube as the
/// arrow keys do (the stick's deflection sets the speed), A is Space and Enter, B is Escape, Start
/// is P (the pause). Pads are looked for every frame, so one plugged in while the game runs works.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private const int MouseFinger = 0;
    /// <summary>raylib keeps up to four pads.</summary>
    private const int Pads = 4;
    /// <summary>A stick deflected less than this rests (worn sticks never quite centre).</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Whether the window's focus and minimised state reach the game; off, it always reads as focused (the frame benchmark).</summary>
    public bool ReportWindowState { get; init; } = true;

    private bool mouseDown;
    private Vector2 mousePosition;
    private bool fullscreenAsked;
    private readonly bool[] pressedSince = new bool[Enum.GetValues<GameKey>().Length];

    private readonly int[] touchIds = new int[InputState.MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[InputState.MaxTouches];
    private int touchCount;

    private readonly int[] nextIds = new int[InputState.MaxTouches];
    private readonly Vector2[] nextPositions = new Vector2[InputState.MaxTouches];

    public void Poll(InputState input, Engine engine)
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        input.SetScreenSize(width, height);
        input.Focused = !ReportWindowState || IsWindowFocused();
        input.Minimised = ReportWindowState && IsWindowMinimized();

        int touches = Math.Min(GetTouchPointCount(), InputState.MaxTouches);
        if (touches > 0)
        {
            // A finger on the glass takes over from the mouse.
            if (mouseDown)
            {
                mouseDown = false;
                if (!HasTouchId(MouseFinger, touches))
                    input.AddTouch(new Touch(MouseFinger, TouchPhase.Ended, mousePosition));
            }
            PollTouches(input, touches, height);
        }
        else
        {
            if (touchCount > 0) EndAllTouches(input);
            PollMouse(input, height);
        }

        // Keys pressed since the last frame, from raylib's queue: one pressed and released between
        // two frames still counts, as a press on this frame and a release on the next.
        Array.Clear(pressedSince);
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) fullscreenAsked = true;
            else if (KeyOf((KeyboardKey)k) is { } key) pressedSince[(int)key] = true;
        }
        float stick = 0f;
        bool padA = false, padB = false, padStart = false, padLeft = false, padRight = false;
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            padA |= IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            padB |= IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            padStart |= IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
            padLeft |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            padRight |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            float turn = StickTurn(GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            if (MathF.Abs(turn) > MathF.Abs(stick)) stick = turn;
        }
        SetKey(input, GameKey.Submit, IsKeyDown(KeyboardKey.Space) || IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter) || padA);
        SetKey(input, GameKey.Back, IsKeyDown(KeyboardKey.Escape) || padB);
        SetKey(input, GameKey.Left, IsKeyDown(KeyboardKey.Left) || padLeft);
        SetKey(input, GameKey.Right, IsKeyDown(KeyboardKey.Right) || padRight);
        SetKey(input, GameKey.Backspace, IsKeyDown(KeyboardKey.Backspace));
        SetKey(input, GameKey.Developer, IsKeyDown(KeyboardKey.F2));
        SetKey(input, GameKey.Pause, IsKeyDown(KeyboardKey.P) || padStart);
        input.SetTurn(stick);
        // Typed characters for text fields: raylib queues them per frame, already as code points.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) input.AddChar(c);
    }

    private void PollMouse(InputState input, int height)
    {
        var p = GetMousePosition();
        var position = new Vector2(p.X, height - p.Y);
        bool down = NextMouseState();
        if (down == mouseDown)
        {
            if (!down) return;
            var phase = position != mousePosition ? TouchPhase.Moved : TouchPhase.Stationary;
            mousePosition = position;
            input.AddTouch(new Touch(MouseFinger, phase, position));
            return;
        }
        mouseDown = down;
        mousePosition = position;
        input.AddTouch(new Touch(MouseFinger, down ? TouchPhase.Began : TouchPhase.Ended, position));
    }

    /// <summary>
    /// Whether the mouse finger is down this frame. With the button's events, one queued edge a
    /// frame: a click that came and went between two frames begins on this one and ends on the
    /// next, so it is a whole tap. Without them, the button's state as raylib read it.
    /// </summary>
    private bool NextMouseState()
    {
        if (!MouseButtonEvents.Installed) return IsMouseButtonDown(MouseButton.Left);
        while (MouseButtonEvents.TryTake(out bool pressed))
            if (pressed != mouseDown) return pressed;
        return mouseDown;
    }

    private void SetKey(InputState input, GameKey key, bool down) => input.SetKey(key, down || pressedSince[(int)key]);

    private static GameKey? KeyOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter => GameKey.Submit,
        KeyboardKey.Escape => GameKey.Back,
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Backspace => GameKey.Backspace,
        KeyboardKey.F2 => GameKey.Developer,
        KeyboardKey.P => GameKey.Pause,
        _ => null,
    };

    /// <summary>
    /// A stick's sideways position (-1 to 1) as the game's turn: 0 inside the dead zone, then
    /// rising evenly to full speed at full deflection, so a gentle push turns the tube slowly.
    /// </summary>
    public static float StickTurn(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= StickDeadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone)), x);
    }

    /// <summary>F11 was pressed since the host last asked (the window toggles fullscreen; the game never sees it).</summary>
    public bool TakeFullscreenAsked()
    {
        bool asked = fullscreenAsked;
        fullscreenAsked = false;
        return asked;
    }

    private void PollTouches(InputState input, int count, int height)
    {
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var p = GetTouchPosition(i);
            var position = new Vector2(p.X, height - p.Y);
            int before = IndexOf(id);
            var phase = before < 0 ? TouchPhase.Began
                : touchPositions[before] != position ? TouchPhase.Moved
                : TouchPhase.Stationary;
            input.AddTouch(new Touch(id, phase, position));
            nextIds[i] = id;
            nextPositions[i] = position;
        }
        for (int j = 0; j < touchCount; j++)
            if (!HasTouchId(touchIds[j], count, nextIds))
                input.AddTouch(new Touch(touchIds[j], TouchPhase.Ended, touchPositions[j]));
        Array.Copy(nextIds, touchIds, count);
        Array.Copy(nextPositions, touchPositions, count);
        touchCount = count;
    }

    private void EndAllTouches(InputState input)
    {
        for (int j = 0; j < touchCount; j++)
            input.AddTouch(new Touch(touchIds[j], TouchPhase.Ended, touchPositions[j]));
        touchCount = 0;
    }

    private int IndexOf(int id)
    {
        for (int j = 0; j < touchCount; j++)
            if (touchIds[j] == id) return j;
        return -1;
    }

    private static bool HasTouchId(int id, int count)
    {
        for (int i = 0; i < count; i++)
            if (GetTouchPointId(i) == id) return true;
        return false;
    }

    private static bool HasTouchId(int id, int count, int[] ids)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return true;
        return false;
    }
}
