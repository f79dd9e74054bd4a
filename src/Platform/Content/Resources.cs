using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Resources looked up by path under content/: templates, sprites, audio clips, textures.
/// A missing resource, or one of another kind, yields null.
/// </summary>
public sealed class Resources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, object?> _registered = new(StringComparer.Ordinal);

    internal Resources(Engine engine, string contentRoot)
    {
        _engine = engine;
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>Registers a resource made by code (tests, tools) under a path.</summary>
    public void Register(string path, object resource) => _registered[path] = resource;

    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out var r))
        {
            return r as T;
        }
        return null;
    }
}
