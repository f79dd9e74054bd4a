namespace MarblePeakRun.Tools.ArtGen;

/// <summary>One named picture of an atlas and where its pivot sits (fractions, (0,0) bottom-left).</summary>
public sealed record AtlasFrame(string Name, Canvas Image, double PivotX = 0.5, double PivotY = 0.5)
{
    public int X { get; set; }

    public int Y { get; set; }
}
