using System.Collections;

namespace MarblePeakRun.Platform.Core;

/// <summary>Waits N seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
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

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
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
                _stack.Pop();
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
