using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Stretches a background sprite so it fills the main camera's view, with <see cref="delta"/> of
/// overlap past the edges. Worked out once, at start.
/// </summary>
public sealed class ScaleBackground : Behaviour
{
    public float delta = 0.1f;

    protected override void Start() => Resize();

    public void Resize()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            return;
        }
        Transform.LocalScale = Vector3.One;
        if (renderer.Sprite == null)
        {
            return;
        }
        var size = renderer.Sprite.WorldSize;
        var camera = Engine.Rendering.MainCamera;
        if (camera == null || size.X <= 0f || size.Y <= 0f || Engine.Screen.Height <= 0)
        {
            return;
        }
        float vh = 2f * camera.OrthographicSize;
        float vw = vh / Engine.Screen.Height * Engine.Screen.Width;
        Transform.LocalScale = new Vector3(vw / size.X + delta, vh / size.Y + delta, 1f);
    }
}
