using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// A field value prepared from data once per template. Produce is called per instance: shared immutable
/// values come back as they are, mutable ones (lists, arrays, records) as fresh copies, and object
/// references are looked up from the object that holds the component.
/// </summary>
internal abstract class ValueSource
{
    public virtual bool IsConstant => false;

    public abstract object? Produce(SceneObject holder);
}

/// <summary>An immutable value (number, string, vector, enum, shared resource) boxed once.</summary>
internal sealed class ConstantSource : ValueSource
{
    public static readonly ConstantSource Null = new(null);

    public ConstantSource(object? value)
    {
        Value = value;
    }

    public object? Value { get; }

    public override bool IsConstant => true;

    public override object? Produce(SceneObject holder) => Value;
}

/// <summary>
/// A template named by path, looked up on first use: templates may refer to themselves or to each
/// other in cycles, so nothing is loaded while a template is being read.
/// </summary>
internal sealed class TemplateRefSource : ValueSource
{
    private readonly Resources _resources;
    private readonly string _path;
    private readonly string _message;
    private bool _resolved;
    private Template? _template;

    public TemplateRefSource(Resources resources, string path, string message)
    {
        _resources = resources;
        _path = path;
        _message = message;
    }

    public override object? Produce(SceneObject holder)
    {
        if (!_resolved)
        {
            _resolved = true;
            _template = _resources.Load<Template>(_path);
            if (_template == null && !_resources.WasRefused(_path))
            {
                _resources.Warn(_message);
            }
        }
        return _template;
    }
}

/// <summary>An object, transform or component found by an object path once the hierarchy exists.</summary>
internal sealed class ObjectRefSource : ValueSource
{
    private readonly string _path;
    private readonly Type _target;
    private readonly string _where;
    private long _warnedIn;

    public ObjectRefSource(string path, Type target, string where)
    {
        _path = path;
        _target = target;
        _where = where;
    }

    public override object? Produce(SceneObject holder)
    {
        var o = ResolvePath(holder, _path);
        if (o == null)
        {
            WarnOnce(holder, $"no object at path '{_path}'");
            return null;
        }
        if (_target == typeof(SceneObject))
        {
            return o;
        }
        if (_target == typeof(Transform))
        {
            return o.Transform;
        }
        var c = o.GetComponent(_target);
        if (c == null)
        {
            WarnOnce(holder, $"object '{_path}' has no {_target.Name}");
        }
        return c;
    }

    /// <summary>
    /// "." is the holder, "A/B" is below it, ".." its parent (so "../B" is a sibling), "/Root/A" starts
    /// at a root object of the scene.
    /// </summary>
    public static SceneObject? ResolvePath(SceneObject holder, string path)
    {
        if (path == ".")
        {
            return holder;
        }
        if (path.StartsWith('/'))
        {
            string rest = path[1..];
            int slash = rest.IndexOf('/');
            string rootName = slash < 0 ? rest : rest[..slash];
            foreach (var root in holder.Engine.Roots())
            {
                if (root.Name != rootName)
                {
                    continue;
                }
                if (slash < 0)
                {
                    return root;
                }
                var t = root.Transform.Find(rest[(slash + 1)..]);
                if (t != null)
                {
                    return t.GameObject;
                }
            }
            return null;
        }
        Transform? at = holder.Transform;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            at = part == ".." ? at.Parent : at.Find(part);
            if (at == null)
            {
                return null;
            }
        }
        return at.GameObject;
    }

    private void WarnOnce(SceneObject holder, string message)
    {
        // Once per template field and engine.
        if (_warnedIn == holder.Engine.Serial)
        {
            return;
        }
        _warnedIn = holder.Engine.Serial;
        holder.Engine.Log.Warning($"{_where}: {message}");
    }
}

/// <summary>An array or list: a fresh copy per instance so instances never share their lists.</summary>
internal sealed class ListSource<T> : ValueSource
{
    private readonly ValueSource[] _elements;
    private readonly T[]? _constant;
    private readonly bool _asArray;

    public ListSource(ValueSource[] elements, bool asArray)
    {
        _elements = elements;
        _asArray = asArray;
        if (elements.All(static e => e.IsConstant))
        {
            _constant = new T[elements.Length];
            for (int i = 0; i < elements.Length; i++)
            {
                _constant[i] = (T)((ConstantSource)elements[i]).Value!;
            }
        }
    }

    public override object? Produce(SceneObject holder)
    {
        if (_constant != null)
        {
            return _asArray ? (T[])_constant.Clone() : new List<T>(_constant);
        }
        var items = new T[_elements.Length];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = (T)_elements[i].Produce(holder)!;
        }
        return _asArray ? items : new List<T>(items);
    }
}

/// <summary>A plain class (a parameters record, a material) built fresh per instance from its defaults plus the data.</summary>
internal sealed class RecordSource : ValueSource
{
    private readonly Func<object> _create;
    private readonly MemberSetter[] _setters;

    public RecordSource(Func<object> create, MemberSetter[] setters)
    {
        _create = create;
        _setters = setters;
    }

    public override object? Produce(SceneObject holder)
    {
        var o = _create();
        foreach (var s in _setters)
        {
            s.Apply(o, holder);
        }
        return o;
    }
}

/// <summary>A plain struct whose fields need per-instance values (references); built into a fresh box.</summary>
internal sealed class StructSource : ValueSource
{
    private readonly Type _type;
    private readonly MemberSetter[] _setters;

    public StructSource(Type type, MemberSetter[] setters)
    {
        _type = type;
        _setters = setters;
    }

    public override object? Produce(SceneObject holder)
    {
        var box = Activator.CreateInstance(_type)!;
        foreach (var s in _setters)
        {
            s.Apply(box, holder);
        }
        return box;
    }
}
