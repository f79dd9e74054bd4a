using System.Collections;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Waits N seconds of game time (frozen while the time scale is 0). The length is read each time the
/// wait is yielded, so one wait object can serve every step of a routine, or be set anew between steps.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Waits N seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until the condition is true; tested once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Routine(Behaviour owner, IEnumerator body, bool reused)
    {
        Reused = reused;
        Begin(owner, body);
    }

    public Behaviour Owner { get; private set; } = null!;

    public bool IsRunning { get; private set; }

    /// <summary>Counts the runs this bookkeeping served (a reused routine's handles tell them apart).</summary>
    internal int Run { get; private set; }

    /// <summary>Started without a handle for its caller: the runner uses this object again once it has ended.</summary>
    internal bool Reused { get; }

    public void Stop()
    {
        IsRunning = false;
        _wait = null;
        if (!Reused)
        {
            _stack.Clear();
        }
        // A reused routine keeps its bodies until the runner takes it off its lists: a body that stops
        // its own routine is still running its step, and may only go back to its pool afterwards.
    }

    internal void Begin(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Run++;
        IsRunning = true;
        _wait = null;
        _resumeAt = 0.0;
        _stack.Push(body);
    }

    /// <summary>Puts back every body still on the stack (a routine that was stopped) and lets go of the owner.</summary>
    internal void End()
    {
        while (_stack.Count > 0)
        {
            (_stack.Pop() as RoutineBody)?.Release();
        }
        _wait = null;
        Owner = null!;
    }

    internal bool IsReady(GameTime time)
    {
        switch (_wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return time.TimeAsDouble >= _resumeAt - 1e-7;
            case WaitForSecondsRealtime:
                return time.UnscaledTimeAsDouble >= _resumeAt - 1e-7;
            case WaitUntil until:
                return until.Condition();
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    internal void Advance(GameTime time)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                // A body that stopped its own routine in its last step stays for End to put back.
                if (IsRunning && _stack.Count > 0 && ReferenceEquals(_stack.Peek(), top))
                {
                    _stack.Pop();
                    (top as RoutineBody)?.Release();
                }
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _wait = current;
            if (current is WaitForSeconds w)
            {
                _resumeAt = time.TimeAsDouble + w.Seconds;
            }
            else if (current is WaitForSecondsRealtime r)
            {
                _resumeAt = time.UnscaledTimeAsDouble + r.Seconds;
            }
            return;
        }
        IsRunning = false;
    }
}
