namespace Spinwell.Platform;

public enum LightKind { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward axis; a point light from its
/// object's position, fading to nothing at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
}
