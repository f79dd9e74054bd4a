namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Destroys an object after a wait in game time, as a reusable routine body. An object from a pool
/// that went back to it during the wait (and may be in play again for someone else) is left alone.
/// </summary>
public sealed class DelayedDestroy : RoutineBody<DelayedDestroy>
{
    private SceneObject? _target;
    private int _generation;
    private float _seconds;
    private bool _waited;

    /// <summary>Waits <paramref name="seconds"/>, then destroys the object if it is still the same use of it.</summary>
    public static DelayedDestroy After(float seconds, SceneObject target)
    {
        var body = Rent();
        body._target = target;
        body._generation = target.Generation;
        body._seconds = seconds;
        return body;
    }

    protected override bool Step()
    {
        if (!_waited)
        {
            _waited = true;
            WaitSeconds(_seconds);
            return true;
        }
        var target = _target!;
        if (target.Generation == _generation)
        {
            target.Engine.Destroy(target);
        }
        return false;
    }

    protected override void Clear()
    {
        _target = null;
        _generation = 0;
        _seconds = 0f;
        _waited = false;
    }
}
