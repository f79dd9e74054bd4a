namespace MarblePeakRun.Platform.Core;

/// <summary>Finds the installed content folder: beside the executable, or the repository's content/.</summary>
public static class ContentLocator
{
    /// <summary>Names another content folder (used when it is an existing folder).</summary>
    public const string EnvironmentVariable = "MARBLEPEAKRUN_CONTENT";

    public static string Find()
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "MarblePeakRun.sln")))
            {
                return candidate;
            }
        }
        return beside;
    }
}
