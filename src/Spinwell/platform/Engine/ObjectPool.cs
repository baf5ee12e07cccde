using System.Numerics;

namespace Spinwell.Platform;

/// <summary>A template object: a name and the code that builds one copy of it.</summary>
public sealed class Template(string name, Func<Engine, SceneObject> build)
{
    public string Name { get; } = name;
    internal SceneObject Build(Engine engine) => build(engine);
    internal Func<Engine, SceneObject> Builder => build;
    public override string ToString() => Name;
}

/// <summary>
/// Reusable copies of one template. Pools are warmed at set-up; a dry pool builds one more copy
/// (counted in <see cref="Created"/>) so play never fails, but a warm game creates none. Recycling a
/// copy that is already in its pool, or an object that came from no pool (or another pool), is a
/// programming error and throws.
/// </summary>
public sealed class ObjectPool
{
    private readonly Engine engine;
    private readonly Stack<SceneObject> idle = new();
    private readonly SceneObject holder;

    internal ObjectPool(Engine engine, Template template, int count)
    {
        this.engine = engine;
        Template = template;
        holder = engine.CreateObject($"Pool({template.Name})");
        holder.SetActive(false);
        Warm(count);
    }

    public Template Template { get; }
    public int Created { get; private set; }
    public int Idle => idle.Count;
    public int InUse => Created - idle.Count;

    public void Warm(int count)
    {
        for (int i = 0; i < count; i++) idle.Push(Make());
    }

    private SceneObject Make()
    {
        var obj = engine.BuildAsleep(Template.Builder, holder);
        obj.Pool = this;
        obj.InPool = true;
        Created++;
        return obj;
    }

    /// <summary>Takes a copy, places it under <paramref name="parent"/> at a local position and activates it.</summary>
    public SceneObject Spawn(SceneObject? parent, Vector3 localPosition)
    {
        var obj = idle.Count > 0 ? idle.Pop() : Make();
        obj.InPool = false;
        obj.SetParent(parent);
        obj.LocalPosition = localPosition;
        obj.SetActive(true);
        return obj;
    }

    public void Recycle(SceneObject obj)
    {
        if (obj.Pool != this)
            throw new InvalidOperationException($"'{obj.Name}' does not belong to the pool of '{Template.Name}'.");
        if (obj.InPool)
            throw new InvalidOperationException($"'{obj.Name}' was recycled twice.");
        obj.SetActive(false);
        obj.SetParent(holder);
        obj.InPool = true;
        idle.Push(obj);
    }
}

/// <summary>The engine's pools, one per template.</summary>
public sealed class ObjectPools
{
    private readonly Engine engine;
    private readonly Dictionary<Template, ObjectPool> pools = new();

    internal ObjectPools(Engine engine) => this.engine = engine;

    public ObjectPool CreatePool(Template template, int count)
    {
        if (pools.TryGetValue(template, out var pool))
        {
            if (pool.Created < count) pool.Warm(count - pool.Created);
            return pool;
        }
        pool = new ObjectPool(engine, template, count);
        pools.Add(template, pool);
        return pool;
    }

    public ObjectPool Get(Template template) =>
        pools.TryGetValue(template, out var p) ? p : throw new InvalidOperationException($"No pool for '{template.Name}'.");

    public SceneObject Spawn(Template template, SceneObject? parent, Vector3 localPosition) =>
        Get(template).Spawn(parent, localPosition);

    public void Recycle(SceneObject obj) =>
        (obj.Pool ?? throw new InvalidOperationException($"'{obj.Name}' did not come from a pool.")).Recycle(obj);

    /// <summary>Copies built since the pools were made, beyond their warm count, are in here too.</summary>
    public int TotalCreated
    {
        get
        {
            int n = 0;
            foreach (var p in pools.Values) n += p.Created;
            return n;
        }
    }
}
