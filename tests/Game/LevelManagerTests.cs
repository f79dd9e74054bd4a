/*
 * Exercises what a player's death does to hearts, camera, sound, interface and position, in a
 * scene stepped frame by frame. The nested Level class builds that scene and sets the heart count.
 * A death is started through Kill, KillPlayer or damage to the player; the tests check the effects
 * that show at once, then step past the two-second wait and look for a respawn or the game-over
 * flow. The heart count is a static field, so it outlives a test and has to be set for each death
 * scenario.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;

namespace MarblePeakRun.Tests.Game;

public class LevelManagerTests
{
    /// <summary>
    /// A ready scene for one death scenario. The camera's view is 20 units wide, a figure the
    /// camera test needs to work out the left edge.
    /// </summary>
    private sealed class Level
    {
        public Level(int hearts, Vector3 checkPoint, float cameraX = 10f)
        {
            Scene = new PlayerScene();
            Audio = Scene.Sound();
            UI = Scene.Interface();
            Camera = Scene.MainCamera(cameraX, 5f, width: 20f);
            Player = Scene.StandingPlayer();
            Manager = Scene.Manager(checkPoint);
            // Set once the scene stands, so the routine finds the count asked for, whatever an
            // earlier test left in the static field.
            GameManager._heart = hearts;
        }

        public PlayerScene Scene { get; }

        public MarblePeakRun.Game.Frontend.AudioManager Audio { get; }

        public UIManager UI { get; }

        public CameraController Camera { get; }

        public Player Player { get; }

        public LevelManager Manager { get; }

        /// <summary>
        /// The routine runs up to its first wait before this returns, which is why tests can check
        /// the lost heart, the mute and the camera without a step in between.
        /// </summary>
        public void Kill() => Manager.StartRoutine(Manager.KillPlayerCo());
    }

    [Fact]
    public void TheCreationStepRegistersAndStartsTheLevelUnpausedAtSixtyFrames()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // Time is frozen beforehand, so the scale of 1 read below must come from the manager's
        // creation and not from a value already there.
        scene.Engine.Time.TimeScale = 0f;
        var m = scene.Manager(Vector3.Zero);
        Assert.Same(m, LevelManager.Instance);
        Assert.Same(p, m.Player);
        Assert.Equal(1f, scene.Engine.Time.TimeScale);
        Assert.Equal(60, scene.Engine.Time.TargetFrameRate);
    }

    [Fact]
    public void ADeathWithHeartsLeftRespawnsAtTheCheckpointTwoSecondsLater()
    {
        var level = new Level(2, new Vector3(4f, 0.475f, 0f));
        level.Player.GetFlower();
        level.Scene.StepSeconds(1.5f);
        level.Kill();
        Assert.Equal(1, GameManager._heart);
        Assert.Equal("x1", level.UI.lifeText!.Text);
        Assert.True(level.Player.IsDead);
        Assert.False(level.Camera.FollowsPlayer);
        Assert.True(level.Audio.mainMusic!.Mute);

        // At 60 frames a second the wait takes 120 steps: after 119 the player is still dead, and
        // the next one brings the respawn.
        level.Scene.Step(119);
        Assert.True(level.Player.IsDead);
        level.Scene.Step();
        Assert.False(level.Player.IsDead);
        Assert.Equal(new Vector3(4f, 0.475f, 0f), level.Player.Transform.Position);
        Assert.True(level.Camera.FollowsPlayer);
        Assert.False(level.Audio.mainMusic.Mute);
        Assert.Equal(Player.STATE.NORMAL, level.Player.currentState);
        Assert.Equal(level.UI.normalColor, level.UI.fireButton!.Color);
        Assert.True(level.Player.hidenState);
    }

    /// <summary>
    /// The camera's x becomes the checkpoint's x plus half the 20-unit view minus 2.4. Checkpoint 4
    /// gives 11.6 with the left edge at 1.6, and checkpoint 30 gives 37.6 and 27.6. The camera's
    /// starting x does not enter the result.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f)]   // checkpoint behind the camera: it moves back
    [InlineData(-5f, 30f)]  // checkpoint ahead: it moves forward
    public void TheRespawnJumpsTheCameraSoTheCheckpointIs24UnitsFromTheLeftEdge(float cameraX, float checkX)
    {
        var level = new Level(3, new Vector3(checkX, 0.475f, 0f), cameraX);
        level.Kill();
        level.Scene.StepSeconds(2f);
        var c = level.Camera.Transform.Position;
        Assert.Equal(checkX + 20f * 0.5f - 2.4f, c.X, 4);
        Assert.Equal(5f, c.Y);
        Assert.Equal(-10f, c.Z);
        Assert.Equal(checkX - 2.4f, c.X - 10f, 4);
    }

    [Fact]
    public void TheLastCheckpointTouchedWinsWhateverItsPlace()
    {
        var level = new Level(2, new Vector3(0f, 0.475f, 0f));
        // The farther checkpoint is set first, so a rule that kept the greatest x would respawn
        // the player at 30, not 12.
        level.Manager.currentCheckPoint = new Vector3(30f, 0.475f, 0f);
        level.Manager.currentCheckPoint = new Vector3(12f, 0.475f, 0f);
        level.Kill();
        level.Scene.StepSeconds(2f);
        Assert.Equal(12f, level.Player.Transform.Position.X);
    }

    /// <summary>
    /// The heart is taken before the outcome is decided, so x0 shows at once. Four seconds, twice
    /// the respawn wait, then pass with the player still dead and away from the checkpoint at x =
    /// 4.
    /// </summary>
    [Fact]
    public void DyingWithTheLastHeartShowsX0AndHandsOverToTheGameOverFlow()
    {
        var level = new Level(1, new Vector3(4f, 0.475f, 0f));
        level.Kill();
        Assert.Equal("x0", level.UI.lifeText!.Text);
        Assert.Equal(0, GameManager._heart);
        level.Scene.StepSeconds(4f);
        Assert.True(level.Player.IsDead);
        Assert.NotEqual(4f, level.Player.Transform.Position.X);
        Assert.False(level.Camera.FollowsPlayer);
        Assert.Null(level.Scene.Engine.LastError);
    }

    /// <summary>
    /// With 0 hearts the routine skips the kill itself: the count does not drop to -1, the label
    /// stays empty and the camera goes on following.
    /// </summary>
    [Fact]
    public void AKillRoutineWithNoHeartsOnlyWaitsAndGoesToTheGameOverFlow()
    {
        var level = new Level(0, new Vector3(4f, 0.475f, 0f));
        level.Kill();
        Assert.False(level.Player.IsDead);
        Assert.Equal(0, GameManager._heart);
        Assert.Equal(string.Empty, level.UI.lifeText!.Text);
        Assert.True(level.Camera.FollowsPlayer);
        level.Scene.StepSeconds(3f);
        Assert.NotEqual(4f, level.Player.Transform.Position.X);
    }

    [Fact]
    public void WithoutAnInterfaceTheGameOverHandOffIsLogged()
    {
        // Built by hand because Level adds an interface. Its absence must end in a log entry, with
        // the engine's LastError still null.
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        var m = scene.Manager(Vector3.Zero);
        GameManager._heart = 1;
        m.StartRoutine(m.KillPlayerCo());
        Assert.True(p.IsDead);
        scene.StepSeconds(2f);
        Assert.Contains(scene.Engine.Log.Recent, l => l.Contains("Game over without a user interface", StringComparison.Ordinal));
        Assert.Null(scene.Engine.LastError);
    }

    [Fact]
    public void TheKillWaitIsGameTime()
    {
        var level = new Level(2, new Vector3(4f, 0.475f, 0f));
        level.Kill();
        // The clock stops after the wait has begun. Five seconds of steps at scale 0 use up none
        // of it, so two seconds at scale 1 are still needed.
        level.Scene.Engine.Time.TimeScale = 0f;
        level.Scene.StepSeconds(5f);
        Assert.True(level.Player.IsDead);
        level.Scene.Engine.Time.TimeScale = 1f;
        level.Scene.StepSeconds(2f);
        Assert.False(level.Player.IsDead);
    }

    /// <summary>
    /// Goes through TakeDamage, which covers the path from damage to the routine. Hearts run 2, 1,
    /// 0. The 2.2 seconds leave a margin past the wait, because the second hit has to find a living
    /// player.
    /// </summary>
    [Fact]
    public void TwoDeathsFromTwoHeartsRespawnOnceThenEndInTheGameOverFlow()
    {
        var level = new Level(2, new Vector3(4f, 0.475f, 0f));
        level.Player.TakeDamage(200, level.Player.GameObject);
        level.Scene.StepSeconds(2.2f);
        Assert.False(level.Player.IsDead);
        level.Player.TakeDamage(200, level.Player.GameObject);
        Assert.Equal(0, GameManager._heart);
        level.Scene.StepSeconds(3f);
        Assert.True(level.Player.IsDead);
    }

    [Fact]
    public void TheSceneBindingStartsTheSameRoutine()
    {
        var level = new Level(2, new Vector3(4f, 0.475f, 0f));
        level.Manager.KillPlayer();
        Assert.True(level.Player.IsDead);
        level.Scene.StepSeconds(2f);
        Assert.False(level.Player.IsDead);
    }

    /// <summary>
    /// The kill mutes the music and the respawn turns it on again even after OffSound, while
    /// character, enemy and obstacle sounds stay muted.
    /// </summary>
    [Fact]
    public void WithTheSoundOffARespawnBringsBackOnlyTheMusic()
    {
        var level = new Level(2, new Vector3(4f, 0.475f, 0f));
        level.Audio.OffSound();
        level.Kill();
        level.Scene.StepSeconds(2f);
        Assert.False(level.Audio.mainMusic!.Mute);
        Assert.True(level.Audio.characterSound!.Mute);
        Assert.True(level.Audio.enemySound!.Mute);
        Assert.True(level.Audio.obstacleSound!.Mute);
    }
}
