using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// A fading ribbon behind a moving object: the object's world positions of the last
/// <see cref="time"/> seconds, sampled after the frame's updates, drawn from <see cref="startColor"/>
/// and <see cref="startWidth"/> at the head to the end values at the tail. Fixed storage; cleared
/// whenever the object is (re)enabled, so a pooled copy never drags its last trip along.
/// </summary>
public sealed class TrailRenderer : Behaviour, ILateUpdate
{
    public const int Capacity = 48;

    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private int head; // index of the newest point
    private int count;

    public float time = 0.25f;
    public float startWidth = 0.14f, endWidth = 0f;
    public Color startColor = Color.White, endColor = Color.Clear;
    /// <summary>A new point is kept only once the object moved this far.</summary>
    public float minVertexDistance = 0.03f;

    public int Count => count;

    /// <summary>Point i, 0 the newest (the head).</summary>
    public Vector3 Point(int i) => points[(head - i + Capacity) % Capacity];
    /// <summary>Age in seconds of point i.</summary>
    public float Age(int i) => (float)(Engine.Time.GameTime - stamps[(head - i + Capacity) % Capacity]);

    public void Clear() => count = 0;

    protected internal override void OnEnable() => Clear();

    public void LateUpdate()
    {
        double now = Time.GameTime;
        // Drop points older than the trail's time from the tail.
        while (count > 0 && now - stamps[(head - count + 1 + Capacity) % Capacity] > time) count--;
        var p = SceneObject.Position;
        if (count > 0 && Vector3.DistanceSquared(points[head], p) < minVertexDistance * minVertexDistance)
        {
            stamps[head] = now;
            points[head] = p;
            return;
        }
        head = (head + 1) % Capacity;
        points[head] = p;
        stamps[head] = now;
        if (count < Capacity) count++;
    }
}
