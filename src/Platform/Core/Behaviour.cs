using System.Collections;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Base of the game's own components ("script components"). The engine calls, per frame:
/// Start (once, before the first Update), FixedUpdate (0..n times at the physics step),
/// Update, LateUpdate, then resumes routines; trigger events arrive from the physics step.
/// Only overridden hooks cost anything: the engine lists each kind of hook separately.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    public GameTime Time => Engine.Time;

    public Log Log => Engine.Log;

    /// <summary>Start step: before the object's first per-frame step.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Late per-frame step: after every component's per-frame step.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Physics step, every 0.02 s of game time.</summary>
    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>Immediate-mode interface pass.</summary>
    protected virtual void OnGUI(Gui gui)
    {
    }

    internal override bool CanBeReused => FieldCopier.For(GetType()) != null;

    /// <summary>An unconstructed copy holding this script's own field values.</summary>
    internal override object? CaptureForReuse()
    {
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(GetType());
        FieldCopier.For(GetType())!(copy, this);
        return copy;
    }

    internal override void RestoreForReuse(object? state) => FieldCopier.For(GetType())!(this, state!);

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);

    internal void CallTriggerExit(Collider2D other) => OnTriggerExit2D(other);

    internal void CallOnGUI(Gui gui) => OnGUI(gui);

    /// <summary>
    /// Starts a timed routine on this component. It runs at once up to its first wait and then
    /// after the late per-frame steps of later frames; it ends when this object is deactivated or destroyed.
    /// Yield null (one frame), <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, another routine or a nested enumerator.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a timed routine that no caller holds a handle to (it ends by itself, with the object, or
    /// through <see cref="StopAllRoutines"/>). The engine uses its bookkeeping again, and a
    /// <see cref="RoutineBody"/> goes back to its pool when it ends: nothing is allocated once warm.
    /// The handle it returns can stop this run of it, and only this one.
    /// </summary>
    public RoutineHandle RunRoutine(IEnumerator routine) => Engine.Routines.Run(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
