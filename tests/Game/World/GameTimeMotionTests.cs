using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// Everything that moves in a level moves by game time, not by frames: not at all while the game
/// stands still (a dialog's time scale of 0), half as far in the same frames at half game speed, and
/// as far at half speed in twice the frames as at full speed.
/// </summary>
public sealed class GameTimeMotionTests
{
    public enum Mover
    {
        Walker,
        Jumper,
        Flier,
        PathPlatform,
        SinkingObject,
        Spinner,
        EnemyShot,
        PlayerShot,
        WalkingMushroom,
        FallingCharacter,
        RunningPlayer,
        BumpedBlock,
        FollowingCamera,
    }

    private enum Clock
    {
        Full,
        Stopped,
        Half,
    }

    /// <summary>
    /// A thing set moving, the frames to watch it, what to sample (a place, or an angle as x), and
    /// what starts it once the clock is set, if it is started in play.
    /// </summary>
    private sealed record Motion(Func<Vector3> Sample, int Frames, bool Steady, Action? Start = null);

    private static Motion SetUp(PlayerScene s, Mover mover)
    {
        var e = s.Engine;
        switch (mover)
        {
            case Mover.Walker:
            {
                s.Floor(-20, 40);
                var o = EnemyContactTests.Spawn(s, "World1/Map1_41", new Vector2(4.5f, 0.5f));
                s.Step(20);
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.Jumper:
            {
                s.Floor(-20, 40);
                var o = EnemyContactTests.Spawn(s, "World1/Map1_43", new Vector2(4.5f, 0.5f));
                s.Step(20);
                // Long enough for a hop; its arc bends, so only the same game time is compared.
                return new Motion(() => o.Transform.Position, 150, false);
            }
            case Mover.Flier:
            {
                var target = e.CreateObject("Player");
                target.Tag = "Player";
                target.Layer = Layers.Player;
                target.Transform.Position = new Vector3(3f, 2f, 0f);
                target.AddComponent<BoxCollider2D>().Size = new Vector2(0.75f, 0.95f);
                e.BeginBatch();
                var o = e.CreateObject("Fly");
                o.Layer = Layers.Enemies;
                o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.5f);
                var fly = o.AddComponent<MagnetFly>();
                fly.MoveSpeed = 2f;
                fly.MinDist = 5f;
                e.EndBatch();
                s.Step();
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.PathPlatform:
            {
                e.BeginBatch();
                var o = e.CreateObject("Platform");
                o.Layer = Layers.Platforms;
                o.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.5f);
                var path = o.AddComponent<PathMovement>();
                path.Path = new List<Vector3> { Vector3.Zero, new(10f, 0f, 0f) };
                path.Speed = 2f;
                e.EndBatch();
                s.Step(2);
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.SinkingObject:
            {
                var o = e.CreateObject("Sinking");
                o.Transform.Position = new Vector3(0f, 10f, 0f);
                var fall = o.AddComponent<FallDown>();
                fall.speedFall = 3f;
                fall.Fall();
                s.Step();
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.Spinner:
            {
                var o = e.CreateObject("Saw");
                o.AddComponent<AutoRotate>().RotationSpeed = new Vector3(0f, 0f, 90f);
                s.Step();
                return new Motion(() => new Vector3(o.Transform.EulerAngles.Z, 0f, 0f), 60, true);
            }
            case Mover.EnemyShot:
            {
                var o = EnemyContactTests.Spawn(s, "Enemies/Needle", new Vector2(10f, 5f));
                s.Step();
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.PlayerShot:
            {
                var owner = e.CreateObject("Shooter");
                var o = e.Instantiate(s.Fireball(speed: 6f, timeToLive: 5f), new Vector3(0f, 5f, 0f), Quaternion.Identity);
                o.GetComponent<Bullet>()!.Initialize(owner, Vector2.UnitX, Vector2.Zero);
                s.Step();
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.WalkingMushroom:
            {
                s.Floor(-20, 40);
                var o = EnemyContactTests.Spawn(s, "Objects/ItemMushroom", new Vector2(4.5f, 1f));
                s.Step(20);
                return new Motion(() => o.Transform.Position, 60, true);
            }
            case Mover.FallingCharacter:
            {
                var p = s.CreatePlayer(new Vector2(0f, 30f));
                s.Step();
                return new Motion(() => p.Transform.Position, 40, false);
            }
            case Mover.RunningPlayer:
            {
                var p = s.StandingPlayer();
                s.Input.SetKey(Key.Right, true);
                return new Motion(() => p.Transform.Position, 40, false);
            }
            case Mover.BumpedBlock:
            {
                var o = EnemyContactTests.Spawn(s, "World1/Map1_14", new Vector2(0f, 5f));
                s.Step();
                // Within the way up, which takes three frames at full speed.
                return new Motion(() => o.Transform.Position, 2, true, () => o.GetComponent<Block>()!.Bounce());
            }
            case Mover.FollowingCamera:
            {
                s.Body(new Vector2(10f, 0.5f)).Tag = "Player";
                var camera = s.MainCamera(0f, 4f);
                camera.FollowsPlayer = true;
                s.Step();
                // It eases towards the player: only the same game time is compared.
                return new Motion(() => camera.Transform.Position, 20, false);
            }
        }
        throw new ArgumentOutOfRangeException(nameof(mover));
    }

    /// <summary>How far the mover travels (along its path, so a hop there and back counts both ways).</summary>
    private static float Travel(Mover mover, Clock clock, int frameFactor, out int frames)
    {
        var s = new PlayerScene();
        var motion = SetUp(s, mover);
        var time = s.Engine.Time;
        switch (clock)
        {
            case Clock.Stopped:
                time.TimeScale = 0f;
                break;
            case Clock.Half:
                time.GameSpeed = 0.5f;
                break;
        }
        // A frame on the new clock first: what starts in play starts on a frame of that clock.
        s.Step();
        if (motion.Start != null)
        {
            // A routine takes its first step where it starts, its second a frame later than the frame
            // after: the watch begins once it steps every frame.
            motion.Start();
            s.Step();
        }
        frames = motion.Frames * frameFactor;
        float travelled = 0f;
        var last = motion.Sample();
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            var now = motion.Sample();
            travelled += Vector3.Distance(last, now);
            last = now;
        }
        return travelled;
    }

    [Theory]
    [InlineData(Mover.Walker)]
    [InlineData(Mover.Jumper)]
    [InlineData(Mover.Flier)]
    [InlineData(Mover.PathPlatform)]
    [InlineData(Mover.SinkingObject)]
    [InlineData(Mover.Spinner)]
    [InlineData(Mover.EnemyShot)]
    [InlineData(Mover.PlayerShot)]
    [InlineData(Mover.WalkingMushroom)]
    [InlineData(Mover.FallingCharacter)]
    [InlineData(Mover.RunningPlayer)]
    [InlineData(Mover.BumpedBlock)]
    [InlineData(Mover.FollowingCamera)]
    public void It_stands_still_while_the_game_stands_still_and_moves_by_game_time_at_half_speed(Mover mover)
    {
        float full = Travel(mover, Clock.Full, 1, out int frames);
        Assert.True(full > 0.1f, $"{mover} should move at full speed: {full}");

        // A standing character is carried by the ground it stands on, through a round trip of that
        // ground's transform: a rounding error, not a step.
        float stopped = Travel(mover, Clock.Stopped, 1, out _);
        Assert.True(stopped < 1e-5f, $"{mover} moved {stopped} in {frames} frames with the game stopped");

        float sameTime = Travel(mover, Clock.Half, 2, out _);
        Assert.True(MathF.Abs(sameTime - full) <= 0.05f * full, $"{mover}: {full} in {frames} frames at full speed, {sameTime} in twice the frames at half speed");

        var setup = SetUp(new PlayerScene(), mover);
        if (setup.Steady)
        {
            float half = Travel(mover, Clock.Half, 1, out _);
            Assert.True(MathF.Abs(half - full * 0.5f) <= 0.02f * full, $"{mover}: {full} at full speed, {half} in the same {frames} frames at half speed");
        }
    }
}
