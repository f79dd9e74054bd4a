namespace MarblePeakRun.Platform.Core;

/// <summary>
/// A caller's hold on a routine started with <see cref="Behaviour.RunRoutine"/>. The engine uses the
/// routine's bookkeeping again once it ends, so the handle remembers which run it was started for:
/// it never sees or stops a later routine that got the same bookkeeping.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _run;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _run = routine.Run;
    }

    /// <summary>The routine it was started for is still running.</summary>
    public bool IsRunning => _routine != null && _routine.Run == _run && _routine.IsRunning;

    /// <summary>Stops that routine if it still runs (as <see cref="Routine.Stop"/>); otherwise nothing.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _routine!.Stop();
        }
    }
}
