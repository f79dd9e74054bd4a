namespace MarblePeakRun.Platform.Content;

/// <summary>
/// A content file (template, scene, atlas) that cannot be loaded. The message is one line naming
/// the file and the field at fault, e.g. "templates/World1/Map1_3.json: component BoxCollider2D has no field 'Sise'".
/// </summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string file, string field, string message)
        : base(Log.OneLine($"{file}: {message}")) // names and values quoted from the file may hold line breaks
    {
        File = file;
        Field = field;
    }

    /// <summary>The file relative to the content folder ("templates/Coin.json").</summary>
    public string File { get; }

    /// <summary>The field or key at fault ("BoxCollider2D.Size"); empty when the whole file is at fault.</summary>
    public string Field { get; }
}
