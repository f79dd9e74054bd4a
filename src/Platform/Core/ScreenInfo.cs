namespace MarblePeakRun.Platform.Core;

/// <summary>Size of the game's view in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
