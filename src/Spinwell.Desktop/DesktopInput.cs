using System.Numerics;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// Feeds the engine from raylib: the left mouse button is finger 0; real touch points, when the
/// device reports any, replace it. Phases are tracked here because raylib only reports state.
/// Positions go out in pixels from the bottom-left, y up, as the game expects.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private const int MouseFinger = 0;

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
        SetKey(input, GameKey.Submit, IsKeyDown(KeyboardKey.Space) || IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter));
        SetKey(input, GameKey.Back, IsKeyDown(KeyboardKey.Escape));
        SetKey(input, GameKey.Left, IsKeyDown(KeyboardKey.Left));
        SetKey(input, GameKey.Right, IsKeyDown(KeyboardKey.Right));
        SetKey(input, GameKey.Backspace, IsKeyDown(KeyboardKey.Backspace));
        SetKey(input, GameKey.Developer, IsKeyDown(KeyboardKey.F2));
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
        _ => null,
    };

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
