using System.Numerics;
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Built copies of short-lived templates (sparkles, puffs, debris, shots' leftovers) kept for reuse, one
/// pool per template. <see cref="Spawn"/> puts a copy into play exactly as instantiating would (creation
/// step and switch-on in creation order at once, Start before its first frame); destroying its root
/// object takes it out again at the end of the frame as destroying would (switch-off and removal steps)
/// and puts every object and component of it back to its built state, instead of freeing it.
/// Spawn hands out no reference, so no caller holds on to a copy that is later reused. A template with a
/// component whose state cannot be put back is simply instantiated and destroyed each time.
/// </summary>
public sealed class TemplatePool
{
    private readonly Engine _engine;
    private readonly Dictionary<Template, Stack<PooledInstance>> _free = new();

    internal TemplatePool(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Copies of the template waiting in its pool.</summary>
    public int Available(Template template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>Puts a copy of the template into play at that place: a pooled one, or a new one.</summary>
    public void Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var instance = Take(template);
        if (instance == null)
        {
            _engine.BeginBatch();
            try
            {
                var root = Build(template, out _);
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
            finally
            {
                _engine.EndBatch();
            }
            return;
        }
        instance.InPool = false;
        var r = instance.Root;
        _engine.BeginBatch();
        try
        {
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
    }

    /// <summary>Builds copies until the template's pool holds at least <paramref name="count"/> (at level set-up, not during play).</summary>
    public void Reserve(Template template, int count)
    {
        int guard = count;
        while (Available(template) < count && guard-- > 0)
        {
            _engine.BeginBatch();
            PooledInstance? instance;
            try
            {
                var root = Build(template, out instance);
                root.SetActive(false);
            }
            finally
            {
                _engine.EndBatch();
            }
            if (instance == null)
            {
                return;
            }
            foreach (var c in instance.Components)
            {
                _engine.ForgetPendingStart(c);
            }
            Push(instance);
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
        Push(instance);
        return true;
    }

    /// <summary>Forgets every pooled copy (their objects go with the scene).</summary>
    internal void Clear() => _free.Clear();

    private SceneObject Build(Template template, out PooledInstance? instance)
    {
        int mark = _engine.CreatedInBatch.Length;
        var root = template.Build(_engine, null);
        instance = PooledInstance.Capture(template, root, _engine.CreatedInBatch[mark..]);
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
