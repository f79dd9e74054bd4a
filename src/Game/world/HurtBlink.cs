using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// An enemy's hurt blink as a pooled step machine: ten pairs of its own colour and the hurt colour, each
/// shown for the blink time, then its own colour again; at the end the player's enemy and hazard
/// contacts are switched back on (the switch is global). Without a material the optional fallback runs
/// at once instead of the blink (given the hurt colour), and the contacts are switched on all the same.
/// </summary>
internal sealed class HurtBlink : RoutineBody<HurtBlink>
{
    private const int Pairs = 10;

    private Behaviour? _owner;
    private Material? _material;
    private Action<Behaviour, Color>? _withoutMaterial;
    private Color _own;
    private Color _hurt;
    private float _speed;
    private int _pair;
    private int _state;

    public HurtBlink Set(Behaviour owner, Material? material, Color own, Color hurt, float speed, Action<Behaviour, Color>? withoutMaterial = null)
    {
        _owner = owner;
        _material = material;
        _own = own;
        _hurt = hurt;
        _speed = speed;
        _withoutMaterial = withoutMaterial;
        return this;
    }

    protected override bool Step()
    {
        switch (_state)
        {
            case 0:
                if (_material == null)
                {
                    _withoutMaterial?.Invoke(_owner!, _hurt);
                    return Finish();
                }
                _material.Color = _own;
                WaitSeconds(_speed);
                _state = 1;
                return true;
            case 1:
                _material!.Color = _hurt;
                WaitSeconds(_speed);
                _state = 2;
                return true;
            case 2:
                _material!.Color = _own;
                if (++_pair < Pairs)
                {
                    WaitSeconds(_speed);
                    _state = 1;
                    return true;
                }
                return Finish();
            default:
                return false;
        }
    }

    protected override void Clear()
    {
        _owner = null;
        _material = null;
        _withoutMaterial = null;
        _own = default;
        _hurt = default;
        _speed = 0f;
        _pair = 0;
        _state = 0;
    }

    private bool Finish()
    {
        _state = 3;
        var physics = _owner!.Engine.Physics;
        physics.IgnoreLayerCollision(Layers.Player, Layers.Enemies, false);
        physics.IgnoreLayerCollision(Layers.Player, Layers.Hazards, false);
        return false;
    }
}
