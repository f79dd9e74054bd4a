using System.Collections;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// A routine written as a small step machine instead of an iterator method, so that the object can be
/// used again: <see cref="RoutineBody{T}.Rent"/> hands out a body from its type's pool, and the body goes
/// back by itself when its routine ends or is stopped. Start it with <see cref="Behaviour.RunRoutine"/>
/// (or yield it from another routine) and keep no reference to it afterwards.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private readonly WaitForSeconds _wait = new(0f);
    private bool _inPool;

    /// <summary>What the last step yielded: null (next frame), a wait, or a nested routine.</summary>
    public object? Current { get; private set; }

    /// <summary>Runs the next step; false when the routine is over.</summary>
    public bool MoveNext()
    {
        Current = null;
        return Step();
    }

    void IEnumerator.Reset() => throw new NotSupportedException("A routine body restarts through Rent");

    /// <summary>One step: set what to wait for (<see cref="WaitSeconds"/>, <see cref="Yield"/>) and return true, or return false at the end.</summary>
    protected abstract bool Step();

    /// <summary>Drops every reference the body holds and puts its fields back to the start, before it goes back to its pool.</summary>
    protected abstract void Clear();

    /// <summary>Waits that many seconds of game time before the next step (one wait object per body).</summary>
    protected void WaitSeconds(float seconds)
    {
        _wait.Seconds = seconds;
        Current = _wait;
    }

    /// <summary>Waits for anything a routine may yield (a nested routine, another wait).</summary>
    protected void Yield(object? what) => Current = what;

    internal void Release()
    {
        if (_inPool)
        {
            return;
        }
        Current = null;
        Clear();
        _inPool = true;
        ReturnToPool();
    }

    internal void TakenFromPool() => _inPool = false;

    private protected abstract void ReturnToPool();
}

/// <summary>A routine body with a pool of its own type. Each thread keeps its own pool (engines run side by side in tests).</summary>
public abstract class RoutineBody<T> : RoutineBody where T : RoutineBody<T>, new()
{
    [ThreadStatic]
    private static Stack<T>? _pool;

    /// <summary>A body at its start: a pooled one, or a new one when the pool is empty.</summary>
    public static T Rent()
    {
        var pool = _pool ??= new Stack<T>();
        var body = pool.Count > 0 ? pool.Pop() : new T();
        body.TakenFromPool();
        return body;
    }

    private protected sealed override void ReturnToPool() => (_pool ??= new Stack<T>()).Push((T)this);
}
