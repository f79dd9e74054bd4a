using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The hub of the running level. Its state is class-wide so any component can reach the level's
/// interface, coin counter and hearts; scene components register themselves here when created.
/// The references are non-owning and are overwritten by the next Game scene; each engine keeps its
/// own hub (see <see cref="EngineLocal{T}"/>), and a reference whose component is gone reads as null.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static readonly EngineLocal<LevelLoad?> LevelLoadRef = new();
    private static readonly EngineLocal<CameraController?> CameraRef = new();
    private static readonly EngineLocal<UIManager?> UIManagerRef = new();
    private static readonly EngineLocal<BackgroundManager?> BackgroundRef = new();
    private static readonly EngineLocal<bool> GameOverFlag = new();
    private static readonly EngineLocal<int> CoinCount = new();
    private static readonly EngineLocal<int> CoinBase = new();
    private static readonly EngineLocal<int> HeartCount = new();

    public static LevelLoad? _levelLoad
    {
        get => LevelLoadRef.Value;
        set => LevelLoadRef.Value = value;
    }

    /// <summary>The level camera; it registers itself when created.</summary>
    public static CameraController? _camera
    {
        get => CameraRef.Value;
        set => CameraRef.Value = value;
    }

    public static UIManager? _UIManager
    {
        get => UIManagerRef.Value;
        set => UIManagerRef.Value = value;
    }

    /// <summary>The level's background; it registers itself when created.</summary>
    public static BackgroundManager? _background
    {
        get => BackgroundRef.Value;
        set => BackgroundRef.Value = value;
    }

    /// <summary>The level timer ran out in this level.</summary>
    public static bool isGameOver
    {
        get => GameOverFlag.Value;
        set => GameOverFlag.Value = value;
    }

    /// <summary>Coins while a level runs; they reach the store only at a game over or a level clear.</summary>
    public static int _gotCoin
    {
        get => CoinCount.Value;
        set => CoinCount.Value = value;
    }

    /// <summary>
    /// The stored balance <see cref="_gotCoin"/> last agreed with: what the level itself changed is
    /// <see cref="_gotCoin"/> less this.
    /// </summary>
    private static int _coinBase
    {
        get => CoinBase.Value;
        set => CoinBase.Value = value;
    }

    /// <summary>Hearts left in this attempt, the current one included.</summary>
    public static int _heart
    {
        get => HeartCount.Value;
        set => HeartCount.Value = value;
    }

    protected override void Awake()
    {
        Engine.Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        var store = Engine.Store;
        isGameOver = false;
        _gotCoin = store.GetInt(StoreKeys.Coin);
        _coinBase = _gotCoin;
        _heart = HeartsForStoredLife(store.GetInt(StoreKeys.Life));
        _UIManager?.SetHeart(_heart);
    }

    /// <summary>
    /// The level's coins reach the store (a game over, a clear): what the level changed (coins picked
    /// up, a continue paid for) is added to the balance stored now, not written over it, so coins the
    /// store got from elsewhere while the level ran (an opened notification) are kept. A second write
    /// adds only what changed since the first.
    /// </summary>
    public static void StoreCoins(IIntStore store)
    {
        long change = (long)_gotCoin - _coinBase;
        int balance = StoredCount.Clamp(store.GetInt(StoreKeys.Coin) + change);
        store.SetInt(StoreKeys.Coin, balance);
        _gotCoin = balance;
        _coinBase = balance;
    }

    /// <summary>
    /// Coins were added to the store while the level runs (a notification's bonus): the level's balance
    /// shows them at once, and the write-back does not count them a second time.
    /// </summary>
    public static void CoinsAddedToStore(int coins)
    {
        _gotCoin = StoredCount.Add(_gotCoin, coins);
        _coinBase = StoredCount.Add(_coinBase, coins);
    }

    /// <summary>Only the shop's allowances 3 and 4 are honoured; anything else (never bought, after a game over, a damaged value) starts with 2.</summary>
    internal static int HeartsForStoredLife(int life) => life switch
    {
        3 => 3,
        4 => 4,
        _ => 2,
    };
}
