using System.Linq.Expressions;
using System.Reflection;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// An object of the scene: a name, tag, layer, active flag, a transform and a list of components.
/// Created through <see cref="Engine.CreateObject"/> or by instantiating a template.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;
    private int _layer;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        _name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's layer; ray casts and contacts see a change at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].OnLayerChanged();
            }
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Counts the times this object went back to its template's pool. Whoever keeps a pooled object
    /// across frames (a routine sliding it, a timed removal) notes the count and lets go of the object
    /// once it has changed: the object then belongs to a later use.
    /// </summary>
    public int Generation { get; internal set; }

    /// <summary>The pooled copy of a template this object belongs to, if any.</summary>
    internal PooledInstance? Pooled { get; set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds an already constructed component (templates fill fields before the creation step).</summary>
    public Component AddComponent(Component component)
    {
        if (component.GameObject != null)
        {
            throw new InvalidOperationException("Component already belongs to an object");
        }
        component.GameObject = this;
        _components.Add(component);
        Engine.RegisterComponent(component);
        if (!Engine.IsBatching && ActiveInHierarchy)
        {
            Engine.Activate(component);
        }
        return component;
    }

    /// <summary>First component of type T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First T on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // By index: a foreach over the read-only list would box its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Calls the public or private instance method of that name on every enabled script component
    /// that has one, passing the argument when the method takes one. Objects without it ignore the call.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || !b.Enabled || b.IsDestroyed)
            {
                continue;
            }
            var call = MessageCache.Find(b.GetType(), methodName);
            if (call == null)
            {
                continue;
            }
            try
            {
                call(b, argument);
            }
            catch (Exception e)
            {
                Engine.ReportException(e, b);
            }
        }
    }

    internal void RemoveComponentFromList(Component c) => _components.Remove(c);

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!ActiveInHierarchy || !c.Awoken || IsDestroyed)
        {
            return;
        }
        if (c.Enabled)
        {
            Engine.NotifyEnable(c);
        }
        else
        {
            Engine.NotifyDisable(c);
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive)
        {
            return;
        }
        PropagateActive(now, true);
    }

    private void PropagateActive(bool nowActive, bool isRoot)
    {
        // Children whose own flag is off stay inactive either way.
        if (!isRoot && !_activeSelf)
        {
            return;
        }
        if (nowActive)
        {
            if (!Engine.IsBatching)
            {
                for (int i = 0; i < _components.Count; i++)
                {
                    Engine.Activate(_components[i]);
                }
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                Engine.NotifyDisable(_components[i]);
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.PropagateActive(nowActive, false);
        }
    }

    internal void OnTransformChanged()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].OnTransformChanged();
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.OnTransformChanged();
        }
    }

    public override string ToString() => Name;

    private static class MessageCache
    {
        private static readonly Dictionary<(Type, string), Action<Behaviour, object?>?> Cache = new();

        /// <summary>
        /// A call of the method of that name taking no or one argument (null when there is none), made
        /// once per type and name: sending a message then allocates nothing.
        /// </summary>
        public static Action<Behaviour, object?>? Find(Type type, string name)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, name), out var call))
                {
                    call = Build(type, type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
                    Cache[(type, name)] = call;
                }
                return call;
            }
        }

        private static Action<Behaviour, object?>? Build(Type type, MethodInfo? method)
        {
            var parameters = method?.GetParameters();
            if (method == null || parameters!.Length > 1)
            {
                return null;
            }
            var target = Expression.Parameter(typeof(Behaviour), "target");
            var argument = Expression.Parameter(typeof(object), "argument");
            var self = Expression.Convert(target, type);
            Expression call;
            if (parameters.Length == 0)
            {
                call = Expression.Call(self, method);
            }
            else
            {
                var p = parameters[0].ParameterType;
                // No argument for a value parameter passes its default, as a reflected call does.
                Expression value = p.IsValueType
                    ? Expression.Condition(Expression.Equal(argument, Expression.Constant(null)), Expression.Default(p), Expression.Convert(argument, p))
                    : Expression.Convert(argument, p);
                call = Expression.Call(self, method, value);
            }
            return Expression.Lambda<Action<Behaviour, object?>>(call, target, argument).Compile();
        }
    }
}

/// <summary>Null-safe liveness checks: a destroyed object counts as gone.</summary>
public static class SceneObjectExtensions
{
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;
}
