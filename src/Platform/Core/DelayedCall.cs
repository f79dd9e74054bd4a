namespace MarblePeakRun.Platform.Core;

/// <summary>
/// The commonest routine as a reusable body: an optional step at once, a wait in game time, then a
/// last step, each a call on one target. Pass static lambdas (they are made once) so that starting it
/// allocates nothing.
/// </summary>
public sealed class DelayedCall<T> : RoutineBody<DelayedCall<T>> where T : class
{
    private T? _target;
    private Action<T>? _first;
    private Action<T>? _then;
    private float _seconds;
    private int _state;

    /// <summary>Waits <paramref name="seconds"/>, then calls <paramref name="then"/> on the target.</summary>
    public static DelayedCall<T> After(float seconds, T target, Action<T> then) => Start(target, null, seconds, then);

    /// <summary>Calls <paramref name="first"/> at once, waits, then calls <paramref name="then"/>.</summary>
    public static DelayedCall<T> Start(T target, Action<T>? first, float seconds, Action<T> then)
    {
        var body = Rent();
        body._target = target;
        body._first = first;
        body._seconds = seconds;
        body._then = then;
        return body;
    }

    protected override bool Step()
    {
        switch (_state)
        {
            case 0:
                _first?.Invoke(_target!);
                WaitSeconds(_seconds);
                _state = 1;
                return true;
            case 1:
                _state = 2;
                _then!(_target!);
                return false;
            default:
                return false;
        }
    }

    protected override void Clear()
    {
        _target = null;
        _first = null;
        _then = null;
        _seconds = 0f;
        _state = 0;
    }
}
