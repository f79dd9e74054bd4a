namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Base of everything that can sit on a scene object. Engine parts (colliders, renderers,
/// audio sources, widgets) derive from this directly; game scripts derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Whether the component takes part while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsDestroyed { get; internal set; }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }

    /// <summary>True between an OnEnable and the matching OnDisable.</summary>
    internal bool EnableNotified { get; set; }

    /// <summary>Creation step: runs once, when the object is first active (immediately on instantiation).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Engine bookkeeping when the component joins or leaves the engine (before Awake, after OnDestroy).</summary>
    internal virtual void Attach()
    {
    }

    internal virtual void Detach()
    {
    }

    /// <summary>Sets the flag without switch-on or switch-off steps (a pooled copy being put back).</summary>
    internal void SetEnabledQuietly(bool value) => _enabled = value;

    /// <summary>Whether a pooled copy of this component can be put back to its built state.</summary>
    internal virtual bool CanBeReused => false;

    /// <summary>The state to put back when a pooled copy is reused (taken once, right after building).</summary>
    internal virtual object? CaptureForReuse() => null;

    /// <summary>Puts back the state taken by <see cref="CaptureForReuse"/>.</summary>
    internal virtual void RestoreForReuse(object? state)
    {
    }

    /// <summary>The object (or a parent) moved, turned or was scaled.</summary>
    internal virtual void OnTransformChanged()
    {
    }

    /// <summary>The object's layer changed.</summary>
    internal virtual void OnLayerChanged()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
