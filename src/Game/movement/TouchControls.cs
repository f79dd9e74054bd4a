using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// The on-screen left, right, jump and fire buttons. Their bindings name the player's touch
/// operations; this points every button without a target at the player (the object tagged "Player")
/// and shows the buttons only while the player takes its steering from them (<see cref="Player.isMobile"/>).
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>The fire button's image; it becomes the interface's fire button when the interface has none.</summary>
    public UIImage? fireImage;

    private readonly List<UIButton> _buttons = new();
    private Player? _player;
    private bool _shown = true;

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
