using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// One build of a template or scene. Objects and components are made first; the fields are set once
/// the whole hierarchy exists, so object paths can be resolved, and all before any creation step runs.
/// </summary>
internal sealed class BuildContext
{
    [ThreadStatic]
    private static BuildContext? _spare;

    private readonly List<PendingFields> _pending = new();
    private readonly List<Template> _building = new();

    public static BuildContext Rent()
    {
        var ctx = _spare ?? new BuildContext();
        _spare = null;
        return ctx;
    }

    public static void Return(BuildContext ctx)
    {
        ctx._pending.Clear();
        ctx._building.Clear();
        _spare = ctx;
    }

    public void AddFields(Component target, ComponentPrototype proto, SceneObject holder) =>
        _pending.Add(new PendingFields(target, proto, holder));

    public bool IsBuilding(Template t) => _building.Contains(t);

    public void Push(Template t) => _building.Add(t);

    public void Pop() => _building.RemoveAt(_building.Count - 1);

    /// <summary>Sets every recorded field, in data order (a base template's values before the overrides).</summary>
    public void ApplyFields()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            var setters = p.Proto.Setters;
            for (int s = 0; s < setters.Length; s++)
            {
                setters[s].Apply(p.Target, p.Holder);
            }
        }
        _pending.Clear();
    }

    private readonly record struct PendingFields(Component Target, ComponentPrototype Proto, SceneObject Holder);
}
