using System.Text;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// An object template: a recipe for an object hierarchy with components and field values, read from
/// content/templates/&lt;path&gt;.json (see <see cref="Resources.Load{T}"/>) or made by code.
/// A JSON template is checked and prepared once; instantiating only creates objects and copies values.
/// Instantiate through <see cref="Engine.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, Transform?, SceneObject>? _code;
    private readonly NodePrototype? _root;

    private Template(string name, Func<Engine, Transform?, SceneObject> build)
    {
        Name = name;
        _code = build;
        Warnings = Array.Empty<string>();
        References = Array.Empty<(string, string)>();
    }

    private Template(string name, string file, NodePrototype root, CompileScope scope)
    {
        Name = name;
        SourceFile = file;
        _root = root;
        Warnings = scope.Warnings.ToArray();
        References = scope.TemplateRefs.ToArray();
    }

    /// <summary>The template's name (its resource path for templates loaded from content).</summary>
    public string Name { get; }

    /// <summary>The name its root object gets when instantiated (the file's "name", else the file's own name).</summary>
    public string ObjectName => _root == null ? Name : _root.Name ?? _root.DefaultName;

    /// <summary>The file it was read from, relative to the content folder; null for code templates.</summary>
    public string? SourceFile { get; }

    /// <summary>References that could not be resolved when it was read (one line each, file and field named).</summary>
    internal IReadOnlyList<string> Warnings { get; }

    /// <summary>Templates it refers to by path, with the message to give when one is missing.</summary>
    internal IReadOnlyList<(string Path, string Message)> References { get; }

    /// <summary>A template built by code (tests, tools): the delegate fills a fresh object.</summary>
    public static Template FromCode(string name, Action<SceneObject> fill) =>
        new(name, (engine, parent) =>
        {
            var o = engine.CreateObject(name, parent);
            fill(o);
            return o;
        });

    /// <summary>
    /// Reads a template from JSON text (tools, tests). Resources it names are looked up in <paramref name="resources"/>.
    /// Throws <see cref="ContentLoadException"/> naming the file and field at fault.
    /// </summary>
    public static Template FromJson(string json, string name, Resources resources)
    {
        var t = Compile(Encoding.UTF8.GetBytes(json), name, $"templates/{name}.json", resources);
        resources.WarnAll(t.Warnings);
        return t;
    }

    internal static Template FromBuilder(string name, Func<Engine, Transform?, SceneObject> build) => new(name, build);

    internal static Template Compile(byte[] utf8, string name, string file, Resources resources)
    {
        using var doc = TemplateCompiler.Parse(utf8, file);
        var scope = new CompileScope(file, resources);
        int slash = name.LastIndexOf('/');
        string defaultName = slash >= 0 ? name[(slash + 1)..] : name;
        var root = TemplateCompiler.Guard(file, () => TemplateCompiler.CompileNode(doc.RootElement, scope, string.Empty, defaultName));
        root.NamedAfterFile = true;
        return new Template(name, file, root, scope);
    }

    /// <summary>Builds the hierarchy; the creation steps run when the engine's outermost batch ends.</summary>
    internal SceneObject Build(Engine engine, Transform? parent)
    {
        if (_code != null)
        {
            return _code(engine, parent);
        }
        engine.BeginBatch();
        var ctx = BuildContext.Rent();
        try
        {
            var root = BuildPart(ctx, engine, parent);
            ctx.ApplyFields();
            return root;
        }
        finally
        {
            BuildContext.Return(ctx);
            engine.EndBatch();
        }
    }

    /// <summary>Builds into a running build (as the base of another node); fields are set by the caller's context.</summary>
    internal SceneObject BuildPart(BuildContext ctx, Engine engine, Transform? parent)
    {
        if (_code != null)
        {
            return _code(engine, parent);
        }
        ctx.Push(this);
        try
        {
            return _root!.Build(ctx, engine, parent);
        }
        finally
        {
            ctx.Pop();
        }
    }

    public override string ToString() => Name;
}
