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

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public Behaviour Host { get; }
    internal IEnumerator Body { get; }
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal Wait waitKind;
    internal int yieldFrame;
    internal double resumeAt;
    internal Routine? waitingOn;
    internal Routine? child; // a nested routine started by yielding an IEnumerator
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
    private bool iterating;

    internal Routines(Engine engine) => this.engine = engine;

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

    public Routine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!host.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"Cannot start a routine on '{host.SceneObject.Name}': the object is inactive.");
        var r = new Routine(host, body);
        Step(r);
        if (!r.IsDone)
        {
            if (iterating) added.Add(r); else running.Add(r);
        }
        return r;
    }

    /// <summary>Stops a routine and the one it waits on; their pending finally blocks run now.</summary>
    public void Stop(Routine r)
    {
        while (r is not null && !r.IsDone)
        {
            r.IsDone = true;
            r.WasStopped = true;
            (r.Body as IDisposable)?.Dispose();
            r = r.child!;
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
                    _ => r.waitingOn!.IsDone,
                };
                if (ready) Step(r);
            }
        }
        finally
        {
            iterating = false;
        }
        running.RemoveAll(static r => r.IsDone);
        if (added.Count > 0)
        {
            foreach (var r in added) if (!r.IsDone) running.Add(r);
            added.Clear();
        }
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
                break;
            case IEnumerator nested:
                r.waitKind = Routine.Wait.Routine;
                r.child = Start(r.Host, nested);
                r.waitingOn = r.child;
                break;
            default:
                throw new InvalidOperationException(
                    $"A routine on '{r.Host.SceneObject.Name}' yielded {r.Body.Current.GetType().Name}, which is not a wait.");
        }
    }
}
