namespace Spinwell.Platform;

/// <summary>A call scheduled for later; cancel it with <see cref="TimedCalls.Cancel"/>.</summary>
public sealed class TimedCall
{
    internal TimedCall(Action action, double dueAt, bool realTime, int frame)
    {
        Action = action;
        DueAt = dueAt;
        RealTime = realTime;
        Frame = frame;
    }

    internal Action Action { get; }
    internal double DueAt { get; }
    internal bool RealTime { get; }
    internal int Frame { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Calls made after a delay in game time (or real time). They fire after the routines of a frame,
/// never in the frame they were scheduled in, in the order they were scheduled.
/// </summary>
public sealed class TimedCalls
{
    private readonly Engine engine;
    private readonly List<TimedCall> pending = new();
    private readonly List<TimedCall> firing = new();

    internal TimedCalls(Engine engine) => this.engine = engine;

    public int Count => pending.Count;

    public TimedCall After(double seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = engine.Time;
        var call = new TimedCall(action, (realTime ? t.RealTime : t.GameTime) + seconds, realTime, t.FrameCount);
        pending.Add(call);
        return call;
    }

    public void Cancel(TimedCall? call)
    {
        if (call is null || call.IsDone) return;
        call.IsDone = true;
        pending.Remove(call);
    }

    internal void Fire()
    {
        if (pending.Count == 0) return;
        var t = engine.Time;
        foreach (var c in pending)
            if (c.Frame < t.FrameCount && (c.RealTime ? t.RealTime : t.GameTime) >= c.DueAt) firing.Add(c);
        if (firing.Count == 0) return;
        foreach (var c in firing)
        {
            pending.Remove(c);
            c.IsDone = true;
        }
        try
        {
            foreach (var c in firing) c.Action();
        }
        finally
        {
            firing.Clear();
        }
    }
}
