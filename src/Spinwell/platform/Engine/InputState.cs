using System.Numerics;

namespace Spinwell.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys the game reacts to; the desktop host maps real keys onto them.</summary>
public enum GameKey { Submit, Back, Left, Right, Backspace, Developer }

/// <summary>Fills the engine's input snapshot at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState input, Engine engine);
}

/// <summary>
/// The input snapshot of one frame: touches with their phases, key presses, and the screen's size
/// in pixels. Written by the host's input source, read by the game.
/// </summary>
public sealed partial class InputState
{
    public const int MaxTouches = 10;
    private readonly Touch[] touches = new Touch[MaxTouches];
    private const int KeyCount = (int)GameKey.Developer + 1;
    /// <summary>Typed characters kept per frame; more in one frame are dropped.</summary>
    public const int MaxChars = 32;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly int[] chars = new int[MaxChars];
    private int charCount;

    public int TouchCount { get; private set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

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
    /// slides it at a steady speed, a release lifts it.
    /// </summary>
    internal void ApplyKeyFinger()
    {
        bool left = keyDown[(int)GameKey.Left], right = keyDown[(int)GameKey.Right];
        bool held = left || right;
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
        int dir = (right ? 1 : 0) - (left ? 1 : 0);
        if (dir == 0)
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
