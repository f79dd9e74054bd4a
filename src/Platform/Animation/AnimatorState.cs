using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// One state of a layer: a clip of sprite frames shown at <see cref="Fps"/>, and the transitions
/// that leave it. A state without frames shows nothing of its own (a lower layer's look stays).
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Sprite[] frames, float fps, bool loop)
    {
        Name = name;
        FrameArray = frames;
        Fps = fps;
        Loop = loop;
        Duration = frames.Length > 0 && fps > 0f ? frames.Length / fps : 0f;
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames => FrameArray;

    public float Fps { get; }

    public bool Loop { get; }

    /// <summary>Seconds one pass of the clip lasts; 0 for a still picture or an empty state.</summary>
    public float Duration { get; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => TransitionArray;

    internal Sprite[] FrameArray { get; }

    internal AnimatorStateTransition[] TransitionArray { get; set; } = Array.Empty<AnimatorStateTransition>();

    public override string ToString() => Name;
}
