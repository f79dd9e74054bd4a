using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// The on-screen left, right, jump and fire buttons. Their bindings name the player's touch
/// operations; this points every button without a target at the player (the object tagged "Player")
/// and shows the buttons only while the player takes its steering from them (<see cref="Player.isMobile"/>).
/// Once the player has chosen in the options (<see cref="Engine.Controls"/>), the whole set is shown or
/// hidden by that choice and sized by it: each corner's buttons grow together away from their corner,
/// keeping the designed margin to the screen's edges, so neighbours never run into each other and none
/// runs off the screen.
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>The fire button's image; it becomes the interface's fire button when the interface has none.</summary>
    public UIImage? fireImage;

    private readonly List<UIButton> _buttons = new();
    // Each button's place as designed and the point its corner's buttons grow from, taken at creation.
    private readonly List<(Transform Button, Vector3 Designed, Vector2 Pivot)> _layout = new();
    private Player? _player;
    private bool _shown = true;

    protected override void Awake()
    {
        // Subscribed for the object's whole life: hidden, it still has to come back when the choice changes.
        Engine.Controls.Changed += FollowControls;
        TakeLayout();
        FollowControls();
    }

    protected override void OnDestroy() => Engine.Controls.Changed -= FollowControls;

    protected override void Start()
    {
        GameObject.GetComponentsInChildren(_buttons, includeInactive: true);
        var ui = GameManager._UIManager;
        if (fireImage != null && ui != null && ui.fireButton == null)
        {
            ui.fireButton = fireImage;
            fireImage.Color = ui.normalColor;
        }
        Bind();
    }

    protected override void Update()
    {
        // The player of a level may come after the controls; and the choice of controls is the player's.
        if (!_player.IsAlive())
        {
            Bind();
            return;
        }
        Show(_player!.isMobile);
    }

    private void Bind()
    {
        _player = Engine.FindWithTag("Player")?.GetComponent<Player>();
        if (_player == null)
        {
            Show(false);
            return;
        }
        foreach (var button in _buttons)
        {
            if (button.IsAlive() && !button.Target.IsAlive())
            {
                button.Target = _player.GameObject;
            }
        }
        Show(_player.isMobile);
    }

    private void FollowControls()
    {
        var controls = Engine.Controls;
        if (controls.OnScreen is not bool onScreen)
        {
            return;
        }
        if (GameObject.ActiveSelf != onScreen)
        {
            GameObject.SetActive(onScreen);
        }
        float scale = controls.Scale;
        foreach (var (child, designed, pivot) in _layout)
        {
            var s = child.LocalScale;
            if (s.X != scale || s.Y != scale)
            {
                child.LocalScale = new Vector3(scale, scale, s.Z);
            }
            var placed = Place(designed, pivot, scale);
            if (child.LocalPosition != placed)
            {
                child.LocalPosition = placed;
            }
        }
    }

    /// <summary>Where a button designed at <paramref name="designed"/> stands at a size, growing from its corner's pivot.</summary>
    public static Vector3 Place(Vector3 designed, Vector2 pivot, float scale) =>
        new(pivot.X + ((designed.X - pivot.X) * scale), pivot.Y + ((designed.Y - pivot.Y) * scale), designed.Z);

    /// <summary>
    /// The point a button's corner grows from: the canvas corner nearest the button, moved in by the
    /// smallest margin the designed buttons of that corner keep to its two edges.
    /// </summary>
    public static Vector2 Pivot(IReadOnlyList<(Vector2 Centre, Vector2 Size)> designed, int index)
    {
        var corner = Corner(designed[index].Centre);
        float marginX = float.MaxValue;
        float marginY = float.MaxValue;
        foreach (var (centre, size) in designed)
        {
            if (Corner(centre) != corner)
            {
                continue;
            }
            marginX = MathF.Min(marginX, (UIElement.CanvasWidth / 2f) - MathF.Abs(centre.X) - (size.X / 2f));
            marginY = MathF.Min(marginY, (UIElement.CanvasHeight / 2f) - MathF.Abs(centre.Y) - (size.Y / 2f));
        }
        marginX = MathF.Max(0f, marginX);
        marginY = MathF.Max(0f, marginY);
        return new Vector2(corner.X * ((UIElement.CanvasWidth / 2f) - marginX), corner.Y * ((UIElement.CanvasHeight / 2f) - marginY));
    }

    private static Vector2 Corner(Vector2 centre) => new(centre.X < 0f ? -1f : 1f, centre.Y > 0f ? 1f : -1f);

    private void TakeLayout()
    {
        var designed = new List<(Vector2 Centre, Vector2 Size)>();
        var children = new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var widget = child.GameObject.GetComponent<UIElement>();
            if (widget == null)
            {
                continue;
            }
            var p = child.LocalPosition;
            designed.Add((new Vector2(p.X, p.Y), widget.Size));
            children.Add(child);
        }
        for (int i = 0; i < children.Count; i++)
        {
            _layout.Add((children[i], children[i].LocalPosition, Pivot(designed, i)));
        }
    }

    private void Show(bool shown)
    {
        if (shown == _shown)
        {
            return;
        }
        _shown = shown;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(shown);
        }
    }
}
