using System.Collections;

namespace Spinwell.Platform;

/// <summary>Wait this many seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time (runs on while game time is frozen).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum Wait { Frame, GameTime, RealTime, Routine }

    internal Routine(Behaviour host, IEnumerator body, bool pooled)
    {
        Host = host;
        Body = body;
        this.pooled = pooled;
    }

    public Behaviour Host { get; private set; }
    internal IEnumerator Body { get; set; }
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal Wait waitKind;
    internal int yieldFrame;
    internal double resumeAt;
    internal Routine? waitingOn;
    internal int waitingOnRun;
    internal Routine? child; // a nested routine started by yielding an IEnumerator
    internal int childRun;

    // A pooled record serves one run after another; `run` tells the runs apart, so a wait or a
    // handle that outlived its run never mistakes the next one for its own.
    internal readonly bool pooled;
    internal int run;
    internal bool listed;

    internal void Begin(Behaviour host, IEnumerator body)
    {
        run++;
        Host = host;
        Body = body;
        IsDone = WasStopped = false;
        waitKind = Wait.Frame;
        yieldFrame = 0;
        resumeAt = 0;
        waitingOn = child = null;
    }

    /// <summary>True once the run this side knew of has ended (a newer run of a pooled record counts as ended).</summary>
    internal static bool Ended(Routine r, int run) => r.run != run || r.IsDone;
}

/// <summary>
/// A handle to a routine started with <see cref="Routines.Run"/>, whose record the engine reuses.
/// It reads as done once its own run has ended, whatever the record does next.
/// </summary>
public readonly struct RoutineRun
{
    private readonly Routine? routine;
    private readonly int run;

    internal RoutineRun(Routine routine)
    {
        this.routine = routine;
        run = routine.run;
    }

    public bool IsDone => routine is null || Routine.Ended(routine, run);

    internal Routine? Live => IsDone ? null : routine;
}

/// <summary>
/// The routine scheduler. Rules to be aware of:
/// - A routine runs its first step at once, inside <see cref="Start"/>.
/// - Every wait lasts at least until the next frame's routine phase, even a wait of 0 s.
/// - Yielding null waits one frame; a <see cref="WaitForSeconds"/> resumes in the first routine
///   phase whose game time has reached the target; yielding a <see cref="Routine"/> waits for its
///   end (a stopped routine counts as ended); yielding an <see cref="IEnumerator"/> runs it as a
///   nested routine on the same host.
/// - Stopping a routine stops its nested routine too. Deactivating the host's object stops all of
///   the host's routines.
/// </summary>
public sealed class Routines
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> added = new();
    private readonly Stack<Routine> free = new();
    private bool iterating;

    /// <summary>Records made ahead for <see cref="Run"/> and nested routines: more than a round runs at once.</summary>
    private const int WarmRecords = 64;

    internal Routines(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < WarmRecords; i++) free.Push(new Routine(null!, null!, pooled: true));
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in running) if (!r.IsDone) n++;
            foreach (var r in added) if (!r.IsDone) n++;
            return n;
        }
    }

    public Routine Start(Behaviour host, IEnumerator body) => Begin(host, body, pooled: false);

    /// <summary>Starts a routine on a reused record; the handle tells whether this run has ended.</summary>
    public RoutineRun Run(Behaviour host, IEnumerator body) => new(Begin(host, body, pooled: true));

    /// <summary>Stops the routine of <paramref name="handle"/> if that run is still going.</summary>
    public void Stop(RoutineRun handle)
    {
        if (handle.Live is { } r) Stop(r);
    }

    private Routine Begin(Behaviour host, IEnumerator body, bool pooled)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!host.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"Cannot start a routine on '{host.SceneObject.Name}': the object is inactive.");
        Routine r;
        if (pooled && free.Count > 0)
        {
            r = free.Pop();
            r.Begin(host, body);
        }
        else
        {
            r = new Routine(host, body, pooled);
        }
        Step(r);
        if (!r.IsDone)
        {
            r.listed = true;
            if (iterating) added.Add(r); else running.Add(r);
        }
        else
        {
            Release(r);
        }
        return r;
    }

    // A pooled record that has ended and is on no list goes back to the free list.
    private void Release(Routine r)
    {
        if (!r.pooled || r.listed || !r.IsDone) return;
        r.Body = null!;
        r.waitingOn = r.child = null;
        free.Push(r);
    }

    /// <summary>Stops a routine and the one it waits on; their pending finally blocks run now.</summary>
    public void Stop(Routine r)
    {
        while (r is not null && !r.IsDone)
        {
            r.IsDone = true;
            r.WasStopped = true;
            (r.Body as IDisposable)?.Dispose();
            // A nested record that has moved on to another run is not this routine's any more.
            r = r.child is { } c && c.run == r.childRun ? c : null!;
        }
    }

    public void StopAll(Behaviour host)
    {
        foreach (var r in running) if (r.Host == host) Stop(r);
        foreach (var r in added) if (r.Host == host) Stop(r);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in running) if (r.Host.SceneObject == obj) Stop(r);
        foreach (var r in added) if (r.Host.SceneObject == obj) Stop(r);
    }

    /// <summary>The routine phase of a frame: resume every routine whose wait is over.</summary>
    internal void Resume()
    {
        var time = engine.Time;
        int frame = time.FrameCount;
        iterating = true;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = running[i];
                if (r.IsDone || r.yieldFrame >= frame) continue;
                bool ready = r.waitKind switch
                {
                    Routine.Wait.Frame => true,
                    Routine.Wait.GameTime => time.GameTime >= r.resumeAt,
                    Routine.Wait.RealTime => time.RealTime >= r.resumeAt,
                    _ => Routine.Ended(r.waitingOn!, r.waitingOnRun),
                };
                if (ready) Step(r);
            }
        }
        finally
        {
            iterating = false;
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone) running[kept++] = r;
            else Unlist(r);
        }
        running.RemoveRange(kept, running.Count - kept);
        if (added.Count > 0)
        {
            foreach (var r in added)
            {
                if (!r.IsDone) running.Add(r);
                else Unlist(r);
            }
            added.Clear();
        }
    }

    private void Unlist(Routine r)
    {
        r.listed = false;
        Release(r);
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch
        {
            r.IsDone = true;
            throw;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            r.IsDone = true;
            return;
        }
        var time = engine.Time;
        r.yieldFrame = time.FrameCount;
        r.waitingOn = null;
        switch (r.Body.Current)
        {
            case null:
                r.waitKind = Routine.Wait.Frame;
                break;
            case WaitForSeconds w:
                r.waitKind = Routine.Wait.GameTime;
                r.resumeAt = time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.waitKind = Routine.Wait.RealTime;
                r.resumeAt = time.RealTime + w.Seconds;
                break;
            case Routine other:
                r.waitKind = Routine.Wait.Routine;
                r.waitingOn = other;
                r.waitingOnRun = other.run;
                break;
            case IEnumerator nested:
                r.waitKind = Routine.Wait.Routine;
                // A child that ends at once is back on the free list already; its run number
                // still names the run it had.
                var child = Begin(r.Host, nested, pooled: true);
                r.child = child;
                r.childRun = child.run;
                r.waitingOn = child;
                r.waitingOnRun = child.run;
                break;
            default:
                throw new InvalidOperationException(
                    $"A routine on '{r.Host.SceneObject.Name}' yielded {r.Body.Current.GetType().Name}, which is not a wait.");
        }
    }
}
