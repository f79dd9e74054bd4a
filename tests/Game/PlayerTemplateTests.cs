/*
 * Loads the player, fireball, audio manager and touch control templates from the content folder
 * and checks that they are wired as the game code expects. Game makes a fresh engine and runner,
 * Spawn loads and places a template, and Floor gives the player something to land on before any
 * test that needs it grounded. The tests then step frames, set keys or press buttons, and several
 * end by checking that the engine recorded no error. The animator test also reads its JSON
 * directly, so part of it works without the sprite sheet.
 */
using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

/// <summary>The player's templates from the game's content folder, instantiated and run headless.</summary>
public class PlayerTemplateTests
{
    private static readonly string[] PlayerFrames = BuildFrames();

    /// <summary>
    /// Combines three form prefixes with seven poses into 21 names, such as player#idle,
    /// player#big_run0 and player#fire_die. A frame missing here is unknown to the animator test's
    /// sprite lookup.
    /// </summary>
    private static string[] BuildFrames()
    {
        var names = new List<string>();
        foreach (string prefix in new[] { "", "big_", "fire_" })
        {
            foreach (string f in new[] { "idle", "run0", "run1", "run2", "run3", "jump", "die" })
            {
                names.Add($"player#{prefix}{f}");
            }
        }
        return names.ToArray();
    }

    private static (Engine Engine, HeadlessRunner Runner) Game()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        return (engine, new HeadlessRunner(engine));
    }

    /// <summary>
    /// A template that cannot be loaded throws here, so a test fails at the load and not later on a
    /// null. Without a position the object is placed at the origin.
    /// </summary>
    private static SceneObject Spawn(Engine engine, string path, Vector3 at = default)
    {
        var t = engine.Resources.LoadTemplateOrThrow(path);
        return engine.Instantiate(t, at);
    }

    /// <summary>
    /// One wide box in place of tiles: its top is at y = 0 and it spans x from -30 to 30, which
    /// leaves room for the run to the right.
    /// </summary>
    private static void Floor(Engine engine)
    {
        var floor = engine.CreateObject("Floor");
        floor.Layer = Layers.Platforms;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 1f);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Fireball")]
    [InlineData("AudioManager")]
    [InlineData("TouchControls")]
    public void EachTemplateLoadsAndRuns(string path)
    {
        var (engine, runner) = Game();
        var o = Spawn(engine, path);
        runner.Step(30);
        // Only the fireball may be gone after these frames, since a shot has a limited life; any
        // other template that destroyed itself fails here.
        Assert.False(o.IsDestroyed && path != "Fireball");
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void ThePlayerTemplateIsACompletePlayerThatRunsJumpsAndShoots()
    {
        var (engine, runner) = Game();
        Floor(engine);
        // Starts above the floor, so the second of stepping further down covers both the fall and
        // the landing.
        var o = Spawn(engine, "Player", new Vector3(0f, 1f, 0f));
        Assert.Equal("Player", o.Tag);
        Assert.Equal(Layers.Player, o.Layer);
        var p = o.GetComponent<Player>()!;
        Assert.NotNull(p.controller);
        Assert.NotNull(p.characterShoot);
        Assert.NotNull(p.audioSource);
        Assert.NotNull(o.GetComponent<Animator>());
        Assert.NotNull(o.GetComponent<SpriteRenderer>());
        Assert.NotNull(p.characterShoot!._bullet);
        Assert.NotNull(p.characterShoot.shootPosition);
        // The player's own layer must stay out of the mask, or the controller could take its own
        // box for ground.
        Assert.False(p.controller!.PlatformMask.Contains(Layers.Player));
        Assert.True(p.controller.PlatformMask.Contains(Layers.Platforms));
        runner.StepSeconds(1f);
        Assert.True(p.controller.State.IsGrounded);

        // A jump clears three tiles but not five.
        float ground = p.Transform.Position.Y;
        engine.Input.SetKey(Key.Space, true);
        // A running maximum is kept because the player may be back on the ground by the last
        // frame. It starts at ground level, so a jump that never happens gives a height of 0 and
        // fails the range.
        float apex = ground;
        for (int i = 0; i < 90; i++)
        {
            runner.Step();
            apex = MathF.Max(apex, p.Transform.Position.Y);
        }
        engine.Input.SetKey(Key.Space, false);
        Assert.InRange(apex - ground, 3f, 5f);

        engine.Input.SetKey(Key.Right, true);
        runner.StepSeconds(1.5f);
        // Compared with the template's own MaxSpeed, so tuning the template does not break the
        // test as long as 1.5 seconds are enough to reach it.
        Assert.Equal(p.MaxSpeed, p.controller.Velocity.X, 1);

        // The player has to take the flower before D can shoot, and the wait lets that change
        // finish.
        p.GetFlower();
        runner.StepSeconds(1.1f);
        engine.Input.SetKey(Key.D, true);
        runner.StepSeconds(1f);
        // Only one live shot has to remain after the second of holding D; earlier ones may have
        // ended by then.
        Assert.Contains(engine.Objects, x => x.GetComponent<SimpleBullet>() != null && !x.IsDestroyed);
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void TheFireballTemplateIsATriggerShotOnTheProjectileLayer()
    {
        // The runner is dropped because no frame is stepped: the shot is inspected as it was
        // loaded, before it can move or run out of time.
        var (engine, _) = Game();
        var o = Spawn(engine, "Fireball");
        Assert.Equal(Layers.Projectiles, o.Layer);
        Assert.True(o.GetComponent<BoxCollider2D>()!.IsTrigger);
        var b = o.GetComponent<SimpleBullet>()!;
        Assert.True(b.Speed > 0f);
        Assert.True(b.TimeToLive > 0f);
        Assert.True(b.Damage > 0);
        Assert.True(b.CollisionMask.Contains(Layers.Enemies));
        Assert.True(b.CollisionMask.Contains(Layers.Platforms));
        Assert.False(b.CollisionMask.Contains(Layers.Player));
    }

    [Fact]
    public void TheAudioManagerTemplateWiresFourSourcesAndNamesClipsByTheirFields()
    {
        var (engine, runner) = Game();
        var o = Spawn(engine, "AudioManager");
        var m = o.GetComponent<AudioManager>()!;
        // Instance has to be set by instantiation alone, as no frame has run yet.
        Assert.Same(m, AudioManager.Instance);
        Assert.True(o.SurvivesSceneChange);
        var sources = new[] { m.characterSound, m.enemySound, m.obstacleSound, m.mainMusic };
        Assert.All(sources, s => Assert.NotNull(s));
        // No two fields may share a source, or playing through one would interfere with the other.
        Assert.Equal(4, sources.Distinct().Count());
        // Reflection picks up every public AudioClip field, so a newly added one is checked
        // without touching this test. The field name is the contract: its clip must be set exactly
        // when sounds holds a .wav or .ogg file of that name.
        foreach (var f in typeof(AudioManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
        {
            // Sound files come separately; a missing one is simply no clip.
            var clip = (AudioClip?)f.GetValue(m);
            bool fileExists = File.Exists(Path.Combine(engine.Resources.ContentRoot, "sounds", f.Name + ".wav"))
                || File.Exists(Path.Combine(engine.Resources.ContentRoot, "sounds", f.Name + ".ogg"));
            Assert.Equal(fileExists, clip != null);
            if (clip != null)
            {
                Assert.Equal(f.Name, clip.Name);
            }
        }
        // These calls must also get through when the clips are null, because the sound files may
        // be absent.
        m.PlayCharacterJump();
        m.OffSound();
        runner.Step();
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void TheTouchControlsDriveThePlayerAndShowOnlyOnTouchPlay()
    {
        var (engine, runner) = Game();
        Floor(engine);
        var playerObject = Spawn(engine, "Player", new Vector3(0f, 1f, 0f));
        var p = playerObject.GetComponent<Player>()!;
        var controls = Spawn(engine, "TouchControls");
        runner.Step(2);
        // includeInactive is needed because the buttons are hidden at this point and would
        // otherwise not be found.
        var buttons = controls.GetComponentsInChildren<UIButton>(includeInactive: true);
        Assert.Equal(4, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveInHierarchy));

        p.isMobile = true;
        // Setting isMobile directly shows the buttons only once a frame has run.
        runner.Step();
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveInHierarchy));
        // Single makes a missing or duplicated button name fail at the lookup.
        UIButton Button(string name) => buttons.Single(b => b.GameObject.Name == name);

        Button("Left").Press();
        Assert.Equal(-1f, p.currentSpeed);
        Assert.False(p.isFacingRight);
        Button("Left").Release();
        Assert.Equal(0f, p.currentSpeed);
        Button("Right").Press();
        Assert.Equal(1f, p.currentSpeed);
        Button("Right").Release();

        // Only three frames have run since the player was placed above the floor. It must land
        // first, because a jump started in the air does nothing.
        runner.StepSeconds(1f);
        Button("Jump").Press();
        Assert.True(p.controller!.Velocity.Y > 5f);
        Button("Jump").Release();

        // Setting the state directly skips GetFlower and the wait that goes with it.
        p.currentState = Player.STATE.FLOWER;
        Button("Fire").Press();
        Assert.True(p.characterShoot!.isShooting);
        Button("Fire").Release();
        Assert.False(p.characterShoot.isShooting);
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void TheChosenControlsShowOrHideTheTouchButtonsAndSteerThePlayerFromTheNextFrameOn()
    {
        var (engine, runner) = Game();
        Floor(engine);
        // The controls are spawned before any player exists, so they must cope with one that
        // appears later; the test above uses the opposite order.
        var controls = Spawn(engine, "TouchControls");
        var p = Spawn(engine, "Player", new Vector3(0f, 1f, 0f)).GetComponent<Player>()!;
        runner.Step(2);
        var buttons = controls.GetComponentsInChildren<UIButton>(includeInactive: true);

        // The scale reaches the buttons while they are still hidden and without a frame in
        // between. Only X and Y grow; Z stays 1.
        engine.Controls.Scale = 1.5f;
        engine.Controls.OnScreen = true;
        Assert.True(p.isMobile);
        Assert.All(buttons, b => Assert.Equal(new Vector3(1.5f, 1.5f, 1f), b.Transform.LocalScale));
        runner.Step();
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveInHierarchy));

        // Switching off takes effect at once on the player and on the root of the controls, which
        // is why both are checked before the step.
        engine.Controls.OnScreen = false;
        Assert.False(p.isMobile);
        Assert.False(controls.ActiveSelf);
        runner.Step();
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveInHierarchy));

        // Hidden, the controls still follow a later change; so does a player made after the choice.
        engine.Controls.OnScreen = true;
        var second = Spawn(engine, "Player", new Vector3(4f, 1f, 0f)).GetComponent<Player>()!;
        runner.Step();
        Assert.True(controls.ActiveSelf);
        Assert.True(second.isMobile);
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveInHierarchy));
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void ThePlayerAnimatorUsesTheAgreedFramesAndHasWhatThePlayerSets()
    {
        string file = Path.Combine(ContentLocator.Find(), "animators", "Player.json");
        var texture = new Texture("player.png", 64, 64);
        // The lookup returns a 16 by 16 dummy sprite for the agreed names and null for any other,
        // so the JSON is parsed without the drawn sheet.
        var controller = AnimatorController.FromJson(File.ReadAllText(file), "animators/Player.json",
            name => Array.IndexOf(PlayerFrames, name) >= 0
                ? new Sprite(name, texture, 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16)
                : null);
        // ToDictionary throws on a repeated name, so a parameter declared twice fails here too.
        var kinds = controller.Parameters.ToDictionary(p => p.Name, p => p.Type);
        Assert.Equal(AnimatorParameterType.Bool, kinds["Grounded"]);
        Assert.Equal(AnimatorParameterType.Bool, kinds["Diving"]);
        Assert.Equal(AnimatorParameterType.Float, kinds["Speed"]);
        Assert.Equal(AnimatorParameterType.Bool, kinds["Die"]);
        Assert.Equal(3, controller.Layers.Count);

        // With the frames drawn, the real one loads too, and the forms show their own looks.
        if (File.Exists(Path.Combine(ContentLocator.Find(), "sprites", "player.json")))
        {
            var (engine, runner) = Game();
            Floor(engine);
            var o = Spawn(engine, "Player", new Vector3(0f, 1f, 0f));
            var animator = o.GetComponent<Animator>()!;
            Assert.NotNull(animator.Controller);
            runner.StepSeconds(1f);
            // After a second the player has landed and stands still, so the plain idle frame
            // shows. After the flower the same pose must come from the fire set.
            Assert.Equal("player#idle", o.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            o.GetComponent<Player>()!.GetFlower();
            runner.StepSeconds(1.2f);
            Assert.Equal("player#fire_idle", o.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
    }
}
