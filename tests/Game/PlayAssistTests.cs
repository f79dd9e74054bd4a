/*
 * Runs a simulated player through scripted key presses, frame by frame, and checks how the
 * `PlayAssists` settings change jumping, run speed and game time. The jump tests go through two
 * helpers that build a scene with a named assist, bring the player to an exact frame before a
 * landing or after a ledge, and tap Space there. What they return is judged from the player's
 * speed or height a few frames later. The last two tests work on the settings store instead,
 * writing a speed and checking what the engine's clock or `PlayAssists.Read` makes of it.
 */
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Game;

/// <summary>Each assist changes only what it says; with all of them off the player moves as designed.</summary>
public class PlayAssistTests
{
    /// <summary>
    /// Each of these differs from `Off` in one flag, so a changed outcome can be put down to that
    /// flag.
    /// </summary>
    private static readonly PlayAssists Buffer = PlayAssists.Off with { JumpBuffer = true };
    private static readonly PlayAssists Coyote = PlayAssists.Off with { CoyoteJump = true };
    private static readonly PlayAssists KeepSpeed = PlayAssists.Off with { KeepRunSpeed = true };

    /// <summary>
    /// Lets `InlineData` choose the assists, since attribute arguments must be constants. "off" has
    /// no arm of its own and lands in the default, as would a mistyped name.
    /// </summary>
    private static PlayAssists Named(string name) => name switch
    {
        "buffer" => Buffer,
        "coyote" => Coyote,
        "keep" => KeepSpeed,
        "all" => new PlayAssists(true, true, 100, true),
        _ => PlayAssists.Off,
    };

    /// <summary>
    /// Holds Space for exactly one frame. The release comes after the step, so the following frame
    /// is the first to see the key up, and a later tap counts as a new press.
    /// </summary>
    private static void Tap(PlayerScene scene)
    {
        scene.Input.SetKey(Key.Space, true);
        scene.Step();
        scene.Input.SetKey(Key.Space, false);
    }

    /// <summary>
    /// Drops the player onto the floor and presses jump a number of frames before the frame on which
    /// it first stands; true when it is in the air again soon after landing.
    /// </summary>
    private static bool JumpsAfterEarlyPress(string assists, int framesEarly)
    {
        // First find the landing frame of the same drop without any press.
        int landing = LandingFrame();
        var scene = new PlayerScene(assists: Named(assists));
        scene.Floor(-20, 40);
        var p = scene.CreatePlayer(new Vector2(0f, 4f));
        // With landing frame L and `framesEarly` 6, this stops after frame L - 6, the tap covers
        // frame L - 5, and the result is read after frame L + 9. The assert proves that the press
        // really came in the air.
        scene.Step(landing - framesEarly);
        Assert.False(p.controller!.State.IsGrounded);
        Tap(scene);
        scene.Step(framesEarly + 8);
        return p.controller.Velocity.Y > 1f || p.Transform.Position.Y > 1f;
    }

    /// <summary>
    /// Measures the landing frame by simulation, so the tests need no number that depends on
    /// gravity. The drop must match the one in `JumpsAfterEarlyPress`: same floor, same start
    /// height.
    /// </summary>
    private static int LandingFrame()
    {
        var scene = new PlayerScene();
        scene.Floor(-20, 40);
        var p = scene.CreatePlayer(new Vector2(0f, 4f));
        for (int frame = 1; frame < 200; frame++)
        {
            scene.Step();
            if (p.controller!.State.IsGrounded)
            {
                return frame;
            }
        }
        throw new InvalidOperationException("never landed");
    }

    [Theory]
    [InlineData("off", 3, false)]
    [InlineData("coyote", 3, false)]
    [InlineData("keep", 3, false)]
    [InlineData("buffer", 1, true)]
    [InlineData("buffer", 6, true)]
    [InlineData("buffer", 8, false)]
    public void AnEarlyJumpPressIsKeptOnlyWithTheJumpBuffer(string assists, int framesEarly, bool jumps)
    {
        Assert.Equal(jumps, JumpsAfterEarlyPress(assists, framesEarly));
    }

    /// <summary>Runs right off the end of a floor and presses jump a number of frames after leaving it.</summary>
    private static bool JumpsAfterLeavingLedge(string assists, int framesLate)
    {
        var scene = new PlayerScene(assists: Named(assists));
        scene.Floor(-20, 3);
        var p = scene.CreatePlayer(new Vector2(0f, 0.475f));
        scene.Step(5);
        scene.Input.SetKey(Key.Right, true);
        int guard = 0;
        // Ends after the first airborne frame. The counter keeps a player that never leaves the
        // floor from looping for ever.
        while (p.controller!.State.IsGrounded && guard++ < 300)
        {
            scene.Step();
        }
        Assert.False(p.controller.State.IsGrounded, "the player did not run off the edge within 300 frames");
        // With `framesLate` 6, five more frames pass and the tap covers the sixth one after the
        // player was first seen in the air.
        scene.Step(framesLate - 1);
        Tap(scene);
        scene.Step(2);
        // A falling player has a negative vertical speed, so a value above 5 can only come from a
        // jump.
        return p.controller.Velocity.Y > 5f;
    }

    [Theory]
    [InlineData("off", 2, false)]
    [InlineData("buffer", 2, false)]
    [InlineData("coyote", 1, true)]
    [InlineData("coyote", 6, true)]
    [InlineData("coyote", 9, false)]
    public void ALateJumpOffALedgeWorksOnlyWithItsAssist(string assists, int framesLate, bool jumps)
    {
        Assert.Equal(jumps, JumpsAfterLeavingLedge(assists, framesLate));
    }

    [Fact]
    public void ALateJumpIsOneJumpNotADoubleJump()
    {
        var scene = new PlayerScene(assists: Coyote);
        var p = scene.StandingPlayer();
        Tap(scene);
        scene.Step(3);
        Assert.True(p.controller!.Velocity.Y > 5f);
        scene.Step(20);
        float before = p.controller.Velocity.Y;
        Tap(scene);
        scene.Step();
        // Gravity only lowers the vertical speed, so a value above the one read before the second
        // tap would mean another jump.
        Assert.True(p.controller.Velocity.Y <= before, "a second jump in the air");
    }

    [Theory]
    [InlineData("off", false)]
    [InlineData("buffer", false)]
    [InlineData("keep", true)]
    public void RunningSpeedSurvivesAJumpOnlyWithItsAssist(string assists, bool kept)
    {
        var scene = new PlayerScene(assists: Named(assists));
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Right, true);
        scene.Step(120);
        float running = p.controller!.Velocity.X;
        Assert.True(running > 7f);
        Tap(scene);
        // Read after the single frame of the tap, before steering in the air can change the speed
        // much. At a running speed of 8, the assist must leave more than 7.2 and its absence less
        // than 4.
        float afterJump = p.controller.Velocity.X;
        if (kept)
        {
            Assert.True(afterJump > 0.9f * running, $"{afterJump} after running at {running}");
        }
        else
        {
            Assert.True(afterJump < 0.5f * running, $"{afterJump} after running at {running}");
        }
    }

    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(100)]
    public void GameSpeedSlowsGameTimeAndNothingElse(int percent)
    {
        // The speed is stored before the engine exists, so it is there when the level manager
        // starts. At 50 percent, 60 frames give 0.5 s of game time but 1 s of unscaled time; the
        // paused second adds nothing, and the last one brings the total to 1.0.
        var settings = new MemoryIntStore();
        (PlayAssists.Off with { GameSpeedPercent = percent }).Write(settings);
        var engine = new MarblePeakRun.Platform.Core.Engine(new MarblePeakRun.Platform.Core.EngineOptions { LogToConsole = false, Settings = settings });
        engine.CreateObject("LevelManager").AddComponent<MarblePeakRun.Game.Level.LevelManager>();
        var runner = new MarblePeakRun.Platform.Hosting.HeadlessRunner(engine);
        runner.Step(60);
        Assert.Equal(percent / 100.0, engine.Time.Time, 2);
        Assert.Equal(1.0, engine.Time.UnscaledTime, 2);
        // A pause still stops time altogether, and lifting it brings back the chosen speed, not full speed.
        engine.Time.TimeScale = 0f;
        runner.Step(60);
        Assert.Equal(percent / 100.0, engine.Time.Time, 2);
        engine.Time.TimeScale = 1f;
        runner.Step(60);
        Assert.Equal(2 * percent / 100.0, engine.Time.Time, 2);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(60, 100)]
    [InlineData(50, 50)]
    [InlineData(75, 75)]
    public void OnlyTheOfferedSpeedsAreRead(int stored, int read)
    {
        // A stored value that is not on offer, such as 0 or 60, reads as 100 and is not rounded to
        // a neighbour. An empty store reads as `Off`.
        var settings = new MemoryIntStore();
        settings.SetInt(PlayAssists.GameSpeedKey, stored);
        Assert.Equal(read, PlayAssists.Read(settings).GameSpeedPercent);
        Assert.Equal(PlayAssists.Off, PlayAssists.Read(new MemoryIntStore()));
    }
}
