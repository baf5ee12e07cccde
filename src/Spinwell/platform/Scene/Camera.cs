namespace Spinwell.Platform;

/// <summary>
/// A camera. The game camera draws the scene in perspective; the UI camera is orthographic and only
/// gives the screen metrics their world units. Pixel size follows the screen.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color backgroundColor = Color.Black;
    /// <summary>Whether the host draws the scene through this camera.</summary>
    public bool drawsScene = true;

    public int PixelWidth => Engine.Input.ScreenWidth;
    public int PixelHeight => Engine.Input.ScreenHeight;
}
