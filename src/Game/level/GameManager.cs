using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The hub of the running level. Its state is class-wide so any component can reach the level's
/// interface, coin counter and hearts; scene components register themselves here when created.
/// The references are non-owning and are overwritten by the next Game scene.
/// </summary>
public sealed class GameManager : Behaviour
{
    // The camera and background references join the hub with their components.
#pragma warning disable CA2211 // Other components read and write these directly, by design of the hub.
    public static LevelLoad? _levelLoad;

    /// <summary>The level camera; it registers itself when created.</summary>
    public static CameraController? _camera;

    public static UIManager? _UIManager;

    /// <summary>The level's background; it registers itself when created.</summary>
    public static BackgroundManager? _background;

    /// <summary>The level timer ran out in this level.</summary>
    public static bool isGameOver;

    /// <summary>Coins while a level runs; they reach the store only at a game over or a level clear.</summary>
    public static int _gotCoin;

    /// <summary>Hearts left in this attempt, the current one included.</summary>
    public static int _heart;
#pragma warning restore CA2211

    protected override void Awake()
    {
        Engine.Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        var store = Engine.Store;
        isGameOver = false;
        _gotCoin = store.GetInt(StoreKeys.Coin);
        _heart = HeartsForStoredLife(store.GetInt(StoreKeys.Life));
        if (_UIManager.IsAlive())
        {
            _UIManager!.SetHeart(_heart);
        }
    }

    /// <summary>Only the shop's allowances 3 and 4 are honoured; anything else (never bought, after a game over, a damaged value) starts with 2.</summary>
    internal static int HeartsForStoredLife(int life) => life switch
    {
        3 => 3,
        4 => 4,
        _ => 2,
    };
}
