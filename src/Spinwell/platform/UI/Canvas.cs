using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// The root of the UI: widgets under it are laid out in canvas units and drawn over the scene.
/// The <see cref="CanvasScaler"/> on the same object maps canvas units to pixels.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvas units per pixel and the canvas size for the current screen.</summary>
    public float ScaleFactor => SceneObject.GetComponent<CanvasScaler>()?.ScaleFactor(ScreenSize) ?? 1f;

    public Vector2 ScreenSize => new(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);

    /// <summary>The canvas's own size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return s > 0f ? ScreenSize / s : Vector2.Zero;
        }
    }
}

/// <summary>How a <see cref="CanvasScaler"/> fits the reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>By width (weight 0), height (1) or a blend of the two, in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The whole reference rectangle always fits: a screen narrower than it gets a taller canvas, a
    /// wider one a wider canvas, so a layout made at the reference size never loses an edge.
    /// </summary>
    Expand,
}

/// <summary>
/// Scales the canvas with the screen: a reference resolution, matched by width (0), height (1) or a
/// blend of the two, in log space so that halving and doubling weigh the same; or expanded so the
/// reference rectangle always fits.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit for a screen of the given pixel size.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        if (screen.X < 1f || screen.Y < 1f) return 1f;
        if (mode == CanvasScaleMode.Expand)
            return MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
        float logW = MathF.Log2(screen.X / referenceResolution.X);
        float logH = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
