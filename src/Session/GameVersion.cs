using System.Reflection;

namespace MarblePeakRun.Session;

/// <summary>
/// What --version prints: the game's version (the build's Version property, with the commit it was
/// built from when the build knew it) and the version of the content folder the game would play.
/// The content may be swapped (MARBLEPEAKRUN_CONTENT), so its version is read from the folder itself.
/// </summary>
public static class GameVersion
{
    /// <summary>The content folder's version file: one line.</summary>
    public const string ContentFile = "version.txt";

    private const int ShownCommitLength = 7;

    /// <summary>The game's version, e.g. "1.0.0" or "1.0.0+4feeb19".</summary>
    public static string Game { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>The content's version from its version file, or a short reason it has none.</summary>
    public static string Content(string contentRoot)
    {
        string path = Path.Combine(contentRoot, ContentFile);
        try
        {
            string first = File.ReadLines(path).FirstOrDefault()?.Trim() ?? string.Empty;
            return first.Length > 0 && first.Length <= 64 ? GameSession.OneLine(first) : $"unknown ({ContentFile} is empty or too long)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"unknown (no {ContentFile})";
        }
    }

    /// <summary>The two lines --version prints.</summary>
    public static string Describe(string contentRoot) =>
        $"Marble Peak Run {Game}{Environment.NewLine}content {Content(contentRoot)} in {contentRoot}";

    private static string Read(Assembly assembly)
    {
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "unknown";
        // A build from a git checkout appends the whole commit id; its first characters name it well enough.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && version.Length > plus + 1 + ShownCommitLength ? version[..(plus + 1 + ShownCommitLength)] : version;
    }
}
