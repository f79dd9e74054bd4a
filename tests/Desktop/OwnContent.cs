/*
 * Builds a content root whose entries are symbolic links to the shipped ones, except
 * StreamingAssets, which is a real folder so that level files a test writes there stay out of the
 * repository.
 */
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The repository's content linked into a folder, with a StreamingAssets folder of the test's own level files.</summary>
internal static class OwnContent
{
    public static string Create(string parent)
    {
        string root = Directory.CreateDirectory(Path.Combine(parent, "content")).FullName;
        foreach (string entry in Directory.EnumerateFileSystemEntries(ShippedContent.Root))
        {
            string name = Path.GetFileName(entry);
            string target = Path.Combine(root, name);
            if (name == "StreamingAssets")
            {
                Directory.CreateDirectory(target);
                // The shipped .tmx files are left out, so the folder holds just the levels a test
                // adds; files in subfolders are not linked.
                foreach (string tileSet in Directory.EnumerateFiles(entry).Where(f => !f.EndsWith(".tmx", StringComparison.Ordinal)))
                {
                    File.CreateSymbolicLink(Path.Combine(target, Path.GetFileName(tileSet)), tileSet);
                }
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
        return root;
    }

    /// <summary>
    /// Builds the path without creating the file: number 3 gives Level3.tmx.
    /// </summary>
    public static string LevelFile(string content, int fileNumber) => Path.Combine(content, "StreamingAssets", "Level" + fileNumber + ".tmx");
}
