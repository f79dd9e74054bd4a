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
/// file is logged once as one line naming the file and field. Every kind goes through one loading
/// path (<see cref="Fetch"/>) into one cache; the kinds differ only in their row of <see cref="Kinds"/>.
/// Checking all content at once is <see cref="ContentValidator"/>'s job. Main thread only.
/// </summary>
public sealed class Resources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, object?> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<(ResourceKind Kind, string Key), Entry> _cache = new();
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    internal Resources(Engine engine, string contentRoot)
    {
        _engine = engine;
        ContentRoot = contentRoot;
    }

    internal enum ResourceKind
    {
        Template,
        Scene,
        Atlas,
        Texture,
        Clip,
        Animator,
    }

    public string ContentRoot { get; }

    /// <summary>
    /// How each kind is found and read. A reader gets the full path of an existing file and may throw:
    /// the one loading path turns that into the kind's one line.
    /// </summary>
    private static readonly Dictionary<ResourceKind, Kind> Kinds = new()
    {
        [ResourceKind.Template] = new Kind("templates/", ".json", ReadTemplate),
        [ResourceKind.Scene] = new Kind("scenes/", ".json", ReadScene)
        {
            // No log line here: the scene loader gives the one line, with this reason.
            Missing = static (name, file) => $"Scene not found: {name} ({file})",
            Refused = static name => $"Scene not found: {name} (the name leaves the content folder)",
            LogsFailures = false,
            CachesFailures = false,
        },
        [ResourceKind.Atlas] = new Kind("sprites/", ".json", ReadAtlas)
        {
            Missing = static (_, file) => $"{file}: file not found",
            Refused = static name => $"sprites/{name}.json: file not found",
            RefusalLogged = true,
        },
        // Keyed by the file under the content folder, so an atlas and a direct lookup share one texture.
        // The caller's one line (the atlas, or the texture lookup) gives the reason.
        [ResourceKind.Texture] = new Kind(string.Empty, string.Empty, ReadTexture)
        {
            Missing = static (_, _) => "file not found",
            Refused = static _ => "the path leaves the content folder",
            LogsFailures = false,
        },
        [ResourceKind.Clip] = new Kind("sounds/", ".wav", ReadClip) { AlsoTried = ".ogg" },
        [ResourceKind.Animator] = new Kind("animators/", ".json", ReadAnimator),
    };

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
            return Fetch(ResourceKind.Template, path).Value as T;
        }
        if (t == typeof(Sprite))
        {
            return LoadSprite(path) as T;
        }
        if (t == typeof(AudioClip))
        {
            return Fetch(ResourceKind.Clip, path).Value as T;
        }
        if (t == typeof(Texture))
        {
            return LoadTexture(path) as T;
        }
        if (t == typeof(AnimatorController))
        {
            return Fetch(ResourceKind.Animator, path).Value as T;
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
        var entry = Fetch(ResourceKind.Template, path);
        if (entry.Value is Template t)
        {
            return t;
        }
        if (entry.Error != null)
        {
            throw new ContentLoadException(file, entry.Field, StripFile(entry.Error, file));
        }
        if (!ContentPaths.IsSafeRelative(path))
        {
            throw new ContentLoadException(file, string.Empty, "the path leaves the content folder");
        }
        throw new ContentLoadException(file, string.Empty, "file not found");
    }

    /// <summary>Forgets everything read, so changed files are read again (tools).</summary>
    public void ClearCache()
    {
        _cache.Clear();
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
        var entry = Fetch(ResourceKind.Scene, name);
        error = entry.Error;
        return entry.Value as SceneDefinition;
    }

    /// <summary>The resource as read (cached), with the one line about it when it could not be read.</summary>
    internal (object? Value, string? Error) Peek(ResourceKind kind, string path)
    {
        var entry = Fetch(kind, path);
        return (entry.Value, entry.Error);
    }

    /// <summary>Resource paths (relative, forward slashes, without the extension) of the files in a content folder.</summary>
    internal List<string> ListResources(string folder, string extension)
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

    /// <summary>
    /// The one loading path: the cache, else the kind's file (with its second extension if the first is not there)
    /// handed to its reader. A path that would leave the content folder, a missing file and a damaged
    /// one each end as the kind's entry: empty, or with one line (logged once unless the caller gives it).
    /// <paramref name="requested"/> is the path as the data named it, when that differs from the key.
    /// </summary>
    private Entry Fetch(ResourceKind kind, string key, string? requested = null)
    {
        if (_cache.TryGetValue((kind, key), out var cached))
        {
            return cached;
        }
        var k = Kinds[kind];
        requested ??= key;
        Entry entry;
        string file = k.Folder + key + k.Extension;
        string? full = ContentPaths.IsSafeRelative(requested) ? ContentPaths.Resolve(ContentRoot, file) : null;
        if (full == null)
        {
            if (k.RefusalLogged || k.Refused == null)
            {
                Refuse(requested);
            }
            entry = new Entry(null, k.Refused?.Invoke(requested));
        }
        else
        {
            if (!File.Exists(full))
            {
                full = OtherExtension(k, key, ref file);
            }
            entry = full == null ? new Entry(null, k.Missing?.Invoke(key, file)) : Read(k, new Request(this, full, key, file));
        }
        if (entry.Value != null || k.CachesFailures)
        {
            // Cached before the warnings go out, so nothing in between can read the file twice.
            _cache[(kind, key)] = entry;
        }
        if (entry.Warnings != null)
        {
            WarnAll(entry.Warnings);
        }
        if (full != null && entry.Value == null && k.LogsFailures)
        {
            _engine.Log.Error(entry.Error!);
        }
        return entry;
    }

    /// <summary>The file with the kind's second extension, when the first is not there and that one is.</summary>
    private string? OtherExtension(Kind k, string key, ref string file)
    {
        if (k.AlsoTried == null)
        {
            return null;
        }
        string candidate = k.Folder + key + k.AlsoTried;
        string? full = ContentPaths.Resolve(ContentRoot, candidate);
        if (full == null || !File.Exists(full))
        {
            return null;
        }
        file = candidate;
        return full;
    }

    private static Entry Read(Kind k, Request request)
    {
        try
        {
            return k.Read(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Entry(null, ReadFailure(request.File, e), (e as ContentLoadException)?.Field ?? string.Empty);
        }
    }

    private void Refuse(string requested)
    {
        if (_refused.Add(requested))
        {
            _engine.Log.Warning($"Refused resource path '{requested}': it leaves the content folder");
        }
    }

    private static Entry ReadTemplate(Request r)
    {
        var t = Template.Compile(File.ReadAllBytes(r.Full), r.Path, r.File, r.Resources);
        return new Entry(t, null, Warnings: t.Warnings);
    }

    private static Entry ReadScene(Request r)
    {
        var scene = SceneDefinition.Compile(File.ReadAllBytes(r.Full), r.Path, r.File, r.Resources);
        return new Entry(scene, null, Warnings: scene.Warnings);
    }

    private static Entry ReadAtlas(Request r)
    {
        string folder = Path.GetDirectoryName($"sprites/{r.Path}")!.Replace(Path.DirectorySeparatorChar, '/');
        var resources = r.Resources;
        var atlas = SpriteAtlas.Load(File.ReadAllBytes(r.Full), r.Path, r.File, png =>
        {
            var texture = resources.Fetch(ResourceKind.Texture, $"{folder}/{png}", png);
            return (texture.Value as Texture, texture.Error);
        });
        return new Entry(atlas, null, Warnings: atlas.Warnings);
    }

    private static Entry ReadTexture(Request r)
    {
        var size = PngHeader.ReadSize(r.Full, out string? error);
        return size is var (w, h) ? new Entry(new Texture(r.Full, w, h), null) : new Entry(null, error);
    }

    private static Entry ReadClip(Request r)
    {
        string fileName = r.Path[(r.Path.LastIndexOf('/') + 1)..];
        return new Entry(new AudioClip(r.Path, r.Full) { Stream = fileName.StartsWith("music_", StringComparison.Ordinal) }, null);
    }

    private static Entry ReadAnimator(Request r)
    {
        AnimatorController? c;
        try
        {
            c = AnimatorController.FromJson(File.ReadAllText(r.Full), r.File, s => r.Resources.Load<Sprite>(s));
        }
        catch (Exception e)
        {
            // The reader belongs to the animator; whatever it throws, the game goes on without it.
            return new Entry(null, e.Message.StartsWith(r.File, StringComparison.Ordinal) ? e.Message : $"{r.File}: {e.Message}");
        }
        return c != null ? new Entry(c, null) : new Entry(null, $"{r.File}: not a usable animator controller");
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

    private Sprite? LoadSprite(string path)
    {
        int hash = path.IndexOf('#');
        if (hash <= 0 || hash == path.Length - 1)
        {
            return null;
        }
        var atlas = Fetch(ResourceKind.Atlas, path[..hash]).Value as SpriteAtlas;
        return atlas?.Frame(path[(hash + 1)..]);
    }

    private Texture? LoadTexture(string path)
    {
        if (!ContentPaths.IsSafeRelative(path))
        {
            Refuse(path);
            return null;
        }
        string file = Path.HasExtension(path) ? path : path + ".png";
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        bool firstLook = !_cache.ContainsKey((ResourceKind.Texture, file));
        var entry = Fetch(ResourceKind.Texture, file, path);
        // Said once, when the file is first looked at; a missing picture is just none.
        if (firstLook && entry.Value == null && entry.Error != null && entry.Error != "file not found")
        {
            _engine.Log.Error($"{file}: {entry.Error}");
        }
        return entry.Value as Texture;
    }

    /// <summary>What one lookup found: the resource, or the one line about why there is none.</summary>
    private readonly record struct Entry(object? Value, string? Error, string Field = "", IReadOnlyList<string>? Warnings = null);

    private readonly record struct Request(Resources Resources, string Full, string Path, string File);

    /// <summary>One kind of resource: where its files live and how they are read.</summary>
    private sealed class Kind(string folder, string extension, Func<Request, Entry> read)
    {
        public string Folder { get; } = folder;

        public string Extension { get; } = extension;

        public Func<Request, Entry> Read { get; } = read;

        /// <summary>A second extension looked for when the first file is not there.</summary>
        public string? AlsoTried { get; init; }

        /// <summary>The line for a file that is not there (key, file); none when a missing file is just no resource.</summary>
        public Func<string, string, string>? Missing { get; init; }

        /// <summary>The line for a path that leaves the content folder; without one, the refusal is logged once.</summary>
        public Func<string, string>? Refused { get; init; }

        /// <summary>The refusal is logged once as well as given as the line.</summary>
        public bool RefusalLogged { get; init; }

        /// <summary>A damaged file is logged here; otherwise the caller gives the line.</summary>
        public bool LogsFailures { get; init; } = true;

        public bool CachesFailures { get; init; } = true;
    }
}
