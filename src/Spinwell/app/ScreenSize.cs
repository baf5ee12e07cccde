using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// Screen and camera metrics, filled at start-up by <see cref="AppController.SetScreenSize"/> and
/// again on the first frame after the window changed size. Static for the game's code; the values belong to
/// the engine running on this thread, so several games (tests) can run side by side.
/// The unit metrics read the camera's orthographic size on every call.
/// </summary>
public static class ScreenSize
{
    /// <summary>The per-engine values behind the static properties.</summary>
    public sealed class State
    {
        public Camera? cam;
        public Vector2 screenPixelSize;
        public Vector2 screenSpaceCamerasize;
        public float screenWidthToHeightRatio;
        public float canvasScale;
        public readonly Vector3[] corners = new Vector3[4];
    }

    private static State Current => Engine.Current.Services.GetOrAdd<State>();

    /// <summary>Screen heights in pixels of the three tall-notch phones.</summary>
    private static readonly int[] TallNotchHeights = [2436, 1792, 2688];

    /// <summary>True for a screen as high as one of the tall-notch phones.</summary>
    public static bool IsTallNotch(int screenHeight) => Array.IndexOf(TallNotchHeights, screenHeight) >= 0;

    public static Camera? cam { get => Current.cam; set => Current.cam = value; }
    public static Vector2 screenPixelSize { get => Current.screenPixelSize; set => Current.screenPixelSize = value; }
    public static Vector2 screenSpaceCamerasize { get => Current.screenSpaceCamerasize; set => Current.screenSpaceCamerasize = value; }
    public static float screenWidthToHeightRatio { get => Current.screenWidthToHeightRatio; set => Current.screenWidthToHeightRatio = value; }
    public static float canvasScale { get => Current.canvasScale; set => Current.canvasScale = value; }
    public static Vector3[] corners => Current.corners;

    private static float OrthoSize =>
        (Current.cam ?? throw new InvalidOperationException("ScreenSize is read before the screen was set up.")).orthographicSize;

    public static float UnitHeight()
    {
        float h = OrthoSize;
        return h + h;
    }

    public static float UnitWidth()
    {
        float h = OrthoSize;
        return (h + h) * screenWidthToHeightRatio;
    }

    public static float UnitHalfWidth() => OrthoSize * screenWidthToHeightRatio;

    /// <summary>World units per pixel.</summary>
    public static float UnitToPixelRatio() => UnitHeight() / screenPixelSize.Y;

    /// <summary>Width and height of a UI rectangle in world units (pixels, for the overlay canvas).</summary>
    public static Vector2 GetRectWorldSize(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var c = corners;
        rect.GetWorldCorners(c);
        return new Vector2(c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
