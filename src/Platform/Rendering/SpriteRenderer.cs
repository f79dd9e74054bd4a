using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform. A negative scale flips it.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint; lives in the material so blinking code can change it.</summary>
    public Material Material { get; set; } = new();

    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Changes whenever the object or a parent moves, turns or scales, so hosts can cache world bounds.</summary>
    public int TransformVersion { get; private set; }

    internal override void OnTransformChanged() => TransformVersion++;

    internal override bool CanBeReused => true;

    internal override object? CaptureForReuse() => new Look(Sprite, Material, Material.Color, SortingOrder, FlipX, FlipY);

    internal override void RestoreForReuse(object? state)
    {
        var look = (Look)state!;
        Sprite = look.Sprite;
        Material = look.Material;
        Material.Color = look.Color;
        SortingOrder = look.SortingOrder;
        FlipX = look.FlipX;
        FlipY = look.FlipY;
    }

    internal override void Attach() => Engine.Rendering.Add(this);

    internal override void Detach() => Engine.Rendering.Remove(this);

    private sealed record Look(Sprite? Sprite, Material Material, Color Color, int SortingOrder, bool FlipX, bool FlipY);
}
