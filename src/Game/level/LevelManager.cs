using MarblePeakRun.Game.Common;
using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The player's life cycle in a level: the current checkpoint, the death sequence (a heart spent,
/// the death, the camera frozen, a wait) and then the respawn at the checkpoint or the game-over flow.
/// </summary>
public class LevelManager : Behaviour
{
    /// <summary>Seconds between a death and the respawn or the game-over offer.</summary>
    public const float RespawnDelay = 2f;

    // Waits hold only their length: one serves every death.

    private static readonly EngineLocal<LevelManager?> Current = new();

    /// <summary>The scene's one level manager; null while there is none.</summary>
    public static LevelManager? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>Where the player respawns: the start marker's point, then each checkpoint touched.</summary>
    public Vector3 currentCheckPoint;

    private Player? _player;

    // Room for a level's usual deaths from the start: noting one allocates nothing.
    private readonly List<DeathRecord> _deaths = new(16);

    // Frames of play before this level's first one: death frames count the level's frames of play
    // (not its paused ones), so a death is noted on the frame a replay of the attempt meets it.
    private int _framesBefore;

    /// <summary>Every life lost in this level so far, with the time-out, in order.</summary>
    public IReadOnlyList<DeathRecord> Deaths => _deaths;

    /// <summary>The player this manager looks after (the object tagged "Player"), if any.</summary>
    public Player? Player => _player;

    protected override void Awake()
    {
        _player = Engine.FindWithTag("Player")?.GetComponent<Player>();
        Instance = this;
        _framesBefore = Engine.Time.RunningFrameCount;
        Time.TargetFrameRate = 60;
        // A level always starts unpaused, also when the last scene was left with time stopped.
        Time.TimeScale = 1f;
        Time.GameSpeed = PlayAssists.Read(Engine.Settings).GameSpeed;
    }

    /// <summary>Entry point for scene bindings; the game's own code starts <see cref="KillPlayerCo"/>.</summary>
    public void KillPlayer() => RunRoutine(KillPlayerCo());

    /// <summary>The kill routine: spend a heart and die now, then respawn or offer the game over 2 seconds later.</summary>
    public virtual IEnumerator KillPlayerCo() => KillPlayerCo(DeathCause.Unknown);

    /// <summary>The kill routine, noting what killed the player.</summary>
    public IEnumerator KillPlayerCo(string cause) => KillRoutine.Rent().Set(this, cause);

    // Spends a heart and kills now; after the respawn wait brings the player back or runs the game over here.
    private void DieNow(string cause)
    {
        if (GameManager._heart >= 1)
        {
            NoteDeath(cause);
            GameManager._heart--;
            GameManager._UIManager?.SetHeart(GameManager._heart);
            FindPlayer()?.Kill();
            GameManager._camera?.FollowsPlayer = false;
        }
    }

    private IEnumerator? AfterRespawnWait()
    {
        if (GameManager._heart >= 1)
        {
            SpawnPlayer();
            return null;
        }
        var ui = GameManager._UIManager;
        if (ui != null)
        {
            // The game-over routine runs here, on the level manager.
            return ui.GameOver();
        }
        Log.Warning("Game over without a user interface in the scene");
        return null;
    }

    private sealed class KillRoutine : RoutineBody<KillRoutine>
    {
        private LevelManager? _manager;
        private string _cause = DeathCause.Unknown;
        private int _state;

        public KillRoutine Set(LevelManager manager, string cause)
        {
            _manager = manager;
            _cause = cause;
            return this;
        }

        protected override bool Step()
        {
            switch (_state)
            {
                case 0:
                    _manager!.DieNow(_cause);
                    WaitSeconds(RespawnDelay);
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    var then = _manager!.AfterRespawnWait();
                    if (then == null)
                    {
                        return false;
                    }
                    Yield(then);
                    return true;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _manager = null;
            _cause = DeathCause.Unknown;
            _state = 0;
        }
    }

    /// <summary>The level's frame of play now (0 is its first frame, paused frames not counted): the frame of a replay of the attempt.</summary>
    public int FrameOfPlay => Engine.Time.RunningFrameCount - 1 - _framesBefore;

    /// <summary>Notes a life lost (or the time running out) on this frame; the player's own play counts it against the level.</summary>
    public void NoteDeath(string cause)
    {
        _deaths.Add(new DeathRecord(FrameOfPlay, cause));
        if (LevelRecords.AreKept(Engine))
        {
            LevelRecords.NoteFail(Engine.Store, LevelLoader.LevelPlayed(Engine));
        }
    }

    /// <summary>Brings the player back at the checkpoint with the camera following again.</summary>
    public void SpawnPlayer()
    {
        var camera = GameManager._camera;
        AudioManager.Instance.mainMusic?.Mute = false;
        if (camera != null)
        {
            camera.FollowsPlayer = true;
            var p = camera.Transform.Position;
            float width = camera.CameraBounds.Size.X;
            camera.JumpCamera(new Vector3(currentCheckPoint.X + width * 0.5f - 2.4f, p.Y, p.Z));
        }
        var player = FindPlayer();
        if (player != null)
        {
            player.RespawnAt(currentCheckPoint);
            player.RevertToNormal();
        }
    }

    // The player is looked up again when the scene built it after this manager (levels place it from the file).
    private Player? FindPlayer()
    {
        if (!_player.IsAlive())
        {
            _player = Engine.FindWithTag("Player")?.GetComponent<Player>();
        }
        return _player;
    }
}
