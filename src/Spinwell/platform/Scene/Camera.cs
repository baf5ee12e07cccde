namespace Spinwell.Platform;

/// <summary>
/// A camera. The game camera draws the scene in perspective; the UI camera is orthographic and only
/// gives the screen metrics their world units. Pixel size follows the screen.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees, for a screen of <see cref="framedAspect"/>.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// The screen shape (width / height) the view is framed for; 0 keeps <see cref="fieldOfView"/> on
    /// every shape. See <see cref="FieldOfViewFor"/>.
    /// </summary>
    public float framedAspect;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color backgroundColor = Color.Black;
    /// <summary>Whether the host draws the scene through this camera.</summary>
    public bool drawsScene = true;

    public int PixelWidth => Engine.Input.ScreenWidth;
    public int PixelHeight => Engine.Input.ScreenHeight;

    /// <summary>
    /// The vertical field of view, in degrees, for a screen of the given width / height: the view
    /// framed for <see cref="framedAspect"/> always stays whole. A narrower (taller) screen opens the
    /// view upwards and downwards until it sees as far to the sides as the framed shape does; a
    /// wider one keeps the vertical view and sees more at the sides.
    /// </summary>
    public float FieldOfViewFor(float aspect)
    {
        float fov = Math.Clamp(fieldOfView, 1f, 179f);
        if (!(framedAspect > 0f) || !(aspect > 0f) || aspect >= framedAspect) return fov;
        float halfHeight = MathF.Tan(fov * (MathF.PI / 360f)) * framedAspect / aspect;
        return Math.Min(179f, MathF.Atan(halfHeight) * (360f / MathF.PI));
    }
}
