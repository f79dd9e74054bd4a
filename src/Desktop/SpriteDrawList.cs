using System.Numerics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Turns the scene's sprite renderers into the list of sprites the camera sees, lowest sorting
/// order first (ties in the order the renderers joined). The renderer list is re-sorted only when
/// renderers join or leave or a sorting order changes, and a renderer's world rectangle is worked
/// out again only when its transform or sprite changed, so a still frame of a large level costs
/// one pass of cheap comparisons and no allocation.
/// </summary>
public sealed class SpriteDrawList
{
    // Sorted through a span with one delegate made once: an array sort with a comparer object makes a
    // delegate of its Compare on every call, an allocation each time a sorting order changes in play.
    private static readonly Comparison<Entry> ByOrder = Compare;

    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private int _registryVersion = int.MinValue;
    private RenderRegistry? _registry;
    private SpriteDrawItem[] _items = new SpriteDrawItem[256];

    public int Count { get; private set; }

    /// <summary>Renderers considered (active or not) in the last build.</summary>
    public int Considered => _entryCount;

    public ReadOnlySpan<SpriteDrawItem> Items => _items.AsSpan(0, Count);

    public void Build(RenderRegistry registry, WorldRect view)
    {
        if (!ReferenceEquals(registry, _registry) || registry.Version != _registryVersion)
        {
            Rebuild(registry);
        }
        if (!Emit(view))
        {
            _entries.AsSpan(0, _entryCount).Sort(ByOrder);
            Emit(view);
        }
    }

    private void Rebuild(RenderRegistry registry)
    {
        _registry = registry;
        _registryVersion = registry.Version;
        var sprites = registry.Sprites;
        // Room for every renderer, and as many again for what spawns later, is made when a level's
        // renderers join: a spawn in play then fits, and so does the camera first showing more of
        // them at once than ever before.
        if (_entries.Length < sprites.Count)
        {
            _entries = new Entry[Math.Max(2 * sprites.Count, _entries.Length * 2)];
        }
        if (_items.Length < sprites.Count)
        {
            _items = new SpriteDrawItem[Math.Max(2 * sprites.Count, _items.Length * 2)];
        }
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = sprites.Count;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            _entries[i] = new Entry { Renderer = r, Sequence = i, Order = r.SortingOrder, TransformVersion = r.TransformVersion - 1 };
        }
        _entries.AsSpan(0, _entryCount).Sort(ByOrder);
    }

    /// <summary>Fills the items; false when a sorting order changed and the entries must be sorted first.</summary>
    private bool Emit(WorldRect view)
    {
        Count = 0;
        var registry = _registry!;
        var entries = _entries;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref entries[i];
            var r = e.Renderer;
            if (r.SortingOrder != e.Order)
            {
                for (int j = 0; j < _entryCount; j++)
                {
                    entries[j].Order = entries[j].Renderer.SortingOrder;
                }
                return false;
            }
            var sprite = r.Sprite;
            if (sprite == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            if (r.TransformVersion != e.TransformVersion || !ReferenceEquals(sprite, e.Sprite) || r.FlipX != e.FlipX || r.FlipY != e.FlipY)
            {
                Measure(ref e, sprite);
            }
            if (!view.Overlaps(e.MinX, e.MinY, e.MaxX, e.MaxY))
            {
                continue;
            }
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            ref var item = ref _items[Count++];
            item.Texture = registry.Drawn(sprite.Texture);
            item.SourceX = sprite.X;
            item.SourceY = sprite.Y;
            bool flipX = r.FlipX ^ e.Scale.X < 0f;
            bool flipY = r.FlipY ^ e.Scale.Y < 0f;
            item.SourceWidth = flipX ? -sprite.Width : sprite.Width;
            item.SourceHeight = flipY ? -sprite.Height : sprite.Height;
            item.Position = e.Position;
            item.Size = new Vector2(sprite.Width / sprite.PixelsPerUnit * MathF.Abs(e.Scale.X), sprite.Height / sprite.PixelsPerUnit * MathF.Abs(e.Scale.Y));
            item.Pivot = new Vector2(flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X, flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y);
            item.Rotation = e.Rotation;
            item.Tint = r.Color;
        }
        return true;
    }

    private static void Measure(ref Entry e, Sprite sprite)
    {
        var t = e.Renderer.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        e.TransformVersion = e.Renderer.TransformVersion;
        e.Sprite = sprite;
        e.FlipX = e.Renderer.FlipX;
        e.FlipY = e.Renderer.FlipY;
        e.Position = new Vector2(p.X, p.Y);
        e.Scale = new Vector2(s.X, s.Y);
        e.Rotation = t.EulerAngles.Z;
        float w = sprite.Width / sprite.PixelsPerUnit * MathF.Abs(s.X);
        float h = sprite.Height / sprite.PixelsPerUnit * MathF.Abs(s.Y);
        // A mirrored sprite is mirrored about its pivot, so the rectangle moves with the flip.
        float px = s.X < 0f ^ e.Renderer.FlipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        float py = s.Y < 0f ^ e.Renderer.FlipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        float left = -px * w;
        float bottom = -py * h;
        if (MathF.Abs(e.Rotation % 360f) < 0.001f)
        {
            e.MinX = e.Position.X + left;
            e.MinY = e.Position.Y + bottom;
            e.MaxX = e.MinX + w;
            e.MaxY = e.MinY + h;
        }
        else
        {
            // A turned sprite stays inside the circle around the pivot through its farthest corner.
            float rx = MathF.Max(MathF.Abs(left), MathF.Abs(left + w));
            float ry = MathF.Max(MathF.Abs(bottom), MathF.Abs(bottom + h));
            float radius = MathF.Sqrt(rx * rx + ry * ry);
            e.MinX = e.Position.X - radius;
            e.MinY = e.Position.Y - radius;
            e.MaxX = e.Position.X + radius;
            e.MaxY = e.Position.Y + radius;
        }
    }

    private struct Entry
    {
        public SpriteRenderer Renderer;
        public int Sequence;
        public int Order;
        public int TransformVersion;
        public Sprite? Sprite;
        public bool FlipX;
        public bool FlipY;
        public Vector2 Position;
        public Vector2 Scale;
        public float Rotation;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
    }

    private static int Compare(Entry a, Entry b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
