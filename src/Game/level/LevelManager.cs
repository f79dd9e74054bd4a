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
    private static readonly WaitForSeconds RespawnWait = new(RespawnDelay);

#pragma warning disable CA2211 // The scene's one level manager.
    public static LevelManager? Instance;
#pragma warning restore CA2211

    /// <summary>Where the player respawns: the start marker's point, then each checkpoint touched.</summary>
    public Vector3 currentCheckPoint;

    private Player? _player;

    /// <summary>The player this manager looks after (the object tagged "Player"), if any.</summary>
    public Player? Player => _player;

    protected override void Awake()
    {
        _player = Engine.FindWithTag("Player")?.GetComponent<Player>();
        Instance = this;
        Time.TargetFrameRate = 60;
        // A level always starts unpaused, also when the last scene was left with time stopped.
        Time.TimeScale = 1f;
        Time.GameSpeed = PlayAssists.Read(Engine.Settings).GameSpeed;
    }

    /// <summary>Entry point for scene bindings; the game's own code starts <see cref="KillPlayerCo"/>.</summary>
    public void KillPlayer() => StartRoutine(KillPlayerCo());

    /// <summary>The kill routine: spend a heart and die now, then respawn or offer the game over 2 seconds later.</summary>
    public virtual IEnumerator KillPlayerCo()
    {
        if (GameManager._heart >= 1)
        {
            GameManager._heart--;
            var ui = GameManager._UIManager;
            if (ui.IsAlive())
            {
                ui!.SetHeart(GameManager._heart);
            }
            FindPlayer()?.Kill();
            var camera = GameManager._camera;
            if (camera.IsAlive())
            {
                camera!.FollowsPlayer = false;
            }
        }
        yield return RespawnWait;
        if (GameManager._heart >= 1)
        {
            SpawnPlayer();
        }
        else
        {
            var ui = GameManager._UIManager;
            if (ui.IsAlive())
            {
                // The game-over routine runs here, on the level manager.
                yield return ui!.GameOver();
            }
            else
            {
                Log.Warning("Game over without a user interface in the scene");
            }
        }
    }

    /// <summary>Brings the player back at the checkpoint with the camera following again.</summary>
    public void SpawnPlayer()
    {
        var camera = GameManager._camera;
        if (camera.IsAlive())
        {
            camera!.FollowsPlayer = true;
        }
        var audio = AudioManager.Instance;
        if (audio.IsAlive() && audio!.mainMusic != null)
        {
            audio.mainMusic.Mute = false;
        }
        if (camera.IsAlive())
        {
            var p = camera!.Transform.Position;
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
