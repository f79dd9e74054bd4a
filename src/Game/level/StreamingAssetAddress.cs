namespace MarblePeakRun.Game.Level;

/// <summary>
/// The address of a streaming asset (a level file) on each kind of build: a scheme and folder in
/// front of the file name, from the application's data path or its streaming-assets path.
/// </summary>
public static class StreamingAssetAddress
{
    private enum Root
    {
        None,
        DataPath,
        StreamingPath,
    }

    private static readonly Dictionary<StreamingPlatform, (string Prefix, Root Root, string Folder)> Forms = new()
    {
        [StreamingPlatform.Android] = ("jar:file://", Root.DataPath, "!/assets/"),
        [StreamingPlatform.WebGL] = ("", Root.None, "StreamingAssets/"),
        [StreamingPlatform.MacPlayer] = ("file://", Root.DataPath, "/Data/StreamingAssets/"),
        [StreamingPlatform.IOS] = ("file://", Root.StreamingPath, "/"),
        [StreamingPlatform.Other] = ("file://", Root.DataPath, "/StreamingAssets/"),
    };

    public static string For(string filename, StreamingPlatform platform, string dataPath, string streamingAssetsPath)
    {
        if (!Forms.TryGetValue(platform, out var form))
        {
            form = Forms[StreamingPlatform.Other];
        }
        string root = form.Root switch
        {
            Root.DataPath => ToUrlPath(dataPath),
            Root.StreamingPath => ToUrlPath(streamingAssetsPath),
            _ => "",
        };
        return form.Prefix + root + form.Folder + filename;
    }

    /// <summary>
    /// A local path as it may stand in a file address. Where the backslash separates folders it
    /// becomes a slash; elsewhere it is a letter of a folder name and is escaped like the characters
    /// that would end the path.
    /// </summary>
    internal static string ToUrlPath(string path, char separator)
    {
        var text = new System.Text.StringBuilder(path.Length + 8);
        foreach (char c in path)
        {
            switch (c)
            {
                case '\\' when separator == '\\':
                    text.Append('/');
                    break;
                case '\\':
                    text.Append("%5C");
                    break;
                case '%':
                    text.Append("%25");
                    break;
                case '#':
                    text.Append("%23");
                    break;
                case '?':
                    text.Append("%3F");
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }
        return text.ToString();
    }

    private static string ToUrlPath(string path) => ToUrlPath(path, Path.DirectorySeparatorChar);
}
