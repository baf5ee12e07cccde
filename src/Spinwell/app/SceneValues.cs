using System.Numerics;

namespace Spinwell.App;

/// <summary>
/// The scene's tuning values: the geometry of the tube and the ball, where the camera sits, the
/// look. Immutable data; the run-time state that starts from some of these lives in the controllers.
/// </summary>
public sealed record SceneValues
{
    public static readonly SceneValues Default = new();

    /// <summary>Radius of the tube's inner wall; platforms sit on it.</summary>
    public float tubeRadius { get; init; } = 3f;
    /// <summary>z length of one tube section.</summary>
    public float tubeLength { get; init; } = 15f;
    public int tubeCount { get; init; } = 6;
    /// <summary>z of the first platform, where the ball bounces.</summary>
    public float firstPlatZPos { get; init; } = 0f;
    public float ballRadius { get; init; } = 0.32f;
    /// <summary>Height of the ball's centre above the platform root when it rests.</summary>
    public float ballRestHeight { get; init; } = 0.3f;

    /// <summary>Where the camera rig sits in play, and the point it looks at.</summary>
    public Vector3 cameraPosition { get; init; } = new(0f, 0.35f, -6.5f);
    public Vector3 cameraLookAt { get; init; } = new(0f, -1.6f, 7f);
    public float cameraFieldOfView { get; init; } = 62f;
    /// <summary>Orthographic size of the UI camera that gives the screen metrics their units.</summary>
    public float uiCameraOrthographicSize { get; init; } = 5f;
}
