using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Content;

/// <summary>The repository's content folder, as the game finds it.</summary>
internal static class ShippedContent
{
    public static string Root { get; } = ContentLocator.Find();

    public static string StreamingAssets => Path.Combine(Root, "StreamingAssets");

    /// <summary>File numbers of the shipped level files (LevelN.tmx), in order.</summary>
    public static int[] LevelFiles() =>
        Directory.EnumerateFiles(StreamingAssets, "Level*.tmx")
            .Select(f => Path.GetFileNameWithoutExtension(f)["Level".Length..])
            .Where(s => int.TryParse(s, out _))
            .Select(int.Parse)
            .Order()
            .ToArray();
}
