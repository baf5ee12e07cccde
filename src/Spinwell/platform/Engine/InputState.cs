using System.Numerics;

namespace Spinwell.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys the game reacts to; the desktop host maps real keys and a gamepad's buttons onto them.</summary>
public enum GameKey { Submit, Back, Left, Right, Backspace, Developer, Pause }

/// <summary>Fills the engine's input snapshot at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState input, Engine engine);
}

/// <summary>
/// The input snapshot of one frame: touches with their phases, key presses, a stick's turn, the
/// screen's size in pixels and whether the window has the focus. Written by the host's input
/// source, read by the game. The window's state and the turn are kept until the source writes
/// them again; a source that never writes them (the headless host) leaves a focused window and
/// no turn, so nothing there ever pauses.
/// </summary>
public sealed partial class InputState
{
    public const int MaxTouches = 10;
    private readonly Touch[] touches = new Touch[MaxTouches];
    private static readonly int KeyCount = Enum.GetValues<GameKey>().Length;
    /// <summary>Typed characters kept per frame; more in one frame are dropped.</summary>
    public const int MaxChars = 32;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly int[] chars = new int[MaxChars];
    private int charCount;

    public int TouchCount { get; private set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The window is minimised (nothing of it is on screen).</summary>
    public bool Minimised { get; set; }

    /// <summary>
    /// A stick's sideways deflection past its dead zone, -1 (full left) to 1 (full right), 0 at rest:
    /// the arrow keys' finger slides at this share of its full speed while no arrow key is held.
    /// </summary>
    public float Turn { get; private set; }

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsKeyDown(GameKey key) => keyDown[(int)key];

    /// <summary>True on the frame the key went down.</summary>
    public bool WasKeyPressed(GameKey key) => keyPressed[(int)key];

    /// <summary>Characters typed this frame, as Unicode code points in the order typed.</summary>
    public ReadOnlySpan<int> Chars => chars.AsSpan(0, charCount);

    // ---- written by input sources ----

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches) touches[TouchCount++] = touch;
    }

    /// <summary>A character typed this frame (a Unicode code point).</summary>
    public void AddChar(int codepoint)
    {
        if (charCount < MaxChars) chars[charCount++] = codepoint;
    }

    public void SetTurn(float turn) => Turn = float.IsFinite(turn) ? Math.Clamp(turn, -1f, 1f) : 0f;

    public void SetKey(GameKey key, bool down)
    {
        keyPressed[(int)key] = down && !keyDown[(int)key];
        keyDown[(int)key] = down;
    }

    /// <summary>Finger id of the arrow keys' finger.</summary>
    public const int KeyFingerId = 90;
    /// <summary>How far the arrow keys' finger slides per frame, as a fraction of the screen width.</summary>
    public const float KeyFingerStep = 0.012f;

    private bool keyFingerDown;
    private Vector2 keyFingerPosition;

    /// <summary>
    /// The left and right arrow keys act as one more finger, through the same touch path as a real
    /// one: a press puts it down mid-screen (which stops coasting and wakes a resting ball), holding
    /// slides it at a steady speed, a release lifts it. A stick's <see cref="Turn"/> holds the same
    /// finger and slides it at its share of that speed.
    /// </summary>
    internal void ApplyKeyFinger()
    {
        bool left = keyDown[(int)GameKey.Left], right = keyDown[(int)GameKey.Right];
        bool keys = left || right;
        bool held = keys || Turn != 0f;
        if (!keyFingerDown)
        {
            if (!held) return;
            keyFingerDown = true;
            keyFingerPosition = new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.3f);
            AddTouch(new Touch(KeyFingerId, TouchPhase.Began, keyFingerPosition));
            return;
        }
        if (!held)
        {
            keyFingerDown = false;
            AddTouch(new Touch(KeyFingerId, TouchPhase.Ended, keyFingerPosition));
            return;
        }
        float dir = keys ? (right ? 1 : 0) - (left ? 1 : 0) : Turn;
        if (dir == 0f)
        {
            AddTouch(new Touch(KeyFingerId, TouchPhase.Stationary, keyFingerPosition));
            return;
        }
        keyFingerPosition.X += dir * KeyFingerStep * ScreenWidth;
        AddTouch(new Touch(KeyFingerId, TouchPhase.Moved, keyFingerPosition));
    }

    internal void BeginFrame()
    {
        TouchCount = 0;
        charCount = 0;
        Array.Clear(keyPressed);
    }
}
