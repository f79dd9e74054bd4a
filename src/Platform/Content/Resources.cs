using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Resources looked up by path under the content folder, each read once and cached:
/// templates (templates/&lt;path&gt;.json), sprites ("atlas#frame" from sprites/&lt;atlas&gt;.json),
/// audio clips (sounds/&lt;name&gt;.wav or .ogg), textures (&lt;path&gt;.png) and animator controllers
/// (animators/&lt;name&gt;.json). A missing resource, or one of another kind, yields null; a damaged
/// file is logged once as one line naming the file and field. Main thread only.
/// </summary>
public sealed class Resources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, object?> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Template? Template, string? Error, string Field)> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SpriteAtlas? Atlas, string? Error)> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Texture? Texture, string? Error)> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorController? Controller, string? Error)> _animators = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    internal Resources(Engine engine, string contentRoot)
    {
        _engine = engine;
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>Registers a resource made by code (tests, tools) under a path; it wins over content files.</summary>
    public void Register(string path, object resource) => _registered[path] = resource;

    /// <summary>The resource of that kind at that path, or null when there is none (or it is damaged).</summary>
    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_registered.TryGetValue(path, out var r))
        {
            return r as T;
        }
        var t = typeof(T);
        if (t == typeof(Template))
        {
            return LoadTemplate(path) as T;
        }
        if (t == typeof(Sprite))
        {
            return LoadSprite(path) as T;
        }
        if (t == typeof(AudioClip))
        {
            return LoadClip(path) as T;
        }
        if (t == typeof(Texture))
        {
            return LoadTexture(path) as T;
        }
        if (t == typeof(AnimatorController))
        {
            return LoadAnimator(path) as T;
        }
        return null;
    }

    /// <summary>
    /// The template at that path, or a <see cref="ContentLoadException"/> saying why not (missing,
    /// outside the content folder, or damaged with file and field named). For tools and tests.
    /// </summary>
    public Template LoadTemplateOrThrow(string path)
    {
        if (_registered.TryGetValue(path, out var r) && r is Template registered)
        {
            return registered;
        }
        string file = $"templates/{path}.json";
        var t = LoadTemplate(path);
        if (t != null)
        {
            return t;
        }
        if (_templates.TryGetValue(path, out var entry) && entry.Error != null)
        {
            throw new ContentLoadException(file, entry.Field, StripFile(entry.Error, file));
        }
        if (!ContentPaths.IsSafeRelative(path))
        {
            throw new ContentLoadException(file, string.Empty, "the path leaves the content folder");
        }
        throw new ContentLoadException(file, string.Empty, "file not found");
    }

    /// <summary>
    /// Reads every template under templates/ and returns one line per problem: files that fail to load,
    /// and references (templates, sprites, clips, animators) that do not resolve. Empty when all is well.
    /// </summary>
    public IReadOnlyList<string> ValidateAllTemplates()
    {
        var problems = new List<string>();
        foreach (string path in ListResources("templates", ".json"))
        {
            var t = LoadTemplate(path);
            if (t == null)
            {
                problems.Add(_templates.TryGetValue(path, out var e) && e.Error != null ? e.Error : $"templates/{path}.json: cannot be read");
                continue;
            }
            problems.AddRange(t.Warnings);
            CheckReferences(t.References, problems);
        }
        return problems;
    }

    /// <summary>Reads every scene under scenes/ and returns one line per problem, like <see cref="ValidateAllTemplates"/>.</summary>
    public IReadOnlyList<string> ValidateAllScenes()
    {
        var problems = new List<string>();
        foreach (string name in ListResources("scenes", ".json"))
        {
            var scene = LoadScene(name, out string? error);
            if (scene == null)
            {
                problems.Add(error ?? $"scenes/{name}.json: cannot be read");
                continue;
            }
            problems.AddRange(scene.Warnings);
            CheckReferences(scene.References, problems);
        }
        return problems;
    }

    /// <summary>Every template, scene, atlas and animator controller checked; one line per problem.</summary>
    public IReadOnlyList<string> ValidateAllContent()
    {
        var problems = new List<string>();
        foreach (string atlas in ListResources("sprites", ".json"))
        {
            var (a, error) = LoadAtlas(atlas);
            if (a == null)
            {
                problems.Add(error!);
            }
            else
            {
                problems.AddRange(a.Warnings);
            }
        }
        foreach (string name in ListResources("animators", ".json"))
        {
            LoadAnimator(name);
            if (_animators.TryGetValue(name, out var e) && e.Error != null)
            {
                problems.Add(e.Error);
            }
        }
        problems.AddRange(ValidateAllTemplates());
        problems.AddRange(ValidateAllScenes());
        return problems;
    }

    /// <summary>Forgets everything read, so changed files are read again (tools).</summary>
    public void ClearCache()
    {
        _templates.Clear();
        _scenes.Clear();
        _atlases.Clear();
        _textures.Clear();
        _clips.Clear();
        _animators.Clear();
        _refused.Clear();
    }

    internal void Warn(string line) => _engine.Log.Warning(line);

    /// <summary>
    /// True when a path from data was refused for leaving the content folder; that refusal was the one
    /// log line about it, so the place that named it need not add a second.
    /// </summary>
    internal bool WasRefused(string path)
    {
        int hash = path.IndexOf('#');
        return _refused.Contains(hash > 0 ? path[..hash] : path);
    }

    internal void WarnAll(IEnumerable<string> lines)
    {
        foreach (var l in lines)
        {
            _engine.Log.Warning(l);
        }
    }

    /// <summary>The scene file scenes/&lt;name&gt;.json read (and cached), or null with a one-line reason.</summary>
    internal SceneDefinition? LoadScene(string name, out string? error)
    {
        if (_scenes.TryGetValue(name, out var cached))
        {
            error = null;
            return cached;
        }
        string file = $"scenes/{name}.json";
        // No log line here: the scene loader gives the one line, with this reason.
        string? full = ContentPaths.IsSafeRelative(name) ? ContentPaths.Resolve(ContentRoot, file) : null;
        if (full == null)
        {
            error = $"Scene not found: {name} (the name leaves the content folder)";
            return null;
        }
        if (!File.Exists(full))
        {
            error = $"Scene not found: {name} ({file})";
            return null;
        }
        try
        {
            var scene = SceneDefinition.Compile(File.ReadAllBytes(full), name, file, this);
            WarnAll(scene.Warnings);
            _scenes[name] = scene;
            error = null;
            return scene;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = ReadFailure(file, e);
        }
        return null;
    }

    private void CheckReferences(IReadOnlyList<(string Path, string Message)> references, List<string> problems)
    {
        foreach (var (path, message) in references)
        {
            if (Load<Template>(path) == null)
            {
                problems.Add(message);
            }
        }
    }

    /// <summary>
    /// The one line for a content file that could not be read: the reader's own message for damaged
    /// data, else what went wrong. Whatever reading runs into, the game goes on without the file.
    /// </summary>
    private static string ReadFailure(string file, Exception e) => e switch
    {
        ContentLoadException => e.Message,
        IOException or UnauthorizedAccessException => $"{file}: cannot be read: {e.Message}",
        _ => $"{file}: cannot be read: {e.GetType().Name}: {e.Message}",
    };

    private static string StripFile(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

    /// <summary>Resource paths (relative, forward slashes, without the extension) of the files in a content folder.</summary>
    private List<string> ListResources(string folder, string extension)
    {
        var result = new List<string>();
        string dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir))
        {
            return result;
        }
        foreach (string f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/');
            result.Add(rel[..^extension.Length]);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>The full path of a file under the content folder, or null (logged once) when the path from data would leave it.</summary>
    private string? Resolve(string relativeFile, string requested)
    {
        string? full = ContentPaths.IsSafeRelative(requested) ? ContentPaths.Resolve(ContentRoot, relativeFile) : null;
        if (full == null && _refused.Add(requested))
        {
            _engine.Log.Warning($"Refused resource path '{requested}': it leaves the content folder");
        }
        return full;
    }

    private Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var cached))
        {
            return cached.Template;
        }
        string file = $"templates/{path}.json";
        string? full = Resolve(file, path);
        (Template?, string?, string) entry = (null, null, string.Empty);
        if (full != null && File.Exists(full))
        {
            try
            {
                var t = Template.Compile(File.ReadAllBytes(full), path, file, this);
                entry = (t, null, string.Empty);
                // Cached before the warnings go out, so nothing in between can read the file twice.
                _templates[path] = entry;
                WarnAll(t.Warnings);
                return t;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                entry = (null, ReadFailure(file, e), (e as ContentLoadException)?.Field ?? string.Empty);
            }
            _engine.Log.Error(entry.Item2!);
        }
        _templates[path] = entry;
        return null;
    }

    private Sprite? LoadSprite(string path)
    {
        int hash = path.IndexOf('#');
        if (hash <= 0 || hash == path.Length - 1)
        {
            return null;
        }
        var (atlas, _) = LoadAtlas(path[..hash]);
        return atlas?.Frame(path[(hash + 1)..]);
    }

    private (SpriteAtlas? Atlas, string? Error) LoadAtlas(string name)
    {
        if (_atlases.TryGetValue(name, out var cached))
        {
            return cached;
        }
        string file = $"sprites/{name}.json";
        string? full = Resolve(file, name);
        (SpriteAtlas?, string?) entry = (null, null);
        if (full == null || !File.Exists(full))
        {
            entry = (null, $"{file}: file not found");
        }
        else
        {
            string folder = Path.GetDirectoryName($"sprites/{name}")!.Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                var atlas = SpriteAtlas.Load(File.ReadAllBytes(full), name, file, png => TextureFile($"{folder}/{png}", png));
                WarnAll(atlas.Warnings);
                entry = (atlas, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                entry = (null, ReadFailure(file, e));
            }
            if (entry.Item1 == null)
            {
                _engine.Log.Error(entry.Item2!);
            }
        }
        _atlases[name] = entry;
        return entry;
    }

    private Texture? LoadTexture(string path)
    {
        if (!ContentPaths.IsSafeRelative(path))
        {
            Resolve(path, path);
            return null;
        }
        string file = Path.HasExtension(path) ? path : path + ".png";
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        bool firstLook = !_textures.ContainsKey(file);
        var (texture, error) = TextureFile(file, path);
        // Said once, when the file is first looked at; a missing picture is just none.
        if (firstLook && texture == null && error != null && error != "file not found")
        {
            _engine.Log.Error($"{file}: {error}");
        }
        return texture;
    }

    /// <summary>One texture per PNG file, shared by an atlas and direct lookups.</summary>
    private (Texture? Texture, string? Error) TextureFile(string relativeFile, string requested)
    {
        if (_textures.TryGetValue(relativeFile, out var cached))
        {
            return cached;
        }
        (Texture?, string?) entry;
        string? full = ContentPaths.IsSafeRelative(requested) ? ContentPaths.Resolve(ContentRoot, relativeFile) : null;
        if (full == null)
        {
            // The caller's one line (the atlas, or the texture lookup) gives this reason.
            entry = (null, "the path leaves the content folder");
        }
        else
        {
            var size = PngHeader.ReadSize(full, out string? error);
            entry = size is var (w, h) ? (new Texture(full, w, h), null) : (null, error);
        }
        _textures[relativeFile] = entry;
        return entry;
    }

    private AudioClip? LoadClip(string name)
    {
        if (_clips.TryGetValue(name, out var cached))
        {
            return cached;
        }
        AudioClip? clip = null;
        foreach (string ext in new[] { ".wav", ".ogg" })
        {
            string? full = Resolve($"sounds/{name}{ext}", name);
            if (full == null)
            {
                break;
            }
            if (File.Exists(full))
            {
                string fileName = name[(name.LastIndexOf('/') + 1)..];
                clip = new AudioClip(name, full) { Stream = fileName.StartsWith("music_", StringComparison.Ordinal) };
                break;
            }
        }
        _clips[name] = clip;
        return clip;
    }

    private AnimatorController? LoadAnimator(string name)
    {
        if (_animators.TryGetValue(name, out var cached))
        {
            return cached.Controller;
        }
        string file = $"animators/{name}.json";
        string? full = Resolve(file, name);
        (AnimatorController?, string?) entry = (null, null);
        if (full != null && File.Exists(full))
        {
            try
            {
                var c = AnimatorController.FromJson(File.ReadAllText(full), file, s => Load<Sprite>(s));
                entry = c != null ? (c, null) : (null, $"{file}: not a usable animator controller");
            }
            catch (Exception e)
            {
                // The reader belongs to the animator; whatever it throws, the game goes on without it.
                string reason = e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}";
                entry = (null, reason);
            }
            if (entry.Item1 == null)
            {
                _engine.Log.Error(entry.Item2!);
            }
        }
        _animators[name] = entry;
        return entry.Item1;
    }
}
