using System.Collections;

namespace MarblePeakRun.Platform.Core;

/// <summary>Runs every component's timed routines once per frame, after the late per-frame steps.</summary>
public sealed class RoutineRunner
{
    // Routines started without a handle, ended and ready to run another body (per thread, like the bodies).
    [ThreadStatic]
    private static Stack<Routine>? _spare;

    private readonly Engine _engine;
    // Room for a level's worth of routines from the start: no list grows during play.
    private readonly List<Routine> _running = new(64);
    private readonly List<Routine> _started = new(32);

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count + _started.Count;

    internal Routine Start(Behaviour owner, IEnumerator body) => Begin(new Routine(owner, body, reused: false));

    /// <summary>Starts a routine nobody holds a handle to: its object is used again once it ends.</summary>
    internal RoutineHandle Run(Behaviour owner, IEnumerator body)
    {
        var spare = _spare ??= new Stack<Routine>();
        Routine routine;
        if (spare.Count > 0)
        {
            routine = spare.Pop();
            routine.Begin(owner, body);
        }
        else
        {
            routine = new Routine(owner, body, reused: true);
        }
        var handle = new RoutineHandle(routine);
        if (!Begin(routine).IsRunning)
        {
            Recycle(routine);
        }
        return handle;
    }

    private Routine Begin(Routine routine)
    {
        var owner = routine.Owner;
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
        // Ended routines leave the list in order; the reusable ones go back to the spares.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning)
            {
                _running[kept++] = r;
            }
            else
            {
                Recycle(r);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private static void Recycle(Routine r)
    {
        if (r.Reused)
        {
            r.End();
            (_spare ??= new Stack<Routine>()).Push(r);
        }
    }

    internal void Clear()
    {
        foreach (var r in _running)
        {
            r.Stop();
            Recycle(r);
        }
        foreach (var r in _started)
        {
            r.Stop();
            Recycle(r);
        }
        _running.Clear();
        _started.Clear();
    }
}
