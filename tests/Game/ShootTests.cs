/*
 * Tests firing and what becomes of a shot. Shooter builds a bare CharacterShoot with a controller,
 * the test fires by holding isShooting or by calling FireProjectile, and Shot and Count then find
 * the fireballs among the engine's live objects by name. Steps are sixtieths of a second, and the
 * expected timings are worked out in whole frames. Two damage interfaces are in play: ShotTarget
 * takes bullets through CanTakeDamage, while the contact cases of Projectile go by ITakeDamage.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game;

/// <summary>Something shots can hurt; counts the damage it got.</summary>
public sealed class ShotTarget : Behaviour, CanTakeDamage
{
    public int Hits;
    public int Damage;

    /// <summary>
    /// Calls and damage are counted apart, so that one hit for 2 can be told from two hits for 1.
    /// </summary>
    public void TakeDamage(int damage, SceneObject instigator)
    {
        Hits++;
        Damage += damage;
    }
}

/// <summary>Records which contact case a projectile took.</summary>
public sealed class RecordingProjectile : Projectile
{
    public readonly List<string> Cases = new();

    /// <summary>
    /// None of the overrides calls its base, so a contact is just noted down. The sorting test
    /// needs that, as the same projectile has to live through four contacts.
    /// </summary>
    protected override void OnNotCollideWith(Collider2D other) => Cases.Add("not");

    protected override void OnCollideOwner() => Cases.Add("owner");

    protected override void OnCollideTakeDamage(Collider2D other, ITakeDamage takeDamage) => Cases.Add("damage");

    protected override void OnCollideOther(Collider2D other) => Cases.Add("other");
}

public class ShootTests
{
    /// <summary>
    /// Destroyed objects are left out, so a shot counts as gone as soon as it is marked destroyed.
    /// </summary>
    private static int Count(PlayerScene s, string name) => s.Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Gives the bullet of the first live fireball, or null if there is none, so it suits tests
    /// that fire once.
    /// </summary>
    private static SimpleBullet? Shot(PlayerScene s) =>
        s.Engine.Objects.Where(o => o.Name == "Fireball" && !o.IsDestroyed).Select(o => o.GetComponent<SimpleBullet>()).FirstOrDefault();

    /// <summary>A bare shooter (no player) standing on a floor, facing the given way.</summary>
    private static (CharacterShoot Shooter, CharacterController2D Controller) Shooter(PlayerScene s, bool facingRight, Template bullet, float y = 0.5f)
    {
        // Position, facing and weapon settings are all made inside one batch, and the finally
        // block closes the batch even if the setup throws.
        s.Engine.BeginBatch();
        try
        {
            var o = s.Engine.CreateObject("Shooter");
            o.Layer = Layers.Player;
            o.Transform.Position = new Vector3(0f, y, 0f);
            // Facing is the sign of the x scale; the shot takes its direction from it.
            o.Transform.LocalScale = new Vector3(facingRight ? 1f : -1f, 1f, 1f);
            o.AddComponent<BoxCollider2D>();
            var c = o.AddComponent<CharacterController2D>();
            c.PlatformMask = LayerMask.Of(Layers.Platforms);
            var shoot = o.AddComponent<CharacterShoot>();
            shoot.FireRate = 0.26f;
            shoot._bullet = bullet;
            return (shoot, c);
        }
        finally
        {
            s.Engine.EndBatch();
        }
    }

    /// <summary>
    /// After 15 frames the timer stands at 0.25, not above the 0.26 rate; the 16th makes it about
    /// 0.267 and fires. The timer then goes back to 0 without keeping the excess, so the next shot
    /// takes another 16 frames.
    /// </summary>
    [Fact]
    public void HoldingFireShootsWhenTheTimerFirstExceedsTheRateThenAtThatRate()
    {
        var s = new PlayerScene();
        s.Floor(-50, 50);
        var (shooter, _) = Shooter(s, true, s.Fireball(timeToLive: 10f));
        s.Step();
        shooter.isShooting = true;
        s.Step(15);
        Assert.Equal(0, s.ShotsCreated);
        s.Step();
        Assert.Equal(1, s.ShotsCreated);
        Assert.Equal(0f, shooter.FireTimer);
        s.Step(16);
        Assert.Equal(2, s.ShotsCreated);
    }

    /// <summary>
    /// Ten frames are gathered, two idle seconds add nothing and take nothing away, and six more
    /// frames make the 16 that a shot needs.
    /// </summary>
    [Fact]
    public void ReleasingFireKeepsTheGatheredTime()
    {
        var s = new PlayerScene();
        s.Floor(-50, 50);
        var (shooter, _) = Shooter(s, true, s.Fireball(timeToLive: 10f));
        s.Step();
        shooter.isShooting = true;
        s.Step(10);
        shooter.isShooting = false;
        s.StepSeconds(2f);
        Assert.Equal(10f / 60f, shooter.FireTimer, 4);
        shooter.isShooting = true;
        s.Step(6);
        Assert.Equal(1, s.ShotsCreated);
    }

    /// <summary>
    /// The expected speed is the facing sign times the sum of 10 and the size of the run speed:
    /// facing right while moving at -8 gives 18. Over 30 frames, half a second, that is 9 units.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 10f)]
    [InlineData(false, 0f, -10f)]
    [InlineData(false, -8f, -18f)] // running left at 8 adds 8
    [InlineData(true, -8f, 18f)]   // the shooter's speed adds whatever its sign
    public void AShotFliesTheWayTheShooterFacesWithTheShootersSpeedAdded(bool facingRight, float runSpeed, float expected)
    {
        var s = new PlayerScene();
        s.Floor(-50, 50);
        // With an empty mask the shot has nothing to collide with, so the distance measured is
        // pure flight.
        var (shooter, controller) = Shooter(s, facingRight, s.Fireball(speed: 10f, timeToLive: 10f, mask: LayerMask.None));
        s.Step(3);
        controller.SetHorizontalForce(runSpeed);
        s.Step();
        Assert.Equal(runSpeed, controller.Velocity.X, 3);
        shooter.FireProjectile();
        var shot = Shot(s)!;
        Assert.Same(shooter.GameObject, shot.Owner);
        Assert.Equal(new Vector2(facingRight ? 1f : -1f, 0f), shot.Direction);
        float x0 = shot.Transform.Position.X;
        s.Step(30);
        Assert.Equal(expected * 0.5f, shot.Transform.Position.X - x0, 2);
    }

    [Fact]
    public void AShotTurnsItsXAxisAlongItsDirection()
    {
        var s = new PlayerScene();
        var (shooter, _) = Shooter(s, false, s.Fireball(mask: LayerMask.None));
        s.Step();
        shooter.FireProjectile();
        var shot = Shot(s)!;
        Assert.Equal(-1f, shot.Transform.Right.X, 4);
    }

    /// <summary>
    /// The position is read before another step, so the shot has not moved yet. The shooter has
    /// scale 1 here, which makes the local offset equal to the world offset.
    /// </summary>
    [Fact]
    public void AShotAppearsAtTheShootPosition()
    {
        var s = new PlayerScene();
        var (shooter, _) = Shooter(s, true, s.Fireball(mask: LayerMask.None));
        var point = s.Engine.CreateObject("ShootPoint", shooter.Transform);
        point.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0f);
        shooter.shootPosition = point.Transform;
        s.Step();
        shooter.FireProjectile();
        Assert.Equal(shooter.Transform.Position + new Vector3(0.5f, 0.2f, 0f), Shot(s)!.Transform.Position);
    }

    /// <summary>
    /// The mask includes the player's layer, so it is ownership and not the mask that spares the
    /// shooter. The item at x = 2 is on a layer outside the mask, and in half a second the shot
    /// covers 5 units, well past it.
    /// </summary>
    [Fact]
    public void AShotPassesThroughItsOwnerAndLayersOutsideItsMask()
    {
        var s = new PlayerScene();
        var (shooter, _) = Shooter(s, true, s.Fireball(speed: 10f, timeToLive: 3f, mask: LayerMask.Of(Layers.Platforms, Layers.Player)));
        var item = s.Block(2f, 0.5f, layer: Layers.Items);
        item.AddComponent<ShotTarget>();
        s.Step();
        shooter.FireProjectile();
        s.StepSeconds(0.5f);
        Assert.Equal(1, Count(s, "Fireball"));
        Assert.Equal(0, item.GetComponent<ShotTarget>()!.Hits);
    }

    /// <summary>
    /// The wall at x = 3 lies within the 5 units flown in half a second. It has no damage
    /// component, and the shot still ends there with one effect.
    /// </summary>
    [Fact]
    public void AShotHittingAWallVanishesWithItsEffectAndHurtsNothing()
    {
        var s = new PlayerScene();
        int effects = 0;
        var (shooter, _) = Shooter(s, true, s.Fireball(speed: 10f, effect: Template.FromCode("Puff", _ => effects++)), y: 5f);
        var wall = s.Block(3f, 5f);
        s.Step();
        shooter.FireProjectile();
        s.StepSeconds(0.5f);
        Assert.Equal(0, Count(s, "Fireball"));
        Assert.Equal(1, effects);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// Hits and damage are both 1, so the contact is not counted again while the shot is being
    /// removed.
    /// </summary>
    [Fact]
    public void AShotHittingADamageableEnemyDealsItsDamageOnceAndVanishes()
    {
        var s = new PlayerScene();
        int effects = 0;
        var (shooter, _) = Shooter(s, true, s.Fireball(speed: 10f, effect: Template.FromCode("Puff", _ => effects++)), y: 5f);
        var enemy = s.Block(3f, 5f, layer: Layers.Enemies);
        var target = enemy.AddComponent<ShotTarget>();
        s.Step();
        shooter.FireProjectile();
        s.StepSeconds(0.5f);
        Assert.Equal(1, target.Hits);
        Assert.Equal(1, target.Damage);
        Assert.Equal(0, Count(s, "Fireball"));
        Assert.Equal(1, effects);
    }

    /// <summary>
    /// A lifetime of 0.5 seconds is 30 frames: the shot is still there after 29 and gone after 31.
    /// Expiry leaves the same single effect as a hit.
    /// </summary>
    [Fact]
    public void AShotExpiresAfterItsLifetimeLeavingItsEffect()
    {
        var s = new PlayerScene();
        int effects = 0;
        var (shooter, _) = Shooter(s, true, s.Fireball(timeToLive: 0.5f, mask: LayerMask.None, effect: Template.FromCode("Puff", _ => effects++)), y: 5f);
        s.Step();
        shooter.FireProjectile();
        s.Step(29);
        Assert.Equal(1, Count(s, "Fireball"));
        s.Step(2);
        Assert.Equal(0, Count(s, "Fireball"));
        Assert.Equal(1, effects);
    }

    [Fact]
    public void ShotsOfTheFlowerPlayerNeverHurtThePlayer()
    {
        var s = new PlayerScene();
        var p = s.StandingPlayer();
        p.GetFlower();
        s.StepSeconds(1.1f);
        p.StartShoot();
        s.StepSeconds(1f);
        // Without this check the health comparison would also pass if no shot had been fired at
        // all.
        Assert.True(s.ShotsCreated >= 3);
        Assert.Equal(p.MaxHealth, p.Health);
    }

    /// <summary>
    /// The template builds an object with no bullet on it. FireProjectile must not leave that
    /// object in the scene, and the log has to say why it went.
    /// </summary>
    [Fact]
    public void AShotTemplateWithoutABulletIsRemovedWithALogLine()
    {
        var s = new PlayerScene();
        var (shooter, _) = Shooter(s, true, Template.FromCode("Rock", _ => { }));
        s.Step();
        shooter.FireProjectile();
        s.Step();
        Assert.Equal(0, Count(s, "Rock"));
        Assert.Contains(s.Engine.Log.Recent, l => l.Contains("has no Bullet", StringComparison.Ordinal));
    }

    /// <summary>
    /// Contacts are added one at a time with a step after each, which fixes the order of the
    /// recorded cases. The owner is on a layer in the mask and is still sorted as owner; the enemy
    /// is off the mask; the wall is on it but takes no damage.
    /// </summary>
    [Fact]
    public void TheProjectileSortsContactsByThePlayersDamageInterface()
    {
        var s = new PlayerScene();
        var owner = s.Engine.CreateObject("Owner");
        var o = s.Engine.CreateObject("Projectile");
        o.Layer = Layers.Projectiles;
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        var projectile = o.AddComponent<RecordingProjectile>();
        projectile.CollisionMask = LayerMask.Of(Layers.Player, Layers.Platforms);
        projectile.Initialize(owner, new Vector2(1f, 0f), Vector2.Zero);
        var ownerBox = owner.AddComponent<BoxCollider2D>();
        owner.Layer = Layers.Player;
        s.Step();
        // The player as the thing it can hurt; an enemy off the mask; a plain wall.
        var p = s.CreatePlayer(new Vector2(0f, 0f));
        s.Step();
        s.Block(0f, 0f, layer: Layers.Enemies);
        s.Step();
        s.Block(0f, 0f);
        s.Step();
        Assert.Equal(new[] { "owner", "damage", "not", "other" }, projectile.Cases);
        Assert.NotNull(ownerBox);
        Assert.NotNull(p);
    }
}
