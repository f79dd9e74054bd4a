/*
 * Builds a snapshot of a run as plain data, drawing on the game manager's static counters, the
 * interface, the level manager, the level loader and the tagged player object. Apart from the
 * counters, each source may be absent: the report then keeps its default values, except that
 * without a loader the level comes from the store and the outcome from the active scene. OutcomeOf
 * supplies the outcome word only when a loader exists and its load succeeded. Collect does not
 * fill the report's Store.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Common;

/// <summary>Collects what a run reports at its end from the running level.</summary>
public static class GameReport
{
    public static GameReportData Collect(Engine engine, int frames)
    {
        // Held until the method returns, so the static lookups below run with this engine entered.
        using var current = engine.EnterCurrent();
        var ui = GameManager._UIManager;
        var report = new GameReportData
        {
            Frames = frames,
            Coins = GameManager._gotCoin,
            Hearts = GameManager._heart,
            Timer = ui?.CurrentTimer ?? 0f,
            Stars = ui?.StarsEarned ?? 0,
        };
        var manager = LevelManager.Instance;
        if (manager != null)
        {
            foreach (var d in manager.Deaths)
            {
                report.Deaths.Add(new DeathReportData { Frame = d.Frame, Cause = d.Cause });
            }
        }

        var loader = LevelLoader._instance;
        if (loader != null)
        {
            report.Level = loader.currentLevel;
            report.File = loader.levelname;
            report.World = loader.World;
            // A failed load wins over anything the interface shows.
            report.Outcome = loader.LoadFailed ? "error" : OutcomeOf(ui);
            foreach (var o in loader.CreatedObjects)
            {
                // The position at collection time, which may differ from where the object was
                // created.
                var p = o.Transform.Position;
                report.Objects.Add(new ObjectReportData { Name = o.Name, X = p.X, Y = p.Y });
            }
        }
        else
        {
            // No level was set up in this run: a fault in a level scene, nothing to decide elsewhere (home screen).
            report.Level = engine.Store.GetInt(StoreKeys.CurrentLevel);
            report.Outcome = engine.Scenes.ActiveSceneName == UIManager.GameScene ? "error" : "running";
        }

        var player = engine.FindWithTag("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            // Without a Player component only X and Y are set, and Form stays "NORMAL".
            report.Player = new PlayerReportData { X = p.X, Y = p.Y };
            var hero = player.GetComponent<Player>();
            if (hero != null)
            {
                report.Player.Form = hero.currentState.ToString();
                report.Player.Dead = hero.IsDead;
                // If neither lookup finds a controller, velocity stays 0 and Grounded false.
                var controller = hero.controller ?? player.GetComponent<CharacterController2D>();
                if (controller != null)
                {
                    report.Player.Vx = controller.Velocity.X;
                    report.Player.Vy = controller.Velocity.Y;
                    report.Player.Grounded = controller.State.IsGrounded;
                }
            }
        }
        return report;
    }

    /// <summary>A level whose clear has begun is "cleared"; one showing a continue offer or the game-over dialog is "gameover".</summary>
    private static string OutcomeOf(UIManager? ui)
    {
        if (ui == null)
        {
            return "running";
        }
        // Tested first, so a level both cleared and showing game over reports "cleared".
        if (ui.IsLevelCleared)
        {
            return "cleared";
        }
        return ui.IsGameOverShown ? "gameover" : "running";
    }
}
