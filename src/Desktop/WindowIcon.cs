using MarblePeakRun.Platform;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Gives the window the game's icon (made by tools/ArtGen, kept in content/icons): the task bar and
/// the window switcher show it instead of a blank. Several sizes are handed over, so each place
/// picks the one that fits without scaling. A missing or unreadable icon costs only the icon.
/// </summary>
internal static class WindowIcon
{
    public const string Folder = "icons";

    /// <summary>The sizes handed to the window, smallest first.</summary>
    public static readonly int[] Sizes = [32, 64, 128];

    public static string FileName(int size) => $"marblepeakrun-{size}.png";

    public static unsafe void Apply(string contentRoot, Log log)
    {
        var images = new List<Image>(Sizes.Length);
        try
        {
            foreach (int size in Sizes)
            {
                string path = Path.Combine(contentRoot, Folder, FileName(size));
                if (!File.Exists(path))
                {
                    continue;
                }
                var image = Raylib.LoadImage(path);
                if (!Raylib.IsImageValid(image))
                {
                    continue;
                }
                // The window system takes 32-bit RGBA pixels only.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Warning($"Window icon not set: no readable {FileName(Sizes[0])} or larger in {Path.Combine(contentRoot, Folder)}");
                return;
            }
            var array = images.ToArray();
            fixed (Image* first = array)
            {
                Raylib.SetWindowIcons(first, array.Length);
            }
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
