/*
 * Compiles the JSON of a scene into an array of root nodes once, and makes live objects from that
 * array each time the scene is built. Compile parses the bytes and hands them to CompileRoot,
 * which gathers warnings and template references in one CompileScope shared by all the nodes.
 * Build reads the array without changing it, so one compiled scene can serve many loads.
 */
using System.Text.Json;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>A scene file read once: its root object nodes, built on every load of the scene.</summary>
internal sealed class SceneDefinition
{
    private readonly NodePrototype[] _roots;

    private SceneDefinition(string name, NodePrototype[] roots, CompileScope scope)
    {
        Name = name;
        _roots = roots;
        Warnings = scope.Warnings.ToArray();
        References = scope.TemplateRefs.ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<string> Warnings { get; }

    public IReadOnlyList<(string Path, string Message)> References { get; }

    public static SceneDefinition Compile(byte[] utf8, string name, string file, Resources resources)
    {
        // The document is disposed when this method returns, so compiled nodes must not keep a
        // JsonElement from it.
        using var doc = TemplateCompiler.Parse(utf8, file);
        return TemplateCompiler.Guard(file, () => CompileRoot(doc.RootElement, name, file, resources));
    }

    private static SceneDefinition CompileRoot(JsonElement root, string name, string file, Resources resources)
    {
        var scope = new CompileScope(file, resources);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw scope.Fail(string.Empty, $"a scene is an object {{ \"objects\": [...] }}, found {ValueCompiler.Found(root)}");
        }
        var roots = new List<NodePrototype>();
        bool seenObjects = false;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name != "objects")
            {
                throw scope.Fail(string.Empty, $"unknown key '{prop.Name}'");
            }
            // EnumerateObject yields a repeated key twice, so without this flag a second array
            // would add its nodes to the first. With no "objects" key at all, the scene compiles
            // with no roots.
            if (seenObjects)
            {
                throw scope.Fail("objects", "given twice");
            }
            seenObjects = true;
            if (prop.Value.ValueKind != JsonValueKind.Array)
            {
                throw scope.Fail("objects", $"expected an array of object nodes, found {ValueCompiler.Found(prop.Value)}");
            }
            int index = 0;
            foreach (var node in prop.Value.EnumerateArray())
            {
                roots.Add(TemplateCompiler.CompileNode(node, scope, TemplateCompiler.ChildPath(string.Empty, node, "objects", index), "Object"));
                index++;
            }
        }
        return new SceneDefinition(name, roots.ToArray(), scope);
    }

    /// <summary>Builds every root object, then sets all fields, inside the caller's batch.</summary>
    public void Build(Engine engine)
    {
        var ctx = BuildContext.Rent();
        try
        {
            foreach (var r in _roots)
            {
                r.Build(ctx, engine, null);
            }
            // Runs only once all the roots have been built. If a root throws, this step is
            // skipped, but the context still goes back through the finally block.
            ctx.ApplyFields();
        }
        finally
        {
            BuildContext.Return(ctx);
        }
    }
}
