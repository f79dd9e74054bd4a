using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// A strip of distant scenery repeated side by side, moving with the camera at <see cref="factor"/>
/// of the camera's own motion (0 stays put on screen like the sky, 1 moves with the tiles), so far
/// layers drift slower than near ones. Sized to the view height; its sprite is the background's.
/// </summary>
public sealed class ParallaxLayer : Behaviour
{
    private const int Copies = 3;

    /// <summary>How fast the strip scrolls on screen against the tiles: 0 stays still like the sky, 1 scrolls with the tiles.</summary>
    public float factor = 0.3f;

    /// <summary>Sorting order of the strip's sprites (behind the tiles).</summary>
    public int sortingOrder = -90;

    public Sprite? jungle;

    public Sprite? cave;

    public Sprite? snow;

    public Sprite? desert;

    public Sprite? castle;

    public Sprite? dawnCastle;

    public Sprite? crystalCave;

    private readonly SpriteRenderer[] _copies = new SpriteRenderer[Copies];
    private Sprite? _sprite;

    public Sprite? Current => _sprite;

    protected override void Awake()
    {
        for (int i = 0; i < Copies; i++)
        {
            var o = Engine.CreateObject(GameObject.Name + i, null);
            _copies[i] = o.AddComponent<SpriteRenderer>();
            _copies[i].SortingOrder = sortingOrder;
        }
    }

    public void Choose(BackgroundKind kind)
    {
        _sprite = kind switch
        {
            BackgroundKind.Jungle => jungle,
            BackgroundKind.Cave => cave,
            BackgroundKind.Snow => snow,
            BackgroundKind.Desert => desert,
            BackgroundKind.DawnCastle => dawnCastle,
            BackgroundKind.CrystalCave => crystalCave,
            _ => castle,
        };
        foreach (var c in _copies)
        {
            c.Sprite = _sprite;
        }
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the copies where the camera sees them; the camera has moved in its own late step.</summary>
    public void Place()
    {
        var camera = Engine.Rendering.MainCamera;
        if (camera == null || _sprite == null)
        {
            return;
        }
        var size = _sprite.WorldSize;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        float scale = camera.VisibleHeight / size.Y;
        float width = size.X * scale;
        var cam = camera.Transform.Position;
        // The strip's origin moves at (1 - factor) of the camera's speed; copies cover the view around it.
        float origin = cam.X * (1f - factor);
        float left = cam.X - camera.VisibleWidth * 0.5f;
        float first = origin + MathF.Floor((left - origin) / width) * width;
        float bottom = cam.Y - camera.VisibleHeight * 0.5f;
        for (int i = 0; i < Copies; i++)
        {
            var t = _copies[i].Transform;
            t.LocalScale = new Vector3(scale, scale, 1f);
            // Sprites are placed by their pivot; the frames are drawn with the pivot at the bottom left.
            t.Position = new Vector3(first + i * width, bottom, 5f);
        }
    }
}
