using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Bench;

/// <summary>
/// The moments of play a run must go through, each put in place on its frame: the player hurt, killed
/// (and the frame it comes back), set onto the nearest coin, under the nearest block that answers a
/// bump, above the nearest stompable enemy, and given the star. Each event is noted on the frame it
/// really happened (a coin gone, a block's hit spent or its bump begun, an enemy's hit points down),
/// so a level without such a thing says so instead of counting a frame that never had it. A level
/// whose hearts ran out notes the frame its game-over offer or dialog came up; one still in play is
/// cleared (as its gate would) and notes the frame the clear's dialog came up with the stored result.
/// </summary>
internal sealed class PlayEvents
{
    public const int HurtFrame = 60;
    public const int KillFrame = 120;
    public const int CoinFrame = 270;
    public const int BumpFrame = 300;
    public const int StompFrame = 330;
    public const int ShieldFrame = 360;
    public const int ClearFrame = 480;

    // How long after its set-up an event may take to happen.
    private const int Patience = 12;

    private readonly Player _player;
    private readonly Engine _engine;
    private static readonly string[] Names = ["hurt", "kill", "respawn", "coin", "bump", "stomp", "shield", "gameover", "clear"];
    private const int Hurt = 0, Kill = 1, Respawn = 2, CoinTaken = 3, Bump = 4, Stomp = 5, Shield = 6, GameOver = 7, Clear = 8;

    // The frame each event happened on (-1: not yet); filled without allocating, inside the measured run.
    private readonly int[] _frames = [-1, -1, -1, -1, -1, -1, -1, -1, -1];
    private int _noteNow = -1;
    private bool _wasDead;
    private Coin? _coin;
    private Block? _block;
    private float _blockY;
    private int _blockHits;
    private Health? _enemy;
    private int _enemyHealth;
    private int _waitUntil;

    public PlayEvents(Player player)
    {
        _player = player;
        _engine = player.Engine;
    }

    /// <summary>The names of the events that happened on the frame, if any.</summary>
    public string At(int frame) => string.Join("+", Enumerable.Range(0, Names.Length).Where(i => _frames[i] == frame).Select(i => Names[i]));

    /// <summary>The events, each with its frame or "not found".</summary>
    public string Summary() =>
        string.Join(" ", Enumerable.Range(0, Names.Length).Select(i => _frames[i] >= 0 ? $"{Names[i]}@{_frames[i]}" : $"{Names[i]}:not-found"));

    /// <summary>Sets up the frame's event, before the frame runs.</summary>
    public void Before(int f)
    {
        switch (f)
        {
            case HurtFrame:
                _player.TakeDamage(1, _player.GameObject);
                _noteNow = Hurt;
                break;
            case KillFrame:
                _player.TakeDamage(_player.Health + 1, _player.GameObject);
                _noteNow = Kill;
                break;
            case CoinFrame:
                _coin = Nearest<Coin>(c => c.GameObject.ActiveInHierarchy);
                if (_coin != null)
                {
                    Place(_coin.Transform.Position, Vector2.Zero);
                    _waitUntil = f + Patience;
                }
                break;
            case BumpFrame:
                _block = Nearest<Block>(b => b.GameObject.ActiveInHierarchy && b.numberOfHitsLeft > 0 && b.GetComponent<BoxCollider2D>() != null);
                if (_block != null)
                {
                    var box = _block.GetComponent<BoxCollider2D>()!.Bounds;
                    var own = PlayerBox();
                    float below = box.Bottom - (own.Top - _player.Transform.Position.Y) - 0.05f;
                    Place(new Vector3(_block.Transform.Position.X, below, 0f), new Vector2(0f, 8f));
                    _blockY = _block.Transform.Position.Y;
                    _blockHits = _block.numberOfHitsLeft;
                    _waitUntil = f + Patience;
                }
                break;
            case StompFrame:
                var beetle = Nearest<Beetle>(b => b.GameObject.ActiveInHierarchy && b._health != null && !b._health.IsDead && !b._health.isBoss && b._boxCollider != null);
                _enemy = beetle?._health;
                if (beetle != null)
                {
                    var box = beetle._boxCollider!.Bounds;
                    var own = PlayerBox();
                    float above = box.Top + (_player.Transform.Position.Y - own.Bottom) + 0.2f;
                    Place(new Vector3(box.Center.X, above, 0f), new Vector2(0f, -3f));
                    _enemyHealth = _enemy!.CurrentHealth;
                    _waitUntil = f + Patience;
                }
                break;
            case ShieldFrame:
                _player.GetShield();
                _noteNow = Shield;
                break;
            case ClearFrame:
                var ui = GameManager._UIManager;
                if (ui != null && !GameManager.isGameOver && !ui.IsGameOverShown && !_player.IsDead)
                {
                    ui.LevelClear();
                }
                break;
        }
    }

    /// <summary>Notes what the frame that just ran did.</summary>
    public void After(int f)
    {
        if (_noteNow >= 0)
        {
            _frames[_noteNow] = f;
            _noteNow = -1;
        }
        if (_wasDead && !_player.IsDead)
        {
            _frames[Respawn] = f;
        }
        _wasDead = _player.IsDead;
        var shown = GameManager._UIManager;
        if (shown != null && _frames[GameOver] < 0 && shown.IsGameOverShown)
        {
            _frames[GameOver] = f;
        }
        if (shown != null && _frames[Clear] < 0 && shown.IsLevelClearDone)
        {
            _frames[Clear] = f;
        }
        if (f > _waitUntil)
        {
            _coin = null;
            _block = null;
            _enemy = null;
            return;
        }
        if (_coin != null && !_coin.GameObject.ActiveSelf)
        {
            _frames[CoinTaken] = f;
            _coin = null;
        }
        if (_block != null && (_block.numberOfHitsLeft != _blockHits || _block.Transform.Position.Y != _blockY || !_block.GameObject.ActiveInHierarchy))
        {
            _frames[Bump] = f;
            _block = null;
        }
        if (_enemy != null && (_enemy.CurrentHealth != _enemyHealth || _enemy.IsDead))
        {
            _frames[Stomp] = f;
            _enemy = null;
        }
    }

    private Bounds2D PlayerBox() => _player.GetComponent<BoxCollider2D>()!.Bounds;

    private void Place(Vector3 at, Vector2 velocity)
    {
        _player.Transform.Position = at;
        var controller = _player.controller;
        if (controller != null)
        {
            controller.SetHorizontalForce(velocity.X);
            controller.SetVerticalForce(velocity.Y);
        }
    }

    private T? Nearest<T>(Func<T, bool> usable) where T : Component
    {
        var from = _player.Transform.Position;
        T? best = null;
        float bestDistance = float.MaxValue;
        var objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var c = objects[i].GetComponent<T>();
            if (c == null || !usable(c))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }
}
