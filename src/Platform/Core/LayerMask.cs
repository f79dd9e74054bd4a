namespace MarblePeakRun.Platform.Core;

/// <summary>A set of physics layers as a bit mask (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);
    public static readonly LayerMask Everything = new(-1);

    public bool Contains(int layer) => layer >= 0 && layer < Layers.Count && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        int v = 0;
        foreach (int l in layers)
        {
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static LayerMask GetMask(params ReadOnlySpan<string> names)
    {
        int v = 0;
        foreach (string n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0)
            {
                v |= 1 << l;
            }
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
}
