using System.Numerics;

namespace Spinwell.Platform;

/// <summary>Receives trigger contacts of the colliders on its object (or under its rigidbody).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>A trigger volume. Its tag is its object's tag.</summary>
public abstract class Collider : Component
{
    public Vector3 center;
    internal int slot = -1;
    public string Tag => SceneObject.Tag;

    /// <summary>The nearest rigidbody on the object or above it, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                var rb = o.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

/// <summary>
/// Marks an object that moves under game control; only pairs with at least one collider under a
/// rigidbody are tested, as in most engines (static scenery never touches static scenery).
/// </summary>
public sealed class Rigidbody : Component
{
}

/// <summary>
/// Trigger contacts, computed once per frame after the update phase. Enter is reported on the
/// first frame two live colliders overlap, exit on the first frame they no longer do. A collider
/// that is disabled or whose object is deactivated or destroyed drops its contacts silently: no
/// exit is reported for it. Box-against-box is not tested (the game needs none).
/// </summary>
public sealed class Triggers
{
    // Sized for a busy round (a shooter's balls in flight over a column of platforms), so that a
    // new peak of contacts in play does not grow them.
    private readonly List<Collider?> colliders = new(256);
    private readonly List<Collider> live = new(128);
    private readonly List<bool> liveDynamic = new(128);
    private HashSet<long> current = new(64);
    private HashSet<long> previous = new(64);
    private readonly List<(long key, bool enter)> events = new(64);
    private readonly List<ITriggerHandler> handlers = new(8);

    internal void Register(Collider c)
    {
        c.slot = colliders.Count;
        colliders.Add(c);
    }

    // World placement of each live collider, worked out once per step rather than once per pair.
    private Shape[] shapes = new Shape[64];

    private struct Shape
    {
        public Vector3 center;
        public float radius;
        public bool box;
        public Matrix4x4 toWorld, toLocal;
    }

    internal void Step()
    {
        live.Clear();
        liveDynamic.Clear();
        foreach (var c in colliders)
        {
            if (c is null || !c.IsActiveAndEnabled) continue;
            live.Add(c);
            liveDynamic.Add(c.AttachedRigidbody is not null);
        }
        if (shapes.Length < live.Count) shapes = new Shape[Math.Max(live.Count, shapes.Length * 2)];
        for (int i = 0; i < live.Count; i++) shapes[i] = ShapeOf(live[i]);
        (previous, current) = (current, previous);
        current.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                if (!liveDynamic[i] && !liveDynamic[j]) continue;
                if (Overlaps(live[i], shapes[i], live[j], shapes[j])) current.Add(Key(live[i].slot, live[j].slot));
            }
        }
        foreach (var k in current)
            if (!previous.Contains(k)) events.Add((k, true));
        foreach (var k in previous)
        {
            if (current.Contains(k)) continue;
            var (a, b) = Split(k);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) events.Add((k, false));
        }
        if (events.Count == 0) return;
        // Deterministic order whatever the hash set's layout.
        events.Sort(static (x, y) => x.key != y.key ? x.key.CompareTo(y.key) : x.enter.CompareTo(y.enter));
        try
        {
            foreach (var (key, enter) in events)
            {
                var (a, b) = Split(key);
                Dispatch(a, b, enter);
                Dispatch(b, a, enter);
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private (Collider a, Collider b) Split(long key) =>
        (colliders[(int)(key >> 32)]!, colliders[(int)(key & 0xFFFFFFFF)]!);

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch(Collider self, Collider other, bool enter)
    {
        handlers.Clear();
        Collect(self.SceneObject);
        var rb = self.AttachedRigidbody;
        if (rb is not null && rb.SceneObject != self.SceneObject) Collect(rb.SceneObject);
        foreach (var h in handlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
        }
        handlers.Clear();
    }

    private void Collect(SceneObject o)
    {
        // Indexed: the read-only view's enumerator would be boxed at every contact.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerHandler h) handlers.Add(h);
    }

    internal void Forget(Collider c)
    {
        if (c.slot >= 0) colliders[c.slot] = null;
    }

    private static Shape ShapeOf(Collider c)
    {
        var toWorld = c.SceneObject.LocalToWorld;
        var shape = new Shape { toWorld = toWorld };
        if (c is SphereCollider s)
        {
            shape.center = Vector3.Transform(s.center, toWorld);
            shape.radius = WorldRadius(s);
        }
        else
        {
            shape.box = true;
            Matrix4x4.Invert(toWorld, out shape.toLocal);
        }
        return shape;
    }

    private static bool Overlaps(Collider a, in Shape sa, Collider b, in Shape sb)
    {
        if (!sa.box && !sb.box)
        {
            float r = sa.radius + sb.radius;
            return Vector3.DistanceSquared(sa.center, sb.center) <= r * r;
        }
        if (sa.box && sb.box) return false;
        var (sphere, box, boxCollider) = sa.box ? (sb, sa, (BoxCollider)a) : (sa, sb, (BoxCollider)b);
        var local = Vector3.Transform(sphere.center, box.toLocal);
        var half = boxCollider.size * 0.5f;
        var closest = Vector3.Clamp(local, boxCollider.center - half, boxCollider.center + half);
        var worldClosest = Vector3.Transform(closest, box.toWorld);
        return (worldClosest - sphere.center).LengthSquared() <= sphere.radius * sphere.radius;
    }

    public static bool Overlaps(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, SphereCollider t) => SphereSphere(s, t),
        (SphereCollider s, BoxCollider box) => SphereBox(s, box),
        (BoxCollider box, SphereCollider s) => SphereBox(s, box),
        _ => false,
    };

    private static float WorldRadius(SphereCollider s)
    {
        var scale = Vector3.Abs(s.SceneObject.LossyScale);
        return s.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }

    private static bool SphereSphere(SphereCollider s, SphereCollider t)
    {
        var d = s.SceneObject.TransformPoint(s.center) - t.SceneObject.TransformPoint(t.center);
        float r = WorldRadius(s) + WorldRadius(t);
        return d.LengthSquared() <= r * r;
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        var worldCenter = s.SceneObject.TransformPoint(s.center);
        var local = box.SceneObject.InverseTransformPoint(worldCenter);
        var half = box.size * 0.5f;
        var closest = Vector3.Clamp(local, box.center - half, box.center + half);
        var worldClosest = box.SceneObject.TransformPoint(closest);
        float r = WorldRadius(s);
        return (worldClosest - worldCenter).LengthSquared() <= r * r;
    }
}
