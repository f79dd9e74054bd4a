namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Turns resource paths from data into files under the content folder. Paths come from data files
/// that may be damaged or hostile, so anything that could leave the folder is refused.
/// </summary>
internal static class ContentPaths
{
    /// <summary>True when the relative path is plain: forward slashes, no "..", no root, no drive.</summary>
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Length > 260)
        {
            return false;
        }
        foreach (char c in path)
        {
            if (c == '\\' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full file path of a relative path under the root, or null when it would escape it.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsSafeRelative(relative))
        {
            return null;
        }
        string rootFull = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(rootFull, relative));
        string prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
