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

        input.SetKey(GameKey.Submit, IsKeyDown(KeyboardKey.Space) || IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter));
        input.SetKey(GameKey.Back, IsKeyDown(KeyboardKey.Escape));
        input.SetKey(GameKey.Left, IsKeyDown(KeyboardKey.Left));
        input.SetKey(GameKey.Right, IsKeyDown(KeyboardKey.Right));
        input.SetKey(GameKey.Backspace, IsKeyDown(KeyboardKey.Backspace));
        input.SetKey(GameKey.Developer, IsKeyDown(KeyboardKey.F2));
        // Typed characters for text fields: raylib queues them per frame, already as code points.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) input.AddChar(c);
    }

    private void PollMouse(InputState input, int height)
    {
        var p = GetMousePosition();
        var position = new Vector2(p.X, height - p.Y);
        bool down = IsMouseButtonDown(MouseButton.Left);
        if (!mouseDown)
        {
            // A click shorter than one frame still begins here and ends on the next frame.
            if (down || IsMouseButtonPressed(MouseButton.Left))
            {
                mouseDown = true;
                mousePosition = position;
                input.AddTouch(new Touch(MouseFinger, TouchPhase.Began, position));
            }
            return;
        }
        if (!down)
        {
            mouseDown = false;
            input.AddTouch(new Touch(MouseFinger, TouchPhase.Ended, position));
            return;
        }
        var phase = position != mousePosition ? TouchPhase.Moved : TouchPhase.Stationary;
        mousePosition = position;
        input.AddTouch(new Touch(MouseFinger, phase, position));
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
