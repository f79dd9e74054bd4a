using System.Collections;

namespace MarblePeakRun.Platform.Core;

/// <summary>Runs every component's timed routines once per frame, after the late per-frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count + _started.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        try
        {
            routine.Advance(_engine.Time);
        }
        catch (Exception e)
        {
            routine.Stop();
            _engine.ReportException(e, owner);
        }
        if (routine.IsRunning)
        {
            _started.Add(routine);
        }
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
        foreach (var r in _started)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Step()
    {
        // Routines started during this frame first resume on the next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning)
            {
                continue;
            }
            var owner = r.Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            try
            {
                if (r.IsReady(_engine.Time))
                {
                    r.Advance(_engine.Time);
                }
            }
            catch (Exception e)
            {
                r.Stop();
                _engine.ReportException(e, owner);
            }
        }
        _running.AddRange(_started);
        _started.Clear();
        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        foreach (var r in _running)
        {
            r.Stop();
        }
        foreach (var r in _started)
        {
            r.Stop();
        }
        _running.Clear();
        _started.Clear();
    }
}
