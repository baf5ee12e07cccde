using System.Collections;

namespace Spinwell.Platform;

/// <summary>
/// A routine body written out as a small state machine, so that one instance serves run after
/// run: an iterator method allocates its state at every call, which work started at every bounce
/// or landing cannot afford. Worth knowing:
/// - take one from its <see cref="StepPool{T}"/>, set its fields, run it with
///   <see cref="Behaviour.RunRoutine"/>; <see cref="Step"/> returns true to wait, with
///   <see cref="wait"/> set as an iterator's yield would be (null: one frame), false to end;
/// - it goes back to its pool when its last step ends it or when its routine is stopped (the
///   engine disposes a stopped body, and <see cref="OnStopped"/> is its finally block);
/// - a stop from inside its own step (a landing that ends the round stops the bounce it runs in)
///   takes effect when that step returns;
/// - stepping one that is back in its pool, or giving one back twice, is a programming error: throw.
/// </summary>
public abstract class PooledSteps : IEnumerator, IDisposable
{
    internal StepPool? pool;
    internal bool taken;
    private bool stepping, stopAsked;

    /// <summary>What the step waits on: null for one frame, or a wait object.</summary>
    protected object? wait;

    object? IEnumerator.Current => wait;

    public bool MoveNext()
    {
        if (!taken) throw new InvalidOperationException($"{GetType().Name} was stepped after it went back to its pool.");
        wait = null;
        bool more;
        stepping = true;
        try
        {
            more = Step();
        }
        finally
        {
            stepping = false;
        }
        if (stopAsked)
        {
            stopAsked = false;
            if (more) OnStopped();
            GiveBack();
            return false;
        }
        if (!more) GiveBack();
        return more;
    }

    /// <summary>The next step; true to wait (see <see cref="wait"/>), false when the run is over.</summary>
    protected abstract bool Step();

    /// <summary>The routine was stopped before its end: undo what a finally block would.</summary>
    protected virtual void OnStopped() { }

    /// <summary>Drops references to other objects when the run ends, so the pool keeps nothing alive.</summary>
    protected virtual void Clear() { }

    public void Dispose()
    {
        if (!taken) return;
        if (stepping)
        {
            stopAsked = true;
            return;
        }
        OnStopped();
        GiveBack();
    }

    public void Reset() => throw new NotSupportedException();

    private void GiveBack()
    {
        Clear();
        wait = null;
        pool!.Return(this);
    }
}

/// <summary>The non-generic side of a pool of routine bodies.</summary>
public abstract class StepPool
{
    internal abstract void Return(PooledSteps steps);
}

/// <summary>Routine bodies of one kind, made on demand and reused once their run has ended.</summary>
public sealed class StepPool<T>(Func<T> create) : StepPool where T : PooledSteps
{
    private readonly Stack<T> free = new();

    /// <summary>Makes <paramref name="count"/> bodies ahead, so that the busiest moment of a round finds them ready.</summary>
    public StepPool<T> Warm(int count)
    {
        while (free.Count < count)
        {
            var s = create();
            s.pool = this;
            free.Push(s);
        }
        return this;
    }

    public T Take()
    {
        var s = free.Count > 0 ? free.Pop() : create();
        if (s.pool is not null && s.pool != this) throw new InvalidOperationException("That body belongs to another pool.");
        s.pool = this;
        s.taken = true;
        return s;
    }

    internal override void Return(PooledSteps steps)
    {
        if (steps.pool != this) throw new InvalidOperationException("That body belongs to another pool.");
        if (!steps.taken) throw new InvalidOperationException("That body is back in its pool already.");
        steps.taken = false;
        free.Push((T)steps);
    }
}
