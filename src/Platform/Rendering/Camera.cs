using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>An orthographic camera: it sees 2 × <see cref="OrthographicSize"/> world units in height.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 7.5f;

    public Color BackgroundColor { get; set; } = new(0.36f, 0.58f, 0.99f, 1f);

    /// <summary>Width over height of the view (the screen's).</summary>
    public float Aspect => Engine.Screen.Aspect;

    public float VisibleHeight => OrthographicSize * 2f;

    public float VisibleWidth => VisibleHeight * Aspect;

    internal override void Attach() => Engine.Rendering.Add(this);

    internal override void Detach() => Engine.Rendering.Remove(this);
}
