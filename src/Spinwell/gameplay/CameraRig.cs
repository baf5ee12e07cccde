using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>
/// The game camera's rig. The camera follows nothing: the world comes to the ball. It pans down
/// once at start-up and shakes briefly when the ball dies; the shake runs after every other
/// per-frame step and decays by a fixed amount per frame (about a quarter of a second).
/// </summary>
public sealed class CameraRig : Behaviour, ILateUpdate
{
    public const string PanDownClip = "camera-pan-down";

    public Camera cam = null!;
    public AnimationPlayer panAnim = null!;
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float shakeIntensity;
    public float shakeDecay;

    public void Shake()
    {
        originPosition = SceneObject.Position;
        originRotation = SceneObject.Rotation;
        shakeDecay = 0.005f;
        shakeIntensity = 0.07f;
    }

    public void PanDown() => panAnim.Play(PanDownClip);

    /// <summary>Called when a revive offer runs out; the camera stays where it is.</summary>
    public void PanUp()
    {
    }

    public void LateUpdate()
    {
        if (shakeIntensity <= 0f) return;
        float i = shakeIntensity;
        SceneObject.Position = originPosition + Random.InsideUnitSphere() * i;
        var q = originRotation;
        float x = q.X + 0.2f * Random.Range(-i, i);
        float y = q.Y + 0.2f * Random.Range(-i, i);
        float z = q.Z + 0.2f * Random.Range(-i, i);
        float w = q.W + 0.2f * Random.Range(-i, i);
        // The jitter is added per component; normalised, it stays a pure rotation.
        SceneObject.Rotation = Quaternion.Normalize(new Quaternion(x, y, z, w));
        shakeIntensity = i - shakeDecay;
        if (shakeIntensity <= 0f)
        {
            SceneObject.Position = originPosition;
            SceneObject.Rotation = originRotation;
        }
    }
}
