/*
 * Turns the JSON tree of an object node into a matching tree of prototypes, recursing through
 * "children". Parse opens the document, Guard wraps the reading step, and CompileNode reads one
 * node, passing its components and child nodes to the private methods and single values to
 * ValueCompiler. One CompileScope travels through the whole walk: it holds the path of the node
 * being read, for messages, and gathers the template references. The first fault throws, so no
 * partial tree is returned. The document must stay open until CompileNode has returned, because
 * the elements read from it.
 */
using System.Text.Json;

namespace MarblePeakRun.Platform.Content;

/// <summary>Reads object nodes (templates and scenes) into prototypes, checking every key and value once.</summary>
internal static class TemplateCompiler
{
    /// <summary>
    /// MaxDepth also bounds the recursion of CompileNode: each child level costs an object and an
    /// array, so in a file whose root is the node, nodes can nest 32 deep. Deeper nesting is a
    /// JsonException, which Parse reports as a load failure.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// The document reads from the given memory instead of copying it, so the caller must leave the
    /// bytes unchanged until it disposes the document.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        // Editors on some systems start UTF-8 files with a byte order mark; the reader does not skip it.
        if (utf8.Span.StartsWith(Utf8Bom))
        {
            // Slicing moves the start without copying; columns reported for the first line then
            // count from after the mark.
            utf8 = utf8[Utf8Bom.Length..];
        }
        try
        {
            return JsonDocument.Parse(utf8, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentLoadException(file, string.Empty, DescribeJsonError(e));
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Runs a reading step, turning text faults the JSON reader only finds when a string is taken out
    /// (broken UTF-8, lone surrogates) into a load failure of the file instead of a crash.
    /// </summary>
    public static T Guard<T>(string file, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e) when (e is not ObjectDisposedException)
        {
            // ObjectDisposedException derives from InvalidOperationException but means the
            // document was closed too early, a program error and not bad data, so the filter lets
            // it pass.
            throw new ContentLoadException(file, string.Empty, $"not valid text: {e.Message}");
        }
    }

    public static string DescribeJsonError(JsonException e)
    {
        string reason = e.Message;
        // The reader appends its own zero-based position to the message; it is cut off because it
        // would contradict the one-based position given below. When the marker is absent the
        // message stays whole.
        int cut = reason.IndexOf(" LineNumber", StringComparison.Ordinal);
        if (cut > 0)
        {
            reason = reason[..cut];
        }
        long line = (e.LineNumber ?? 0) + 1;
        long column = (e.BytePositionInLine ?? 0) + 1;
        return $"not valid JSON at line {line}, column {column}: {reason}";
    }

    /// <summary>
    /// The path is used for messages and is empty for the root; the default name is kept beside the
    /// optional "name" key, so a nameless node still has one.
    /// </summary>
    public static NodePrototype CompileNode(JsonElement el, CompileScope scope, string nodePath, string defaultName)
    {
        // The scope has a single current path, which each child overwrites. The finally block puts
        // the parent's path back, so its later messages name the right node.
        string outerPath = scope.NodePath;
        scope.NodePath = nodePath;
        try
        {
            if (el.ValueKind != JsonValueKind.Object)
            {
                throw scope.Fail(string.Empty, $"an object node is a JSON object, found {ValueCompiler.Found(el)}");
            }
            var node = new NodePrototype(scope.Resources, scope.Describe(string.Empty, string.Empty)) { DefaultName = defaultName };
            // JSON readers let a repeated key through, so the set catches it. Matching is
            // case-sensitive: "Name" is not "name" and ends as an unknown key.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            JsonElement? components = null;
            JsonElement? children = null;
            foreach (var prop in el.EnumerateObject())
            {
                if (!seen.Add(prop.Name))
                {
                    throw scope.Fail(prop.Name, "given twice");
                }
                var v = prop.Value;
                switch (prop.Name)
                {
                    case "name":
                        node.Name = ValueCompiler.RequireString(v, scope, prop.Name, "a name");
                        break;
                    case "tag":
                        node.Tag = ValueCompiler.RequireString(v, scope, prop.Name, "a tag");
                        break;
                    case "layer":
                        node.Layer = ValueCompiler.LayerValue(v, scope, prop.Name);
                        break;
                    case "active":
                        node.Active = ValueCompiler.RequireBool(v, scope, prop.Name);
                        break;
                    case "position":
                        node.Position = ValueCompiler.Vector3Value(v, scope, prop.Name);
                        break;
                    case "rotation":
                        node.Rotation = ValueCompiler.Vector3Value(v, scope, prop.Name);
                        break;
                    case "scale":
                        node.Scale = ValueCompiler.Vector3Value(v, scope, prop.Name);
                        break;
                    case "survivesSceneChange":
                        node.SurvivesSceneChange = ValueCompiler.RequireBool(v, scope, prop.Name);
                        break;
                    case "template":
                        node.BaseTemplate = ValueCompiler.RequireString(v, scope, prop.Name, "a template path");
                        // The base template is not loaded here, only its path is noted, so a
                        // missing one does not stop this node. The message is worded now because
                        // the scope's node path will have changed by the time it is needed.
                        scope.TemplateRefs.Add((node.BaseTemplate, scope.Describe(prop.Name, $"template '{node.BaseTemplate}' not found")));
                        break;
                    case "components":
                        // Components and children wait until the loop ends, so a bad key of this
                        // node is reported before faults inside them, and components are compiled
                        // first whatever the key order.
                        components = v;
                        break;
                    case "children":
                        children = v;
                        break;
                    default:
                        throw scope.Fail(string.Empty, $"unknown key '{prop.Name}'");
                }
            }
            if (components is JsonElement comps)
            {
                node.Components = CompileComponents(comps, scope);
            }
            if (children is JsonElement kids)
            {
                node.Children = CompileChildren(kids, scope, nodePath);
            }
            return node;
        }
        finally
        {
            scope.NodePath = outerPath;
        }
    }

    private static ComponentPrototype[] CompileComponents(JsonElement el, CompileScope scope)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw scope.Fail("components", $"expected an array of components, found {ValueCompiler.Found(el)}");
        }
        var result = new List<ComponentPrototype>();
        var counts = new Dictionary<Type, int>();
        int index = 0;
        foreach (var entry in el.EnumerateArray())
        {
            var cp = CompileComponent(entry, scope, index, counts);
            result.Add(cp);
            index++;
        }
        return result.ToArray();
    }

    private static ComponentPrototype CompileComponent(JsonElement el, CompileScope scope, int index, Dictionary<Type, int> counts)
    {
        string entryField = $"components[{index}]";
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw scope.Fail(entryField, $"expected a component object, found {ValueCompiler.Found(el)}");
        }
        // The type is looked up ahead of the loop because the other keys can only be checked
        // against it, and it may stand anywhere in the object.
        if (!el.TryGetProperty("type", out var typeEl))
        {
            throw scope.Fail(entryField, "component without \"type\"");
        }
        string typeName = ValueCompiler.RequireString(typeEl, scope, entryField + ".type", "a component type name");
        var type = ComponentTypes.Find(typeName, out string? error);
        if (type == null)
        {
            throw scope.Fail(entryField + ".type", error!);
        }
        // A type that cannot be constructed is refused while reading, not later when an object is
        // instantiated.
        var create = ComponentTypes.Factory(type) ?? throw scope.Fail(entryField + ".type", $"component {typeName} has no parameterless constructor");

        var setters = new List<MemberSetter>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // "type" is reserved and never treated as a field, so it bypasses the set of seen names
        // and needs its own duplicate check.
        bool typeSeen = false;
        foreach (var prop in el.EnumerateObject())
        {
            if (prop.Name == "type")
            {
                if (typeSeen)
                {
                    throw scope.Fail(entryField + ".type", "given twice");
                }
                typeSeen = true;
                continue;
            }
            setters.Add(ValueCompiler.Member(prop, type, $"{typeName}.{prop.Name}", seen, scope, readOnly => readOnly
                ? $"component {typeName} field '{prop.Name}' cannot be set"
                : $"component {typeName} has no field '{prop.Name}'"));
        }
        // Numbers the entries of one exact type within this node: the list A, B, A gives 0, 0, 1.
        // A type not met yet leaves the out value at 0.
        counts.TryGetValue(type, out int occurrence);
        counts[type] = occurrence + 1;
        return new ComponentPrototype(type, create, setters.ToArray(), occurrence, scope.File);
    }

    private static NodePrototype[] CompileChildren(JsonElement el, CompileScope scope, string parentPath)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw scope.Fail("children", $"expected an array of object nodes, found {ValueCompiler.Found(el)}");
        }
        var result = new List<NodePrototype>();
        int index = 0;
        foreach (var child in el.EnumerateArray())
        {
            result.Add(CompileNode(child, scope, ChildPath(parentPath, child, "children", index), "Object"));
            index++;
        }
        return result.ToArray();
    }

    /// <summary>A node's path for messages: its name if it has one, else its place in the list ("children[2]").</summary>
    public static string ChildPath(string parentPath, JsonElement node, string list, int index)
    {
        // The node has not been checked yet, so a wrong kind falls back to the index and
        // CompileNode then reports it. Under "Level/Door", a nameless third child becomes
        // "Level/Door/children[2]".
        string own = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : $"{list}[{index}]";
        return parentPath.Length == 0 ? own : $"{parentPath}/{own}";
    }
}
