namespace MarblePeakRun.Platform.Content;

/// <summary>What a template or scene is being read for: its file, the resources it refers to, and the warnings found.</summary>
internal sealed class CompileScope
{
    public CompileScope(string file, Resources resources)
    {
        File = file;
        Resources = resources;
    }

    /// <summary>The file relative to the content folder, as messages name it.</summary>
    public string File { get; }

    public Resources Resources { get; }

    /// <summary>The object node being read ("" for a template's root), for messages.</summary>
    public string NodePath { get; set; } = string.Empty;

    /// <summary>Unresolved references, one line each (file and field named).</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Template paths referred to, with the message to give when one is missing.</summary>
    public List<(string Path, string Message)> TemplateRefs { get; } = new();

    public string Describe(string field, string message) => $"{File}: {Prefix(field)}{message}";

    /// <summary>The prefix of messages about one field, for problems found while instantiating.</summary>
    public string Where(string field) => Describe(field, string.Empty).TrimEnd(' ', ':');

    public ContentLoadException Fail(string field, string message) => new(File, field, Prefix(field) + message);

    /// <summary>A failure message that already names the field in its own words.</summary>
    public ContentLoadException FailPlain(string field, string message) => new(File, field, Prefix(string.Empty) + message);

    /// <summary>"object 'path': field: ", leaving out what is empty.</summary>
    private string Prefix(string field)
    {
        string node = NodePath.Length > 0 ? $"object '{NodePath}': " : string.Empty;
        return field.Length > 0 ? $"{node}{field}: " : node;
    }

    public void Warn(string field, string message) => Warnings.Add(Describe(field, message));
}
