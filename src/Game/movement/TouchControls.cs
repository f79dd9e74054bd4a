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
/// hidden by that choice and each button is sized by it, growing about its own centre so the layout
/// stays anchored to the corners.
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>The fire button's image; it becomes the interface's fire button when the interface has none.</summary>
    public UIImage? fireImage;

    private readonly List<UIButton> _buttons = new();
    private Player? _player;
    private bool _shown = true;

    protected override void Awake()
    {
        // Subscribed for the object's whole life: hidden, it still has to come back when the choice changes.
        Engine.Controls.Changed += FollowControls;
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
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var s = child.LocalScale;
            if (s.X != scale || s.Y != scale)
            {
                child.LocalScale = new Vector3(scale, scale, s.Z);
            }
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
