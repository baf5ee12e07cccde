using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// The engine: the scene, the clock, input, routines, triggers, pools and the services the game
/// reaches through it. One engine runs on one thread.
///
/// The frame, in this order (<see cref="RunFrame"/>):
///   1. the clock advances and the input source fills the snapshot (the arrow keys' finger
///      added); then the frame tap, if any, sees the frame as the game will (a recording keeps
///      it, a replay puts the recorded frame in its place); then <see cref="Hold"/> may
///      hold the frame (the game is paused): the clock's advance is taken back, the host draws, and
///      nothing else runs; otherwise taps and keys are routed to the canvas's widgets
///      (<see cref="UiInput"/>), so button handlers run before any update;
///   2. pending Start steps run, then <see cref="IUpdate.Update"/> of every live behaviour
///      (the application controller drives the menu and round controllers itself from there);
///   3. trigger contacts are reported;
///   4. <see cref="ILateUpdate.LateUpdate"/> of every live behaviour (the camera shake runs here);
///   5. the host draws;
///   6. routines resume, then timed calls fire.
/// Behaviours added or removed while a list is being walked join or leave it after the walk.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? current;

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> joining = new();
    private readonly List<Behaviour> allBehaviours = new();
    private bool walking;
    private int holdWake;
    private bool listsDirty;

    public Engine(ulong seed, TimeProvider deviceClock, Log log)
    {
        Random = new GameRandom(seed);
        DeviceClock = deviceClock;
        Log = log;
        Routines = new Routines(this);
        TimedCalls = new TimedCalls(this);
        Pools = new ObjectPools(this);
        Ui = new UiInput(this);
        MakeCurrent();
    }

    /// <summary>The engine running on this thread; static game helpers reach it through here.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public void MakeCurrent() => current = this;

    public Time Time { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public Routines Routines { get; }
    public TimedCalls TimedCalls { get; }
    public ObjectPools Pools { get; }
    public Triggers Triggers { get; } = new();
    /// <summary>Tap and key routing to the canvas's widgets; also tells whether a touch began over one.</summary>
    public UiInput Ui { get; }
    public TimeProvider DeviceClock { get; }
    public Log Log { get; }

    /// <summary>Sees each frame's time step and input once they are final: a recording or a replay.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>What the world outside the game answered (files, network, system): kept by a recording, fed back by a replay.</summary>
    public OutsideAnswers Outside { get; } = new();

    /// <summary>Services the game registers once (store, screen metrics, SDK layers).</summary>
    public ServiceSet Services { get; } = new();

    /// <summary>The frame rate the game asks the host to hold; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The game asks that the screen never dims or sleeps while it runs; the host honours it if it can.</summary>
    public bool KeepScreenAwake { get; set; }

    public bool IsBooted { get; private set; }

    /// <summary>Asked every frame, right after the input snapshot is filled, whether to hold the frame (the game's pause).</summary>
    public IFrameHold? Hold { get; set; }

    /// <summary>The last frame was held: it drew and ran nothing else.</summary>
    public bool IsHeld { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        MakeCurrent();
        return new SceneObject(this, name, parent);
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var found = r.FindInDescendants(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live behaviour of type T, in creation order.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in allBehaviours)
            if (b is T t && !b.SceneObject.IsDestroyed) return t;
        return null;
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        MarkDestroyed(obj);
        if (obj.Parent is null) RemoveRoot(obj); else obj.Parent.ChildList.Remove(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b && b.awoken) b.OnDestroy();
            if (c is Collider col) Triggers.Forget(col);
        }
        listsDirty = true;
        foreach (var child in obj.Children) MarkDestroyed(child);
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    // ---- lifecycle ----

    /// <summary>The creation step: Awake and OnEnable of every behaviour on an active object.</summary>
    public void Awaken()
    {
        if (IsBooted) return;
        MakeCurrent();
        IsBooted = true;
        var snapshot = new List<SceneObject>(roots);
        foreach (var r in snapshot)
            if (r.ActiveInHierarchy) Activate(r);
    }

    /// <summary>The creation step if it has not run, then the start-up step (Start) of every live behaviour.</summary>
    public void Boot()
    {
        Awaken();
        RunPendingStarts();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider col) Triggers.Register(col);
        if (c is not Behaviour b) return;
        allBehaviours.Add(b);
        if (IsBooted && holdWake == 0 && b.SceneObject.ActiveInHierarchy) Wake(b);
    }

    /// <summary>Builds objects without waking them: they wake when first activated where they belong.</summary>
    internal SceneObject BuildAsleep(Func<Engine, SceneObject> build, SceneObject sleepUnder)
    {
        holdWake++;
        try
        {
            var obj = build(this);
            obj.SetParent(sleepUnder);
            obj.SetActive(false);
            return obj;
        }
        finally
        {
            holdWake--;
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (!b.awoken || !b.SceneObject.ActiveInHierarchy) return;
        if (enabled && !b.live)
        {
            b.live = true;
            b.OnEnable();
            if (!b.startRan) pendingStart.Add(b);
        }
        else if (!enabled && b.live)
        {
            b.live = false;
            b.OnDisable();
        }
    }

    internal void PropagateActive(SceneObject obj, bool active)
    {
        if (active) Activate(obj); else Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        obj.SetActiveInHierarchy(true);
        if (IsBooted && holdWake == 0)
        {
            var comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) Wake(b);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Activate(children[i]);
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            if (b is IUpdate) Join(updaters, b);
            if (b is ILateUpdate) Join(lateUpdaters, b);
            b.Awake();
            if (b.SceneObject.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.live)
        {
            b.live = true;
            b.OnEnable();
            if (!b.startRan) pendingStart.Add(b);
        }
    }

    private void Join(List<Behaviour> list, Behaviour b)
    {
        if (walking) joining.Add(b); else list.Add(b);
    }

    private void Deactivate(SceneObject obj)
    {
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Deactivate(children[i]);
        obj.SetActiveInHierarchy(false);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { live: true } b)
            {
                b.live = false;
                b.OnDisable();
            }
        }
        Routines.StopAllOn(obj);
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start steps may enable more behaviours; those start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.startRan || !b.IsActiveAndEnabled) continue;
            b.startRan = true;
            b.Start();
        }
        pendingStart.RemoveAll(static b => b.startRan || b.SceneObject.IsDestroyed);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; see the class comment for the order.</summary>
    public void RunFrame(float unscaledDelta, IInputSource? input = null, Action? draw = null)
    {
        MakeCurrent();
        if (!IsBooted) Boot();
        Time.Advance(Tap?.TimeStep(unscaledDelta) ?? unscaledDelta);
        Input.BeginFrame();
        input?.Poll(Input, this);
        Input.ApplyKeyFinger();
        // The one place a recording reads the frame and a replay writes it: after every source.
        Tap?.Seen(this);
        IsHeld = Hold?.HoldFrame(Input, Time.UnscaledDeltaTime) == true;
        if (IsHeld)
        {
            Time.TakeBack();
            draw?.Invoke();
            return;
        }
        Ui.Route();

        RunPendingStarts();
        Walk(updaters, static b => ((IUpdate)b).Update());
        Triggers.Step();
        Walk(lateUpdaters, static b => ((ILateUpdate)b).LateUpdate());
        draw?.Invoke();
        Routines.Resume();
        TimedCalls.Fire();
    }

    private void Walk(List<Behaviour> list, Action<Behaviour> call)
    {
        walking = true;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b.startRan && b.live && b.SceneObject.ActiveInHierarchy) call(b);
            }
        }
        finally
        {
            walking = false;
        }
        if (joining.Count > 0)
        {
            foreach (var b in joining)
            {
                if (b is IUpdate && !updaters.Contains(b)) updaters.Add(b);
                if (b is ILateUpdate && !lateUpdaters.Contains(b)) lateUpdaters.Add(b);
            }
            joining.Clear();
        }
        if (listsDirty)
        {
            listsDirty = false;
            updaters.RemoveAll(static b => b.SceneObject.IsDestroyed);
            lateUpdaters.RemoveAll(static b => b.SceneObject.IsDestroyed);
            allBehaviours.RemoveAll(static b => b.SceneObject.IsDestroyed);
        }
    }

    /// <summary>The host is closing: every live behaviour gets its quit step (delayed saves flush here).</summary>
    public void Quit()
    {
        MakeCurrent();
        foreach (var b in allBehaviours.ToArray())
            if (b.awoken && !b.SceneObject.IsDestroyed) b.OnApplicationQuit();
    }

    /// <summary>Visits every object of the scene, depth first (for drawing and checks).</summary>
    public void VisitActive(Action<SceneObject> visit)
    {
        foreach (var r in roots)
            if (r.ActiveInHierarchy) VisitActive(r, visit);
    }

    private static void VisitActive(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) VisitActive(children[i], visit);
    }
}

/// <summary>
/// Holds frames while the game is paused. A held frame runs nothing of the game: no clock, no
/// routing of taps or keys, no updates, triggers, routines or timed calls; it is only drawn.
/// </summary>
public interface IFrameHold
{
    /// <summary>
    /// Called once a frame with the frame's input and its real step (seconds, capped); true holds
    /// the frame. It may rewrite the input's touches of a frame it lets through.
    /// </summary>
    bool HoldFrame(InputState input, float realDelta);

    /// <summary>While held, nothing on screen moves: the host may draw at a low rate, or not at all while minimised.</summary>
    bool Still { get; }
}

/// <summary>A small registry of the services one game registers (one instance per type).</summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> services = new();

    public void Add<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered T, registering a new one first if there is none.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        services[typeof(T)] = created;
        return created;
    }
}
