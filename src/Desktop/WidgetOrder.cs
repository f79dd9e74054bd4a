using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The interface widgets in hierarchy order (roots in creation order, each object before its
/// children), which is the drawing order: later widgets are on top and are hit first by a pointer.
/// Rebuilt only when widgets join or leave or a scene loads.
/// </summary>
public sealed class WidgetOrder
{
    private readonly List<UIElement> _ordered = new();
    private readonly List<UIElement> _scratch = new();
    private int _registryVersion = int.MinValue;
    private int _loadCount = int.MinValue;

    public IReadOnlyList<UIElement> Widgets => _ordered;

    public void Refresh(Engine engine)
    {
        if (engine.Rendering.Version == _registryVersion && engine.Scenes.LoadCount == _loadCount
            && _ordered.Count == engine.Rendering.Widgets.Count)
        {
            return;
        }
        _registryVersion = engine.Rendering.Version;
        _loadCount = engine.Scenes.LoadCount;
        _ordered.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Transform.Parent == null)
            {
                Walk(o);
            }
        }
    }

    /// <summary>
    /// The button a press at the canvas point lands on: the topmost shown, interactable one, unless
    /// a widget that blocks the pointer (a panel's backdrop) lies over it.
    /// </summary>
    public UIButton? ButtonAt(Vector2 canvas)
    {
        // Later widgets are drawn on top, so they take the press first.
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            var w = _ordered[i];
            if (w.IsDestroyed || !w.IsActiveAndEnabled || !w.Contains(canvas))
            {
                continue;
            }
            if (w is UIButton { Interactable: true } b)
            {
                return b;
            }
            if (w.BlocksPointer)
            {
                return null;
            }
        }
        return null;
    }

    private void Walk(SceneObject o)
    {
        _scratch.Clear();
        o.GetComponents(_scratch);
        _ordered.AddRange(_scratch);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject);
        }
    }
}
