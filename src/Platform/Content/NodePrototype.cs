using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>A compiled object node: what to set on the object, its components and its children.</summary>
internal sealed class NodePrototype
{
    private readonly Resources _resources;
    private bool _baseResolved;
    private long _cycleReportedIn;
    private Template? _base;

    public NodePrototype(Resources resources, string where)
    {
        _resources = resources;
        Where = where;
    }

    /// <summary>Message prefix naming the file and the node.</summary>
    public string Where { get; }

    public string? Name { get; set; }

    public string DefaultName { get; set; } = "Object";

    /// <summary>
    /// The root of a template file: without a name of its own it is named after the file, also when it
    /// is built on a base template (a variant is not called after its base).
    /// </summary>
    public bool NamedAfterFile { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Vector3? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public bool? SurvivesSceneChange { get; set; }

    public string? BaseTemplate { get; set; }

    public ComponentPrototype[] Components { get; set; } = Array.Empty<ComponentPrototype>();

    public NodePrototype[] Children { get; set; } = Array.Empty<NodePrototype>();

    /// <summary>Makes the object, its components and children; fields are recorded in the context for later.</summary>
    public SceneObject Build(BuildContext ctx, Engine engine, Transform? parent)
    {
        SceneObject obj;
        bool fromBase = false;
        var b = BaseTemplate != null ? ResolveBase() : null;
        if (b != null && ctx.IsBuilding(b))
        {
            // Once per template node and engine.
            if (_cycleReportedIn != engine.Serial)
            {
                _cycleReportedIn = engine.Serial;
                engine.Log.Error($"{Where}template: '{BaseTemplate}' is built from itself; its own copy is left out");
            }
            b = null;
        }
        if (b != null)
        {
            obj = b.BuildPart(ctx, engine, parent);
            fromBase = true;
            if (Name != null)
            {
                obj.Name = Name;
            }
            else if (NamedAfterFile)
            {
                obj.Name = DefaultName;
            }
        }
        else
        {
            obj = engine.CreateObject(Name ?? DefaultName, parent);
        }

        if (Tag != null)
        {
            obj.Tag = Tag;
        }
        if (Layer is int layer)
        {
            obj.Layer = layer;
        }
        if (SurvivesSceneChange is bool survives)
        {
            obj.SurvivesSceneChange = survives;
        }
        var t = obj.Transform;
        if (Position is Vector3 p)
        {
            t.LocalPosition = p;
        }
        if (Rotation is Vector3 r)
        {
            t.LocalEulerAngles = r;
        }
        if (Scale is Vector3 s)
        {
            t.LocalScale = s;
        }

        foreach (var cp in Components)
        {
            var target = fromBase ? Existing(obj, cp.Type, cp.Occurrence) : null;
            if (target == null)
            {
                target = cp.Create(engine);
                if (target == null)
                {
                    continue;
                }
                obj.AddComponent(target);
            }
            if (cp.Setters.Length > 0)
            {
                ctx.AddFields(target, cp, obj);
            }
        }

        foreach (var child in Children)
        {
            child.Build(ctx, engine, t);
        }

        if (Active is bool active)
        {
            obj.SetActive(active);
        }
        return obj;
    }

    private Template? ResolveBase()
    {
        if (!_baseResolved)
        {
            _baseResolved = true;
            _base = _resources.Load<Template>(BaseTemplate!);
            if (_base == null && !_resources.WasRefused(BaseTemplate!))
            {
                _resources.Warn($"{Where}template: template '{BaseTemplate}' not found");
            }
        }
        return _base;
    }

    /// <summary>The n-th component of exactly that type, so an override entry lands on the base's own component.</summary>
    private static Component? Existing(SceneObject obj, Type type, int occurrence)
    {
        int seen = 0;
        foreach (var c in obj.Components)
        {
            if (c.GetType() == type && !c.IsDestroyed)
            {
                if (seen == occurrence)
                {
                    return c;
                }
                seen++;
            }
        }
        return null;
    }
}
