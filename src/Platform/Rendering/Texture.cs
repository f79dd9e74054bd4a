namespace MarblePeakRun.Platform.Rendering;

/// <summary>
/// A picture: either an image file under content/ (<see cref="SourcePath"/>) or pixels decoded at
/// run time (<see cref="Pixels"/>, RGBA, rows top to bottom). The host uploads it on first use.
/// </summary>
public sealed class Texture
{
    public Texture(string sourcePath, int width, int height)
    {
        SourcePath = sourcePath;
        Width = width;
        Height = height;
    }

    public Texture(int width, int height, byte[] rgbaPixels)
    {
        if (rgbaPixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgbaPixels));
        }
        Width = width;
        Height = height;
        Pixels = rgbaPixels;
    }

    public string? SourcePath { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Pixels { get; }

    /// <summary>Host-side handle (a GPU texture id); the engine never reads it.</summary>
    public object? HostHandle { get; set; }
}
