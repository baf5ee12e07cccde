using System.Numerics;
using Spinwell.Gameplay;

namespace Spinwell.App;

/// <summary>
/// The scene's tuning values: the geometry of the tube, the platforms and the ball, the motion,
/// the rotation feel, where the camera sits. Immutable data; the run-time state that starts from
/// some of these (the difficulty counters, the jump duration) lives in the controllers.
/// </summary>
public sealed record SceneValues
{
    public static readonly SceneValues Default = new();

    /// <summary>Radius of the circle the platforms' roots sit on (the landing test's geometry).</summary>
    public float tubeRadius { get; init; } = 3f;
    /// <summary>Radius of the drawn wall: a little outside the platforms, so the thickest slab stays clear of it.</summary>
    public float tubeWallRadius { get; init; } = 3.6f;
    /// <summary>z length of one tube section; six make the 90 units the camera can see down.</summary>
    public float tubeLength { get; init; } = 15f;
    public int tubeCount { get; init; } = 6;
    /// <summary>
    /// z scrolled by the wall per frame while a round advances: one platform spacing per bounce at
    /// the starting jump (4 / (120 x 0.25)), so the wall and the platforms travel together.
    /// </summary>
    public float tubeSpeed { get; init; } = 4f / 30f;

    /// <summary>
    /// z between neighbouring platforms. Over 2.52 so the slabs never overlap, and under
    /// (15 + ball z) / 2 so a fading platform is not recycled before its replacement spawns.
    /// </summary>
    public float platformZSeparation { get; init; } = 4f;
    public int initialPlatformCount { get; init; } = 10;
    /// <summary>z of the first platform, where the ball bounces.</summary>
    public float firstPlatZPos { get; init; } = 0f;
    /// <summary>Pitch added per step of a rising sequence (the shooter's pops).</summary>
    public float platformPitchStep { get; init; } = 0.07f;

    public float ballRadius { get; init; } = 0.24f;
    /// <summary>Height of the ball's centre above the platform root at rest; kept low, so the reach seen is the reach that counts.</summary>
    public float ballRestHeight { get; init; } = 0.3f;
    /// <summary>Height of a bounce above its base.</summary>
    public float jumpHeight { get; init; } = 1.7f;
    public float spotColliderRadius { get; init; } = 0.42f;
    public float shooterColliderRadius { get; init; } = 0.42f;

    /// <summary>Factor on the coasting speed each frame without a finger.</summary>
    public float rotationDampening { get; init; } = 0.85f;
    /// <summary>Full turns of the tube for a drag across the whole width.</summary>
    public float revolutionsToScreenWidths { get; init; } = 0.5f;
    /// <summary>Largest turn applied in one frame, in degrees.</summary>
    public float maxRotationSpeedInDegrees { get; init; } = 12f;

    public DifficultyTuning difficulty { get; init; } = DifficultyTuning.Default;

    /// <summary>Where the camera rig sits in play, and the point it looks at.</summary>
    public Vector3 cameraPosition { get; init; } = new(0f, 0.35f, -6.5f);
    public Vector3 cameraLookAt { get; init; } = new(0f, -1.6f, 7f);
    /// <summary>Vertical field of view on a screen of <see cref="cameraFramedAspect"/>; taller screens open it to keep the sides.</summary>
    public float cameraFieldOfView { get; init; } = 62f;
    /// <summary>The screen shape the camera is framed for: the canvas's reference, 1080 x 1920.</summary>
    public float cameraFramedAspect { get; init; } = 1080f / 1920f;
    /// <summary>The start-up pan comes down from here to <see cref="cameraPosition"/>.</summary>
    public Vector3 cameraPanFrom { get; init; } = new(0f, 2.4f, -9.5f);
    public float cameraPanSeconds { get; init; } = 1.1f;
    /// <summary>Orthographic size of the UI camera that gives the screen metrics their units.</summary>
    public float uiCameraOrthographicSize { get; init; } = 5f;
}
