/*
 * Builds a small level in code and runs it headless, so a player test can set up just what it
 * needs. The constructor makes the engine and its runner, and the other methods add objects to
 * that one engine. A test lays a floor, creates the player and then steps frames, or lets
 * StandingPlayer do all three. ShotsCreated and LandingEffects are raised by the callbacks of the
 * fireball and dust templates, so they change while frames run.
 */
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// A small built level for player tests: a floor, the player with its controller, shooter, animator
/// and sprite, and on request the level manager, the interface, a camera and the audio manager.
/// </summary>
internal sealed class PlayerScene
{
    /// <summary>
    /// The steering tests write their expected speeds as rates over 60, so changing this default
    /// breaks their numbers.
    /// </summary>
    public const float Frame = 1f / 60f;

    public PlayerScene(float frameTime = Frame, PlayAssists? assists = null, string? contentRoot = null)
    {
        var settings = new MemoryIntStore();
        // With null assists nothing is written and the store stays empty. The write comes before
        // the engine is made, because the engine receives the store in its options.
        assists?.Write(settings);
        Engine = new Engine(new EngineOptions
        {
            LogToConsole = false,
            RandomSeed = 1,
            Settings = settings,
            ContentRoot = contentRoot ?? ContentLocator.Find(),
        });
        Runner = new HeadlessRunner(Engine, frameTime);
    }

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public InputState Input => Engine.Input;

    public int ShotsCreated { get; private set; }

    /// <summary>
    /// Stays at zero when a test's setup replaces TouchTheGroundEffect, because only the default
    /// dust template raises it.
    /// </summary>
    public int LandingEffects { get; private set; }

    /// <summary>A row of unit floor tiles whose tops are at y = top, from x0 to x1.</summary>
    public void Floor(int x0, int x1, float top = 0f)
    {
        // x1 is excluded, and an x1 not above x0 lays nothing. Floor(-5, 5) makes ten tiles with
        // centres from -4.5 to 4.5.
        for (int x = x0; x < x1; x++)
        {
            // Position is the box centre, hence the half-unit shifts: with x = -5 and top = 0 the
            // tile is centred at (-4.5, -0.5) and reaches up to y = 0.
            Block(x + 0.5f, top - 0.5f);
        }
    }

    public SceneObject Block(float x, float y, float w = 1f, float h = 1f, int layer = Layers.Platforms)
    {
        var o = Engine.CreateObject("Block");
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        return o;
    }

    /// <summary>A fireball template counting its instances.</summary>
    public Template Fireball(float speed = 10f, float timeToLive = 2f, Template? effect = null, LayerMask? mask = null) =>
        Template.FromCode("Fireball", o =>
        {
            ShotsCreated++;
            o.Layer = Layers.Projectiles;
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.4f, 0.4f);
            box.IsTrigger = true;
            var b = o.AddComponent<SimpleBullet>();
            b.Speed = speed;
            b.TimeToLive = timeToLive;
            b.Damage = 1;
            b.DestroyedEffect = effect;
            // The default mask leaves out the player's layer, so a shot does not hit its shooter.
            b.CollisionMask = mask ?? LayerMask.Of(Layers.Platforms, Layers.Enemies);
        });

    /// <summary>The player with its box centre at position, standing when placed on a floor.</summary>
    public Player CreatePlayer(Vector2 position, Action<Player>? setup = null)
    {
        // The whole player is assembled inside one batch, so its components are wired before
        // EndBatch runs. The finally block closes the batch even when setup throws.
        Engine.BeginBatch();
        Player player;
        try
        {
            var o = Engine.CreateObject("Player");
            o.Tag = "Player";
            o.Layer = Layers.Player;
            o.Transform.Position = new Vector3(position, 0f);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.75f, 0.95f);
            var animator = o.AddComponent<Animator>();
            // No animator controller is loaded here, so the parameters are declared by hand, with
            // the names and types that the content folder's Player.json is also tested for.
            animator.AddParameter("Grounded", AnimatorParameterType.Bool);
            animator.AddParameter("Diving", AnimatorParameterType.Bool);
            animator.AddParameter("Speed", AnimatorParameterType.Float);
            animator.AddParameter("Die", AnimatorParameterType.Bool);
            o.AddComponent<AudioSource>();
            var controller = o.AddComponent<CharacterController2D>();
            controller.PlatformMask = LayerMask.Of(Layers.Platforms);
            var shoot = o.AddComponent<CharacterShoot>();
            shoot.FireRate = 0.26f;
            shoot._bullet = Fireball();
            player = o.AddComponent<Player>();
            player.TouchTheGroundEffect = Template.FromCode("Dust", _ => LandingEffects++);
            // Runs last, so a test can override anything set above, such as the dust template or
            // isMobile, before the batch ends.
            setup?.Invoke(player);
        }
        finally
        {
            Engine.EndBatch();
        }
        return player;
    }

    public LevelManager Manager(Vector3 checkPoint)
    {
        var o = Engine.CreateObject("LevelManager");
        var m = o.AddComponent<LevelManager>();
        m.currentCheckPoint = checkPoint;
        return m;
    }

    public UIManager Interface()
    {
        Engine.BeginBatch();
        try
        {
            var o = Engine.CreateObject("GameUI");
            var ui = o.AddComponent<UIManager>();
            ui.lifeText = Engine.CreateObject("Life", o.Transform).AddComponent<UIText>();
            ui.fireButton = Engine.CreateObject("Fire", o.Transform).AddComponent<UIImage>();
            ui.normalColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            ui.highColor = new Color(1f, 1f, 0f, 1f);
            ui.redColor = new Color(1f, 0f, 0f, 1f);
            ui.fireButton.Color = ui.normalColor;
            return ui;
        }
        finally
        {
            Engine.EndBatch();
        }
    }

    /// <summary>A camera one screen of the given width wide, centred at (x, y).</summary>
    public CameraController MainCamera(float x, float y, float width = 24f)
    {
        Engine.BeginBatch();
        try
        {
            var o = Engine.CreateObject("MainCamera");
            o.Transform.Position = new Vector3(x, y, -10f);
            // The collider carries the screen width: with the default 24 and x = 0 it spans -12 to
            // 12.
            o.AddComponent<BoxCollider2D>().Size = new Vector2(width, 25f);
            return o.AddComponent<CameraController>();
        }
        finally
        {
            Engine.EndBatch();
        }
    }

    public AudioManager Sound()
    {
        Engine.BeginBatch();
        try
        {
            var o = Engine.CreateObject("AudioManager");
            var m = o.AddComponent<AudioManager>();
            m.characterSound = Engine.CreateObject("CharacterSound", o.Transform).AddComponent<AudioSource>();
            m.enemySound = Engine.CreateObject("EnemySound", o.Transform).AddComponent<AudioSource>();
            m.obstacleSound = Engine.CreateObject("ObstacleSound", o.Transform).AddComponent<AudioSource>();
            m.mainMusic = Engine.CreateObject("MainMusic", o.Transform).AddComponent<AudioSource>();
            m.outOfTime = new AudioClip("outOfTime", "outOfTime.wav");
            m.mainMusicMfx = new AudioClip("mainMusicMfx", "mainMusicMfx.wav");
            m.mainMusic.Clip = m.mainMusicMfx;
            return m;
        }
        finally
        {
            Engine.EndBatch();
        }
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    /// <summary>A player standing on a floor from x = -20 to 40, settled on the ground.</summary>
    public Player StandingPlayer(Action<Player>? setup = null)
    {
        Floor(-20, 40);
        // 0.475 is half the box height of 0.95, so the feet start exactly on the floor tops at y =
        // 0.
        var p = CreatePlayer(new Vector2(0f, 0.475f), setup);
        // A few frames let the controller find the floor. The assert then stops a test here,
        // instead of at a later check that would fail only for want of ground.
        Step(5);
        Assert.True(p.controller!.State.IsGrounded, "the player should stand on the floor");
        return p;
    }
}
