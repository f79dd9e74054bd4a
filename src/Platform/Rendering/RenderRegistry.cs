using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>Everything drawable, kept as lists the host walks each frame.</summary>
public sealed class RenderRegistry
{
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<UIElement> _widgets = new();
    private readonly List<Animator> _animators = new();
    // Sheets drawn in another sheet's place (a level's own look over a shared tile set); a level has one or two.
    private readonly List<(Texture Shown, Texture Instead)> _drawnInstead = new();

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<UIElement> Widgets => _widgets;

    /// <summary>Incremented whenever a renderer joins or leaves, so hosts can rebuild caches.</summary>
    public int Version { get; private set; }

    /// <summary>The camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
                if (c.GameObject.Tag == "MainCamera")
                {
                    return c;
                }
                // Remembers only the earliest enabled camera, while the loop goes on because a
                // tagged one further back still wins. With none enabled the result is null.
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>
    /// Draws <paramref name="instead"/> wherever a sprite cuts its picture from <paramref name="shown"/>:
    /// the same rectangles of another sheet of the same layout. Only the picture changes; the sprites,
    /// their sizes and everything the game reads of them stay as they are.
    /// </summary>
    public void DrawInstead(Texture shown, Texture instead)
    {
        StopDrawingInstead(shown);
        if (!ReferenceEquals(shown, instead))
        {
            _drawnInstead.Add((shown, instead));
            // Hosts upload what is drawn when the version moves, not when a picture first comes into view.
            Version++;
        }
    }

    /// <summary>Draws <paramref name="shown"/> as itself again.</summary>
    public void StopDrawingInstead(Texture shown)
    {
        for (int i = _drawnInstead.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_drawnInstead[i].Shown, shown))
            {
                _drawnInstead.RemoveAt(i);
                Version++;
            }
        }
    }

    /// <summary>The picture a host draws for a sprite cut from <paramref name="texture"/>.</summary>
    public Texture Drawn(Texture texture)
    {
        for (int i = 0; i < _drawnInstead.Count; i++)
        {
            if (ReferenceEquals(_drawnInstead[i].Shown, texture))
            {
                return _drawnInstead[i].Instead;
            }
        }
        return texture;
    }

    internal void Add(SpriteRenderer r) => Join(_sprites, r);

    internal void Remove(SpriteRenderer r) => Leave(_sprites, r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(UIElement w) => Join(_widgets, w);

    internal void Remove(UIElement w) => Leave(_widgets, w);

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    /// <summary>Room for that many more of each kind, so that they join without a list growing.</summary>
    internal void Reserve(int more)
    {
        // EnsureCapacity takes a total, not an increment: with 10 sprites and more = 5 it asks for
        // room for 15.
        _sprites.EnsureCapacity(_sprites.Count + more);
        _cameras.EnsureCapacity(_cameras.Count + more);
        _widgets.EnsureCapacity(_widgets.Count + more);
        _animators.EnsureCapacity(_animators.Count + more);
    }

    internal void StepAnimators(float dt)
    {
        // Count is read again on each turn, so an animator added during a Step is stepped in this
        // same pass, where a foreach would throw.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled)
            {
                a.Step(dt);
            }
        }
    }

    private void Join<T>(List<T> list, T item)
    {
        list.Add(item);
        Version++;
    }

    private void Leave<T>(List<T> list, T item)
    {
        list.Remove(item);
        // Rises even when the item was not in the list.
        Version++;
    }
}
