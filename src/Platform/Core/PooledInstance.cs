using System.Numerics;
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// One built copy of a template kept for reuse: every object and component of it, with the state each
/// had when it was built (before any creation step), so that it goes back to exactly that state.
/// </summary>
internal sealed class PooledInstance
{
    private readonly Node[] _nodes;
    private readonly SceneObject[] _objects;
    private readonly Component[] _components;
    private readonly object?[] _states;
    private readonly bool[] _enabled;

    private PooledInstance(Template template, SceneObject root, Node[] nodes, Component[] components, bool singleUse)
    {
        Template = template;
        Root = root;
        SingleUse = singleUse;
        _nodes = nodes;
        _objects = Array.ConvertAll(nodes, static n => n.Object);
        _components = components;
        _states = new object?[singleUse ? 0 : components.Length];
        _enabled = new bool[singleUse ? 0 : components.Length];
        for (int i = 0; i < _states.Length; i++)
        {
            _states[i] = components[i].CaptureForReuse();
            _enabled[i] = components[i].Enabled;
        }
    }

    public Template Template { get; }

    public SceneObject Root { get; }

    public bool InPool { get; set; }

    /// <summary>Part of it was destroyed or taken off on its own: it can no longer be put back whole.</summary>
    public bool Spoiled { get; set; }

    /// <summary>Built ahead of its use, to be used once: leaving play it is destroyed, not put back.</summary>
    public bool SingleUse { get; }

    /// <summary>Components in creation order.</summary>
    public ReadOnlySpan<Component> Components => _components;

    /// <summary>Objects in creation order (the root first, each child after its parent).</summary>
    public ReadOnlySpan<SceneObject> Objects => _objects;

    /// <summary>
    /// Records a freshly built hierarchy (inside the build's batch, before any creation step); null
    /// when one of its components keeps state that cannot be put back. A single-use copy is never
    /// put back, so any hierarchy will do.
    /// </summary>
    public static PooledInstance? Capture(Template template, SceneObject root, ReadOnlySpan<Component> created, bool singleUse = false)
    {
        var nodes = new List<Node>();
        Collect(root, nodes);
        int count = 0;
        foreach (var n in nodes)
        {
            count += n.Object.Components.Count;
        }
        if (count != created.Length)
        {
            return null;
        }
        foreach (var c in created)
        {
            if ((!singleUse && !c.CanBeReused) || c.GameObject.Pooled != null)
            {
                return null;
            }
        }
        var instance = new PooledInstance(template, root, nodes.ToArray(), created.ToArray(), singleUse);
        foreach (var n in nodes)
        {
            n.Object.Pooled = instance;
        }
        return instance;
    }

    /// <summary>Every object still there, under the same parent, with the same components and children.</summary>
    public bool KeepsItsShape()
    {
        if (Spoiled || SingleUse || Root.Transform.Parent != null)
        {
            return false;
        }
        foreach (var n in _nodes)
        {
            var o = n.Object;
            if (o.IsDestroyed || o.Transform.Parent != n.Parent || o.Components.Count != n.ComponentCount || o.Transform.ChildCount != n.ChildCount)
            {
                return false;
            }
        }
        foreach (var c in _components)
        {
            if (c.IsDestroyed)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes the hierarchy out of play as destroying it would (switch-off and removal steps, children
    /// first), stops its routines and puts every object and component back to its built state.
    /// </summary>
    public void Retire(Engine engine)
    {
        Takedown(engine, Root, Root.ActiveInHierarchy);
        foreach (var c in _components)
        {
            if (c is Behaviour b)
            {
                engine.Routines.StopAll(b);
            }
        }
        Root.SetActive(false);
        foreach (var n in _nodes)
        {
            var o = n.Object;
            o.Generation++;
            o.Name = n.Name;
            o.Tag = n.Tag;
            o.Layer = n.Layer;
            o.SurvivesSceneChange = n.Survives;
            if (o != Root)
            {
                o.SetActive(n.ActiveSelf);
            }
            o.Transform.RestoreLocal(n.Local);
        }
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            c.Awoken = false;
            c.EnableNotified = false;
            c.SetEnabledQuietly(_enabled[i]);
            if (c is Behaviour b)
            {
                b.Started = false;
            }
            c.RestoreForReuse(_states[i]);
        }
    }

    /// <summary>The root as it was built: active again only if it was built active.</summary>
    public bool RootWasActive => _nodes[0].ActiveSelf;

    private static void Takedown(Engine engine, SceneObject o, bool wasActive)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Takedown(engine, children[i].GameObject, wasActive);
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (wasActive)
            {
                engine.NotifyDisable(c);
            }
            engine.CallDestroyStep(c);
        }
    }

    private static void Collect(SceneObject o, List<Node> nodes)
    {
        nodes.Add(new Node(o));
        foreach (var child in o.Transform.Children)
        {
            Collect(child.GameObject, nodes);
        }
    }

    private sealed class Node
    {
        public Node(SceneObject o)
        {
            Object = o;
            Parent = o.Transform.Parent;
            Name = o.Name;
            Tag = o.Tag;
            Layer = o.Layer;
            Survives = o.SurvivesSceneChange;
            ActiveSelf = o.ActiveSelf;
            ComponentCount = o.Components.Count;
            ChildCount = o.Transform.ChildCount;
            Local = o.Transform.CaptureLocal();
        }

        public SceneObject Object { get; }

        public Transform? Parent { get; }

        public string Name { get; }

        public string Tag { get; }

        public int Layer { get; }

        public bool Survives { get; }

        public bool ActiveSelf { get; }

        public int ComponentCount { get; }

        public int ChildCount { get; }

        public (Vector3 Position, Quaternion Rotation, Vector3 Euler, Vector3 Scale) Local { get; }
    }
}
