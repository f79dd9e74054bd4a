namespace MarblePeakRun.Session;

/// <summary>
/// How many whole game frames (of the headless length) a drawn frame steps: as many as the time it
/// covers, with what is left over carried to the next one. A slow frame is caught up on by up to
/// <see cref="MaxPerFrame"/> steps; a longer stall (a window drag, a debugger stop) is not made up
/// for. A run limited to a number of frames never steps past it.
/// </summary>
public sealed class FrameSteps
{
    /// <summary>Game frames one drawn frame may catch up on after a slow one.</summary>
    public const int MaxPerFrame = 4;

    private readonly float _step;
    private float _lag;

    public FrameSteps(float step)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        _step = step;
    }

    /// <param name="elapsed">Time the drawn frame took, in seconds.</param>
    /// <param name="left">Frames the run may still step, when it is limited.</param>
    public int Next(float elapsed, int? left)
    {
        _lag += elapsed;
        int steps = Math.Clamp((int)MathF.Round(_lag / _step), 0, MaxPerFrame);
        _lag = steps == MaxPerFrame ? 0f : _lag - steps * _step;
        if (left.HasValue && steps > left.Value)
        {
            steps = Math.Max(0, left.Value);
        }
        return steps;
    }
}
