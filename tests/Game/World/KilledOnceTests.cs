/*
 * Strikes an enemy twice with no engine step in between and checks that the second blow changes
 * nothing. Hit turns a Blow into a call on one of the enemy's components, and Sound gives the
 * scene's audio manager clips that Played can count among the pending one-shots. The tests let the
 * enemy settle first, clear the pending sounds where they count them, then strike and compare. The
 * boss test reads the stored level numbers instead of sounds.
 */
using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// Two killers in one step (a stomp and a shell, a shot and a shield): the enemy dies once, hops once,
/// sounds its death once, and a boss clears the level once.
/// </summary>
public sealed class KilledOnceTests
{
    public enum Blow
    {
        // A player's shot or a stomp: the enemy's hit points.
        Shot,
        // The death sequence of the hit points, as a block breaking under it starts it.
        Destroy,
        // A sliding shell, a shielded touch or a broken block: the flip-over.
        Flip,
    }

    /// <summary>
    /// Each blow enters through a different component, so the pairs of blows cross separate routes
    /// to death. An enemy without the needed component makes the call throw, which fails the test.
    /// </summary>
    private static void Hit(SceneObject enemy, Blow blow)
    {
        switch (blow)
        {
            // Five points are meant to kill outright; the boss is worn down to two beforehand so
            // that this holds for it too.
            case Blow.Shot:
                enemy.GetComponent<CanTakeDamage>()!.TakeDamage(5, enemy);
                break;
            case Blow.Destroy:
                enemy.GetComponent<Health>()!.DestroyObject();
                break;
            case Blow.Flip:
                enemy.GetComponent<GiveDamageToPlayer>()!.Die();
                break;
        }
    }

    /// <summary>
    /// Assigns clips of its own so that Played has known objects to look for. Call it before the
    /// blows, since the sounds are matched against these clips.
    /// </summary>
    private static AudioManager Sound(PlayerScene s)
    {
        var m = s.Sound();
        m.characterKill = new AudioClip("characterKill", "characterKill.wav");
        m.characterStompSfx = new AudioClip("characterStompSfx", "characterStompSfx.wav");
        return m;
    }

    /// <summary>
    /// Counts what is waiting in the queue, so earlier sounds count too unless PendingOneShots is
    /// cleared first.
    /// </summary>
    private static int Played(AudioManager m, AudioClip clip) => m.characterSound!.PendingOneShots.Count(o => o.Clip == clip);

    [Theory]
    [InlineData(Blow.Shot, Blow.Shot)]
    [InlineData(Blow.Shot, Blow.Flip)]
    [InlineData(Blow.Flip, Blow.Shot)]
    [InlineData(Blow.Flip, Blow.Flip)]
    [InlineData(Blow.Destroy, Blow.Flip)]
    [InlineData(Blow.Flip, Blow.Destroy)]
    [InlineData(Blow.Destroy, Blow.Destroy)]
    public void Two_killing_blows_in_one_step_kill_once(Blow first, Blow second)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var sound = Sound(s);
        var enemy = EnemyContactTests.Spawn(s, "World1/Map1_41", new Vector2(4.5f, 0.5f));
        // Ten steps let the enemy come to rest, so its vertical speed afterwards comes from the
        // blow and not from the spawn.
        s.Step(10);
        var health = enemy.GetComponent<Health>()!;
        var controller = enemy.GetComponent<CharacterController2D>()!;
        sound.characterSound!.PendingOneShots.Clear();

        Hit(enemy, first);
        // Health and upward speed are taken between the blows. A second blow that took more points
        // or started another hop would differ from them.
        int hpAfterFirst = health.CurrentHealth;
        float vyAfterFirst = controller.Velocity.Y;
        Hit(enemy, second);

        Assert.True(health.IsDead);
        Assert.Equal(hpAfterFirst, health.CurrentHealth);
        Assert.Equal(vyAfterFirst, controller.Velocity.Y);
        Assert.True(Played(sound, sound.characterKill!) <= 1, "one death sound");
        // The first blow decides the manner of death: a flip sounds characterKill once, while a
        // shot or Destroy leaves it silent even when a flip follows.
        Assert.Equal(first == Blow.Flip ? 1 : 0, Played(sound, sound.characterKill!));
        // The turn past 90 degrees likewise belongs to a flip that came first; a later flip must
        // not turn an enemy already dying.
        Assert.Equal(first == Blow.Flip, enemy.Transform.EulerAngles.Z > 90f);
        Assert.True(enemy.GetComponent<Animator>()!.GetBool("Die"));
    }

    [Fact]
    public void A_dead_enemy_is_not_stomped_again()
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var sound = Sound(s);
        var enemy = EnemyContactTests.Spawn(s, "World1/Map1_55", new Vector2(4.5f, 0.5f));
        s.Step(10);
        var box = enemy.GetComponent<BoxCollider2D>()!;
        // Read before Die, so that the player is aimed at where the living enemy's back was.
        var top = box.Bounds.Top;
        enemy.GetComponent<GiveDamageToPlayer>()!.Die();
        var health = enemy.GetComponent<Health>()!;
        int hp = health.CurrentHealth;
        // A player falling onto where its back was, in the frame of its death.
        var p = s.CreatePlayer(new Vector2(4.5f, top + 0.3f + 0.475f));
        // Falling at 6 units a second makes this a stomp if the dead enemy still counted as a
        // target.
        p.controller!.SetVerticalForce(-6f);
        sound.characterSound!.PendingOneShots.Clear();
        s.Step(3);
        Assert.Equal(hp, health.CurrentHealth);
        Assert.Equal(0, Played(sound, sound.characterStompSfx!));
        // A stomp would have thrown the player upwards, so a speed still below zero shows there
        // was no contact of that kind.
        Assert.True(p.controller.Velocity.Y < 0f, "no bounce off a dead enemy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_snail_shot_and_touched_by_a_shield_in_one_step_dies_once(bool shotFirst)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var sound = Sound(s);
        var o = EnemyContactTests.Spawn(s, "World1/Map1_42", new Vector2(4.5f, 0.5f));
        s.Step(10);
        var snail = o.GetComponent<Snail>()!;
        var controller = o.GetComponent<CharacterController2D>()!;
        sound.characterSound!.PendingOneShots.Clear();
        if (shotFirst)
        {
            // The snail takes its blows through its own TakeDamage and Die, so Hit is not used
            // here.
            snail.TakeDamage(1, o);
            snail.Die();
        }
        else
        {
            snail.Die();
            snail.TakeDamage(1, o);
        }
        Assert.True(snail.IsDead);
        // The snail has one hit point. Shot first, it drops to 0; flipped first, it dies with the
        // point left and the later shot must not take it.
        Assert.Equal(shotFirst ? 0 : 1, snail.CurrentHealth);
        // For the snail both orders give exactly one characterKill, unlike the enemy above, where
        // a shot is silent.
        Assert.Equal(1, Played(sound, sound.characterKill!));
        // A hop added on top of the first would carry the speed over 15.
        Assert.True(controller.Velocity.Y <= 15f, $"one hop, not two: {controller.Velocity.Y}");
    }

    [Theory]
    [InlineData(Blow.Shot, Blow.Shot)]
    [InlineData(Blow.Shot, Blow.Destroy)]
    [InlineData(Blow.Destroy, Blow.Shot)]
    public void A_boss_killed_twice_in_one_step_clears_the_level_once(Blow first, Blow second)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var ui = s.Interface();
        // Both stored numbers start at 10, so a single clear shows as 11 in each.
        s.Engine.Store.SetInt(StoreKeys.CurrentLevel, 10);
        s.Engine.Store.SetInt(StoreKeys.Level, 10);
        var boss = EnemyContactTests.Spawn(s, "Enemies/Boss1", new Vector2(4.5f, 1f));
        s.Step(10);
        var health = boss.GetComponent<Health>()!;
        // Down to its last hit points first.
        boss.GetComponent<CanTakeDamage>()!.TakeDamage(health.CurrentHealth - 2, boss);
        Hit(boss, first);
        Hit(boss, second);
        Assert.True(ui.IsLevelCleared);
        // The clear is flagged at once, but the panel and the stored levels are checked after this
        // wait.
        s.StepSeconds(1.5f);
        // An interface without a panel passes; where there is one, it must be showing.
        Assert.True(ui.levelClearPanel == null || ui.levelClearPanel.ActiveInHierarchy);
        // One clear: the next level chosen once, not skipped past.
        Assert.Equal(11, s.Engine.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(11, s.Engine.Store.GetInt(StoreKeys.Level));
    }
}
