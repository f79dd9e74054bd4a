using System.Numerics;
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Built copies of templates kept for reuse, one pool per template. Short-lived effects (sparkles,
/// puffs, debris, shots' leftovers) go back to their pool when destroyed; items a block hands out are
/// built with the level and either reused the same way (a coin) or used once (<see cref="Prebuild"/>).
/// <see cref="Spawn"/> puts a copy into play exactly as instantiating would: creation step and
/// switch-on in creation order at once, Start before its first frame, and last in every list of the
/// engine (per-frame steps, drawing, contacts), where a new copy would be. Destroying its root object
/// takes it out again at the end of the frame as destroying would (switch-off and removal steps) and
/// puts every object and component of it back to its built state, instead of freeing it; while it
/// waits it is in no list of the engine. Spawn hands out no reference, so no caller holds on to a copy
/// that is later reused; <see cref="SpawnHeld"/> does, for callers that follow
/// <see cref="SceneObject.Generation"/>. A template with a component whose state cannot be put back is
/// simply instantiated and destroyed each time.
/// </summary>
public sealed class TemplatePool
{
    private readonly Engine _engine;
    private readonly Dictionary<Template, Stack<PooledInstance>> _free = new();
    // Templates whose copies are built ahead and used once.
    private readonly HashSet<Template> _singleUse = new();

    internal TemplatePool(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Copies of the template waiting in its pool.</summary>
    public int Available(Template template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>Puts a copy of the template into play at that place: a pooled one, or a new one.</summary>
    public void Spawn(Template template, Vector3 position, Quaternion rotation) => SpawnHeld(template, position, rotation);

    /// <summary>
    /// <see cref="Spawn"/>, handing out the copy's root. A caller that keeps it beyond the copy's life
    /// notes its <see cref="SceneObject.Generation"/> and leaves it alone once that has changed.
    /// </summary>
    public SceneObject SpawnHeld(Template template, Vector3 position, Quaternion rotation)
    {
        var instance = Take(template);
        if (instance == null)
        {
            _engine.BeginBatch();
            try
            {
                var root = Build(template, _singleUse.Contains(template), out _);
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
                return root;
            }
            finally
            {
                _engine.EndBatch();
            }
        }
        instance.InPool = false;
        var r = instance.Root;
        _engine.BeginBatch();
        try
        {
            _engine.Relist(instance.Objects, instance.Components);
            r.Transform.Position = position;
            r.Transform.Rotation = rotation;
            r.SetActive(instance.RootWasActive);
            foreach (var c in instance.Components)
            {
                _engine.QueueCreated(c);
            }
        }
        finally
        {
            _engine.EndBatch();
        }
        return r;
    }

    /// <summary>Builds copies until the template's pool holds at least <paramref name="count"/> (at level set-up, not during play).</summary>
    public void Reserve(Template template, int count)
    {
        int guard = count;
        while (Available(template) < count && guard-- > 0)
        {
            if (!BuildWaiting(template, singleUse: false))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Builds <paramref name="count"/> more copies of the template to be used once each (at level
    /// set-up): handed out by <see cref="Spawn"/> like pooled ones, destroyed when they leave play.
    /// For things that stay in the level once put there, whose state need not be put back; a copy
    /// asked for when none is left is built on the spot, as one to be used once as well.
    /// </summary>
    public void Prebuild(Template template, int count)
    {
        _singleUse.Add(template);
        for (int i = 0; i < count; i++)
        {
            if (!BuildWaiting(template, singleUse: true))
            {
                return;
            }
        }
    }

    /// <summary>The root of a pooled copy is being destroyed: true when it went back to its pool (or was there already), false to destroy it.</summary>
    internal bool TryReturn(SceneObject root)
    {
        var instance = root.Pooled;
        if (instance == null || instance.Root != root)
        {
            return false;
        }
        if (instance.InPool)
        {
            return true;
        }
        if (!instance.KeepsItsShape())
        {
            return false;
        }
        instance.Retire(_engine);
        _engine.Unlist(instance.Objects, instance.Components);
        Push(instance);
        return true;
    }

    /// <summary>Objects and components of every copy waiting in a pool (they come back into the engine's lists).</summary>
    internal (int Objects, int Components) Waiting()
    {
        int objects = 0, components = 0;
        foreach (var free in _free.Values)
        {
            foreach (var instance in free)
            {
                objects += instance.Objects.Length;
                components += instance.Components.Length;
            }
        }
        return (objects, components);
    }

    /// <summary>Destroys every copy waiting in a pool and forgets them (another scene is loaded).</summary>
    internal void Clear()
    {
        foreach (var free in _free.Values)
        {
            foreach (var instance in free)
            {
                _engine.DestroyNow(instance.Root);
            }
        }
        _free.Clear();
        _singleUse.Clear();
    }

    // One more copy waiting in the pool, built switched off; false when the template cannot be pooled.
    private bool BuildWaiting(Template template, bool singleUse)
    {
        _engine.BeginBatch();
        PooledInstance? instance;
        try
        {
            var root = Build(template, singleUse, out instance);
            root.SetActive(false);
        }
        finally
        {
            _engine.EndBatch();
        }
        if (instance == null)
        {
            return false;
        }
        foreach (var c in instance.Components)
        {
            _engine.ForgetPendingStart(c);
        }
        _engine.Unlist(instance.Objects, instance.Components);
        Push(instance);
        return true;
    }

    private SceneObject Build(Template template, bool singleUse, out PooledInstance? instance)
    {
        int mark = _engine.CreatedInBatch.Length;
        var root = template.Build(_engine, null);
        instance = PooledInstance.Capture(template, root, _engine.CreatedInBatch[mark..], singleUse);
        return root;
    }

    private PooledInstance? Take(Template template)
    {
        if (!_free.TryGetValue(template, out var free))
        {
            return null;
        }
        while (free.Count > 0)
        {
            var instance = free.Pop();
            if (!instance.Root.IsDestroyed)
            {
                return instance;
            }
        }
        return null;
    }

    private void Push(PooledInstance instance)
    {
        instance.InPool = true;
        if (!_free.TryGetValue(instance.Template, out var free))
        {
            free = new Stack<PooledInstance>(8);
            _free[instance.Template] = free;
        }
        free.Push(instance);
    }
}
